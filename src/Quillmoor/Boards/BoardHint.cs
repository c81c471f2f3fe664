/*
 * Waits through a few one-second ticks, then picks a random available move and plays the hint
 * animation on its two pieces. HintRoutine runs as a routine and records those pieces with their
 * lives; ClearHint later stops them and empties both lists. Clearing startHint only ends the wait,
 * so a hint already playing needs ClearHint.
 */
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

    // Which life of each hinted piece the hint is on: one cleared and handed out again since is another piece.
    private readonly List<int> m_hintLives = new(2);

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
            // Checked after each tick, so a cancelled hint ends within a second, before any
            // search.
            if (!startHint) yield break;
            if (count < HINT_AFTER_SECONDS) continue;
            var moves = m_boardDeadlock.GetAvailableMove(m_allGamePieces, 3);
            moves.RemoveAll(static m => m.IsGone);
            if (moves.Count > 0)
            {
                var move = moves[Random.Range(0, moves.Count)];
                move.piece.HintAnimation();
                move.unmatchedPiece.HintAnimation();
                hintPieces.Add(move.piece);
                hintPieces.Add(move.unmatchedPiece);
                // Added in the same order as hintPieces, because ClearHint pairs the two lists by
                // index.
                m_hintLives.Add(move.piece.m_life);
                m_hintLives.Add(move.unmatchedPiece.m_life);
            }
            yield break;
        }
    }

    public void ClearHint()
    {
        // A piece noted at life 0 and since reused has life 1, so its animation is left alone; an
        // entry without a noted life is still stopped.
        for (int i = 0; i < hintPieces.Count; i++)
            if (hintPieces[i] != null && (i >= m_hintLives.Count || hintPieces[i].m_life == m_hintLives[i])) hintPieces[i].StopHintAnimation();
        m_hintLives.Clear();
        hintPieces.Clear();
    }

    public Board Board => m_board;
}
