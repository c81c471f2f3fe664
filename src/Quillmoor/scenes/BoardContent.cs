/*
 * Builds the recipes from which the board and the particle manager create their objects: a kind
 * pairs a name and type with a factory that adds components to a game object and returns the main
 * one. BoardScene calls ConfigureEffects and ConfigureKinds while it builds the scene; the
 * factories run later, when an object is wanted. Pieces and bombs share one animator controller,
 * and the effects share one ring sprite that BurstEmitter scales and fades.
 */
namespace Quillmoor;

/// <summary>
/// The board's kinds as the scenes configure them: tiles, the six colours, the four bombs and
/// the effects. Every colour has its own shape as well as its own tint, and each bomb kind its
/// own mark, so the board reads without colour vision.
/// </summary>
public static class BoardContent
{
    /// <summary>
    /// A higher order is drawn over a lower one, so pieces cover tiles and effects cover both.
    /// </summary>
    public const int TILE_ORDER = 0;
    public const int PIECE_ORDER = 1;
    public const int EFFECT_ORDER = 3;

    private static readonly Sprite s_burst = SpriteFactory.Ring("EffectBurst", 64, 10f);

    private static readonly AnimatorController s_pieceController = MakePieceController();

    public static void ConfigureKinds(Board board)
    {
        board.tileNormalPrefab = new TileKind("TileNormal", TileType.Normal, go =>
        {
            // The position picks the picture, so the object must already stand on its cell when
            // the factory runs.
            var p = go.transform.position;
            return DressTile(go, GameArt.Tile((int)p.X, (int)p.Y));
        });
        board.tileObstaclePrefab = new TileKind("TileObstacle", TileType.Obstacle, go => DressTile(go, GameArt.ObstacleTile));
        // Clearing first keeps a second call on the same board from listing the colours twice.
        board.gamePiecePrefabs.Clear();
        foreach (var value in BoardScene.Colours) board.gamePiecePrefabs.Add(PieceKindFor(value));
        board.rowBombPrefab = BombKind(BombType.Row, GameArt.RowBomb);
        board.columnBombPrefab = BombKind(BombType.Column, GameArt.ColumnBomb);
        board.adjacentBombPrefab = BombKind(BombType.Adjacent, GameArt.AdjacentBomb);
        // The colour bomb is made apart from BombKind because it is Wild from the start and has
        // one fixed picture, with no look per colour.
        board.colorBombPrefab = new PieceKind("BombColor", MatchValue.Wild, go =>
        {
            var bomb = go.AddComponent<Bomb>();
            Dress(go, GameArt.ColorBomb);
            return bomb;
        }) { bombType = BombType.Color };
    }

    /// <summary>A breakable tile kind with that many hits; it shows one picture per hits left.</summary>
    public static TileKind BreakableKind(int hits) => new("TileBreakable" + hits, TileType.Breakable, go =>
    {
        // The cell position and the captured hit count together choose the first picture.
        var p = go.transform.position;
        var tile = DressTile(go, GameArt.BreakableTile(hits, (int)p.X, (int)p.Y));
        tile.breakableValue = hits;
        tile.breakableSprites = GameArt.BreakableSprites((int)p.X, (int)p.Y);
        return tile;
    });

    public static PieceKind PieceKindFor(MatchValue value) => new("GamePiece" + value, value, go =>
    {
        var piece = go.AddComponent<GamePiece>();
        Dress(go, GameArt.Piece(value));
        return piece;
    });

    /// <summary>A line or adjacent bomb: it shows its mark on the picture of whatever colour it takes.</summary>
    private static PieceKind BombKind(BombType type, Func<MatchValue, Sprite?> look) => new("Bomb" + type, MatchValue.None, go =>
    {
        // The bomb starts as None with an empty renderer; its picture comes from spriteForValue
        // once it has a colour.
        var bomb = go.AddComponent<Bomb>();
        Dress(go, null);
        bomb.spriteForValue = look;
        return bomb;
    }) { bombType = type };

    private static Tile DressTile(GameObject go, Sprite sprite)
    {
        var tile = go.AddComponent<Tile>();
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.sortingOrder = TILE_ORDER;
        go.AddComponent<TileCollider>();
        return tile;
    }

    /// <summary>
    /// The caller must have added its GamePiece or Bomb before this, because the controller is set
    /// on the GamePiece found here and a missing one would throw.
    /// </summary>
    private static void Dress(GameObject go, Sprite? sprite)
    {
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.sortingOrder = PIECE_ORDER;
        go.GetComponent<GamePiece>()!.animatorController = s_pieceController;
    }

    private static AnimatorController MakePieceController()
    {
        var c = new AnimatorController("GamePiece");
        c.AddState(PieceLook.IDLE, 1f, loop: true);
        // The hint curve starts and ends at scale 1, so the loop repeats without a jump.
        c.AddState(PieceLook.HINT, 0.6f, loop: true)
            .Curve(AnimatedProperty.ScaleXY, AnimationCurve.Points(0f, 1f, 0.5f, 1.18f, 1f, 1f));
        // The pop does not loop and ends at scale 0, which leaves the piece invisible.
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
        // The sprite renderer and its tint are set before BurstEmitter is added, because its Awake
        // reads both.
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = s_burst;
        r.color = tint;
        r.sortingOrder = EFFECT_ORDER;
        var burst = go.AddComponent<BurstEmitter>();
        burst.growTo = growTo;
        var player = go.AddComponent<ParticlePlayer>();
        // Equal to BurstEmitter's default duration, so the ring is fully faded just as the
        // lifetime ends.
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

    /// <summary>
    /// Only the clock needs resetting, since Update works out scale and alpha afresh from it.
    /// </summary>
    public void Restart() => m_started = Time.time;

    protected override void Update()
    {
        // A duration of zero or less counts as finished, which avoids a division by zero.
        float t = duration > 0f ? Math.Clamp((Time.time - m_started) / duration, 0f, 1f) : 1f;
        // With growTo 1.6 the scale runs from 0.4 through 1.0 at half time to 1.6, while the alpha
        // falls to half and then to 0.
        float s = 0.4f + (growTo - 0.4f) * t;
        transform.localScale = new Vector3(s, s, 1f);
        // The alpha is taken from the stored tint and not from the renderer, or the fade would
        // compound from frame to frame.
        if (m_renderer is not null) m_renderer.color = m_tint.WithAlpha(m_tint.a * (1f - t));
    }
}
