namespace Quillmoor.Model;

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

/// <summary>What a collectible piece gives when collected.</summary>
public enum CollectibleType
{
    Star = 1,
    Life = 2,
    Diamond = 3,
}
