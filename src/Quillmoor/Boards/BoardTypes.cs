namespace Quillmoor.Boards;

/// <summary>What a board cell's tile is.</summary>
public enum TileType
{
    Normal = 0,

    /// <summary>No piece is ever placed or collapsed into it.</summary>
    Obstacle = 1,

    /// <summary>Takes hits; turns Normal when its hits run out.</summary>
    Breakable = 2,
}

/// <summary>Easing of a piece's movement.</summary>
public enum InterpType
{
    Linear = 0,
    EaseOut = 1,
    EaseIn = 2,
    SmoothStep = 3,
    SmootherStep = 4,
}

/// <summary>What a bomb clears when it goes off.</summary>
public enum BombType
{
    None = 0,
    Column = 1,
    Row = 2,
    Adjacent = 3,
    Color = 4,
}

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

/// <summary>A cell the tutorial allows to be swapped.</summary>
public sealed class ForcePieceInfo
{
    public int x = -1;
    public int y = -1;

    public ForcePieceInfo() { }

    public ForcePieceInfo(int x, int y)
    {
        this.x = x;
        this.y = y;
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
