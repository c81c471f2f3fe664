/*
 * Drives the board with pointer events in screen coordinates and checks which gestures become
 * swaps, then checks how the camera frames the board. OpenBoardScene loads the scene and waits
 * until the board rests; ScreenOf turns a cell into the screen point to press. The gesture tests
 * take a real move from the board's deadlock search, so a swipe along it is known to make a match.
 * The last test calls the camera calculation directly and needs no scene.
 */
using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Tests.Board;

/// <summary>The player's swipe through the event system, in the board's own scene.</summary>
public class GestureTests
{
    private static (HeadlessHost host, Quillmoor.Boards.Board board) OpenBoardScene(int seed)
    {
        var host = HeadlessHost.Create(seed);
        // Scenes must be registered before LoadImmediate can find one by name.
        SceneCatalog.RegisterAll(host.Runtime);
        host.Runtime.Scenes.LoadImmediate(BoardScene.NAME);
        var board = host.Runtime.FindObjectOfType<Quillmoor.Boards.Board>(includeInactive: false)!;
        host.RunFrames(1); // the scene sets its board up in its first frame
        Assert.True(host.RunUntil(board.IsAtRest, 30));
        return (host, board);
    }

    /// <summary>
    /// Cell (x, y) lies at world position (x, y, 0), one unit per cell. It needs the loaded scene's
    /// main camera, so call it after OpenBoardScene.
    /// </summary>
    private static Vector2 ScreenOf(int x, int y)
    {
        var s = Camera.main!.WorldToScreenPoint(new Vector3(x, y, 0));
        return new Vector2(s.X, s.Y);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_swipe_between_neighbouring_tiles_makes_the_match(int seed)
    {
        var (host, board) = OpenBoardScene(seed);
        var move = board.Deadlock!.GetAvailableMove(board.AllGamePieces, 3)[0];
        // Taken before the swipe, so that Gone can later tell whether these very pieces left the
        // board.
        var matched = move.matchesPieces.Select(Seen.Of).ToList();
        host.PointerDown(ScreenOf(move.piece.xIndex, move.piece.yIndex));
        host.PointerMove(ScreenOf(move.unmatchedPiece.xIndex, move.unmatchedPiece.yIndex));
        host.PointerUp(ScreenOf(move.unmatchedPiece.xIndex, move.unmatchedPiece.yIndex));
        Assert.True(board.isSwiping);
        Assert.True(host.RunUntil(board.IsAtRest, 60));
        Assert.All(matched, p => Assert.True(p.Gone, $"{p} of the swiped run is still there"));
        Assert.Empty(BoardFixture.GridFaults(board));
        Assert.Empty(BoardFixture.VisibleRuns(board));
    }

    [Fact]
    public void A_diagonal_drag_does_nothing_and_keeps_the_pressed_tile_for_a_later_swipe()
    {
        var (host, board) = OpenBoardScene(4);
        // The limits on the piece keep the diagonal target on the board: yIndex below 7 leaves
        // room for the row above.
        var move = board.Deadlock!.GetAvailableMove(board.AllGamePieces, 3).First(m => m.piece.xIndex > 0 && m.piece.yIndex > 0 && m.piece.yIndex < 7);
        int px = move.piece.xIndex, py = move.piece.yIndex;
        host.PointerDown(ScreenOf(px, py));
        // The clone copies references, not pieces, so the later comparison shows whether the same
        // piece objects sit in the same cells.
        var before = (GamePiece?[,])board.AllGamePieces.Clone();
        // Steps right unless that leaves the 8 columns: from column 7 it goes to 6.
        int dx = px + 1 < 8 ? 1 : -1;
        host.PointerMove(ScreenOf(px + dx, py + 1));
        host.RunFrames(30);
        Assert.False(board.isSwiping);
        Assert.Equal(before.Cast<GamePiece?>(), board.AllGamePieces.Cast<GamePiece?>());
        Assert.NotNull(board.ClickedTile);
        // The pointer was never released, so this move needs no new press; the swipe starts from
        // the tile kept in ClickedTile.
        host.PointerMove(ScreenOf(move.unmatchedPiece.xIndex, move.unmatchedPiece.yIndex));
        Assert.True(board.isSwiping);
        host.PointerUp(ScreenOf(move.unmatchedPiece.xIndex, move.unmatchedPiece.yIndex));
        Assert.True(host.RunUntil(board.IsAtRest, 60));
    }

    [Theory]
    [InlineData("blocked")]
    [InlineData("panel")]
    public void A_gesture_while_input_is_refused_is_dropped(string why)
    {
        var (host, board) = OpenBoardScene(5);
        // Input is refused before the press, so the press itself must leave ClickedTile null.
        if (why == "blocked") board.BlockInput();
        else board.SetInfoPanelOpenFlag(true);
        var move = board.Deadlock!.GetAvailableMove(board.AllGamePieces, 3)[0];
        var before = (GamePiece?[,])board.AllGamePieces.Clone();
        host.PointerDown(ScreenOf(move.piece.xIndex, move.piece.yIndex));
        host.PointerMove(ScreenOf(move.unmatchedPiece.xIndex, move.unmatchedPiece.yIndex));
        host.PointerUp(ScreenOf(move.unmatchedPiece.xIndex, move.unmatchedPiece.yIndex));
        host.RunFrames(60);
        Assert.False(board.isSwiping);
        Assert.Null(board.ClickedTile);
        Assert.Equal(before.Cast<GamePiece?>(), board.AllGamePieces.Cast<GamePiece?>());
    }

    [Fact]
    public void The_camera_is_centred_on_the_board_and_fits_it()
    {
        var (_, board) = OpenBoardScene(1);
        var camera = Camera.main!;
        // Columns and rows run from 0 to 7, so their middle is 3.5.
        Assert.Equal(new Vector3(3.5f, 3.5f, -10f), camera.transform.position);
        var view = camera.WorldView;
        // Cells reach half a unit past their centres, from -0.5 to 7.5. The sides also need a
        // border of 1; 0.999 leaves room for float rounding.
        Assert.True(view.xMin <= -0.5f - 0.999f && view.xMax >= 7.5f + 0.999f, $"view {view} cuts the board's sides");
        Assert.True(view.yMin <= -0.5f && view.yMax >= 7.5f);
        Assert.Equal(board.CameraHalfHeight, camera.orthographicSize);
    }

    /// <summary>
    /// The width fit is half the width plus the border, divided by the aspect ratio: 8 / 2 + 1 = 5,
    /// and 5 / (1080 / 1920) = 8.889. The height fit is half the height plus the border, and the
    /// larger one decides. In the last case 10 / 2 + 0.5 = 5.5 loses to 10.
    /// </summary>
    [Theory]
    [InlineData(8, 8, 1f, 1080, 1920, 8.888889f)] // width decides on a tall phone
    [InlineData(8, 8, 1f, 1080, 1080, 5f * 1f)] // square: the height fit, times the ratio 1
    [InlineData(8, 8, 1f, 1536, 2048, 6.6666665f * 1.3333334f)] // tablet-shaped: the fit times 1.33
    [InlineData(8, 8, 1f, 2048, 1536, 5f * 1.3333334f)] // landscape tablet
    [InlineData(8, 10, 0.5f, 1080, 2400, 10f)] // a taller board on a taller phone: the width fit 4.5 / 0.45 still decides
    public void Camera_half_height_fits_the_board_and_widens_on_tablet_screens(int w, int h, float border, int sw, int sh, float expected)
    {
        Assert.Equal(expected, Quillmoor.Boards.Board.GetCameraHalfHeight(w, h, border, sw, sh), 3);
    }
}
