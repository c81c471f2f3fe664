using System.Collections;

namespace Quillmoor.Boards;

public partial class Board
{
    /// <summary>Starts a shuffle, only while no clear-and-refill runs (a control may call it).</summary>
    public void ShuffleBoard()
    {
        if (m_playerInputEnabled) StartRoutine(ShuffleBoardRoutine());
    }

    /// <summary>Shuffles the plain pieces of the visible board, then clears whatever runs that leaves.</summary>
    public IEnumerator ShuffleBoardRoutine()
    {
        var allPieces = new List<GamePiece>();
        for (int x = 0; x < width; x++)
            for (int y = 0; y < m_trueHeight; y++)
                if (m_allGamePieces[x, y] is { } piece) allPieces.Add(piece);
        // Settled means drawn in place and no movement left to land: a piece still finishing a
        // movement would claim its old cell after the shuffle gave it a new one.
        while (!IsCollapsed(allPieces) || AnyMoving(allPieces)) yield return null;

        if (m_boardShuffler is null) yield break;
        var normalPieces = m_boardShuffler.RemoveNormalPieces(m_allGamePieces);
        m_boardShuffler.ShuffleList(normalPieces);
        FillBoardFromList(normalPieces);
        m_boardShuffler.MovePieces(m_allGamePieces, swapTime);
        var matches = FindAllMatches();
        yield return ClearAndRefillBoardRoutine(matches);
    }

    private static bool AnyMoving(List<GamePiece> pieces)
    {
        foreach (var p in pieces)
            if (p != null && p.IsMoving()) return true;
        return false;
    }

    /// <summary>Puts the given pieces into the empty cells, avoiding runs where 100 tries allow.</summary>
    public void FillBoardFromList(List<GamePiece> gamePieces)
    {
        var queue = new Queue<GamePiece>(gamePieces);
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < m_trueHeight; y++)
            {
                if (queue.Count == 0) return;
                if (m_allGamePieces[x, y] is not null) continue;
                if (m_allTiles[x, y] is { tileType: TileType.Obstacle }) continue;
                for (int j = 0; ; j++)
                {
                    var piece = queue.Dequeue();
                    m_allGamePieces[x, y] = piece;
                    piece.SetCoord(x, y);
                    if (j >= 100 || !HasMatchOnFill(x, y, 3)) break;
                    m_allGamePieces[x, y] = null;
                    queue.Enqueue(piece);
                }
            }
        }
    }
}
