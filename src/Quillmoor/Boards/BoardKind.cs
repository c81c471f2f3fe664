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

    /// <summary>
    /// Cleared pieces of this kind may be kept and handed out again instead of new ones. Only for
    /// a kind whose dressing is the same every time: it draws nothing from the game's random
    /// generator and reads nothing of the cell, since a kept piece is not dressed again.
    /// </summary>
    public bool reusable;

    private readonly Stack<GamePiece> m_idle = new();
    private FreshLook m_fresh;

    /// <summary>Cleared pieces waiting to be handed out again.</summary>
    public int IdleCount => m_idle.Count;

    public GamePiece Instantiate(Vector3 position, Transform? parent)
    {
        if (reusable && TakeIdle(position, parent) is { } kept) return kept;
        var go = new GameObject(name, ui: false, active: false, parent: parent);
        go.transform.position = position;
        var piece = m_dress(go);
        piece.matchValue = matchValue;
        if (piece is Bomb bomb) bomb.bombType = bombType;
        if (reusable)
        {
            piece.m_kind = this;
            if (!m_fresh.known) m_fresh = FreshLook.Of(piece);
        }
        go.SetActive(true);
        return piece;
    }

    /// <summary>
    /// Takes back a piece of this kind that has been cleared and has played its pop, to hand out
    /// again; false (the caller removes it) for one that carries more than it was made with.
    /// </summary>
    internal bool Keep(GamePiece piece)
    {
        if (!reusable || !ReferenceEquals(piece.m_kind, this) || piece.IsDestroyed || !m_fresh.known) return false;
        var go = piece.gameObject;
        var animator = piece.GetComponent<Animator>();
        if (piece.GetType() != m_fresh.type || go.GetComponentCount() != m_fresh.components + (animator is null ? 0 : 1)) return false;
        piece.StopMoving();
        if (animator is not null)
        {
            // Undoes what the pop did to the picture and forgets the pop, then stops ticking as a
            // piece that never played anything does not tick.
            animator.Rebind();
            animator.enabled = false;
        }
        go.SetActive(false);
        piece.m_life++;
        m_idle.Push(piece);
        return true;
    }

    private GamePiece? TakeIdle(Vector3 position, Transform? parent)
    {
        while (m_idle.Count > 0)
        {
            var piece = m_idle.Pop();
            // A scene that went away took its pieces with it.
            if (piece == null) continue;
            var go = piece.gameObject;
            go.name = name;
            var t = go.transform;
            if (!ReferenceEquals(t.parent, parent)) t.SetParent(parent, worldPositionStays: false);
            t.position = position;
            m_fresh.Restore(piece);
            piece.matchValue = matchValue;
            if (piece is Bomb bomb) bomb.bombType = bombType;
            go.SetActive(true);
            return piece;
        }
        return null;
    }

    /// <summary>What a newly dressed piece of the kind looks like, put back on a kept one.</summary>
    private struct FreshLook
    {
        public bool known;
        public Type type;
        public int components;
        public Vector3 scale;
        public float rotation;
        public bool hasRenderer;
        public Sprite? sprite;
        public Color color;
        public int sortingOrder;
        public Vector2 size;
        public float grayAmount;
        public int scoreValue;
        public InterpType interpolation;

        public static FreshLook Of(GamePiece piece)
        {
            var t = piece.transform;
            var r = piece.GetComponent<SpriteRenderer>();
            return new FreshLook
            {
                known = true,
                type = piece.GetType(),
                components = piece.gameObject.GetComponentCount(),
                scale = t.localScale,
                rotation = t.localRotation,
                hasRenderer = r is not null,
                sprite = r?.sprite,
                color = r?.color ?? Color.white,
                sortingOrder = r?.sortingOrder ?? 0,
                size = r?.size ?? Vector2.Zero,
                grayAmount = r?.grayAmount ?? 0f,
                scoreValue = piece.scoreValue,
                interpolation = piece.interpolation,
            };
        }

        public readonly void Restore(GamePiece piece)
        {
            var t = piece.transform;
            t.localScale = scale;
            t.localRotation = rotation;
            if (hasRenderer && piece.GetComponent<SpriteRenderer>() is { } r)
            {
                r.sprite = sprite;
                r.color = color;
                r.sortingOrder = sortingOrder;
                r.size = size;
                r.grayAmount = grayAmount;
                r.flipX = false;
                r.flipY = false;
                r.enabled = true;
            }
            piece.scoreValue = scoreValue;
            piece.interpolation = interpolation;
            piece.ResetForReuse();
        }
    }
}
