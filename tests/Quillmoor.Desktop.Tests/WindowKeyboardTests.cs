/*
 * Plays the built game with scripted key presses and then judges the event record the run left
 * behind. A test first builds a GameWindow script by chaining waits, keys and pauses; nothing is
 * pressed until Run starts the program with its level and seed. The waits name events, so a key is
 * sent once the game has reached the state it is meant for, and changing their order changes what
 * the keys do. The swap test also plays the same level in the test process, to learn which cells
 * to swap before the window opens.
 */
namespace Quillmoor.Desktop.Tests;

/// <summary>
/// The level played in the window from the keyboard alone (xdotool key presses), as a player
/// without a mouse meets it: the board's cursor swaps pieces, Escape pauses and resumes, the
/// arrows and Enter choose on the pause menu and the end panels.
/// </summary>
public class WindowKeyboardTests
{
    /// <summary>
    /// The twin game in the test process and the windowed one must share this seed and level: cells
    /// worked out on one board are swapped on the other.
    /// </summary>
    private const int Seed = 11;
    private const int Level = 3;

    /// <summary>The key presses that take the cursor from one cell to another, then pick and swap towards a neighbour.</summary>
    private static (int x, int y) SwapByKeys(GameWindow run, (int x, int y) cursor, (int x, int y) from, (int x, int y) to)
    {
        // At most one loop of each pair runs, and Up raises y. From (3, 4) to (5, 3) that gives
        // Right, Right, Down.
        for (int i = cursor.x; i < from.x; i++) run.Key("Right");
        for (int i = cursor.x; i > from.x; i--) run.Key("Left");
        for (int i = cursor.y; i < from.y; i++) run.Key("Up");
        for (int i = cursor.y; i > from.y; i--) run.Key("Down");
        // Return picks the piece under the cursor, so the next arrow swaps it instead of moving
        // the cursor.
        run.Key("Return");
        // The two cells must be direct neighbours: whatever is not right, left or up falls to the
        // last arm and presses Down.
        run.Key((to.x - from.x, to.y - from.y) switch { (1, 0) => "Right", (-1, 0) => "Left", (0, 1) => "Up", _ => "Down" });
        // The cursor is taken to follow the piece to the second cell, so the caller starts its
        // next walk from there.
        return to;
    }

    [Fact]
    public void From_the_keyboard_the_cursor_swaps_a_useless_pair_back_a_good_one_passes_the_turn_and_escape_pauses_and_resumes()
    {
        // Bringing the twin to the player's first turn gives a settled board that can be asked for
        // a matching and a non-matching pair.
        var twin = WindowGameTests.PlayToFirstPlayerTurn(Seed, Level);
        var board = GManager.Instance.Board!;
        var move = board.Deadlock!.GetAvailableMove(board.AllGamePieces, 3)[0];
        var good = ((move.piece.xIndex, move.piece.yIndex), (move.unmatchedPiece.xIndex, move.unmatchedPiece.yIndex));
        var useless = WindowGameTests.UselessSwap(board);
        // When the opponent starts, its first turn is already in the record before the player's,
        // so the turn passed by the good swap is the second one.
        int opponentTurns = BattleManager.Instance.startingPlayer == BattleTurn.Opponent ? 2 : 1;
        var middle = (board.width / 2, board.height / 2);
        // Ten frames past the point where the twin reached the player's turn, so the keys do not
        // arrive right at the change of turn.
        long restFrame = twin.Runtime.FrameCount + 10;

        using var temp = new TempFolder();
        var run = new GameWindow()
            .WaitFor("\"event\":\"turn\",\"side\":\"player\"")
            .WaitForFrame(restFrame)
            // The first key shows the cursor in the middle of the board.
            .Key("Right");
        // The key that shows the cursor does not move it, so the walk is counted from the middle
        // cell.
        var cursor = SwapByKeys(run, middle, useless.Item1, useless.Item2);
        // The refused pair needs time to swap back: the second swap is sent 60 frames after the
        // first one was recorded.
        run.WaitFor("\"event\":\"swap\",\"side\":\"player\"", 10).WaitForFrame(60, after: "\"event\":\"swap\",\"side\":\"player\"");
        SwapByKeys(run, cursor, good.Item1, good.Item2);
        run.WaitFor("\"event\":\"turn\",\"side\":\"opponent\"", 20, count: opponentTurns)
            .Key("Escape")
            .WaitFor("\"event\":\"pause\",\"paused\":true", 10)
            .Sleep(1.5)
            .Screenshot()
            .Key("Escape")
            .WaitFor("\"event\":\"pause\",\"paused\":false", 10);
        var result = run.Run(temp.Path, new[] { "--level", Level.ToString(), "--seed", Seed.ToString() });
        Assert.True(result.code == 0, $"exit {result.code}\n{result.output}");
        string events = GameWindow.Describe(result.record);

        var swaps = result.record.Where(n => GameWindow.IsSwap(n, "player")).ToList();
        Assert.True(swaps.Count == 2, $"two keyboard swaps should reach the board:\n{events}");
        Assert.Equal(useless, (GameWindow.Pair(swaps[0], "from"), GameWindow.Pair(swaps[0], "to")));
        Assert.False(swaps[0]["accepted"]!.GetValue<bool>());
        Assert.Equal(good, (GameWindow.Pair(swaps[1], "from"), GameWindow.Pair(swaps[1], "to")));
        Assert.True(swaps[1]["accepted"]!.GetValue<bool>());
        int goodAt = result.record.IndexOf(swaps[1]);
        // The slice runs from the first swap up to, but not including, the second. A turn event in
        // it would mean the refused swap had cost the player the turn.
        Assert.DoesNotContain(result.record.Skip(result.record.IndexOf(swaps[0])).Take(goodAt - result.record.IndexOf(swaps[0])), n => GameWindow.Kind(n) == "turn");
        Assert.Contains(result.record.Skip(goodAt), n => GameWindow.Kind(n) == "turn" && n["side"]!.GetValue<string>() == "opponent");
        var pauses = result.record.Where(n => GameWindow.Kind(n) == "pause").Select(n => n["paused"]!.GetValue<bool>()).ToList();
        // Comparing the whole list also catches an Escape that toggles twice or a pause that is
        // never lifted.
        Assert.Equal(new[] { true, false }, pauses);
        Assert.True(GameWindow.ShowsPauseMenu(Assert.Single(GameWindow.Screenshots(temp.Path))), "Escape opened the pause menu, but it is not on the screen");
    }

    [Fact]
    public void From_the_keyboard_the_pause_menu_gives_up_and_the_lose_panel_replays()
    {
        using var temp = new TempFolder();
        var result = new GameWindow()
            .WaitFor("\"event\":\"turn\",\"side\":\"player\"")
            .Sleep(2)
            .Key("Escape")
            .WaitFor("\"event\":\"pause\",\"paused\":true", 10)
            .Sleep(0.5)
            // Resume is marked first; down is "Give up", and its question is answered yes.
            .Key("Down")
            .Key("Return")
            .Sleep(1)
            .Key("Return")
            .WaitFor("\"event\":\"end\",\"result\":\"lose\"", 20)
            .WaitForFrame(90, after: "\"event\":\"end\"")
            // OK is marked first on the lose panel; left is "Replay".
            .Key("Left")
            .Key("Return")
            .WaitFor("\"event\":\"scene\"", 20, count: 2)
            .Run(temp.Path, new[] { "--level", Level.ToString(), "--seed", Seed.ToString() });
        Assert.True(result.code == 0, $"exit {result.code}\n{result.output}");
        string events = GameWindow.Describe(result.record);
        // FindIndex gives -1 when no end was recorded, so this is checked before it is used as an
        // index.
        int end = result.record.FindIndex(n => GameWindow.Kind(n) == "end");
        Assert.True(end >= 0, $"giving up from the pause menu did not end the level:\n{events}");
        Assert.Equal("lose", result.record[end]["result"]!.GetValue<string>());
        // The search starts at the end event because the level's first start records a scene too,
        // which would otherwise pass for the replay.
        Assert.True(result.record.Skip(end).Any(n => GameWindow.Kind(n) == "scene" && n["name"]!.GetValue<string>() == Constant.Scene.Game),
            $"Replay on the lose panel did not start the level again:\n{events}");
    }

    [Fact]
    public void From_the_keyboard_enter_on_the_win_panel_presses_OK()
    {
        using var temp = new TempFolder();
        // Autoplay wins the level without keys, which may take up to 150 s, so the whole run gets
        // a longer limit of 240 s.
        var result = new GameWindow()
            .WaitFor("\"event\":\"end\",\"result\":\"win\"", 150)
            .WaitForFrame(180, after: "\"event\":\"end\"")
            .Key("Return")
            .WaitFor("\"event\":\"scene\"", 15, count: 2)
            .Run(temp.Path, new[] { "--level", "1", "--seed", "5", "--autoplay" }, limitSeconds: 240);
        Assert.True(result.code == 0, $"exit {result.code}\n{result.output}");
        int end = result.record.FindIndex(n => GameWindow.Kind(n) == "end");
        Assert.True(end >= 0, $"the level never ended:\n{GameWindow.Describe(result.record)}");
        // OK may either close the program or load another scene; both count as leaving the panel.
        bool left = result.quitByItself || result.record.Skip(end).Any(n => GameWindow.Kind(n) == "scene");
        Assert.True(left, $"Enter on the win panel did nothing:\n{GameWindow.Describe(result.record)}\n{result.output}");
    }
}
