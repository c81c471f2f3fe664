namespace Quillmoor.Boards;

/// <summary>A tile or piece placed on the board by the scene before the fill.</summary>
public sealed class StartingObject
{
    /// <summary>The tile kind or piece kind to create.</summary>
    public BoardKind? prefab;
    public int x;
    public int y;
    public int z;

    public StartingObject() { }

    public StartingObject(BoardKind prefab, int x, int y, int z = 0)
    {
        this.prefab = prefab;
        this.x = x;
        this.y = y;
        this.z = z;
    }
}

/// <summary>A swap that would make a match: drag <see cref="piece"/> onto <see cref="unmatchedPiece"/>.</summary>
public sealed class AvailableMove
{
    /// <summary>The colour of the run the move makes; Wild for a colour-bomb move.</summary>
    public MatchValue type;
    public GamePiece piece = null!;
    public GamePiece unmatchedPiece = null!;
    public List<GamePiece> matchesPieces = new();

    private int m_pieceLife, m_unmatchedLife;

    /// <summary>
    /// True when a piece of the move has gone since the move was found: removed, or cleared and
    /// kept by its kind to be handed out again (then it is another piece, wherever it is now).
    /// </summary>
    public bool IsGone => piece == null || unmatchedPiece == null
        || piece.m_life != m_pieceLife || unmatchedPiece.m_life != m_unmatchedLife;

    /// <summary>Becomes the same move as <paramref name="other"/>, found for the same lives of its pieces.</summary>
    internal void CopyFrom(AvailableMove other)
    {
        type = other.type;
        piece = other.piece;
        unmatchedPiece = other.unmatchedPiece;
        matchesPieces.Clear();
        matchesPieces.AddRange(other.matchesPieces);
        m_pieceLife = other.m_pieceLife;
        m_unmatchedLife = other.m_unmatchedLife;
    }

    /// <summary>Notes which life of its pieces the move was found for.</summary>
    internal AvailableMove Found()
    {
        m_pieceLife = piece is null ? 0 : piece.m_life;
        m_unmatchedLife = unmatchedPiece is null ? 0 : unmatchedPiece.m_life;
        return this;
    }
}

/// <summary>
/// Moves found into objects kept from one search to the next: a search refills
/// <see cref="moves"/> with the same move objects, so listing moves again and again makes
/// nothing new. A move read from it stays as it is only until the list's next search.
/// </summary>
public sealed class MoveList
{
    private readonly List<AvailableMove> m_kept = new();
    private int m_used;

    /// <summary>The moves of the last search, in the order of <see cref="BoardDeadlock.GetAvailableMove(GamePiece?[,], int)"/>.</summary>
    public readonly List<AvailableMove> moves = new();

    public int Count => moves.Count;

    internal void Clear()
    {
        moves.Clear();
        m_used = 0;
    }

    /// <summary>The next kept move object (its pieces list emptied), added to the moves.</summary>
    internal AvailableMove Take(MatchValue type, GamePiece piece, GamePiece unmatchedPiece)
    {
        AvailableMove move;
        if (m_used < m_kept.Count)
        {
            move = m_kept[m_used];
            move.matchesPieces.Clear();
        }
        else
        {
            move = new AvailableMove();
            m_kept.Add(move);
        }
        m_used++;
        move.type = type;
        move.piece = piece;
        move.unmatchedPiece = unmatchedPiece;
        move.Found();
        moves.Add(move);
        return move;
    }

    internal void Add(AvailableMove move) => moves.Add(move);
}
