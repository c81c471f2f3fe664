/*
 * Checks what the board tells its host, when it obeys the host's flags, and which host each way of
 * building a board gives it. OneRunBoard lays out a board with exactly one prepared match and
 * attaches a RecordingHost, which turns the board's calls into a list of strings. The tests then
 * swap or drag and compare that list, so both the content and the order of the calls count.
 */
using Quillmoor.Engine;
using System.Collections;

namespace Quillmoor.Tests.Board;

/// <summary>The board reaches the game around it only through the host its scene wires.</summary>
public class BoardHostTests
{
    /// <summary>
    /// Paused and Over are switches a test can flip in mid-run. Reading the flags or the turn, and
    /// the two setup queries at the end, leave nothing in Calls.
    /// </summary>
    private sealed class RecordingHost : IBoardHost
    {
        public readonly List<string> Calls = new();
        public bool Paused;
        public bool Over;

        public bool IsPaused => Paused;
        public bool IsGameOver => Over;
        public BattleTurn Turn => BattleTurn.Player;
        public void SuccessMove() => Calls.Add("success");
        public void UpdateMoves() => Calls.Add("moves");
        public void ScorePoints(GamePiece piece, int multiplier, int bonus) => Calls.Add($"score {piece.matchValue} x{multiplier}");
        public void AddTime(int seconds) => Calls.Add($"time {seconds}");
        public void UpdateCollectionGoals(GamePiece piece) => Calls.Add("goals");
        public void CollectReward(Collectible collectible) => Calls.Add("reward");
        public void LaunchAttackWithEnergy(List<GamePiece> pieces) => Calls.Add($"attack {pieces.Count}");
        /// <summary>
        /// The call is noted when the board asks for the routine, and null gives it nothing to wait
        /// for.
        /// </summary>
        public IEnumerator? FinishPhaseRoutine() { Calls.Add("finish"); return null; }
        public IEnumerator? SwitchTurnRoutine() { Calls.Add("switch"); return null; }
        public void AddWantedElements(List<Element> wanted) { }
        public List<StartingObject>? TutorialStartingPieces(int width, int height) => null;
    }

    /// <summary>A quiet board where swapping (2,1) down onto (2,0) makes the run L L L on the bottom row.</summary>
    private static (BoardFixture f, RecordingHost host) OneRunBoard()
    {
        var f = BoardFixture.QuietBoard();
        f.Put(0, 0, "L");
        f.Put(1, 0, "L");
        f.Put(2, 1, "L");
        f.Host.RunFrames(1);
        var host = new RecordingHost();
        // The recorder goes in last, so nothing done while laying out the board can reach Calls.
        f.Board.host = host;
        return (f, host);
    }

    [Fact]
    public void A_swap_tells_the_host_each_step_of_the_turn_in_order()
    {
        var (f, host) = OneRunBoard();

        f.Swap(2, 1, 2, 0);

        Assert.Equal(new[]
        {
            "success",
            "score Light x1", "goals", "score Light x1", "goals", "score Light x1", "goals",
            "attack 3",
            "attack 0", // the quiet layout is left without a move: the shuffle runs a clear step of nothing
            "moves", "finish", "switch",
        }, host.Calls);
        // With nothing to take the turn the board opens again.
        Assert.False(f.Board.blockInput);
    }

    [Fact]
    public void A_paused_host_refuses_the_gesture_and_a_game_over_refuses_the_swap()
    {
        var (f, host) = OneRunBoard();
        host.Paused = true;
        // The pause is tested through the click and drag a player makes, and even the first click
        // must leave no tile selected.
        f.Board.ClickTile(f.Tile(2, 1));
        f.Board.DragToTile(f.Tile(2, 0));
        f.Settle();
        Assert.Empty(host.Calls);
        Assert.Null(f.Board.ClickedTile);

        host.Paused = false;
        host.Over = true;
        // Swap starts the board's swap routine directly, past the gesture, so the refusal for a
        // finished game has to come from the routine.
        f.Swap(2, 1, 2, 0);
        Assert.Empty(host.Calls);
    }

    [Fact]
    public void The_board_development_scene_wires_the_quiet_host_and_game_scenes_the_game_one()
    {
        var host = HeadlessHost.Create(3);
        GameRoot.Wire(host.Runtime, LaunchOptions.Default with { Scene = BoardScene.NAME });
        host.Runtime.Scenes.LoadImmediate(BoardScene.NAME);
        var board = host.Runtime.FindObjectOfType<Quillmoor.Boards.Board>(includeInactive: false)!;
        Assert.Same(QuietBoardHost.Instance, board.host);

        // A board made directly by CreateBoard holds the game host even in this runtime, so the
        // quiet host belongs to the board the development scene loads.
        Assert.Same(GameBoardHost.Instance, BoardScene.CreateBoard(8, 8).host);
    }
}
