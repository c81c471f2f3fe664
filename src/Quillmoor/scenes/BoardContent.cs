namespace Quillmoor;

/// <summary>
/// The board's kinds as the scenes configure them: tiles, the six colours, the four bombs and
/// the effects. Every colour has its own shape as well as its own tint, and each bomb kind its
/// own mark, so the board reads without colour vision.
/// </summary>
public static class BoardContent
{
    public const int PIECE_PIXELS = 84;
    public const int TILE_PIXELS = 96;

    public const int TILE_ORDER = 0;
    public const int PIECE_ORDER = 1;
    public const int MARK_ORDER = 2;
    public const int EFFECT_ORDER = 3;

    public static Color ColorOf(MatchValue value) => value switch
    {
        MatchValue.Light => Color.FromHex("#F4D03F"),
        MatchValue.Earth => Color.FromHex("#A8743A"),
        MatchValue.Fire => Color.FromHex("#E74C3C"),
        MatchValue.Water => Color.FromHex("#3498DB"),
        MatchValue.Darkness => Color.FromHex("#8E44AD"),
        MatchValue.Nature => Color.FromHex("#27AE60"),
        _ => Color.white,
    };

    private static readonly Dictionary<MatchValue, Sprite> s_pieceSprites = new()
    {
        [MatchValue.Light] = SpriteFactory.Star("PieceLight", PIECE_PIXELS, 5, 0.5f),
        [MatchValue.Earth] = SpriteFactory.RoundedRect("PieceEarth", 72, 72, 10f),
        [MatchValue.Fire] = SpriteFactory.RegularPolygon("PieceFire", PIECE_PIXELS, 3, 0f),
        [MatchValue.Water] = SpriteFactory.Circle("PieceWater", 76),
        [MatchValue.Darkness] = SpriteFactory.RegularPolygon("PieceDarkness", PIECE_PIXELS, 6, 0f),
        [MatchValue.Nature] = SpriteFactory.RegularPolygon("PieceNature", PIECE_PIXELS, 4, 0f),
    };

    private static readonly Sprite s_tile = SpriteFactory.RoundedRect("TileNormal", TILE_PIXELS, TILE_PIXELS, 14f);
    private static readonly Sprite s_obstacle = SpriteFactory.RoundedRect("TileObstacle", TILE_PIXELS, TILE_PIXELS, 6f);
    private static readonly Sprite s_rowMark = SpriteFactory.RoundedRect("MarkRow", 90, 20, 9f);
    private static readonly Sprite s_columnMark = SpriteFactory.RoundedRect("MarkColumn", 20, 90, 9f);
    private static readonly Sprite s_adjacentMark = SpriteFactory.Ring("MarkAdjacent", 96, 12f);
    private static readonly Sprite s_colorBomb = SpriteFactory.Star("BombColor", 90, 8, 0.55f);
    private static readonly Sprite s_colorBombCore = SpriteFactory.Circle("BombColorCore", 36);
    private static readonly Sprite s_burst = SpriteFactory.Ring("EffectBurst", 64, 10f);

    private static readonly Color s_tileTint = new(1f, 1f, 1f, 0.16f);
    private static readonly Color s_obstacleTint = new(0.25f, 0.25f, 0.28f, 1f);

    private static readonly AnimatorController s_pieceController = MakePieceController();

    /// <summary>The picture of a colour's pieces.</summary>
    public static Sprite SpriteOf(MatchValue value) => s_pieceSprites.TryGetValue(value, out var s) ? s : s_colorBomb;

    public static void ConfigureKinds(Board board)
    {
        board.tileNormalPrefab = new TileKind("TileNormal", TileType.Normal, go => DressTile(go, s_tile, s_tileTint));
        board.tileObstaclePrefab = new TileKind("TileObstacle", TileType.Obstacle, go => DressTile(go, s_obstacle, s_obstacleTint));
        board.gamePiecePrefabs.Clear();
        foreach (var value in BoardScene.Colours) board.gamePiecePrefabs.Add(PieceKindFor(value));
        board.rowBombPrefab = BombKind(BombType.Row, s_rowMark);
        board.columnBombPrefab = BombKind(BombType.Column, s_columnMark);
        board.adjacentBombPrefab = BombKind(BombType.Adjacent, s_adjacentMark);
        board.colorBombPrefab = new PieceKind("BombColor", MatchValue.Wild, go =>
        {
            var bomb = go.AddComponent<Bomb>();
            Dress(go, s_colorBomb, Color.FromHex("#ECF0F1"));
            Mark(go, s_colorBombCore, Color.FromHex("#2C3E50"));
            return bomb;
        }) { bombType = BombType.Color };
    }

    public static PieceKind PieceKindFor(MatchValue value) => new("GamePiece" + value, value, go =>
    {
        var piece = go.AddComponent<GamePiece>();
        Dress(go, SpriteOf(value), ColorOf(value));
        return piece;
    });

    /// <summary>A line or adjacent bomb: it takes the colour piece's picture when made, and keeps its own mark on top.</summary>
    private static PieceKind BombKind(BombType type, Sprite mark) => new("Bomb" + type, MatchValue.None, go =>
    {
        var bomb = go.AddComponent<Bomb>();
        Dress(go, s_colorBombCore, Color.white);
        Mark(go, mark, Color.white);
        return bomb;
    }) { bombType = type };

    private static Tile DressTile(GameObject go, Sprite sprite, Color tint)
    {
        var tile = go.AddComponent<Tile>();
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.color = tint;
        r.sortingOrder = TILE_ORDER;
        go.AddComponent<TileCollider>();
        return tile;
    }

    private static void Dress(GameObject go, Sprite sprite, Color tint)
    {
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.color = tint;
        r.sortingOrder = PIECE_ORDER;
        go.GetComponent<GamePiece>()!.animatorController = s_pieceController;
    }

    private static void Mark(GameObject go, Sprite sprite, Color tint)
    {
        var mark = new GameObject("Mark", ui: false, active: true, parent: go.transform);
        var r = mark.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.color = tint;
        r.sortingOrder = MARK_ORDER;
    }

    private static AnimatorController MakePieceController()
    {
        var c = new AnimatorController("GamePiece");
        c.AddState(PieceLook.IDLE, 1f, loop: true);
        c.AddState(PieceLook.HINT, 0.6f, loop: true)
            .Curve(AnimatedProperty.ScaleXY, AnimationCurve.Points(0f, 1f, 0.5f, 1.18f, 1f, 1f));
        c.AddState("pop", 0.2f)
            .Curve(AnimatedProperty.ScaleXY, AnimationCurve.Points(0f, 1f, 0.35f, 1.2f, 1f, 0f));
        c.AddAnyStateTransition("pop").WhenBool(PieceLook.POPPED, true);
        return c;
    }

    public static void ConfigureEffects(ParticleManager particles)
    {
        particles.clearFXPrefab = Burst("ClearFX", Color.white, 1.6f);
        particles.bombFXPrefab = Burst("BombFX", Color.FromHex("#F39C12"), 2.6f);
        particles.breakFXPrefab = Burst("BreakFX", Color.FromHex("#BDC3C7"), 1.4f);
        particles.doubleBreakFXPrefab = Burst("DoubleBreakFX", Color.FromHex("#ECF0F1"), 2f);
    }

    private static EffectKind Burst(string name, Color tint, float growTo) => new(name, go =>
    {
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = s_burst;
        r.color = tint;
        r.sortingOrder = EFFECT_ORDER;
        var burst = go.AddComponent<BurstEmitter>();
        burst.growTo = growTo;
        var player = go.AddComponent<ParticlePlayer>();
        player.lifetime = 0.45f;
        return player;
    });
}

/// <summary>A ring that grows and fades over its effect's lifetime.</summary>
public sealed class BurstEmitter : Behaviour, IParticleEmitter
{
    public float growTo = 2f;
    public float duration = 0.45f;

    private SpriteRenderer? m_renderer;
    private float m_started;
    private Color m_tint;

    protected override void Awake()
    {
        m_renderer = GetComponent<SpriteRenderer>();
        m_tint = m_renderer?.color ?? Color.white;
        m_started = Time.time;
    }

    public void Restart() => m_started = Time.time;

    protected override void Update()
    {
        float t = duration > 0f ? Math.Clamp((Time.time - m_started) / duration, 0f, 1f) : 1f;
        float s = 0.4f + (growTo - 0.4f) * t;
        transform.localScale = new Vector3(s, s, 1f);
        if (m_renderer is not null) m_renderer.color = m_tint.WithAlpha(m_tint.a * (1f - t));
    }
}
