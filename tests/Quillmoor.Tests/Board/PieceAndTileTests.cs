/*
 * Exercises single board operations: easing and movement, hits on breakable tiles, columns falling
 * past obstacles, bombs put in place of pieces, and collectibles caught in a blast. Each board
 * test builds its own fixture, arranges cells by token or starting object, calls the board and
 * then advances the headless host, because moves and delayed tile changes progress only as frames
 * run. Tests with special tiles create the board with setup off, list the starting tiles, and only
 * then call SetupBoard.
 */
using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Tests.Board;

public class PieceAndTileTests
{
    /// <summary>
    /// The expected values follow the usual curves. EaseOut at 0.5 is sin(45°) = 0.7071 and EaseIn
    /// is 1 - cos(45°) = 0.2929. SmoothStep at 0.25 is t²(3 - 2t) = 0.0625 × 2.5 = 0.15625, and
    /// SmootherStep is t³(6t² - 15t + 10) = 0.015625 × 6.625 = 0.103515625. The rows at 0 and 1 pin
    /// the ends, so a movement starts and finishes exactly on its cells.
    /// </summary>
    [Theory]
    [InlineData(InterpType.Linear, 0.25f, 0.25f)]
    [InlineData(InterpType.EaseOut, 0.5f, 0.70710677f)]
    [InlineData(InterpType.EaseIn, 0.5f, 0.29289323f)]
    [InlineData(InterpType.SmoothStep, 0.25f, 0.15625f)]
    [InlineData(InterpType.SmootherStep, 0.25f, 0.103515625f)]
    [InlineData(InterpType.SmootherStep, 1f, 1f)]
    [InlineData(InterpType.EaseOut, 0f, 0f)]
    public void Easing_shapes_the_fraction_of_a_movement(InterpType interpolation, float t, float expected)
    {
        Assert.Equal(expected, GamePiece.Ease(interpolation, t), 5);
    }

    [Fact]
    public void A_moving_piece_keeps_its_first_destination_and_lands_in_the_grid_there()
    {
        var f = BoardFixture.QuietBoard();
        var piece = f.Put(2, 2, "F")!;
        // Emptying the start cell leaves the piece outside the grid, so finding it at (2, 5) later
        // proves that landing itself wrote the cell.
        f.Board.AllGamePieces[2, 2] = null;
        piece.Move(2, 5, 0.5f);
        f.Host.RunFrames(3);
        // This second call comes mid-flight and must be ignored; if it took over, X would leave 2
        // on the way to (6, 6).
        piece.Move(6, 6, 0.1f);
        f.Host.RunFrames(3);
        Assert.True(piece.transform.position.Y > 2f && piece.transform.position.Y < 5f);
        Assert.Equal(2f, piece.transform.position.X);
        Assert.True(f.Host.RunUntil(() => !piece.IsMoving(), 2));
        Assert.Equal(new Vector3(2, 5, 0), piece.transform.position);
        Assert.Same(piece, f.Board.AllGamePieces[2, 5]);
        Assert.Equal((2, 5), (piece.xIndex, piece.yIndex));
    }

    [Theory]
    [InlineData(1, TileType.Normal, 0)]
    [InlineData(2, TileType.Breakable, 1)]
    [InlineData(3, TileType.Breakable, 2)]
    public void A_breakable_tile_loses_one_hit_per_clear_and_turns_normal_a_quarter_second_after_its_last(int hits, TileType after, int left)
    {
        var f = BoardFixture.Create(3, setup: false, configure: b => b.startingTiles.Add(new StartingObject(BoardContent.BreakableKind(hits), 2, 3)));
        f.Board.SetupBoard(null, null);
        f.Settle();
        var tile = f.Tile(2, 3);
        // A colour set just for this test makes it possible to tell at the end whether the tile
        // took its normal tint.
        tile.normalColor = new Color(0.5f, 0.6f, 0.7f, 1f);
        Assert.Equal(TileType.Breakable, tile.tileType);
        f.Board.BreakTileAt(2, 3);
        // The hit count drops inside the call, before any frame runs; only the change of type is
        // delayed.
        Assert.Equal(left, tile.breakableValue);
        // The two waits bracket the quarter second: at 0.2 s even a tile with no hits left is
        // still Breakable, at 0.3 s it has turned Normal.
        f.Host.RunFor(0.2);
        Assert.Equal(TileType.Breakable, tile.tileType);
        f.Host.RunFor(0.1);
        Assert.Equal(after, tile.tileType);
        var tint = tile.GetComponent<SpriteRenderer>()!.color;
        // Checks both directions: a tile with hits left must not show the normal colour yet.
        Assert.Equal(after == TileType.Normal, tint == tile.normalColor);
    }

    [Fact]
    public void A_clear_step_breaks_the_tiles_under_the_cleared_pieces_once()
    {
        var f = BoardFixture.Create(3, setup: false, configure: b =>
        {
            b.startingTiles.Add(new StartingObject(BoardContent.BreakableKind(3), 3, 0));
            b.startingTiles.Add(new StartingObject(BoardContent.BreakableKind(3), 5, 5));
        });
        f.Board.SetupBoard(null, null);
        f.Settle();
        f.SetLayout(BoardFixture.Quiet);
        f.SetQuietBuffer();
        // Bring the water at (3, 1) down into a row of water over the breakable (3, 0).
        f.Put(2, 0, "W");
        f.Put(4, 0, "W");
        f.Put(3, 0, "N");
        f.Put(3, 1, "W");
        f.Host.RunFrames(1);
        Assert.Empty(f.Board.FindAllMatches());
        f.Swap(3, 1, 3, 0);
        // Three pieces clear in this step but just one lies over (3, 0), so its count goes from 3
        // to 2. The tile at (5, 5) has no cleared piece above it and keeps all 3.
        Assert.Equal(2, f.Tile(3, 0).breakableValue);
        Assert.Equal(3, f.Tile(5, 5).breakableValue);
    }

    [Fact]
    public void A_piece_above_an_obstacle_falls_past_it_into_the_empty_cells_below()
    {
        var f = BoardFixture.Create(2, setup: false, configure: b => b.startingTiles.Add(new StartingObject(b.tileObstaclePrefab!, 4, 2)));
        f.Board.SetupBoard(null, null);
        f.Settle();
        var above = f.Board.AllGamePieces[4, 3]!;
        var top = f.Board.AllGamePieces[4, 15]!;
        f.Board.ClearPieceAt(4, 0);
        f.Board.ClearPieceAt(4, 1);
        // The obstacle at (4, 2) holds no piece, so the 13 pieces from rows 3 to 15 pack into rows
        // 0, 1 and 3 to 13. The lowest drops three cells, from row 3 to row 0, while the top one
        // drops only two, from row 15 to row 13. The grid is already updated when the call
        // returns.
        var moved = f.Board.CollapseColumn(4);
        Assert.Same(above, f.Board.AllGamePieces[4, 0]);
        Assert.Null(f.Board.AllGamePieces[4, 2]);
        Assert.Contains(above, moved);
        Assert.Null(f.Board.AllGamePieces[4, 15]); // the column came down two cells
        Assert.Same(top, f.Board.AllGamePieces[4, 13]);
        f.Board.FillBoard(0, 0f);
        f.Host.RunFor(2);
        Assert.Empty(BoardFixture.GridFaults(f.Board));
    }

    [Fact]
    public void Replacing_a_piece_with_a_bomb_keeps_its_colour_and_never_picks_a_bomb()
    {
        var f = BoardFixture.QuietBoard(9);
        var waterBefore = f.Board.FindAllMatchValue(MatchValue.Water);
        f.Board.ReplacePieceWithBomb(Element.Water);
        f.Host.RunFrames(1);
        var bombs = f.Board.FindAllMatchValue(MatchValue.Water).OfType<Bomb>().ToList();
        var bomb = Assert.Single(bombs);
        Assert.Contains(bomb.bombType, new[] { BombType.Row, BombType.Column, BombType.Adjacent });
        // The bomb takes the place of a water piece rather than adding one, so the number of water
        // pieces stays the same.
        Assert.Equal(waterBefore.Count, f.Board.FindAllMatchValue(MatchValue.Water).Count);
        Assert.Empty(BoardFixture.GridFaults(f.Board));

        // Every fire piece a bomb already: nothing changes.
        var h = BoardFixture.QuietBoard(9);
        foreach (var p in h.Board.FindAllMatchValue(MatchValue.Fire)) h.Put(p.xIndex, p.yIndex, "rF");
        h.Host.RunFrames(1);
        var before = h.Snapshot();
        h.Board.ReplacePieceWithBomb(Element.Fire);
        // Compares the grids cell by cell; Cast flattens the two-dimensional array into a
        // sequence.
        Assert.Equal(before.Cast<GamePiece?>(), h.Board.AllGamePieces.Cast<GamePiece?>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collectible_survives_bombs_unless_its_kind_lets_them_clear_it(bool clearedByBomb)
    {
        var f = BoardFixture.QuietBoard();
        var kind = new PieceKind("Star", MatchValue.None, go =>
        {
            var c = go.AddComponent<Collectible>();
            c.type = CollectibleType.Star;
            c.clearedByBomb = clearedByBomb;
            return c;
        }) { collectibleType = CollectibleType.Star };
        var star = kind.Instantiate(new Vector3(5, 3, 0), f.Board.transform);
        f.Board.AllGamePieces[5, 3] = null;
        f.Board.MakeGamePiece(star, 5, 3, 0, 0f);
        var bomb = f.Put(2, 3, "rF")!;
        // The bomb at (2, 3) shares row 3 with the star at (5, 3), so its blast reaches the star's
        // cell. Both the expanded list and the out list have to respect clearedByBomb.
        var all = f.Board.ExpandByBombs(new List<GamePiece> { bomb }, out var bombed);
        Assert.Equal(clearedByBomb, all.Contains(star));
        Assert.Equal(clearedByBomb, bombed.Contains(star));
        Assert.Equal(MatchValue.None, star.matchValue);
        Assert.Empty(f.Board.FindAllMatches());
    }
}
