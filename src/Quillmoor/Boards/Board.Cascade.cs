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
        var lists = RentCascadeLists();
        var matches = pieces;
        do
        {
            m_scoreMultiplier++;
            yield return ClearAndCollapseRoutine(matches, lists);
            yield return null;
            // The refill: new pieces fall in, then a frame for them to land.
            FillBoard(fillYOffset, fillMoveTime, initialFill: false);
            yield return null;
            if (m_boardCollectibles is not null)
            {
                FindCollectiblesAt(0, true, lists.dust);
                ReplaceCollectibleWithDust(lists.dust);
            }
            FindAllMatches(lists.matches);
            matches = lists.matches;
            yield return s_afterRefillWait;
        }
        while (matches.Count > 0);

        if (m_boardDeadlock is not null && m_boardDeadlock.IsDeadlocked(m_allGamePieces, 3))
        {
            yield return ShuffleBoardRoutine();
            yield return s_tenthWait;
        }
        m_spareCascadeLists.Push(lists);
    }

    // Waits never change, so one of each serves every board.
    private static readonly WaitForSeconds s_tenthWait = new(0.1f);
    private static readonly WaitForSeconds s_afterRefillWait = new(0.11f);
    private static readonly WaitForSeconds s_afterClearWait = new(0.25f);
    private static readonly WaitForSeconds s_afterCollapseWait = new(0.2f);

    /// <summary>
    /// The lists one clear-and-refill works in. Each running clear-and-refill has its own (a
    /// shuffle inside one starts another); they go back to the board when it ends.
    /// </summary>
    private sealed class CascadeLists
    {
        public readonly List<GamePiece> matches = new(64);
        public readonly List<GamePiece> all = new(64);
        public readonly List<GamePiece> bombed = new(64);
        public readonly List<GamePiece> hit = new(16);
        public readonly List<GamePiece> moving = new(64);
        public readonly List<int> columns = new(16);
        public readonly List<Collectible> dust = new(8);
    }

    private readonly Stack<CascadeLists> m_spareCascadeLists = new();

    private CascadeLists RentCascadeLists() => m_spareCascadeLists.Count > 0 ? m_spareCascadeLists.Pop() : new CascadeLists();

    /// <summary>One clear step: expand by bombs, clear, score, break tiles, hand the pieces to the battle, collapse.</summary>
    public IEnumerator ClearAndCollapseRoutine(List<GamePiece> pieces)
    {
        var lists = RentCascadeLists();
        yield return ClearAndCollapseRoutine(pieces, lists);
        m_spareCascadeLists.Push(lists);
    }

    private IEnumerator ClearAndCollapseRoutine(List<GamePiece> pieces, CascadeLists lists)
    {
        LogFile("Clear routine started for piece count : ", pieces.Count, ".");
        var movingPieces = lists.moving;
        movingPieces.Clear();
        yield return s_tenthWait;

        var all = lists.all;
        var bombedPieces = lists.bombed;
        ExpandByBombs(pieces, all, bombedPieces, lists.hit);
        LogFile("Collapsing column.");
        var columnsToCollapse = lists.columns;
        GetColumns(all, columnsToCollapse);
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

        yield return s_afterClearWait;
        CollapseColumns(columnsToCollapse, movingPieces);
        LogFile("Check if column is collapsed.");
        while (!IsCollapsed(movingPieces)) yield return null;
        LogFile("Collapsed done.");
        yield return s_afterCollapseWait;
        yield return null;
    }

    /// <summary>
    /// The pieces a clear step removes: the given ones and everything their bombs hit, bombs hit
    /// by bombs going off too, to any depth. <paramref name="bombedPieces"/> is everything any bomb hit.
    /// </summary>
    public List<GamePiece> ExpandByBombs(List<GamePiece> pieces, out List<GamePiece> bombedPieces)
    {
        var all = new List<GamePiece>(pieces.Count + 16);
        bombedPieces = new List<GamePiece>();
        ExpandByBombs(pieces, all, bombedPieces, new List<GamePiece>());
        return all;
    }

    /// <summary>The same as <see cref="ExpandByBombs(List{GamePiece}, out List{GamePiece})"/>, into lists the caller owns (<paramref name="hit"/> is scratch).</summary>
    internal void ExpandByBombs(List<GamePiece> pieces, List<GamePiece> all, List<GamePiece> bombedPieces, List<GamePiece> hit)
    {
        all.Clear();
        foreach (var p in pieces)
            if (p is not null && !ContainsRef(all, p)) all.Add(p);
        GetBombedPieces(all, bombedPieces, hit);
        UnionInto(all, bombedPieces);
        LogFile("Searching for bomb.");
        int previous;
        do
        {
            previous = all.Count;
            GetBombedPieces(all, bombedPieces, hit);
            UnionInto(all, bombedPieces);
        }
        while (all.Count != previous);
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
        CollapseColumn(column, collapseTime, moved);
        return moved;
    }

    /// <summary>The same as <see cref="CollapseColumn(int, float)"/>, adding the moved pieces to <paramref name="moved"/> (each once).</summary>
    private void CollapseColumn(int column, float collapseTime, List<GamePiece> moved)
    {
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
    }

    public List<GamePiece> CollapseColumn(List<int> columnsToCollapse)
    {
        var moved = new List<GamePiece>();
        CollapseColumns(columnsToCollapse, moved);
        return moved;
    }

    private void CollapseColumns(List<int> columnsToCollapse, List<GamePiece> moved)
    {
        foreach (int column in columnsToCollapse)
            CollapseColumn(column, 0.1f, moved);
    }

    /// <summary>The distinct columns of the present pieces, in order of first appearance.</summary>
    public List<int> GetColumns(List<GamePiece> pieces)
    {
        var columns = new List<int>();
        GetColumns(pieces, columns);
        return columns;
    }

    private static void GetColumns(List<GamePiece> pieces, List<int> columns)
    {
        columns.Clear();
        foreach (var piece in pieces)
            if (piece is not null && !columns.Contains(piece.xIndex)) columns.Add(piece.xIndex);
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
