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
}
