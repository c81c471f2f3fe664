/*
 * Checks how the board finds possible moves, what it does when there are none, and the hint built
 * on the same search. Random boards compare the quick search with the general one and replay
 * listed moves by hand, while the quiet layout, which has no move, serves as the base for
 * deadlock, colour bomb and shuffle cases. GetAvailableMove returns the moves of a grid, and
 * IsDeadlocked additionally stores them in availableMove when it finds some. Tests that shuffle
 * must let the board settle before they look at the grid.
 */
using CsCheck;
using Quillmoor.Engine;

namespace Quillmoor.Tests.Board;

public class DeadlockTests
{
    [Fact]
    public void Window_search_of_three_agrees_with_the_general_window_search()
    {
        var f = BoardFixture.Create(21);
        var grid = f.Board.AllGamePieces;
        var deadlock = f.Board.Deadlock!;
        // None and Wild are mixed in with three colours because they are the special cases where
        // the two searches could differ. Only three colours are used, so near-runs come up often.
        var values = new[] { MatchValue.Fire, MatchValue.Water, MatchValue.Earth, MatchValue.None, MatchValue.Wild };
        Gen.Int[0, 4].Array[64].Sample(cells =>
        {
            // Cell i is column i / 8 and row i % 8, so 19 is column 2, row 3. Only the match
            // values change while the piece objects stay, which lets the two results be compared
            // by reference below.
            for (int i = 0; i < 64; i++) grid[i / 8, i % 8]!.matchValue = values[cells[i]];
            for (int x = 0; x < 8; x++)
                for (int y = 0; y < 8; y++)
                    foreach (bool row in new[] { true, false })
                    {
                        var fast = deadlock.GetAvailableMoveAt(grid, x, y, 3, row);
                        var slow = deadlock.GetAvailableMoveAtByWindow(grid, x, y, 3, row);
                        Assert.Equal(slow is null, fast is null);
                        // Both are null here or neither is, as the line above has asserted. The
                        // test is repeated for both so the compiler knows they can be read.
                        if (slow is null || fast is null) continue;
                        Assert.Equal(slow.type, fast.type);
                        Assert.Same(slow.piece, fast.piece);
                        Assert.Same(slow.unmatchedPiece, fast.unmatchedPiece);
                        // Compares the matched pieces in order, so the quick search must list them
                        // in the same sequence as the general one.
                        Assert.Equal(slow.matchesPieces, fast.matchesPieces);
                    }
        }, iter: 200, threads: 1);
    }

    [Fact]
    public void Every_listed_move_really_makes_a_run_when_swapped()
    {
        Gen.Int[1, 1_000_000].Sample(seed =>
        {
            var f = BoardFixture.Create(seed);
            var g = f.Board.AllGamePieces;
            foreach (var move in f.Board.Deadlock!.GetAvailableMove(g, 3))
            {
                var (a, b) = (move.piece, move.unmatchedPiece);
                (int ax, int ay, int bx, int by) = (a.xIndex, a.yIndex, b.xIndex, b.yIndex);
                // The distances in column and row must add up to 1, which excludes diagonal
                // neighbours as well as a piece paired with itself.
                Assert.True(Math.Abs(ax - bx) + Math.Abs(ay - by) == 1, "a move swaps neighbours");
                (g[ax, ay], g[bx, by]) = (b, a);
                (a.xIndex, a.yIndex, b.xIndex, b.yIndex) = (bx, by, ax, ay);
                // Piece and cell indices have both been swapped by now, so the search sees a
                // consistent grid. Either end may form the run, so both cells are searched. The
                // swap is undone before the assertion, so the next move is tried on the unchanged
                // board.
                bool run = f.Board.FindAllMatchesAt(bx, by, 3).Count > 0 || f.Board.FindAllMatchesAt(ax, ay, 3).Count > 0;
                (g[ax, ay], g[bx, by]) = (a, b);
                (a.xIndex, a.yIndex, b.xIndex, b.yIndex) = (ax, ay, bx, by);
                Assert.True(run, $"moving {a} onto {b} makes no run");
            }
        }, iter: 20, threads: 1);
    }

    [Fact]
    public void A_board_without_pairs_is_deadlocked_and_logs_it()
    {
        var f = BoardFixture.QuietBoard();
        var deadlock = f.Board.Deadlock!;
        // The list is filled beforehand to show that a deadlock does not clear it. A caller must
        // therefore go by the result of IsDeadlocked, not by whether this list holds anything.
        deadlock.availableMove = new List<AvailableMove> { new() };
        Assert.True(deadlock.IsDeadlocked(f.Board.AllGamePieces, 3));
        Assert.Single(deadlock.availableMove); // the last list that found moves stays
    }

    [Fact]
    public void A_colour_bomb_next_to_any_piece_is_a_move()
    {
        var f = BoardFixture.QuietBoard();
        var bomb = f.Put(0, 0, "*")!;
        var deadlock = f.Board.Deadlock!;
        // This call has to come first, because it is what fills availableMove. The corner cell has
        // just two neighbours, hence two moves.
        Assert.False(deadlock.IsDeadlocked(f.Board.AllGamePieces, 3));
        var moves = deadlock.availableMove;
        Assert.Equal(2, moves.Count); // with its right neighbour and with the one above
        Assert.All(moves, m => Assert.Equal(MatchValue.Wild, m.type));
        Assert.All(moves, m => Assert.Same(bomb, m.piece));
        // The order is fixed too: the right-hand neighbour comes before the one above.
        Assert.Equal(new[] { f.Board.AllGamePieces[1, 0], f.Board.AllGamePieces[0, 1] }, moves.Select(m => m.unmatchedPiece));
    }

    [Fact]
    public void Two_colour_bombs_alone_make_no_move()
    {
        var f = BoardFixture.QuietBoard();
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++)
                f.Put(x, y, ".");
        // The bombs touch each other, and their other neighbours are "." pieces. Neither pairing
        // may count as a move, so a colour bomb on the board does not by itself rule out a
        // deadlock.
        f.Put(3, 3, "*");
        f.Put(4, 3, "*");
        Assert.True(f.Board.Deadlock!.IsDeadlocked(f.Board.AllGamePieces, 3));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_deadlocked_board_is_shuffled_into_one_with_a_move_keeping_bombs_in_place(int seed)
    {
        var f = BoardFixture.QuietBoard(seed);
        var bomb = f.Put(2, 2, "cL")!; // the colour the quiet layout has there
        f.Host.RunFrames(1);
        var deadlock = f.Board.Deadlock!;
        // Confirms the starting point: with the bomb in place the board still has no move, so the
        // shuffle is what creates one.
        Assert.Empty(deadlock.GetAvailableMove(f.Board.AllGamePieces, 3));
        var before = Visible(f.Board);

        f.Board.ShuffleBoard();
        f.Settle();

        Assert.NotEmpty(deadlock.GetAvailableMove(f.Board.AllGamePieces, 3));
        Assert.Empty(BoardFixture.GridFaults(f.Board));
        Assert.Empty(BoardFixture.VisibleRuns(f.Board));
        Assert.Same(bomb, f.Board.AllGamePieces[2, 2]);
        // The shuffle leaves no run to clear here, so the same pieces are in view, rearranged.
        var after = Visible(f.Board);
        // Equal as sets but unequal as lists means the same objects in a different arrangement.
        Assert.Equal(before.ToHashSet(), after.ToHashSet());
        Assert.NotEqual(before, after);
    }

    /// <summary>
    /// Copies the references column by column from the bottom up, over the visible rows only. The
    /// copy is separate from the grid, so a later shuffle does not change a list taken earlier.
    /// </summary>
    private static List<GamePiece?> Visible(Quillmoor.Boards.Board board)
    {
        var list = new List<GamePiece?>();
        for (int x = 0; x < board.width; x++)
            for (int y = 0; y < board.height; y++)
                list.Add(board.AllGamePieces[x, y]);
        return list;
    }

    [Fact]
    public void A_first_fill_with_no_move_is_shuffled_before_anyone_plays()
    {
        var f = BoardFixture.Create(4, setup: false);
        var b = f.Board;
        for (int i = 0; i < BoardFixture.Quiet.Length; i++)
        {
            // The layout is written from the top row down while y counts from the bottom, so its
            // first line goes to row 7.
            int y = 7 - i;
            var cells = BoardFixture.Quiet[i].Split(' ');
            for (int x = 0; x < 8; x++) b.startingGamePieces.Add(new StartingObject(f.KindOf(BoardFixture.ValueOf(cells[x][0])), x, y));
        }
        // The fixture was created without setup so that the starting pieces could be added first;
        // this call then fills the board from them.
        b.SetupBoard(null, null);
        Assert.False(b.PlayerInputEnabled); // the shuffle holds the board
        f.Settle();
        Assert.NotEmpty(b.Deadlock!.GetAvailableMove(b.AllGamePieces, 3));
        Assert.Empty(BoardFixture.GridFaults(b));
        Assert.Empty(BoardFixture.VisibleRuns(b));
    }

    [Fact]
    public void The_hint_shows_a_real_move_after_three_seconds_unless_a_swap_was_accepted()
    {
        var f = BoardFixture.Create(8);
        var hint = f.Board.Hint!;
        f.Board.StartHint();
        // 2.9 seconds and then 0.2 more bracket the three-second mark: nothing is shown just
        // before it and the hint is there just after.
        f.Host.RunFor(2.9);
        Assert.Empty(hint.hintPieces);
        f.Host.RunFor(0.2);
        Assert.Equal(2, hint.hintPieces.Count);
        var moves = f.Board.Deadlock!.GetAvailableMove(f.Board.AllGamePieces, 3);
        // The hint lists the piece to move first and its partner second, in the same roles as a
        // listed move.
        Assert.Contains(moves, m => ReferenceEquals(m.piece, hint.hintPieces[0]) && ReferenceEquals(m.unmatchedPiece, hint.hintPieces[1]));

        // A second board, so the hint already shown on the first cannot affect the result.
        var g = BoardFixture.Create(8);
        g.Board.StartHint();
        g.Host.RunFor(1);
        var move = g.Board.Deadlock!.GetAvailableMove(g.Board.AllGamePieces, 3)[0];
        // A listed move makes a run, so this swap is accepted one second into the wait. The 4
        // seconds that follow go well past the moment when the hint would have appeared.
        g.Swap(move.piece.xIndex, move.piece.yIndex, move.unmatchedPiece.xIndex, move.unmatchedPiece.yIndex);
        g.Host.RunFor(4);
        Assert.Empty(g.Board.Hint!.hintPieces);
    }
}
