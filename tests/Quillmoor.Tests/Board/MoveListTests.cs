namespace Quillmoor.Tests.Board;

/// <summary>The available-move list against brute force, and the deadlock check at the end of a cascade.</summary>
public class MoveListTests
{
    /// <summary>
    /// Every neighbour swap of the visible board that leaves a run of three through one of the two
    /// cells, found by trying each swap on the colours alone. Colour bombs and never-matching
    /// pieces are left out: they are moves of another kind.
    /// </summary>
    private static List<(int ax, int ay, int bx, int by)> BruteForceSwaps(GamePiece?[,] grid, int width, int height)
    {
        var v = new MatchValue?[width, height];
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
                v[x, y] = grid[x, y] is { matchValue: not (MatchValue.Wild or MatchValue.None) } p ? p.matchValue : null;

        bool RunThrough(int x, int y)
        {
            if (v[x, y] is not { } c) return false;
            int h = 1, w = 1;
            for (int i = x - 1; i >= 0 && v[i, y] == c; i--) h++;
            for (int i = x + 1; i < width && v[i, y] == c; i++) h++;
            for (int j = y - 1; j >= 0 && v[x, j] == c; j--) w++;
            for (int j = y + 1; j < height && v[x, j] == c; j++) w++;
            return h >= 3 || w >= 3;
        }

        var swaps = new List<(int, int, int, int)>();
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++)
            {
                foreach (var (bx, by) in new[] { (x + 1, y), (x, y + 1) })
                {
                    if (bx >= width || by >= height || v[x, y] is null || v[bx, by] is null || v[x, y] == v[bx, by]) continue;
                    (v[x, y], v[bx, by]) = (v[bx, by], v[x, y]);
                    if (RunThrough(x, y) || RunThrough(bx, by)) swaps.Add((x, y, bx, by));
                    (v[x, y], v[bx, by]) = (v[bx, by], v[x, y]);
                }
            }
        }
        return swaps;
    }

    [Theory]
    [InlineData(1, 25)]
    [InlineData(500, 25)]
    public void Every_swap_that_makes_a_run_is_in_the_list(int firstSeed, int boards)
    {
        int checkedSwaps = 0, vertical = 0;
        for (int seed = firstSeed; seed < firstSeed + boards; seed++)
        {
            var f = BoardFixture.Create(seed);
            var grid = f.Board.AllGamePieces;
            var moves = f.Board.Deadlock!.GetAvailableMove(grid, 3);
            foreach (var (ax, ay, bx, by) in BruteForceSwaps(grid, f.Board.width, f.Board.height))
            {
                var a = grid[ax, ay]!;
                var b = grid[bx, by]!;
                // A listed move names the piece that lands in the line's gap and the run it makes;
                // the same gap may be filled from more than one side.
                bool listed = moves.Any(m =>
                    (ReferenceEquals(m.unmatchedPiece, a) && m.matchesPieces.Any(p => ReferenceEquals(p, b)))
                    || (ReferenceEquals(m.unmatchedPiece, b) && m.matchesPieces.Any(p => ReferenceEquals(p, a))));
                Assert.True(listed, $"seed {seed}: swapping ({ax},{ay}) with ({bx},{by}) makes a run but is not listed");
                checkedSwaps++;
                if (ax == bx) vertical++;
            }
        }
        // The boards must have offered both kinds of swap for the comparison to mean anything.
        Assert.True(vertical > 0 && checkedSwaps > vertical, $"{checkedSwaps} swaps, {vertical} vertical");
    }

    [Fact]
    public void A_cascade_that_leaves_no_move_ends_with_a_shuffle_that_leaves_one()
    {
        var f = BoardFixture.Create(1, developmentBuild: true);
        f.SetLayout(BoardFixture.Quiet);
        f.SetQuietBuffer();
        f.Put(0, 0, "L");
        f.Put(1, 0, "L");
        f.Put(2, 1, "L");
        f.Host.RunFrames(1);
        var deadlock = f.Board.Deadlock!;
        Assert.NotEmpty(deadlock.GetAvailableMove(f.Board.AllGamePieces, 3));

        f.Swap(2, 1, 2, 0);

        // The quiet refill leaves nothing to swap; the board notices after its own cascade.
        Assert.True(f.Log.Contains(BoardDeadlock.DEADLOCK_LOG));
        Assert.NotEmpty(deadlock.GetAvailableMove(f.Board.AllGamePieces, 3));
        Assert.Empty(BoardFixture.VisibleRuns(f.Board));
        Assert.Empty(BoardFixture.GridFaults(f.Board));
    }

    private static string Describe(AvailableMove m) =>
        $"{m.type} {m.piece?.name}->{m.unmatchedPiece?.name} [{string.Join(",", m.matchesPieces.Select(p => $"{p.xIndex}:{p.yIndex}"))}]";

    /// <summary>
    /// The kept list gives the same moves in the same order as a fresh search, on boards that also
    /// hold colour bombs, and again after the board changed (the kept move objects refilled).
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void A_kept_move_list_finds_what_a_fresh_search_finds_search_after_search(int listLength)
    {
        var kept = new MoveList();
        for (int seed = 1; seed <= 12; seed++)
        {
            var f = BoardFixture.Create(seed);
            if (seed % 3 == 0) f.Put(seed % 8, 2, "*");
            if (seed % 4 == 0) f.Put(3, seed % 8, "*");
            var deadlock = f.Board.Deadlock!;
            var grid = f.Board.AllGamePieces;
            deadlock.GetAvailableMove(grid, listLength, kept);
            var fresh = deadlock.GetAvailableMove(grid, listLength);
            Assert.Equal(fresh.Select(Describe), kept.moves.Select(Describe));
            Assert.Equal(fresh.Count, kept.Count);
        }
    }

    [Fact]
    public void The_remembered_moves_stay_as_they_were_found_while_the_next_test_runs()
    {
        var f = BoardFixture.Create(2);
        var deadlock = f.Board.Deadlock!;
        var grid = f.Board.AllGamePieces;
        Assert.False(deadlock.IsDeadlocked(grid, 3));
        var first = deadlock.availableMove;
        var seen = first.Select(Describe).ToList();
        f.Put(0, 0, "*");
        Assert.False(deadlock.IsDeadlocked(grid, 3));
        Assert.NotSame(first, deadlock.availableMove);
        Assert.Equal(seen, first.Select(Describe));
        Assert.Equal(deadlock.GetAvailableMove(grid, 3).Select(Describe), deadlock.availableMove.Select(Describe));
    }
}
