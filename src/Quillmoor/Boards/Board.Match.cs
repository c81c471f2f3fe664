namespace Quillmoor.Boards;

public partial class Board
{
    // Marks for set unions without allocating: a cell index is "in" when its stamp equals the current one.
    private int[] m_visitStamp = Array.Empty<int>();
    private int m_stamp;

    private static bool SameRunValue(GamePiece start, GamePiece? other) =>
        other is not null && other.matchValue == start.matchValue && other.matchValue != MatchValue.None;

    private int WalkLimit => Math.Max(width, height) - 1;

    /// <summary>
    /// The run from a cell in one direction (a unit step), the start piece first; nothing when it
    /// is shorter than <paramref name="minLength"/>. The walk reaches at most max(width, height) - 2
    /// cells beyond the start.
    /// </summary>
    public List<GamePiece>? FindMatches(int startX, int startY, Vector2 searchDirection, int minLength)
    {
        if (!IsWithinBounds(startX, startY)) return null;
        var start = m_allGamePieces[startX, startY];
        if (start is null) return null;
        int dx = (int)searchDirection.X, dy = (int)searchDirection.Y;
        int count = 1 + RunLength(start, startX, startY, dx, dy);
        if (count < minLength) return null;
        var list = new List<GamePiece>(count) { start };
        for (int i = 1; i < count; i++) list.Add(m_allGamePieces[startX + i * dx, startY + i * dy]!);
        return list;
    }

    /// <summary>How many cells beyond the start continue its run in one direction.</summary>
    private int RunLength(GamePiece start, int startX, int startY, int dx, int dy)
    {
        int limit = WalkLimit;
        int n = 0;
        for (int i = 1; i < limit; i++)
        {
            int x = startX + i * dx, y = startY + i * dy;
            if (!IsWithinBounds(x, y) || !SameRunValue(start, m_allGamePieces[x, y])) break;
            n++;
        }
        return n;
    }

    /// <summary>The start piece, the run above it, then the run below; nothing when shorter than <paramref name="minLength"/>.</summary>
    public List<GamePiece>? FindVerticalMatches(int x, int y, int minLength) =>
        FindLineMatches(x, y, 0, 1, minLength);

    /// <summary>The start piece, the run right of it, then the run left; nothing when shorter than <paramref name="minLength"/>.</summary>
    public List<GamePiece>? FindHorizontalMatches(int x, int y, int minLength) =>
        FindLineMatches(x, y, 1, 0, minLength);

    private List<GamePiece>? FindLineMatches(int x, int y, int dx, int dy, int minLength)
    {
        if (!IsWithinBounds(x, y)) return null;
        var start = m_allGamePieces[x, y];
        if (start is null) return null;
        int forward = RunLength(start, x, y, dx, dy);
        int backward = RunLength(start, x, y, -dx, -dy);
        int count = 1 + forward + backward;
        if (count < minLength || (forward == 0 && backward == 0)) return null;
        var list = new List<GamePiece>(count) { start };
        for (int i = 1; i <= forward; i++) list.Add(m_allGamePieces[x + i * dx, y + i * dy]!);
        for (int i = 1; i <= backward; i++) list.Add(m_allGamePieces[x - i * dx, y - i * dy]!);
        return list;
    }

    /// <summary>The horizontal runs through a cell joined with its vertical runs; the cell's piece first.</summary>
    public List<GamePiece> FindAllMatchesAt(int x, int y, int minLength)
    {
        var result = new List<GamePiece>();
        FindAllMatchesAt(x, y, minLength, result);
        return result;
    }

    /// <summary>The same as <see cref="FindAllMatchesAt(int, int, int)"/>, written into a list the caller owns.</summary>
    internal void FindAllMatchesAt(int x, int y, int minLength, List<GamePiece> result)
    {
        result.Clear();
        AddLineMatches(result, x, y, 1, 0, minLength);
        AddLineMatches(result, x, y, 0, 1, minLength);
    }

    /// <summary>Joins the run through a cell in one line (the start, then forward, then backward) when it is long enough.</summary>
    private void AddLineMatches(List<GamePiece> into, int x, int y, int dx, int dy, int minLength)
    {
        if (!IsWithinBounds(x, y)) return;
        var start = m_allGamePieces[x, y];
        if (start is null) return;
        int forward = RunLength(start, x, y, dx, dy);
        int backward = RunLength(start, x, y, -dx, -dy);
        if (1 + forward + backward < minLength || (forward == 0 && backward == 0)) return;
        AddOnce(into, start);
        for (int i = 1; i <= forward; i++) AddOnce(into, m_allGamePieces[x + i * dx, y + i * dy]!);
        for (int i = 1; i <= backward; i++) AddOnce(into, m_allGamePieces[x - i * dx, y - i * dy]!);
    }

    private static void AddOnce(List<GamePiece> into, GamePiece piece)
    {
        if (!ContainsRef(into, piece)) into.Add(piece);
    }

    public List<GamePiece> FindAllMatchesAt(List<GamePiece?> pieces, int minLength)
    {
        var result = new List<GamePiece>();
        foreach (var piece in pieces)
            if (piece is not null) UnionInto(result, FindAllMatchesAt(piece.xIndex, piece.yIndex, minLength));
        return result;
    }

    /// <summary>
    /// Every piece of the visible board in a run of three or more, in the order of joining the
    /// runs through each cell, columns from the left, rows bottom up.
    /// </summary>
    public List<GamePiece> FindAllMatches()
    {
        var result = new List<GamePiece>();
        FindAllMatches(result);
        return result;
    }

    /// <summary>The same as <see cref="FindAllMatches()"/>, written into a list the caller owns.</summary>
    public void FindAllMatches(List<GamePiece> result)
    {
        result.Clear();
        int stamp = NextStamp();
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++)
            {
                var start = m_allGamePieces[x, y];
                if (start is null) continue;
                int right = RunLength(start, x, y, 1, 0), left = RunLength(start, x, y, -1, 0);
                if (right + left + 1 >= 3)
                {
                    Mark(result, x, y, stamp);
                    for (int i = 1; i <= right; i++) Mark(result, x + i, y, stamp);
                    for (int i = 1; i <= left; i++) Mark(result, x - i, y, stamp);
                }
                int up = RunLength(start, x, y, 0, 1), down = RunLength(start, x, y, 0, -1);
                if (up + down + 1 >= 3)
                {
                    Mark(result, x, y, stamp);
                    for (int i = 1; i <= up; i++) Mark(result, x, y + i, stamp);
                    for (int i = 1; i <= down; i++) Mark(result, x, y - i, stamp);
                }
            }
        }
    }

    private int NextStamp()
    {
        if (++m_stamp == int.MaxValue)
        {
            Array.Clear(m_visitStamp);
            m_stamp = 1;
        }
        return m_stamp;
    }

    private void Mark(List<GamePiece> result, int x, int y, int stamp)
    {
        int key = x * m_trueHeight + y;
        if (m_visitStamp[key] == stamp) return;
        m_visitStamp[key] = stamp;
        result.Add(m_allGamePieces[x, y]!);
    }

    /// <summary>Every piece of the visible board of that colour, columns from the left, rows bottom up.</summary>
    public List<GamePiece> FindAllMatchValue(MatchValue value)
    {
        var result = new List<GamePiece>();
        AddAllMatchValue(value, result);
        return result;
    }

    private void AddAllMatchValue(MatchValue value, List<GamePiece> into)
    {
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
                if (m_allGamePieces[x, y] is { } piece && piece.matchValue == value) into.Add(piece);
    }

    /// <summary>True when the first piece is the junction of a horizontal and a vertical line (L, T, cross).</summary>
    public bool IsCornerMatch(List<GamePiece>? pieces)
    {
        if (pieces is null) return false;
        GamePiece? reference = null;
        bool vertical = false, horizontal = false;
        foreach (var piece in pieces)
        {
            if (piece is null) continue;
            if (reference is null)
            {
                reference = piece;
                continue;
            }
            if (piece.xIndex == reference.xIndex && piece.yIndex != reference.yIndex) vertical = true;
            if (piece.yIndex == reference.yIndex && piece.xIndex != reference.xIndex) horizontal = true;
        }
        return vertical && horizontal;
    }

    /// <summary>Joins <paramref name="extra"/> into <paramref name="into"/>, keeping first appearances in order.</summary>
    internal static void UnionInto(List<GamePiece> into, List<GamePiece>? extra)
    {
        if (extra is null) return;
        foreach (var p in extra)
            if (!ContainsRef(into, p)) into.Add(p);
    }

    internal static bool ContainsRef(List<GamePiece> list, GamePiece piece)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], piece)) return true;
        return false;
    }
}
