/*
 * Plays levels in the real game scene and follows their collectibles from the plan, through the
 * board, to the reward. StartLevel brings a level up to its playing phase; the tests then reach
 * the running game through GManager.Instance. One test compares the board with the plan at the
 * start, the other waits for the player's turn and collects a diamond.
 */
using Quillmoor.Engine;

namespace Quillmoor.Tests.Level;

/// <summary>The collectibles of a level played in the real level scene: planned from the level, placed, and paid into its reward.</summary>
public class LevelCollectibleTests
{
    private static HeadlessHost StartLevel(int level, int seed)
    {
        var host = GameRoot.CreateHost(seed, o => o.Content = FolderContent.FindDefault(), LevelSimulation.FRAME_TIME);
        GameRoot.Wire(host.Runtime, LaunchOptions.Default with { Scene = Constant.Scene.Game, Level = level });
        // The level is prepared before the scene loads, so that the scene finds it as the current
        // level when it starts.
        LevelManager.Instance.PrepareLevel(level);
        SceneManager.LoadScene(Constant.Scene.Game);
        // Exists is tested first because the manager may not be there until the scene has loaded.
        Assert.True(host.RunUntil(() => GManager.Exists && GManager.Instance.Phase == LevelPhase.Playing, 60), "the level never started");
        return host;
    }

    private static List<Collectible> AllOnGrid(Quillmoor.Boards.Board board)
    {
        var all = new List<Collectible>();
        // The type test is false for null, so empty squares are skipped along with ordinary
        // pieces.
        foreach (var p in board.AllGamePieces)
            if (p is Collectible c) all.Add(c);
        return all;
    }

    [Theory]
    [InlineData(45, 3, 1)]
    [InlineData(5, 1, 1)]
    [InlineData(Constant.Level.ArenaLevelIndex, 0, 0)]
    public void A_level_puts_its_planned_diamonds_and_heart_on_the_board(int level, int diamonds, int hearts)
    {
        StartLevel(level, 4);
        var board = GManager.Instance.Board!;
        var plan = board.Collectibles!.collectibles;
        // Level 45 plans 3 diamonds and 1 heart, so its plan has 4 entries; the arena plans none
        // and its board must hold none.
        Assert.Equal(diamonds + hearts, plan.Count);
        var onGrid = AllOnGrid(board);
        Assert.Equal(diamonds, onGrid.Count(c => c.type == CollectibleType.Diamond));
        Assert.Equal(hearts, onGrid.Count(c => c.type == CollectibleType.Life));
        Assert.All(onGrid, c => Assert.Contains(plan, e => e.x == c.xIndex && e.y == c.yIndex));
    }

    [Fact]
    public void A_diamond_collected_on_demand_on_the_players_turn_goes_into_the_levels_reward()
    {
        // A seed where the player opens the level with a diamond in view.
        var host = StartLevel(45, 4);
        var loop = GManager.Instance;
        var board = loop.Board!;
        // Waiting for the board to rest as well as for the turn keeps falling pieces from changing
        // what is in view.
        Assert.True(host.RunUntil(() => BattleManager.Instance.turn == BattleTurn.Player && board.IsAtRest(), 120), "the player's turn never came");
        int inView = board.FindAllCollectiblesOfType(CollectibleType.Diamond).Count;
        Assert.True(inView > 0, "no diamond in view on this seed");

        var routine = board.StartRoutine(board.ManualCollectItemRoutine(CollectibleType.Diamond));
        Assert.True(host.RunUntil(() => routine.IsDone, 60));

        // One run of the routine pays exactly one diamond, however many inView counted.
        Assert.Equal(1, loop.reward.diamond);
        Assert.Equal(0, loop.reward.life);
    }
}
