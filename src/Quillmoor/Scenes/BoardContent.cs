namespace Quillmoor.Scenes;

/// <summary>
/// The board's kinds as the scenes configure them: tiles, the six colours, the four bombs and
/// the effects. Every colour has its own shape as well as its own tint, and each bomb kind its
/// own mark, so the board reads without colour vision.
/// </summary>
public static class BoardContent
{
    public const int TILE_ORDER = 0;
    public const int PIECE_ORDER = 1;


    private static readonly AnimatorController s_pieceController = MakePieceController();

    public static void ConfigureKinds(Board board)
    {
        board.tileNormalPrefab = new TileKind("TileNormal", TileType.Normal, go =>
        {
            var p = go.transform.position;
            return DressTile(go, GameArt.Tile((int)p.X, (int)p.Y));
        });
        board.tileObstaclePrefab = new TileKind("TileObstacle", TileType.Obstacle, go => DressTile(go, GameArt.ObstacleTile));
        board.gamePiecePrefabs.Clear();
        foreach (var value in BoardScene.Colours) board.gamePiecePrefabs.Add(PieceKindFor(value));
        board.rowBombPrefab = BombKind(BombType.Row, GameArt.RowBomb);
        board.columnBombPrefab = BombKind(BombType.Column, GameArt.ColumnBomb);
        board.adjacentBombPrefab = BombKind(BombType.Adjacent, GameArt.AdjacentBomb);
        board.colorBombPrefab = new PieceKind("BombColor", MatchValue.Wild, go =>
        {
            var bomb = go.AddComponent<Bomb>();
            Dress(go, GameArt.ColorBomb);
            return bomb;
        }) { bombType = BombType.Color, reusable = true };
        board.dustPrefab = DustKind();
    }

    /// <summary>
    /// The collectible kinds. A star is earned by swiping it: bombs pass it by, and a swipeable
    /// one that sinks to the bottom row crumbles to dust. Hearts and diamonds sit in glass
    /// bubbles that never swipe, so a bomb is what pops them.
    /// </summary>
    public static void ConfigureCollectibles(BoardCollectibles collectibles)
    {
        collectibles.starPrefab = CollectibleKind(CollectibleType.Star, GameArt.StarCollectible, GameArt.StarCollectibleLocked,
            clearedByBomb: false, clearedAtBottom: true, swipeable: true, swipes: BoardCollectibles.STAR_SWIPE_AMOUNT);
        collectibles.lifePrefab = CollectibleKind(CollectibleType.Life, GameArt.HeartCollectible, GameArt.HeartCollectibleLocked,
            clearedByBomb: true, clearedAtBottom: false, swipeable: false, swipes: 0);
        collectibles.diamondPrefab = CollectibleKind(CollectibleType.Diamond, GameArt.DiamondCollectible, GameArt.DiamondCollectibleLocked,
            clearedByBomb: true, clearedAtBottom: false, swipeable: false, swipes: 0);
    }

    public static PieceKind CollectibleKind(CollectibleType type, Sprite normal, Sprite locked, bool clearedByBomb, bool clearedAtBottom, bool swipeable, int swipes) =>
        new("Collectible" + type, MatchValue.None, go =>
        {
            var c = go.AddComponent<Collectible>();
            c.type = type;
            c.clearedByBomb = clearedByBomb;
            c.clearedAtBottom = clearedAtBottom;
            c.initialIsSwipeable = swipeable;
            c.initialSwipeAmount = swipes;
            c.normalSprite = normal;
            c.lockedSprite = locked;
            Dress(go, swipeable ? normal : locked);
            return c;
        }) { collectibleType = type };

    /// <summary>
    /// What a lost star leaves behind: a grey heap with no colour of its own. Heaps match only
    /// each other (three in a line clear like any run, firing no minion), so dust never walls
    /// off a cell for good.
    /// </summary>
    public static PieceKind DustKind() => new("Dust", MatchValue.Empty, go =>
    {
        var piece = go.AddComponent<GamePiece>();
        Dress(go, GameArt.Dust);
        return piece;
    });

    /// <summary>A breakable tile kind with that many hits; it shows one picture per hits left.</summary>
    public static TileKind BreakableKind(int hits) => new("TileBreakable" + hits, TileType.Breakable, go =>
    {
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
    }) { reusable = true };

    /// <summary>A line or adjacent bomb: it shows its mark on the picture of whatever colour it takes.</summary>
    private static PieceKind BombKind(BombType type, Func<MatchValue, Sprite?> look) => new("Bomb" + type, MatchValue.None, go =>
    {
        var bomb = go.AddComponent<Bomb>();
        Dress(go, null);
        bomb.spriteForValue = look;
        return bomb;
    }) { bombType = type, reusable = true };

    private static Tile DressTile(GameObject go, Sprite sprite)
    {
        var tile = go.AddComponent<Tile>();
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.sortingOrder = TILE_ORDER;
        go.AddComponent<TileCollider>();
        return tile;
    }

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
        c.AddState(PieceLook.HINT, 0.6f, loop: true)
            .Curve(AnimatedProperty.ScaleXY, AnimationCurve.Points(0f, 1f, 0.5f, 1.18f, 1f, 1f));
        c.AddState("pop", 0.2f)
            .Curve(AnimatedProperty.ScaleXY, AnimationCurve.Points(0f, 1f, 0.35f, 1.2f, 1f, 0f));
        c.AddAnyStateTransition("pop").WhenBool(PieceLook.POPPED, true);
        return c;
    }

    /// <summary>Seconds an effect object lives: long enough for its slowest particle to fade.</summary>
    public const float EFFECT_LIFETIME = 1.2f;

    public static void ConfigureEffects(ParticleManager particles)
    {
        particles.clearFXPrefab = new EffectKind("ClearFX", PieceEffect, LookOf);
        particles.bombFXPrefab = new EffectKind("BombFX", PieceEffect, LookOf);
        particles.breakFXPrefab = new EffectKind("BreakFX", go => TileEffect(go, big: false));
        particles.doubleBreakFXPrefab = new EffectKind("DoubleBreakFX", go => TileEffect(go, big: true));
    }

    /// <summary>
    /// A cleared piece pops in its own colour; a bomb that goes off (cleared in a run, or taken by
    /// another bomb) shows its blast: sweeps for row and column bombs, a ring for the adjacent
    /// bomb, every colour for the colour bomb. A collected prize bursts into gold stars, and a
    /// blast with no piece of its own (a star crumbling to dust) is a puff of grey dust.
    /// </summary>
    private static ParticlePlayer PieceEffect(GameObject go, GamePiece? piece)
    {
        var value = piece is null ? MatchValue.None : piece.matchValue;
        if (piece is Bomb bomb && BlastOf(bomb.bombType) is { } blast) Effects.AddBombBlast(go, blast, value);
        else if (piece is Collectible) Effects.AddStarBurst(go);
        else if (piece is null) Effects.AddDustPuff(go);
        else Effects.AddPiecePop(go, value);
        return Player(go);
    }

    private const int LOOK_COLLECTIBLE = -1;
    private const int LOOK_DUST = -2;

    /// <summary>What <see cref="PieceEffect"/> reads of a piece: its colour and, for a bomb, its blast.</summary>
    private static int LookOf(GamePiece? piece)
    {
        if (piece is null) return LOOK_DUST;
        if (piece is Collectible) return LOOK_COLLECTIBLE;
        int value = (int)piece.matchValue;
        int blast = piece is Bomb bomb && BlastOf(bomb.bombType) is { } b ? 1 + (int)b : 0;
        return blast * 1000 + value;
    }

    private static ParticlePlayer TileEffect(GameObject go, bool big)
    {
        Effects.AddTileBreak(go);
        if (big) go.transform.localScale = new Vector3(1.3f, 1.3f, 1f);
        return Player(go);
    }

    private static BlastKind? BlastOf(BombType type) => type switch
    {
        BombType.Row => BlastKind.Row,
        BombType.Column => BlastKind.Column,
        BombType.Adjacent => BlastKind.Adjacent,
        BombType.Color => BlastKind.Color,
        _ => null,
    };

    private static ParticlePlayer Player(GameObject go)
    {
        var player = go.AddComponent<ParticlePlayer>();
        player.lifetime = EFFECT_LIFETIME;
        return player;
    }
}
