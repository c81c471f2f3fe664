/*
 * Covers what a swap sets off, from the area of a single bomb to whole cascades on random boards.
 * The first tests call ExpandByBombs directly and compare sets of cells, with nothing removed from
 * the board; the later ones run the full swap through BoardFixture.Swap, which returns only once
 * the board is at rest. Most start from the quiet layout, which has no run or possible match of
 * its own, so what disappears is due to the pieces the test placed. Removed pieces are tracked
 * with Seen, because a cleared object may come back as a new piece.
 */
using CsCheck;
using Quillmoor.Engine;

namespace Quillmoor.Tests.Board;

public class CascadeTests
{

    /// <summary>
    /// Pieces are compared by the cell they report; being a set, it ignores order and would hide a
    /// piece listed twice.
    /// </summary>
    private static HashSet<(int, int)> Cells(IEnumerable<GamePiece> pieces) => pieces.Select(p => (p.xIndex, p.yIndex)).ToHashSet();

    private static IEnumerable<(int, int)> Row(int y) => Enumerable.Range(0, 8).Select(x => (x, y));
    private static IEnumerable<(int, int)> Column(int x) => Enumerable.Range(0, 8).Select(y => (x, y));
    /// <summary>
    /// Both ends are included, so Square(2, 4, 2, 4) is the nine cells around (3,3).
    /// </summary>
    private static IEnumerable<(int, int)> Square(int x0, int x1, int y0, int y1) =>
        from x in Enumerable.Range(x0, x1 - x0 + 1) from y in Enumerable.Range(y0, y1 - y0 + 1) select (x, y);

    /// <summary>
    /// Each row holds a bomb token, its cell and the cells it should clear. In a corner the 3x3
    /// area is cut to the four cells on the board, and a colour bomb with no partner clears only
    /// itself.
    /// </summary>
    public static TheoryData<string, int, int, (int, int)[]> BombAreas => new()
    {
        { "rF", 3, 3, Row(3).ToArray() },
        { "cF", 3, 3, Column(3).ToArray() },
        { "aF", 3, 3, Square(2, 4, 2, 4).ToArray() },
        { "aF", 0, 0, Square(0, 1, 0, 1).ToArray() },
        { "aF", 7, 7, Square(6, 7, 6, 7).ToArray() },
        { "*", 3, 3, new[] { (3, 3) } },
    };

    [Theory]
    [MemberData(nameof(BombAreas))]
    public void Each_bomb_clears_its_area_of_the_visible_board(string bomb, int x, int y, (int, int)[] expected)
    {
        var f = BoardFixture.QuietBoard();
        var piece = f.Put(x, y, bomb)!;
        var all = f.Board.ExpandByBombs(new List<GamePiece> { piece }, out _);
        Assert.Equal(expected.ToHashSet(), Cells(all));
    }

    [Fact]
    public void A_chain_sets_off_bombs_inside_bombs_to_any_depth()
    {
        var f = BoardFixture.QuietBoard();
        var row = f.Put(3, 3, "rF")!;
        f.Put(6, 3, "cW");
        f.Put(6, 7, "aL");
        f.Put(0, 0, "rN"); // outside every area: stays
        var all = f.Board.ExpandByBombs(new List<GamePiece> { row }, out var bombed);
        // The row bomb at (3,3) clears row 3 and hits the column bomb at (6,3); that clears column
        // 6 and hits the adjacent bomb at (6,7), whose area is cut at the top edge to columns 5 to
        // 7 of rows 6 and 7.
        var expected = Row(3).Concat(Column(6)).Concat(Square(5, 7, 6, 7)).ToHashSet();
        Assert.Equal(expected, Cells(all));
        Assert.Equal(expected, Cells(bombed));
        Assert.DoesNotContain((0, 0), Cells(all));
    }

    [Fact]
    public void A_run_piece_no_bomb_hit_is_cleared_but_not_bombed()
    {
        var f = BoardFixture.QuietBoard();
        var g = f.Board.AllGamePieces;
        // The three pieces are passed in as a matched run although their colours differ; only the
        // column bomb at (2,5) has an area, so (0,5) and (1,5) are cleared without being bombed.
        var run = new List<GamePiece> { g[0, 5]!, g[1, 5]!, f.Put(2, 5, "cD")! };
        var all = f.Board.ExpandByBombs(run, out var bombed);
        Assert.Contains(g[0, 5]!, all);
        Assert.DoesNotContain(g[0, 5]!, bombed);
        Assert.Equal(Column(2).ToHashSet(), Cells(bombed));
    }

    [Theory]
    [InlineData(4, 3, 'L', false)]
    [InlineData(3, 4, 'W', false)]
    [InlineData(4, 3, 'L', true)] // the partner is the clicked piece
    public void A_colour_bomb_swapped_with_a_colour_clears_that_colour_and_sets_off_its_bombs(int px, int py, char colour, bool partnerClicked)
    {
        var f = BoardFixture.QuietBoard();
        var colourBomb = Seen.Of(f.Put(3, 3, "*")!);
        var lineBomb = Seen.Of(f.Put(5, 6, "r" + colour)!);
        f.Host.RunFrames(1);
        // No match may exist before the swap, or pieces could vanish through an ordinary run and
        // the test would prove nothing about the bomb.
        Assert.Empty(f.Board.FindAllMatches());
        var g = f.Board.AllGamePieces;
        var value = BoardFixture.ValueOf(colour);
        Assert.Equal(value, g[px, py]!.matchValue);
        // i / 8 is the column and i % 8 the row, so this covers the 64 visible cells and leaves
        // the buffer out. Each piece is noted with its current life, as the object may be reused
        // after clearing.
        var sameColour = Enumerable.Range(0, 64).Select(i => g[i / 8, i % 8]!).Where(p => p.matchValue == value).Select(Seen.Of).ToList();
        // The row bomb at (5,6) has the chosen colour, so clearing that colour must also set it
        // off and take all of row 6, whatever the colours there.
        var row6 = Enumerable.Range(0, 8).Select(x => Seen.Of(g[x, 6]!)).ToList();
        if (partnerClicked) f.Swap(px, py, 3, 3);
        else f.Swap(3, 3, px, py);
        Assert.All(sameColour, p => Assert.True(p.Gone, $"{p} of the bomb's colour survived"));
        Assert.All(row6, p => Assert.True(p.Gone, $"{p} of the row bomb's row survived"));
        Assert.True(colourBomb.Gone && lineBomb.Gone);
        Assert.Empty(BoardFixture.GridFaults(f.Board));
        Assert.Empty(BoardFixture.VisibleRuns(f.Board));
    }

    [Fact]
    public void Two_colour_bombs_swapped_together_clear_the_whole_grid_buffer_rows_included()
    {
        var f = BoardFixture.QuietBoard();
        f.Put(3, 3, "*");
        f.Put(3, 4, "*");
        f.Host.RunFrames(1);
        var everything = f.Board.AllGamePieces.Cast<GamePiece?>().Where(p => p is not null).Select(p => Seen.Of(p!)).ToList();
        // That is 8 columns by 16 rows: the 8 visible rows and the buffer rows above them.
        Assert.Equal(128, everything.Count);
        f.Swap(3, 3, 3, 4);
        Assert.All(everything, p => Assert.True(p.Gone, $"{p} survived"));
        Assert.Empty(BoardFixture.GridFaults(f.Board));
        Assert.Empty(BoardFixture.VisibleRuns(f.Board));
    }

    [Theory]
    [InlineData(0, 0, 1, 0)]
    [InlineData(3, 3, 3, 4)]
    [InlineData(7, 7, 6, 7)]
    public void A_rejected_swap_moves_back_and_changes_nothing(int x1, int y1, int x2, int y2)
    {
        var f = BoardFixture.QuietBoard();
        // The copy holds references to the same pieces, so the comparison below demands the very
        // same object back in each cell, not just the same colour.
        var before = f.Snapshot();
        f.Swap(x1, y1, x2, y2);
        Assert.Equal(before.Cast<GamePiece?>(), f.Board.AllGamePieces.Cast<GamePiece?>());
        Assert.Empty(BoardFixture.GridFaults(f.Board));
        foreach (var p in f.Board.AllGamePieces) Assert.Equal(new System.Numerics.Vector3(p!.xIndex, p.yIndex, 0), p.transform.position);
        Assert.False(f.Board.isSwiping);
        Assert.False(f.Board.blockInput);
        Assert.True(f.Board.PlayerInputEnabled);
    }

    [Fact]
    public void A_swap_into_an_obstacle_cell_is_refused_and_the_board_stays_ready()
    {
        // The obstacle has to be in startingTiles before SetupBoard reads them, which is why it is
        // added while the board is configured.
        var f = BoardFixture.Create(2, setup: false, configure: b => b.startingTiles.Add(new StartingObject(b.tileObstaclePrefab!, 4, 4)));
        f.Board.SetupBoard(null, null);
        f.Settle();
        var before = f.Snapshot();
        f.Swap(4, 3, 4, 4);
        Assert.Equal(before.Cast<GamePiece?>(), f.Board.AllGamePieces.Cast<GamePiece?>());
        Assert.False(f.Board.isSwiping);
        // The refused swap must not have moved the piece from (4,3) into the obstacle's cell.
        Assert.Null(f.Board.AllGamePieces[4, 4]);
    }

    // Every accepted swap, whatever it sets off, must end on a full board with no run in view.
    [Fact]
    public void After_every_accepted_swap_the_board_is_full_and_holds_no_run()
    {
        CsCheck.Gen.Int[1, 1_000_000].Sample(seed =>
        {
            // The seed also places the obstacle, in columns 0 to 7 and rows 2 to 6: seed 13 puts
            // it at column 5, row 5.
            var f = BoardFixture.Create(seed, configure: b => b.startingTiles.Add(new StartingObject(b.tileObstaclePrefab!, seed % 8, 2 + seed % 5)));
            var deadlock = f.Board.Deadlock!;
            for (int turn = 0; turn < 6; turn++)
            {
                var moves = deadlock.GetAvailableMove(f.Board.AllGamePieces, 3);
                // Each settled board must still offer a move, so a cascade that ended in a
                // deadlock would fail on the next turn.
                Assert.NotEmpty(moves);
                // The choice comes from the board's own seeded generator, so a failing seed plays
                // the same moves again.
                var move = moves[f.Runtime.Random.Range(0, moves.Count)];
                var before = f.Snapshot();
                f.Swap(move.piece.xIndex, move.piece.yIndex, move.unmatchedPiece.xIndex, move.unmatchedPiece.yIndex);
                Assert.NotEqual(before.Cast<GamePiece?>(), f.Board.AllGamePieces.Cast<GamePiece?>());
                Assert.Empty(BoardFixture.GridFaults(f.Board));
                Assert.Empty(BoardFixture.VisibleRuns(f.Board));
                Assert.False(f.Board.blockInput);
            }
        }, iter: 25, threads: 1);
    }
}
