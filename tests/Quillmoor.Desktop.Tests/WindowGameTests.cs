using System.Text.Json.Nodes;

namespace Quillmoor.Desktop.Tests;

/// <summary>
/// The level scene played in the window with the real mouse, as a player meets it: a good swipe
/// is taken and the turn passes, a useless one is swapped back, the pause button opens the menu.
/// </summary>
public class WindowGameTests
{
    private const int Seed = 11;
    private const int Level = 3;

    /// <summary>
    /// The headless twin of a window run of this level: the same seed and options play the same
    /// steps, so the board it waits on is the board the window shows at the player's first turn.
    /// </summary>
    internal static HeadlessHost PlayToFirstPlayerTurn(int seed, int level)
    {
        var host = DesktopGame.CreateHeadless(seed, LaunchOptions.Default with { Level = level });
        host.Runtime.Scenes.LoadImmediate(Constant.Scene.Game);
        Assert.True(host.RunUntil(() => GManager.Exists && GManager.Instance.Phase == LevelPhase.Playing && BattleManager.Exists
            && BattleManager.Instance.turn == BattleTurn.Player && GManager.Instance.Board is { } b && b.IsAtRest(), 60),
            "the player's first turn never came headless");
        return host;
    }

    /// <summary>Two plain neighbouring pieces whose swap makes no line of three: the board must refuse it.</summary>
    internal static ((int x, int y) from, (int x, int y) to) UselessSwap(Board board)
    {
        var pieces = board.AllGamePieces;
        MatchValue? At(int x, int y, (int x, int y) a, (int x, int y) b)
        {
            if (x < 0 || y < 0 || x >= board.width || y >= board.height) return null;
            var cell = (x, y) == a ? b : (x, y) == b ? a : (x, y);
            var p = pieces[cell.x, cell.y];
            return p is null || p.GetType() != typeof(GamePiece) ? null : p.matchValue;
        }
        bool Line(int x, int y, (int, int) a, (int, int) b)
        {
            var v = At(x, y, a, b);
            if (v is null) return false;
            foreach (var (dx, dy) in new[] { (1, 0), (0, 1) })
            {
                int run = 1;
                for (int k = 1; At(x + dx * k, y + dy * k, a, b) == v; k++) run++;
                for (int k = 1; At(x - dx * k, y - dy * k, a, b) == v; k++) run++;
                if (run >= 3) return true;
            }
            return false;
        }
        for (int x = 0; x < board.width; x++)
            for (int y = 0; y < board.height; y++)
                foreach (var (dx, dy) in new[] { (1, 0), (0, 1) })
                {
                    var a = (x, y);
                    var b = (x + dx, y + dy);
                    if (b.Item1 >= board.width || b.Item2 >= board.height) continue;
                    if (pieces[x, y]?.GetType() != typeof(GamePiece) || pieces[b.Item1, b.Item2]?.GetType() != typeof(GamePiece)) continue;
                    if (pieces[x, y]!.matchValue == pieces[b.Item1, b.Item2]!.matchValue) continue;
                    if (!Line(a.x, a.y, a, b) && !Line(b.Item1, b.Item2, a, b)) return (a, b);
                }
        throw new InvalidOperationException("no useless swap on this board");
    }

    [Fact]
    public void In_the_level_a_mouse_drag_onto_a_useless_swap_is_swapped_back_a_good_one_passes_the_turn_and_pause_opens_the_menu()
    {
        var twin = PlayToFirstPlayerTurn(Seed, Level);
        var rt = twin.Runtime;
        var board = GManager.Instance.Board!;
        var move = board.Deadlock!.GetAvailableMove(board.AllGamePieces, 3)[0];
        var good = ((move.piece.xIndex, move.piece.yIndex), (move.unmatchedPiece.xIndex, move.unmatchedPiece.yIndex));
        var useless = UselessSwap(board);
        var pause = GameWindow.Middle(rt, GameObject.Find("PauseButton")!.rectTransform!);
        long restFrame = rt.FrameCount + 10;
        // The opponent's turns so far, and the one the good swap hands over.
        int opponentTurns = BattleManager.Instance.startingPlayer == BattleTurn.Opponent ? 2 : 1;

        using var temp = new TempFolder();
        var run = new GameWindow()
            .WaitFor("\"event\":\"turn\",\"side\":\"player\"")
            .WaitForFrame(restFrame)
            .Drag(GameWindow.Cell(rt, useless.Item1.x, useless.Item1.y), GameWindow.Cell(rt, useless.Item2.x, useless.Item2.y))
            .WaitFor("\"event\":\"swap\",\"side\":\"player\"", 10)
            // The refused pair slides back before the board takes the next swipe.
            .WaitForFrame(60, after: "\"event\":\"swap\",\"side\":\"player\"")
            .Drag(GameWindow.Cell(rt, good.Item1.Item1, good.Item1.Item2), GameWindow.Cell(rt, good.Item2.Item1, good.Item2.Item2))
            .WaitFor("\"event\":\"turn\",\"side\":\"opponent\"", 20, count: opponentTurns)
            .Click(pause)
            .WaitFor("\"event\":\"pause\",\"paused\":true", 10)
            .Sleep(1.5)
            .Screenshot()
            .Run(temp.Path, new[] { "--level", Level.ToString(), "--seed", Seed.ToString() });
        Assert.True(run.code == 0, $"exit {run.code}\n{run.output}");
        string events = GameWindow.Describe(run.record);

        var swaps = run.record.Where(n => GameWindow.IsSwap(n, "player")).ToList();
        Assert.True(swaps.Count == 2, $"two drags should reach the board as two swipes:\n{events}");
        Assert.Equal(useless, (GameWindow.Pair(swaps[0], "from"), GameWindow.Pair(swaps[0], "to")));
        Assert.False(swaps[0]["accepted"]!.GetValue<bool>(), $"the useless swap was taken:\n{events}");
        Assert.Equal(good, (GameWindow.Pair(swaps[1], "from"), GameWindow.Pair(swaps[1], "to")));
        Assert.True(swaps[1]["accepted"]!.GetValue<bool>(), $"the good swap was refused:\n{events}");

        // The turn passes only after the good swap: the refused one left it with the player.
        int good_at = run.record.IndexOf(swaps[1]);
        int useless_at = run.record.IndexOf(swaps[0]);
        Assert.DoesNotContain(run.record.Skip(useless_at).Take(good_at - useless_at), n => GameWindow.Kind(n) == "turn");
        Assert.Contains(run.record.Skip(good_at), n => GameWindow.Kind(n) == "turn" && n["side"]!.GetValue<string>() == "opponent");
        Assert.Contains(run.record.Skip(good_at), n => GameWindow.Kind(n) == "pause" && n["paused"]!.GetValue<bool>());

        // Opened and on screen: the menu slides in although the game's time stands still.
        var shot = Assert.Single(GameWindow.Screenshots(temp.Path));
        Assert.True(GameWindow.ShowsPauseMenu(shot), "the pause menu was opened but is not on the screen");

        // What the window played, the headless replay plays again: the record is a faithful bug report.
        var (code, output, error) = Cli.Run("replay", run.recordPath);
        Assert.True(code == 0, $"the window's record did not replay: exit {code}\n{output}\n{error}\n{events}");
    }

    [Fact]
    public void OK_on_the_win_panel_leaves_the_level()
    {
        const int seed = 5, level = 1;
        // The bot plays the player's side to a win; the OK is the player's, by mouse.
        var twin = DesktopGame.CreateHeadless(seed, LaunchOptions.Default with { Level = level, AutoPlay = true });
        twin.Runtime.Scenes.LoadImmediate(Constant.Scene.Game);
        Assert.True(twin.RunUntil(() => GManager.Exists && GManager.Instance.Ending != LevelEnding.None, 300), "the level never ended headless");
        Assert.Equal(LevelEnding.Win, GManager.Instance.Ending);
        twin.RunFor(3);
        var ok = GameMenu.Instance!.winPanel!.GetComponentsInChildren<PressButton>(includeInactive: false).First(b => b.gameObject.name == "Ok");
        var at = GameWindow.Middle(twin.Runtime, ok.gameObject.rectTransform!);

        using var temp = new TempFolder();
        var run = new GameWindow()
            .WaitFor("\"event\":\"end\",\"result\":\"win\"", 150)
            .WaitForFrame(180, after: "\"event\":\"end\"")
            .Click(at)
            .WaitFor("\"event\":\"scene\"", 15, count: 2)
            .Run(temp.Path, new[] { "--level", level.ToString(), "--seed", seed.ToString(), "--autoplay" }, limitSeconds: 240);
        Assert.True(run.code == 0, $"exit {run.code}\n{run.output}");
        string events = GameWindow.Describe(run.record);
        int end = run.record.FindIndex(n => GameWindow.Kind(n) == "end");
        Assert.True(end >= 0, $"the level never ended in the window:\n{events}");
        // OK leaves the level: for the next scene, or (with nowhere to go back to) by closing the game.
        bool left = run.quitByItself || run.record.Skip(end).Any(n => GameWindow.Kind(n) == "scene");
        Assert.True(left, $"OK on the win panel did nothing:\n{events}\n{run.output}");
    }
}
