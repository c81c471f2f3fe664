/*
 * Follows a piece through clearing, its pop, and either storage in its PieceKind or destruction.
 * ClearAndWait does the common first half: it puts a piece down, lets the caller alter it, clears
 * it and runs the host past the pop. The tests then read IdleCount, the number of pieces the kind
 * holds ready, and call Instantiate to see whether the same object comes back. The last test
 * covers a found move that still refers to such a recycled piece.
 */
using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Tests.Board;

/// <summary>Cleared pieces of the board's own kinds come back as new ones would; other pieces go as before.</summary>
public class PieceReuseTests
{
    /// <summary>Clears one piece, lets its pop end, and returns it with its kind.</summary>
    private static (GamePiece piece, PieceKind kind) ClearAndWait(BoardFixture f, int x, int y, string token, Action<GamePiece>? before = null)
    {
        // The alteration runs before the clear, so whatever it changes is on the piece when its
        // kind decides whether to keep it. The 0.35 s wait matters because a piece is handed back
        // only once its pop has ended.
        var piece = f.Put(x, y, token)!;
        before?.Invoke(piece);
        var kind = piece.m_kind!;
        f.Board.ClearPieceAt(x, y);
        f.Host.RunFor(0.35);
        return (piece, kind);
    }

    [Theory]
    [InlineData("F")]
    [InlineData("*")]
    [InlineData("rW")]
    public void A_cleared_piece_comes_back_from_its_kind_looking_as_a_new_one(string token)
    {
        var f = BoardFixture.QuietBoard();
        // An untouched piece of the same token serves as the reference for scale, sprite and
        // colour.
        var fresh = f.Put(6, 6, token)!;
        var freshRenderer = fresh.GetComponent<SpriteRenderer>()!;
        var (piece, kind) = ClearAndWait(f, 2, 2, token, p =>
        {
            // The hint animation and the borrowed colour leave traces that must be gone when the
            // piece is handed out again.
            p.HintAnimation();
            p.ChangeColor(f.Board.AllGamePieces[0, 0]);
        });
        Assert.False(piece.gameObject.activeSelf);
        Assert.Equal(1, kind.IdleCount);

        var again = kind.Instantiate(new Vector3(5, 1, 0), f.Board.transform);
        Assert.Same(piece, again);
        Assert.Equal(0, kind.IdleCount);
        Assert.True(again.gameObject.activeInHierarchy);
        Assert.Same(f.Board.transform, again.transform.parent);
        Assert.Equal(new Vector3(5, 1, 0), again.transform.position);
        Assert.Equal(fresh.transform.localScale, again.transform.localScale);
        Assert.Equal(kind.matchValue, again.matchValue);
        Assert.False(again.IsMoving());
        var r = again.GetComponent<SpriteRenderer>()!;
        Assert.Same(freshRenderer.sprite, r.sprite);
        Assert.Equal(freshRenderer.color, r.color);
        var animator = again.GetComponent<Animator>();
        // Some pieces may have no Animator; where there is one, it must be disabled and its popped
        // flag cleared, or the reused piece would still be in its old pop.
        Assert.True(animator is null || !animator.enabled, "a new piece has nothing playing");
        Assert.False(animator?.GetBool(PieceLook.POPPED) ?? false);

        // Placed like a new one, it moves, lands and claims its cell.
        f.Board.AllGamePieces[5, 1] = null;
        f.Board.MakeGamePiece(again, 5, 1, 3, 0.2f);
        // The wait is longer than the 0.2 s move, so the piece has landed before its cell,
        // position and name are checked.
        f.Host.RunFor(0.5);
        Assert.Same(again, f.Board.AllGamePieces[5, 1]);
        Assert.Equal(new Vector3(5, 1, 0), again.transform.position);
        Assert.Equal("GamePiece (5,1)", again.name);
        again.PopAnimation();
        f.Host.RunFor(0.1);
        Assert.True(again.transform.localScale.X > 0.5f, "the pop plays from the start");
    }

    [Fact]
    public void A_piece_that_carries_more_than_it_was_made_with_is_removed_not_kept()
    {
        var f = BoardFixture.QuietBoard();
        // The added TimeBonus is not something the kind's factory made. Kept in store, it would
        // turn up on the next ordinary piece, so the object is destroyed and IdleCount stays 0.
        var (piece, kind) = ClearAndWait(f, 2, 2, "E", p => p.gameObject.AddComponent<TimeBonus>());
        Assert.True(piece.IsDestroyed);
        Assert.Equal(0, kind.IdleCount);
    }

    [Fact]
    public void A_kind_that_is_not_marked_reusable_removes_its_cleared_pieces()
    {
        var f = BoardFixture.QuietBoard();
        var made = 0;
        var drawing = new PieceKind("Drawing", MatchValue.Fire, go =>
        {
            // Counts factory runs: a reused piece would leave this at 1, while the second
            // Instantiate below must raise it to 2.
            made++;
            return go.AddComponent<GamePiece>();
        });
        var piece = drawing.Instantiate(new Vector3(2, 2, 0), f.Board.transform);
        f.Board.AllGamePieces[2, 2]!.gameObject.SetActive(false);
        f.Board.MakeGamePiece(piece, 2, 2, 0, 0f);
        f.Board.ClearPieceAt(2, 2);
        f.Host.RunFor(0.35);
        Assert.True(piece.IsDestroyed);
        drawing.Instantiate(new Vector3(2, 2, 0), f.Board.transform);
        Assert.Equal(2, made);
    }

    [Fact]
    public void A_move_found_before_its_piece_was_cleared_and_handed_out_again_is_gone()
    {
        var f = BoardFixture.QuietBoard();
        f.Put(0, 0, "L");
        f.Put(1, 0, "L");
        f.Put(2, 1, "L");
        // The pieces at (0, 0) and (1, 0) need a third at (2, 0), so the move found is the one
        // that brings (2, 1) down.
        var moves = f.Board.Deadlock!.GetAvailableMove(f.Board.AllGamePieces, 3);
        var move = moves[0];
        Assert.Same(f.Board.AllGamePieces[2, 1], move.piece);
        Assert.False(move.IsGone);
        var piece = move.piece;
        f.Board.ClearPieceAt(piece.xIndex, piece.yIndex);
        Assert.False(move.IsGone); // still popping: the piece is there until its pop ends
        f.Host.RunFor(0.35);
        Assert.True(move.IsGone);
        var again = piece.m_kind!.Instantiate(Vector3.Zero, f.Board.transform);
        Assert.Same(piece, again);
        // The same object is live again, yet the move stays gone. Looking only at whether the
        // piece exists would revive a move for a piece that now stands elsewhere.
        Assert.True(move.IsGone);
    }
}
