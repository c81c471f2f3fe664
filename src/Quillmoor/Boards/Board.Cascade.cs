using System.Collections;

namespace Quillmoor.Boards;

public partial class Board
{
    public bool isRefilling;

    /// <summary>The cascade step of the running clear-and-refill: 1 for the swap's own matches.</summary>
    internal int m_scoreMultiplier;

    public int ScoreMultiplier => m_scoreMultiplier;

    // ---- clear and refill ----

    public IEnumerator StartClearRefillRoutine(List<GamePiece> pieces)
    {
        LogFile("==== Clear and refill routine started.");
        m_playerInputEnabled = false;
        isRefilling = true;
        m_scoreMultiplier = 0;
        yield return ClearAndRefillBoardRoutine(pieces);
        m_playerInputEnabled = true;
        isRefilling = false;
        LogFile("=== Clear and refill routine ended.");
    }

    /// <summary>Clear steps until no run is left, each scored one step higher; a deadlocked result is shuffled.</summary>
    public IEnumerator ClearAndRefillBoardRoutine(List<GamePiece> pieces)
    {
        var matches = pieces;
        do
        {
            m_scoreMultiplier++;
            yield return ClearAndCollapseRoutine(matches);
            yield return null;
            yield return RefillRoutine();
            if (m_boardCollectibles is not null) ReplaceCollectibleWithDust(FindCollectiblesAt(0, true));
            matches = FindAllMatches();
            yield return new WaitForSeconds(0.11f);
        }
        while (matches.Count > 0);

        if (m_boardDeadlock is not null && m_boardDeadlock.IsDeadlocked(m_allGamePieces, 3))
        {
            yield return ShuffleBoardRoutine();
            yield return new WaitForSeconds(0.1f);
        }
    }

    /// <summary>One clear step: expand by bombs, clear, score, break tiles, hand the pieces to the battle, collapse.</summary>
    public IEnumerator ClearAndCollapseRoutine(List<GamePiece> pieces)
    {
        LogFile("Clear routine started for piece count : " + pieces.Count + ".");
        var movingPieces = new List<GamePiece>();
        yield return new WaitForSeconds(0.1f);

        var all = ExpandByBombs(pieces, out var bombedPieces);
        LogFile("Collapsing column.");
        var columnsToCollapse = GetColumns(all);
        ClearPieceAt(all, bombedPieces);
        BreakTileAt(all);
        LaunchAttackWithEnergy(all);

        if (m_clickedTileBomb is not null)
        {
            ActivateBomb(m_clickedTileBomb);
            m_clickedTileBomb = null;
        }
        if (m_targetTileBomb is not null)
        {
            ActivateBomb(m_targetTileBomb);
            m_targetTileBomb = null;
        }

        yield return new WaitForSeconds(0.25f);
        UnionInto(movingPieces, CollapseColumn(columnsToCollapse));
        LogFile("Check if column is collapsed.");
        while (!IsCollapsed(movingPieces)) yield return null;
        LogFile("Collapsed done.");
        yield return new WaitForSeconds(0.2f);
        yield return null;
    }

    /// <summary>
    /// The pieces a clear step removes: the given ones and everything their bombs hit, bombs hit
    /// by bombs going off too, to any depth. <paramref name="bombedPieces"/> is everything any bomb hit.
    /// </summary>
    public List<GamePiece> ExpandByBombs(List<GamePiece> pieces, out List<GamePiece> bombedPieces)
    {
        var all = new List<GamePiece>(pieces.Count + 16);
        foreach (var p in pieces)
            if (p is not null && !ContainsRef(all, p)) all.Add(p);
        bombedPieces = GetBombedPieces(all);
        UnionInto(all, bombedPieces);
        LogFile("Searching for bomb.");
        int previous;
        do
        {
            previous = all.Count;
            bombedPieces = GetBombedPieces(all);
            UnionInto(all, bombedPieces);
        }
        while (all.Count != previous);
        return all;
    }

    public IEnumerator RefillRoutine()
    {
        FillBoard(fillYOffset, fillMoveTime, initialFill: false);
        yield return null;
    }

    /// <summary>Clears, scores and shows the effect of every present piece; bombed ones show the bomb effect.</summary>
    public void ClearPieceAt(List<GamePiece> pieces, List<GamePiece> bombedPieces)
    {
        foreach (var piece in pieces)
        {
            if (piece is null) continue;
            int x = piece.xIndex, y = piece.yIndex;
            if (IsInGrid(x, y) && ReferenceEquals(m_allGamePieces[x, y], piece)) ClearPieceAt(x, y);
            else ClearPieceAnimate(piece);
            ScorePoints(piece, m_scoreMultiplier, 0);
            AddTimeBonus(piece);
            UpdateCollectionGoals(piece);
            CollectReward(piece);
            if (m_particleManager is not null)
            {
                if (ContainsRef(bombedPieces, piece)) m_particleManager.BombFXat(x, y, 0, piece);
                else m_particleManager.ClearPieceFXAt(x, y, 0, piece);
            }
        }
    }

    public void BreakTileAt(int x, int y)
    {
        if (!IsInGrid(x, y)) return;
        var tile = m_allTiles[x, y];
        if (tile is null || tile.tileType != TileType.Breakable) return;
        m_particleManager?.BreakTileFXAt(tile.breakableValue, x, y, 0);
        tile.BreakTile();
    }

    public void BreakTileAt(List<GamePiece> pieces)
    {
        foreach (var piece in pieces)
            if (piece is not null) BreakTileAt(piece.xIndex, piece.yIndex);
    }

    /// <summary>Drops the pieces of one column into the empty cells below them, past obstacles; returns the moved pieces.</summary>
    public List<GamePiece> CollapseColumn(int column, float collapseTime = 0.1f)
    {
        var moved = new List<GamePiece>();
        for (int y = 0; y < m_trueHeight - 1; y++)
        {
            if (m_allGamePieces[column, y] is not null) continue;
            if (m_allTiles[column, y] is { tileType: TileType.Obstacle }) continue;
            for (int k = 1; y + k < m_trueHeight; k++)
            {
                var piece = m_allGamePieces[column, y + k];
                if (piece is null) continue;
                piece.Retarget(column, y, k * collapseTime);
                m_allGamePieces[column, y] = piece;
                piece.SetCoord(column, y);
                if (!ContainsRef(moved, piece)) moved.Add(piece);
                m_allGamePieces[column, y + k] = null;
                break;
            }
        }
        return moved;
    }

    public List<GamePiece> CollapseColumn(List<int> columnsToCollapse)
    {
        var moved = new List<GamePiece>();
        foreach (int column in columnsToCollapse)
            UnionInto(moved, CollapseColumn(column));
        return moved;
    }

    /// <summary>The distinct columns of the present pieces, in order of first appearance.</summary>
    public List<int> GetColumns(List<GamePiece> pieces)
    {
        var columns = new List<int>();
        foreach (var piece in pieces)
            if (piece is not null && !columns.Contains(piece.xIndex)) columns.Add(piece.xIndex);
        return columns;
    }

    /// <summary>False while a present piece is still drawn above its row or right of its column.</summary>
    public bool IsCollapsed(List<GamePiece> pieces)
    {
        foreach (var piece in pieces)
        {
            if (piece == null) continue;
            var p = piece.transform.position;
            if (p.Y - piece.yIndex > 0.001f || p.X - piece.xIndex > 0.001f) return false;
        }
        return true;
    }
}
