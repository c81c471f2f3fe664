namespace Quillmoor.Desktop.Tests;

/// <summary>
/// A level's diamonds and heart in the window, and one collected by the player's own mouse: the
/// headless twin of the run finds the swipe whose bomb takes a collectible, the window plays it.
/// </summary>
public class WindowCollectibleTests
{
    private const int Seed = 7;
    private const int Level = 45;

    /// <summary>Whether the swap of a move, with every bomb it sets off, would clear a collectible.</summary>
    private static bool Collects(Board board, AvailableMove move)
    {
        var grid = board.AllGamePieces;
        GamePiece p = move.piece, q = move.unmatchedPiece;
        if (Board.IsColorBomb(p) || Board.IsColorBomb(q)) return false;
        int ax = p.xIndex, ay = p.yIndex, bx = q.xIndex, by = q.yIndex;
        grid[ax, ay] = q;
        grid[bx, by] = p;
        p.SetCoord(bx, by);
        q.SetCoord(ax, ay);
        var matched = board.FindAllMatchesAt(bx, by, 3);
        matched.AddRange(board.FindAllMatchesAt(ax, ay, 3));
        var cleared = board.ExpandByBombs(matched, out _);
        grid[ax, ay] = p;
        grid[bx, by] = q;
        p.SetCoord(ax, ay);
        q.SetCoord(bx, by);
        return cleared.Any(c => c is Collectible);
    }

    private static ((int x, int y) from, (int x, int y) to) Cells(AvailableMove m) =>
        ((m.piece.xIndex, m.piece.yIndex), (m.unmatchedPiece.xIndex, m.unmatchedPiece.yIndex));

    /// <summary>A press, a drag through the middle and a release, each held a few frames, as one quick step.</summary>
    private static string QuickDrag(System.Numerics.Vector2 from, System.Numerics.Vector2 to)
    {
        static string F(float v) => ((int)MathF.Round(v)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var mid = (from + to) / 2f;
        return $"xdotool mousemove --window \"$w\" {F(from.X)} {F(from.Y)} sleep 0.2 mousedown 1 sleep 0.2 "
            + $"mousemove --window \"$w\" {F(mid.X)} {F(mid.Y)} sleep 0.2 mousemove --window \"$w\" {F(to.X)} {F(to.Y)} sleep 0.2 mouseup 1; sleep 0.2";
    }

    private static bool PlayersTurnAtRest() =>
        BattleManager.Instance.turn == BattleTurn.Player && GManager.Instance.Board is { } b && b.IsAtRest();

    [Fact]
    public void The_player_collects_a_diamond_with_a_bomb_by_mouse_and_sees_the_plus_one()
    {
        // Headless: the first turn plays the first move on the list; the second has a swipe whose bomb reaches a collectible.
        var twin = WindowGameTests.PlayToFirstPlayerTurn(Seed, Level);
        var rt = twin.Runtime;
        var loop = GManager.Instance;
        var board = loop.Board!;
        var first = board.Deadlock!.GetAvailableMove(board.AllGamePieces, 3)[0];
        var firstCells = Cells(first);
        var firstDrag = (GameWindow.Cell(rt, firstCells.from.x, firstCells.from.y), GameWindow.Cell(rt, firstCells.to.x, firstCells.to.y));
        long firstRest = rt.FrameCount + 10;
        Assert.Equal(3 + 1, board.Collectibles!.collectibles.Count);
        board.StartRoutine(board.SwitchTilesRoutine(board.AllTiles[firstCells.from.x, firstCells.from.y]!, board.AllTiles[firstCells.to.x, firstCells.to.y]!));
        Assert.True(twin.RunUntil(() => BattleManager.Instance.turn == BattleTurn.Opponent, 30), "the first swipe did not pass the turn");
        Assert.True(twin.RunUntil(() => BattleManager.Instance.turn == BattleTurn.Player, 60), "the player's second turn never came headless");
        long secondTurn = rt.FrameCount;
        Assert.True(twin.RunUntil(PlayersTurnAtRest, 60), "the board never opened on the player's second turn headless");
        // The turn starts (and is recorded) before its wake-ups are over and the board opens.
        long secondOpensAfter = rt.FrameCount - secondTurn + 10;
        Assert.Equal(0, loop.reward.diamond + loop.reward.life);
        var collect = board.Deadlock.GetAvailableMove(board.AllGamePieces, 3).First(m => Collects(board, m));
        var collectCells = Cells(collect);
        var collectDrag = (GameWindow.Cell(rt, collectCells.from.x, collectCells.from.y), GameWindow.Cell(rt, collectCells.to.x, collectCells.to.y));
        board.StartRoutine(board.SwitchTilesRoutine(board.AllTiles[collectCells.from.x, collectCells.from.y]!, board.AllTiles[collectCells.to.x, collectCells.to.y]!));
        Assert.True(twin.RunUntil(() => loop.reward.diamond + loop.reward.life > 0, 10), "the swipe collected nothing headless");
        var texts = UIManager.Instance.UICanvas!.GetComponentsInChildren<Text>(includeInactive: false).Where(t => t.gameObject.transform.parent?.gameObject.name == "PieceText").ToList();
        Assert.Contains(texts, t => t.text == "+1");

        using var temp = new TempFolder();
        var run = new GameWindow()
            .WaitFor("\"event\":\"turn\",\"side\":\"player\"")
            .WaitForFrame(firstRest)
            // Each swipe comes well inside the three seconds after which the board shows a hint
            // (and draws the hint's move from the shared generator, which the twin never does).
            .Shell(QuickDrag(firstDrag.Item1, firstDrag.Item2))
            // The board as the bot's turn begins: the diamonds and the heart in their bubbles.
            .WaitFor("\"event\":\"turn\",\"side\":\"opponent\"", 20)
            .Sleep(0.6)
            .Shell("xdotool keydown F12; sleep 0.1; xdotool keyup F12; sleep 0.2")
            .WaitFor("\"event\":\"turn\",\"side\":\"player\"", 40, count: BattleManager.Instance.startingPlayer == BattleTurn.Player ? 2 : 3)
            .WaitForFrame(secondOpensAfter, after: "\"event\":\"turn\",\"side\":\"player\"")
            .Shell(QuickDrag(collectDrag.Item1, collectDrag.Item2))
            .WaitFor("\"event\":\"swap\",\"side\":\"player\".*\"accepted\":true", 10, count: 2)
            // The clear comes 0.4 s after the swipe is taken; its "+1" stays a second and a half.
            .Sleep(0.8)
            .Shell("xdotool keydown F12; sleep 0.1; xdotool keyup F12; sleep 0.5")
            .Run(temp.Path, new[] { "--level", Level.ToString(), "--seed", Seed.ToString() }, limitSeconds: 180);
        Assert.True(run.code == 0, $"exit {run.code}\n{run.output}");
        string events = GameWindow.Describe(run.record);

        var swaps = run.record.Where(n => GameWindow.IsSwap(n, "player")).ToList();
        Assert.True(swaps.Count == 2, $"two drags should reach the board as two swipes:\n{events}");
        Assert.Equal(firstCells, (GameWindow.Pair(swaps[0], "from"), GameWindow.Pair(swaps[0], "to")));
        Assert.Equal(collectCells, (GameWindow.Pair(swaps[1], "from"), GameWindow.Pair(swaps[1], "to")));
        Assert.All(swaps, s => Assert.True(s["accepted"]!.GetValue<bool>(), $"a swipe was refused:\n{events}"));

        var shots = Directory.GetFiles(temp.Path, "screenshot*.png").Order(StringComparer.Ordinal).ToList();
        Assert.True(shots.Count == 2, $"the window saved {shots.Count} screenshots, not two:\n{events}");
        if (Environment.GetEnvironmentVariable("QUILLMOOR_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shots[0], System.IO.Path.Combine(keep, "level-45-collectibles.png"), overwrite: true);
            File.Copy(shots[1], System.IO.Path.Combine(keep, "level-45-collected-plus-one.png"), overwrite: true);
        }

        // What the window played, the headless replay plays again.
        var (code, output, error) = Cli.Run("replay", run.recordPath);
        Assert.True(code == 0, $"the window's record did not replay: exit {code}\n{output}\n{error}\n{events}");
    }
}
