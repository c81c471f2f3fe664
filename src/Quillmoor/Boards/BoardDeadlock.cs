namespace Quillmoor.Boards;

/// <summary>
/// Finds the swaps that would make a match on the visible board (the lower half of the grid)
/// and declares the board deadlocked when there are none.
/// </summary>
public class BoardDeadlock : Behaviour
{
    public const string DEADLOCK_LOG = "=============== Board Deadlocked ========================";

    /// <summary>The moves found by the last deadlock test that found any.</summary>
    public List<AvailableMove> availableMove = new();

    private static int VisibleHeight(GamePiece?[,] allPieces) => allPieces.GetLength(1) / 2;

    private static bool IsVisible(GamePiece?[,] allPieces, int x, int y) =>
        x >= 0 && x < allPieces.GetLength(0) && y >= 0 && y < VisibleHeight(allPieces);

    /// <summary>The present pieces of a window of cells going right (<paramref name="checkRow"/>) or up.</summary>
    public List<GamePiece> GetRowOrColumnList(GamePiece?[,] allPieces, int x, int y, int listLength = 3, bool checkRow = true)
    {
        var result = new List<GamePiece>(listLength);
        for (int i = 0; i < listLength; i++)
        {
            int cx = checkRow ? x + i : x, cy = checkRow ? y : y + i;
            if (IsVisible(allPieces, cx, cy) && allPieces[cx, cy] is { } piece) result.Add(piece);
        }
        return result;
    }

    /// <summary>The pieces of the last colour group (in order of first appearance) with at least <paramref name="minForMatch"/> pieces; never None.</summary>
    public List<GamePiece> GetMinimumMatches(List<GamePiece> gamePieces, int minForMatch = 2)
    {
        var order = new List<MatchValue>();
        foreach (var p in gamePieces)
            if (!order.Contains(p.matchValue)) order.Add(p.matchValue);
        var result = new List<GamePiece>();
        foreach (var value in order)
        {
            if (value == MatchValue.None) continue;
            var group = gamePieces.FindAll(p => p.matchValue == value);
            if (group.Count >= minForMatch) result = group;
        }
        return result;
    }

    /// <summary>The present pieces left, right, above and below a cell, in that order.</summary>
    public List<GamePiece> GetNeighbors(GamePiece?[,] allPieces, int x, int y)
    {
        var result = new List<GamePiece>(4);
        AddIfPresent(allPieces, x - 1, y, result);
        AddIfPresent(allPieces, x + 1, y, result);
        AddIfPresent(allPieces, x, y + 1, result);
        AddIfPresent(allPieces, x, y - 1, result);
        return result;
    }

    private static void AddIfPresent(GamePiece?[,] allPieces, int x, int y, List<GamePiece> into)
    {
        if (IsVisible(allPieces, x, y) && allPieces[x, y] is { } piece) into.Add(piece);
    }

    /// <summary>
    /// The move a window of cells offers: two of them share a colour and the odd one has a
    /// neighbour of that colour outside the pair; dragging that neighbour onto the odd piece
    /// completes the line.
    /// </summary>
    public AvailableMove? GetAvailableMoveAt(GamePiece?[,] allPieces, int x, int y, int listLength = 3, bool checkRow = true)
    {
        var one = new MoveList();
        AddMoveAt(allPieces, x, y, listLength, checkRow, one);
        return one.Count > 0 ? one.moves[0] : null;
    }

    /// <summary>The window search written out with its lists; any window length.</summary>
    internal AvailableMove? GetAvailableMoveAtByWindow(GamePiece?[,] allPieces, int x, int y, int listLength, bool checkRow)
    {
        var window = GetRowOrColumnList(allPieces, x, y, listLength, checkRow);
        var matches = GetMinimumMatches(window, listLength - 1);
        GamePiece? odd = null;
        if (window.Count == listLength && matches.Count == listLength - 1)
            foreach (var p in window)
                if (!Board.ContainsRef(matches, p)) { odd = p; break; }
        if (odd is not null)
        {
            var value = matches[0].matchValue;
            foreach (var n in GetNeighbors(allPieces, odd.xIndex, odd.yIndex))
                if (!Board.ContainsRef(matches, n) && n.matchValue == value) matches.Add(n);
        }
        if (matches.Count < listLength) return null;
        return new AvailableMove
        {
            type = matches[0].matchValue,
            piece = matches[listLength - 1],
            unmatchedPiece = odd!,
            matchesPieces = new List<GamePiece>(matches),
        }.Found();
    }

    /// <summary>A colour bomb (Wild) next to any piece of another value.</summary>
    public AvailableMove? GetRainbowMatchesAt(GamePiece?[,] allPieces, int x, int y, bool checkRow = true)
    {
        var one = new MoveList();
        AddRainbowMoveAt(allPieces, x, y, checkRow, one);
        return one.Count > 0 ? one.moves[0] : null;
    }

    /// <summary>Every move of the visible board, columns from the left, rows bottom up: row, column, then the colour-bomb moves.</summary>
    public List<AvailableMove> GetAvailableMove(GamePiece?[,] allPieces, int listLength = 3)
    {
        var fresh = new MoveList();
        GetAvailableMove(allPieces, listLength, fresh);
        return fresh.moves;
    }

    /// <summary>
    /// True when the visible board offers no move; otherwise the moves are remembered in
    /// <see cref="availableMove"/>. The test after a settle runs every swap, so it searches into
    /// two kept lists in turn: the one <see cref="availableMove"/> shows is never the one searched.
    /// </summary>
    public bool IsDeadlocked(GamePiece?[,] allPieces, int listLength = 3)
    {
        var search = ReferenceEquals(availableMove, m_searchA.moves) ? m_searchB : m_searchA;
        GetAvailableMove(allPieces, listLength, search);
        if (search.Count == 0)
        {
            Debug.Log(DEADLOCK_LOG);
            return true;
        }
        availableMove = search.moves;
        return false;
    }

    private readonly MoveList m_searchA = new(), m_searchB = new();

    // Lists the bot has played from and given back; one is handed out again only once returned.
    private readonly Stack<MoveList> m_spareLists = new();

    /// <summary>Every move of the visible board, as <see cref="GetAvailableMove(GamePiece?[,], int)"/> finds them, in a list the caller gives back with <see cref="GiveBack"/> once it no longer reads it or its moves.</summary>
    internal MoveList SearchInKeptList(GamePiece?[,] allPieces, int listLength = 3)
    {
        var list = m_spareLists.Count > 0 ? m_spareLists.Pop() : new MoveList();
        GetAvailableMove(allPieces, listLength, list);
        return list;
    }

    internal void GiveBack(MoveList list) => m_spareLists.Push(list);

    /// <summary>The same moves as <see cref="GetAvailableMove(GamePiece?[,], int)"/>, into a kept list.</summary>
    public void GetAvailableMove(GamePiece?[,] allPieces, int listLength, MoveList into)
    {
        into.Clear();
        int w = allPieces.GetLength(0), h = VisibleHeight(allPieces);
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++)
            {
                AddMoveAt(allPieces, x, y, listLength, true, into);
                AddMoveAt(allPieces, x, y, listLength, false, into);
                AddRainbowMoveAt(allPieces, x, y, true, into);
                AddRainbowMoveAt(allPieces, x, y, false, into);
            }
        }
    }

    private void AddMoveAt(GamePiece?[,] allPieces, int x, int y, int listLength, bool checkRow, MoveList into)
    {
        if (listLength != 3)
        {
            if (GetAvailableMoveAtByWindow(allPieces, x, y, listLength, checkRow) is { } move) into.Add(move);
            return;
        }
        // Windows of three are read cell by cell: no lists are built for the many that offer nothing.
        int dx = checkRow ? 1 : 0, dy = checkRow ? 0 : 1;
        var a = IsVisible(allPieces, x, y) ? allPieces[x, y] : null;
        var b = IsVisible(allPieces, x + dx, y + dy) ? allPieces[x + dx, y + dy] : null;
        var c = IsVisible(allPieces, x + 2 * dx, y + 2 * dy) ? allPieces[x + 2 * dx, y + 2 * dy] : null;
        if (a is null || b is null || c is null) return;
        MatchValue va = a.matchValue, vb = b.matchValue, vc = c.matchValue;
        GamePiece p0, p1, odd;
        if (va == vb && vb == vc)
        {
            if (va == MatchValue.None) return;
            var line = into.Take(va, c, null!).matchesPieces;
            line.Add(a);
            line.Add(b);
            line.Add(c);
            return;
        }
        if (va == vb) { p0 = a; p1 = b; odd = c; }
        else if (va == vc) { p0 = a; p1 = c; odd = b; }
        else if (vb == vc) { p0 = b; p1 = c; odd = a; }
        else return;
        var value = p0.matchValue;
        if (value == MatchValue.None) return;
        int ox = odd.xIndex, oy = odd.yIndex;
        var first = Joining(allPieces, ox - 1, oy, value, p0, p1)
            ?? Joining(allPieces, ox + 1, oy, value, p0, p1)
            ?? Joining(allPieces, ox, oy + 1, value, p0, p1)
            ?? Joining(allPieces, ox, oy - 1, value, p0, p1);
        if (first is null) return;
        var matches = into.Take(value, first, odd).matchesPieces;
        matches.Add(p0);
        matches.Add(p1);
        AddJoining(allPieces, ox - 1, oy, value, p0, p1, matches);
        AddJoining(allPieces, ox + 1, oy, value, p0, p1, matches);
        AddJoining(allPieces, ox, oy + 1, value, p0, p1, matches);
        AddJoining(allPieces, ox, oy - 1, value, p0, p1, matches);
    }

    private static GamePiece? Joining(GamePiece?[,] allPieces, int x, int y, MatchValue value, GamePiece p0, GamePiece p1)
    {
        if (!IsVisible(allPieces, x, y)) return null;
        var n = allPieces[x, y];
        if (n is null || ReferenceEquals(n, p0) || ReferenceEquals(n, p1) || n.matchValue != value) return null;
        return n;
    }

    private static void AddJoining(GamePiece?[,] allPieces, int x, int y, MatchValue value, GamePiece p0, GamePiece p1, List<GamePiece> into)
    {
        if (Joining(allPieces, x, y, value, p0, p1) is { } n) into.Add(n);
    }

    private static void AddRainbowMoveAt(GamePiece?[,] allPieces, int x, int y, bool checkRow, MoveList into)
    {
        int dx = checkRow ? 1 : 0, dy = checkRow ? 0 : 1;
        var a = IsVisible(allPieces, x, y) ? allPieces[x, y] : null;
        var b = IsVisible(allPieces, x + dx, y + dy) ? allPieces[x + dx, y + dy] : null;
        if (a is null || b is null) return;
        bool aWild = a.matchValue == MatchValue.Wild, bWild = b.matchValue == MatchValue.Wild;
        if (aWild == bWild) return;
        var pair = into.Take(MatchValue.Wild, aWild ? a : b, aWild ? b : a).matchesPieces;
        pair.Add(a);
        pair.Add(b);
    }
}
