/*
 * Checks how the board finds runs of equal pieces and which bomb a swap makes from them. The run
 * tests lay out a known grid, or overwrite the colours of a filled one, and call the search
 * methods directly without moving anything. The bomb tests play a real swap through
 * SwapAndCatchBomb, which watches the board while the swap routine runs. Layout strings are
 * written top row first, so the last string is row y = 0 and a character's position is its x.
 */
using System.Numerics;
using CsCheck;
using Quillmoor.Engine;

namespace Quillmoor.Tests.Board;

public class MatchTests
{
    [Fact]
    public void Runs_through_a_cell_list_the_cell_then_right_then_left_then_up_then_down()
    {
        var f = BoardFixture.QuietBoard();
        f.SetLayout(
            "L E F W D N L E",
            "F W D N L E F W",
            "D N L E F W D N",
            "L E F F D N L E",
            "F F F F F E F W",
            "D N L F F W D N",
            "L E F W D N L E",
            "F W D N L E F W");
        var g = f.Board.AllGamePieces;
        // The row holds F from x 0 to 4 and the column holds F at y 2, 3 and 4. Each direction is
        // listed outward from the start, so the left side reads 2, 1, 0.
        var expected = new[] { g[3, 3], g[4, 3], g[2, 3], g[1, 3], g[0, 3], g[3, 4], g[3, 2] };
        Assert.Equal(expected, f.Board.FindAllMatchesAt(3, 3, 3));
        Assert.True(f.Board.IsCornerMatch(f.Board.FindAllMatchesAt(3, 3, 3)));
        // From (1, 3) only the row matches, as the cells above and below hold E and N; one line
        // alone is not a corner.
        Assert.False(f.Board.IsCornerMatch(f.Board.FindAllMatchesAt(1, 3, 3)));
    }

    [Fact]
    public void A_run_walk_reaches_at_most_max_minus_two_cells_beyond_the_start()
    {
        var f = BoardFixture.QuietBoard();
        f.SetLayout(BoardFixture.QuietWith(
            "W W W W W W W W"));
        // On a board of 8 the walk goes at most 8 - 2 = 6 cells past its start, so it finds 7 of
        // the 8 pieces. Starting from x 3 the walks need only 4 to the right and 3 to the left, so
        // all 8 are found.
        Assert.Equal(7, f.Board.FindMatches(0, 0, new Vector2(1, 0), 3)!.Count);
        Assert.Equal(8, f.Board.FindAllMatchesAt(3, 0, 3).Count);
        Assert.Equal(8, f.Board.FindAllMatches().Count);
    }

    [Fact]
    public void Collectibles_and_empty_cells_never_extend_a_run()
    {
        var f = BoardFixture.QuietBoard();
        f.SetLayout(BoardFixture.QuietWith(
            "F F . F F E F W"));
        // Without the gap at x 2 the four F would form a run of five cells; the empty cell splits
        // them into two pairs.
        Assert.Empty(f.Board.FindAllMatches());
        foreach (var x in new[] { 0, 1 }) f.Board.AllGamePieces[x, 0]!.matchValue = MatchValue.None;
        f.Board.AllGamePieces[2, 1]!.matchValue = MatchValue.None;
        // The two neighbours have equal values and the minimum is only 2, yet None does not match
        // None. The result is null, not an empty list.
        Assert.Null(f.Board.FindMatches(0, 0, new Vector2(1, 0), 2));
        Assert.Empty(f.Board.FindAllMatches());
    }

    // The whole-board scan must give exactly the union, in order, of the runs through each cell.
    [Fact]
    public void Whole_board_scan_equals_the_union_of_the_runs_through_every_cell()
    {
        var f = BoardFixture.Create(11);
        var grid = f.Board.AllGamePieces;
        var values = new[] { MatchValue.Fire, MatchValue.Water, MatchValue.Earth, MatchValue.None, MatchValue.Wild };
        CsCheck.Gen.Int[0, 4].Array[64].Sample(cells =>
        {
            // Every visible cell is overwritten, so a sample does not depend on the one before.
            // Index i fills column by column: i = 10 is cell (1, 2).
            for (int i = 0; i < 64; i++) grid[i / 8, i % 8]!.matchValue = values[cells[i]];
            // Built the slow way: cells are visited column by column from the bottom, and a piece
            // is kept only at its first appearance. That gives the order the scan must match as
            // well as the members.
            var expected = new List<GamePiece>();
            for (int x = 0; x < 8; x++)
                for (int y = 0; y < 8; y++)
                    foreach (var p in f.Board.FindAllMatchesAt(x, y, 3))
                        if (!expected.Contains(p)) expected.Add(p);
            // One thread only, because the samples all write to the same grid.
            Assert.Equal(expected, f.Board.FindAllMatches());
        }, iter: 300, threads: 1);
    }

    // A horizontal swipe that completes a vertical four makes a row bomb and a vertical swipe that
    // completes a horizontal four a column bomb: the swipe decides, not the line. Five in line
    // makes a colour bomb, the junction of two lines an adjacent bomb.
    public static TheoryData<string[], int, int, int, int, BombType, int, int> BombShapes => new()
    {
        {
            new[]
            {
                "L E F W D N L E",
                "F W D N L E F W",
                "D N L E F W D N",
                "L E F W D N L E",
                "F W D F L E F W",
                "D N L W F W D N",
                "L E F F D N L E",
                "F W D F L E F W",
            },
            4, 2, 3, 2, BombType.Row, 3, 2
        },
        {
            new[]
            {
                "L E F W D N L E",
                "F W D N L E F W",
                "D N L E F W D N",
                "L E F F D N L E",
                "W F F W F E F W",
                "D N L E F W D N",
                "L E F W D N L E",
                "F W D N L E F W",
            },
            3, 4, 3, 3, BombType.Column, 3, 3
        },
        {
            new[]
            {
                "L E F W D N L E",
                "F W D N L E F W",
                "D N L E F W D N",
                "L E F W D N L E",
                "F W D N L E F W",
                "D N L E F W D N",
                "L E W W D W W E",
                "F W D L W E F W",
            },
            4, 0, 4, 1, BombType.Color, 4, 1
        },
        {
            new[]
            {
                "L E F W D N L E",
                "F W D N L E F W",
                "D N L E F W D N",
                "L E F W D N L E",
                "F W D N L E F W",
                "D N L E W W D N",
                "L E F W W N L E",
                "F E W W D W F W",
            },
            5, 0, 4, 0, BombType.Adjacent, 4, 0
        },
    };

    [Theory]
    [MemberData(nameof(BombShapes))]
    public void A_swap_of_four_or_more_makes_the_bomb_of_its_shape(string[] layout, int fromX, int fromY, int toX, int toY, BombType expected, int bombX, int bombY)
    {
        var f = BoardFixture.QuietBoard();
        f.SetLayout(layout);
        f.Host.RunFrames(1);
        // The layout must hold no run before the swap, or the bomb could come from something else.
        // In the last layout, moving the W from (5, 0) to (4, 0) joins W at x 2 and 3 with W at y
        // 1 and 2, two lines of three sharing one piece.
        Assert.Empty(f.Board.FindAllMatches());
        // Read before the swap, while the moving piece is still in its starting cell.
        var swapped = f.Board.AllGamePieces[fromX, fromY]!.matchValue;
        var (bomb, cell) = SwapAndCatchBomb(f, fromX, fromY, toX, toY);
        Assert.NotNull(bomb);
        Assert.Equal(expected, bomb!.bombType);
        // A colour bomb carries Wild instead of the colour of its run; the others keep the colour
        // of the swapped piece.
        Assert.Equal(expected == BombType.Color ? MatchValue.Wild : swapped, bomb.matchValue);
        Assert.Equal((bombX, bombY), cell);
    }

    /// <summary>Swaps and reports the bomb the swap made, with the cell it took in the grid before anything fell.</summary>
    private static (Bomb? bomb, (int, int) cell) SwapAndCatchBomb(BoardFixture f, int fromX, int fromY, int toX, int toY)
    {
        // Starts the routine without waiting for it, so the board can be inspected while the swap
        // is still resolving.
        var routine = f.Board.StartRoutine(f.Board.SwitchTilesRoutine(f.Tile(fromX, fromY), f.Tile(toX, toY)));
        Bomb? seen = null;
        (int, int) cell = (-1, -1);
        // The condition does the watching as well as the waiting: it looks at the board each time
        // it is asked, and ends the wait once the routine is done.
        f.Host.RunUntil(() =>
        {
            // Keeps the first bomb found, so a bomb that appears later in the cascade does not
            // replace it.
            seen ??= f.Board.GetComponentsInChildren<Bomb>().FirstOrDefault();
            // The cell is recorded once, when the grid really holds the bomb at its own indices.
            // (-1, -1) means not recorded yet, so a later fall cannot overwrite the cell.
            if (seen is not null && cell == (-1, -1) && ReferenceEquals(f.Board.AllGamePieces[seen.xIndex, seen.yIndex], seen))
                cell = (seen.xIndex, seen.yIndex);
            return routine.IsDone;
        }, 60);
        return (seen, cell);
    }
}
