/*
 * Checks how a board gets its pieces: the first fill, the choice of kinds for a level, and the
 * weighted pick that chooses a single piece. Most tests build a BoardFixture; those passing setup:
 * false get a board that is not filled yet, so they can change its settings or call the pick
 * directly. The grid checks rely on GridFaults and VisibleRuns, which return empty results for a
 * sound board. The pick tests make a random result predictable by reseeding the runtime's
 * generator through PickWithDraws.
 */
using CsCheck;
using Quillmoor.Engine;

namespace Quillmoor.Tests.Board;

public class FillTests
{
    [Theory]
    [InlineData(1, 8, 8)]
    [InlineData(2, 8, 8)]
    [InlineData(3, 6, 7)]
    [InlineData(4, 8, 5)]
    public void Initial_fill_fills_every_cell_and_leaves_no_visible_run(int seed, int width, int height)
    {
        var f = BoardFixture.Create(seed, width, height);
        Assert.Empty(BoardFixture.GridFaults(f.Board));
        Assert.Empty(BoardFixture.VisibleRuns(f.Board));
    }

    [Fact]
    public void Initial_fill_leaves_no_visible_run_over_many_seeds()
    {
        // Sixty random seeds are tried, and each sample builds its own board, so no state passes
        // from one to the next.
        CsCheck.Gen.Int[1, 100000].Sample(seed =>
        {
            var f = BoardFixture.Create(seed, setup: false);
            f.Board.SetupBoard(null, null);
            // The fill is in the grid at once, before anything lands.
            Assert.Empty(BoardFixture.VisibleRuns(f.Board));
            Assert.Empty(BoardFixture.GridFaults(f.Board));
        }, iter: 60);
    }

    [Fact]
    public void Obstacles_stay_empty_and_the_cell_above_is_filled()
    {
        // The obstacles must be in startingTiles before SetupBoard reads them, hence setup: false
        // and the separate call below.
        var f = BoardFixture.Create(7, setup: false, configure: b =>
        {
            b.startingTiles.Add(new StartingObject(b.tileObstaclePrefab!, 3, 0));
            b.startingTiles.Add(new StartingObject(b.tileObstaclePrefab!, 5, 4));
        });
        f.Board.SetupBoard(null, null);
        f.Settle();
        Assert.Null(f.Board.AllGamePieces[3, 0]);
        Assert.Null(f.Board.AllGamePieces[5, 4]);
        Assert.NotNull(f.Board.AllGamePieces[3, 1]);
        Assert.NotNull(f.Board.AllGamePieces[5, 5]);
        Assert.Empty(BoardFixture.GridFaults(f.Board));
    }

    [Fact]
    public void Tiles_are_named_by_cell_and_buffer_tiles_are_hidden()
    {
        var f = BoardFixture.Create(1);
        var visible = f.Tile(3, 0);
        // The visible board is 8 rows high, y 0 to 7, so y 8 is the first buffer row. With 8
        // buffer rows above, TrueHeight is 16.
        var buffer = f.Tile(3, 8);
        Assert.Equal("Tile (3,0)", visible.name);
        Assert.True(visible.gameObject.activeSelf);
        Assert.False(buffer.gameObject.activeSelf);
        Assert.Equal(16, f.Board.TrueHeight);
    }

    public static TheoryData<MatchValue[], MatchValue[]> ElementLists => new()
    {
        { Array.Empty<MatchValue>(), BoardScene.Colours },
        { new[] { MatchValue.Empty }, BoardScene.Colours },
        { new[] { MatchValue.Fire, MatchValue.Water, MatchValue.Light }, new[] { MatchValue.Light, MatchValue.Fire, MatchValue.Water } },
        { new[] { MatchValue.Nature, MatchValue.Fire }, new[] { MatchValue.Fire, MatchValue.Nature } },
    };

    [Theory]
    [MemberData(nameof(ElementLists))]
    public void Element_list_keeps_the_kinds_it_names_in_their_old_order(MatchValue[] elements, MatchValue[] expected)
    {
        var f = BoardFixture.Create(1, setup: false);
        f.Board.SetupGamePieceForBoard(elements.ToList());
        // The order comes from the board's own kind list, not from the request: Fire, Water, Light
        // gives Light, Fire, Water. An empty list, or one naming only Empty, leaves all the
        // colours in place.
        Assert.Equal(expected, f.Board.gamePiecePrefabs.Select(k => k!.matchValue));
    }

    [Fact]
    public void A_level_of_three_colours_fills_only_those_colours()
    {
        var f = BoardFixture.Create(5, setup: false);
        var allowed = new List<MatchValue> { MatchValue.Fire, MatchValue.Water, MatchValue.Earth };
        f.Board.SetupBoard(allowed, null);
        f.Settle();
        // An empty cell would fail here too, since reading matchValue from null throws.
        foreach (var p in f.Board.AllGamePieces) Assert.Contains(p!.matchValue, allowed);
        Assert.Empty(BoardFixture.GridFaults(f.Board));
    }

    // Raw generator values chosen so Range(1, 101) gives the draw; the uniform pick then sees 0.
    [Theory]
    [InlineData(1, MatchValue.Fire)]
    [InlineData(10, MatchValue.Fire)]
    [InlineData(11, MatchValue.Earth)]
    [InlineData(30, MatchValue.Darkness)]
    [InlineData(41, MatchValue.Nature)]
    [InlineData(50, MatchValue.Nature)]
    public void Weighted_pick_walks_the_table_in_insertion_order(int draw, MatchValue expected)
    {
        var f = BoardFixture.Create(1, setup: false);
        var table = GameLoopTable();
        f.Board.SetupDropRate(table);
        Assert.Same(table, f.Board.elementDropRate);
        // Weights add up along the table: Fire covers draws 1 to 10, Earth 11 to 20, Darkness 21
        // to 30, Water 31 to 40, Nature 41 to 50. Draw 11 is therefore the first that passes Fire,
        // and 30 the last that stays in Darkness.
        var pick = PickWithDraws(f, draw, 0);
        Assert.Equal(expected, pick!.matchValue);
    }

    [Theory]
    [InlineData(51, 3)] // Empty has no kind: the uniform pick stands in
    [InlineData(61, 0)] // above the table's total
    [InlineData(100, 5)]
    public void Weighted_pick_falls_back_to_a_uniform_pick(int draw, int uniformIndex)
    {
        var f = BoardFixture.Create(1, setup: false);
        f.Board.SetupDropRate(GameLoopTable());
        var pick = PickWithDraws(f, draw, uniformIndex);
        // The index points into the full colour list, so this holds only while no level has
        // narrowed or reordered the board's kinds.
        Assert.Equal(BoardScene.Colours[uniformIndex], pick!.matchValue);
    }

    [Fact]
    public void An_empty_table_picks_every_kind_about_equally()
    {
        var f = BoardFixture.Create(3, setup: false);
        f.Board.SetupDropRate(new OrderedDictionary<MatchValue, int>());
        var counts = new Dictionary<MatchValue, int>();
        for (int i = 0; i < 6000; i++)
        {
            var v = f.Board.GetRandomObject(f.Board.gamePiecePrefabs)!.matchValue;
            counts[v] = counts.GetValueOrDefault(v) + 1;
        }
        // The dictionary holds only kinds that were picked, so a kind that never came up shows as
        // a count below 6.
        Assert.Equal(6, counts.Count);
        // 6000 picks over 6 kinds average 1000 each with a standard deviation of about 29, so a
        // margin of 150 is roughly five deviations.
        Assert.All(counts.Values, c => Assert.InRange(c, 850, 1150));
    }

    [Fact]
    public void A_hole_in_the_kind_list_is_logged_and_yields_nothing()
    {
        var f = BoardFixture.Create(1, setup: false, developmentBuild: true);
        // With a single entry the pick can only land on index 0, which fixes the index in the
        // expected message.
        var list = new List<PieceKind?> { null };
        Assert.Null(f.Board.GetRandomObject(list));
        Assert.True(f.Log.Contains("Board.GetRandomObject at index 0 does not contain a valid game object!"));
    }

    [Fact]
    public void Placing_a_missing_piece_is_logged_and_changes_nothing()
    {
        var f = BoardFixture.Create(1, developmentBuild: true);
        var before = f.Snapshot();
        f.Board.PlaceGamePiece(null, 2, 2);
        Assert.True(f.Log.Contains("Board: Invalid Game Piece!"));
        // Cast flattens both grids into sequences in the same cell order, so this compares them
        // cell by cell.
        Assert.Equal(before.Cast<GamePiece?>(), f.Board.AllGamePieces.Cast<GamePiece?>());
    }

    /// <summary>
    /// The weights total 60 while the draw runs from 1 to 100, so 61 and above match no entry.
    /// Empty holds 51 to 60 but has no piece kind of its own.
    /// </summary>
    private static OrderedDictionary<MatchValue, int> GameLoopTable() => new()
    {
        { MatchValue.Fire, 10 }, { MatchValue.Earth, 10 }, { MatchValue.Darkness, 10 },
        { MatchValue.Water, 10 }, { MatchValue.Nature, 10 }, { MatchValue.Empty, 10 },
    };

    // Reseeds the shared generator with a seed whose next draws are the given ones, then picks.
    private static PieceKind? PickWithDraws(BoardFixture f, int draw, int uniformIndex)
    {
        // Tries seeds upward from 0 until one gives both draws, about one in 600. The probe must
        // draw in the same order and ranges as GetRandomObject, weight first and index second.
        // Range excludes its upper bound, so a draw outside 1 to 100 or an index outside 0 to 5
        // would never be found.
        int seed = 0;
        while (true)
        {
            var probe = new GameRandom(seed);
            if (probe.Range(1, 101) == draw && probe.Range(0, 6) == uniformIndex) break;
            seed++;
        }
        // Nothing may draw from this generator between the reseed and the pick, or the pick would
        // see later values.
        f.Runtime.Random.InitState(seed);
        return f.Board.GetRandomObject(f.Board.gamePiecePrefabs);
    }
}
