using System.Collections;

namespace Quillmoor.Boards;

/// <summary>Shows one available move when the player hesitates three seconds into their turn.</summary>
public sealed class BoardHint
{
    public const int HINT_AFTER_SECONDS = 3;

    private static readonly WaitForSeconds s_oneSecond = new(1f);

    private readonly Board m_board;
    private readonly BoardDeadlock m_boardDeadlock;
    private readonly GamePiece?[,] m_allGamePieces;

    public bool startHint;

    /// <summary>The pieces now playing the hint.</summary>
    public readonly List<GamePiece> hintPieces = new(2);

    public BoardHint(Board board, BoardDeadlock boardDeadlock, GamePiece?[,] allGamePieces)
    {
        m_board = board;
        m_boardDeadlock = boardDeadlock;
        m_allGamePieces = allGamePieces;
    }

    public IEnumerator HintRoutine()
    {
        if (!startHint) yield break;
        int count = 0;
        while (true)
        {
            yield return s_oneSecond;
            count++;
            if (!startHint) yield break;
            if (count < HINT_AFTER_SECONDS) continue;
            var moves = m_boardDeadlock.GetAvailableMove(m_allGamePieces, 3);
            moves.RemoveAll(static m => m.piece == null || m.unmatchedPiece == null);
            if (moves.Count > 0)
            {
                var move = moves[Random.Range(0, moves.Count)];
                move.piece.HintAnimation();
                move.unmatchedPiece.HintAnimation();
                hintPieces.Add(move.piece);
                hintPieces.Add(move.unmatchedPiece);
            }
            yield break;
        }
    }

    public void ClearHint()
    {
        foreach (var piece in hintPieces)
            if (piece != null) piece.StopHintAnimation();
        hintPieces.Clear();
    }

    public Board Board => m_board;
}
