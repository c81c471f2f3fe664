using Quillmoor.Engine;
using Quillmoor.Tests.Board;

namespace Quillmoor.Tests.Battle;

public class WholeBattleTests
{
    public static TheoryData<int> Seeds => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_bot_against_bot_battle_runs_to_a_winner_with_the_board_whole_after_every_turn(int seed)
    {
        var faults = new List<string>();
        double lastSwitch = 0, longestTurn = 0;
        int turnsSeen = 0;
        var result = BattleSimulation.Run(seed, afterEachTurn: (host, controller) =>
        {
            turnsSeen++;
            var board = controller.board!;
            foreach (var f in BoardFixture.GridFaults(board)) faults.Add($"turn {turnsSeen}: {f}");
            foreach (var (x, y) in BoardFixture.VisibleRuns(board)) faults.Add($"turn {turnsSeen}: a run of three at ({x},{y})");
            if (BattleManager.Instance.validAttackList.Count > 0) faults.Add($"turn {turnsSeen}: an orb still in flight at the switch");
            double now = host.Runtime.Time;
            longestTurn = Math.Max(longestTurn, now - lastSwitch);
            lastSwitch = now;
        });
        Assert.Empty(faults);
        Assert.NotEqual(BattleTurn.None, result.Winner);
        Assert.True(turnsSeen >= 4, $"only {turnsSeen} turns");
        Assert.True(longestTurn < 60, $"a turn took {longestTurn:F1} s of game time");

        // The winner's side has someone standing and the loser's has nobody.
        var battle = BattleManager.Instance;
        var (winners, losers) = result.Winner == BattleTurn.Player ? (battle.playerFirst, battle.opponent) : (battle.opponent, battle.playerFirst);
        Assert.Contains(winners.minions, m => !m.isDead);
        Assert.All(losers.minions, m => Assert.True(m.isDead));
    }

    [Fact]
    public void The_same_seed_plays_the_same_battle()
    {
        var a = BattleSimulation.Run(21);
        var b = BattleSimulation.Run(21);
        Assert.Equal(a, b);
    }

    [Fact]
    public void A_deck_naming_an_unknown_card_is_refused_with_the_key()
    {
        var e = Assert.Throws<ArgumentException>(() => BattleSimulation.Run(1, deck: new[] { "3001", "nope" }));
        Assert.Contains("'nope'", e.Message);
    }

    [Fact]
    public void Conceding_in_the_battle_scene_ends_it_as_a_loss()
    {
        var host = BattleFrames.WarmBattle(seed: 8);
        var controller = host.Runtime.FindObjectOfType<BattleSceneController>(includeInactive: false)!;
        Assert.False(controller.IsOver);
        BattleManager.Instance.playerPanel!.ClickConcede();
        Assert.True(host.RunUntil(() => controller.IsOver, 5));
        Assert.Equal(BattleTurn.Opponent, controller.Winner);
    }
}
