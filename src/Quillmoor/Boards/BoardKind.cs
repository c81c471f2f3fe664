namespace Quillmoor.Boards;

/// <summary>
/// A template the board instantiates: what an editor prefab held. The scene builder gives each
/// kind the code that dresses a fresh, still inactive object (components, pictures, values);
/// the object wakes once it is dressed, so its values are in place before its Awake.
/// </summary>
public abstract class BoardKind
{
    protected BoardKind(string name) => this.name = name;

    public string name;
}

/// <summary>A kind of tile (normal, obstacle, breakable).</summary>
public sealed class TileKind : BoardKind
{
    private readonly Func<GameObject, Tile> m_dress;

    public TileKind(string name, TileType tileType, Func<GameObject, Tile> dress) : base(name)
    {
        this.tileType = tileType;
        m_dress = dress;
    }

    public readonly TileType tileType;

    public Tile Instantiate(Vector3 position, Transform? parent)
    {
        var go = new GameObject(name, ui: false, active: false, parent: parent);
        go.transform.position = position;
        var tile = m_dress(go);
        tile.tileType = tileType;
        go.SetActive(true);
        return tile;
    }
}

/// <summary>A kind of piece: a colour, a bomb or a collectible.</summary>
public sealed class PieceKind : BoardKind
{
    private readonly Func<GameObject, GamePiece> m_dress;

    public PieceKind(string name, MatchValue matchValue, Func<GameObject, GamePiece> dress) : base(name)
    {
        this.matchValue = matchValue;
        m_dress = dress;
    }

    /// <summary>The colour every piece of this kind starts with.</summary>
    public readonly MatchValue matchValue;

    /// <summary>The bomb kind this template makes (None for plain pieces); read without instantiating.</summary>
    public BombType bombType;

    /// <summary>The collectible type this template makes; 0 for anything that is no collectible.</summary>
    public CollectibleType collectibleType;

    public GamePiece Instantiate(Vector3 position, Transform? parent)
    {
        var go = new GameObject(name, ui: false, active: false, parent: parent);
        go.transform.position = position;
        var piece = m_dress(go);
        piece.matchValue = matchValue;
        if (piece is Bomb bomb) bomb.bombType = bombType;
        go.SetActive(true);
        return piece;
    }
}
