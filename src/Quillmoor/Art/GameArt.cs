using System.Collections.Concurrent;
using SkiaSharp;

namespace Quillmoor.Art;

/// <summary>
/// Every picture of the game, drawn from code.
///
/// How to use: ask for a sprite by what it shows; the same arguments always give the same
/// <see cref="Sprite"/> object (cached for the process), and its pixels are drawn the first time
/// a renderer asks for them (<c>Sprite.GetImage()</c>), so a headless run draws nothing.
///
/// Board (world space; <see cref="CELL_PIXELS"/> pixels per unit, so one sprite fills one cell):
/// <list type="bullet">
/// <item><c>Piece(MatchValue)</c>: the six element pieces; <c>Wild</c> gives the colour bomb; <c>None</c>
///   and <c>Empty</c> give null (those values have no piece picture of their own).</item>
/// <item><c>RowBomb(v)</c>, <c>ColumnBomb(v)</c>, <c>AdjacentBomb(v)</c>: the element piece with its mark;
///   <c>ColorBomb</c>.</item>
/// <item><c>Tile(x, y)</c> (checker tint by cell), <c>TileLight</c>, <c>TileDark</c>, <c>ObstacleTile</c>,
///   <c>BreakableTile(value, x, y)</c> (0 is the broken-through normal tile), <c>TileSelection</c>,
///   <c>HintGlow</c>.</item>
/// <item><c>StarCollectible</c>, <c>HeartCollectible</c>, <c>DiamondCollectible</c>, each with a
///   <c>...Locked</c> picture for when it is not swipeable; <c>Dust</c>.</item>
/// </list>
/// Cards (GameArt.Cards.cs), panels, buttons, icons and screens (GameArt.Ui.cs) and effect pictures
/// (GameArt.Effects.cs) each list their members and sizes at the top of their file. Particle
/// effects ready to spawn are in <see cref="Effects"/>; <see cref="GameMedia.MakeAll"/> makes every
/// picture and sound up front. <see cref="All"/> lists every fixed picture (export, gallery, tests)
/// and <see cref="MakeAll"/> draws them all at once on every core. Text in pictures uses the system's
/// DejaVu Sans, found through fontconfig (<see cref="FontLocator"/>).
/// </summary>
public static partial class GameArt
{
    /// <summary>Pixel size of one board cell's pictures, and their pixels per world unit.</summary>
    public const int CELL_PIXELS = 160;

    private static readonly ConcurrentDictionary<string, Sprite> s_sprites = new();

    /// <summary>The cached sprite of that name, created on first request with a drawing made on first use.</summary>
    internal static Sprite Get(string name, int width, int height, Action<SKCanvas> draw,
        float pixelsPerUnit = 100f, Vector2? pivot = null, Vector4 border = default)
    {
        return s_sprites.GetOrAdd(name, static (n, a) =>
            new Sprite(n, a.width, a.height, () => ArtCanvas.Draw(a.width, a.height, a.draw), a.pixelsPerUnit, a.pivot, a.border),
            (width, height, draw, pixelsPerUnit, pivot, border));
    }

    /// <summary>A large cached sprite drawn in bands on several cores.</summary>
    internal static Sprite GetLarge(string name, int width, int height, Action<SKCanvas> draw) =>
        s_sprites.GetOrAdd(name, static (n, a) =>
            new Sprite(n, a.width, a.height, () => ArtCanvas.DrawBanded(a.width, a.height, Math.Max(2, a.height / 256), a.draw)),
            (width, height, draw));

    /// <summary>
    /// The sprite in <paramref name="slots"/>[<paramref name="index"/>], made by <paramref name="make"/>
    /// the first time. Pictures asked for whenever a piece or a card is made (thousands a second in
    /// simulations) then cost no name, no closure and no look-up; a null result is not kept.
    /// </summary>
    private static Sprite? Memo<TArg>(Sprite?[] slots, int index, TArg arg, Func<TArg, Sprite?> make)
    {
        if ((uint)index >= (uint)slots.Length) return make(arg);
        // Two threads may both make it: the named cache hands both the same sprite.
        return slots[index] ??= make(arg);
    }

    private const int MEMO_SLOTS = 64;

    // A picture asked for again is found by its name before its drawing is wrapped for the cache.
    private static Sprite Cell(string name, Action<SKCanvas, float> draw) =>
        s_sprites.TryGetValue(name, out var known) ? known : Get(name, CELL_PIXELS, CELL_PIXELS, c => draw(c, CELL_PIXELS), CELL_PIXELS);

    private static string Key(MatchValue v) => v.ToString().ToLowerInvariant();

    // ---- Board ----

    private static readonly Sprite?[] s_pieces = new Sprite?[MEMO_SLOTS];
    private static readonly Sprite?[] s_bombs = new Sprite?[MEMO_SLOTS * 4];

    public static Sprite? Piece(MatchValue value) => Memo(s_pieces, (int)value, value, static v => MakePiece(v));

    private static Sprite? MakePiece(MatchValue value)
    {
        if (value == MatchValue.Wild) return ColorBomb;
        var e = Palette.ToElement(value);
        if (e == Element.None) return null;
        return Cell("piece_" + Key(value), (c, s) => PieceArt.Piece(c, e, s));
    }

    public static Sprite? RowBomb(MatchValue value) => Bomb(value, PieceArt.BombMark.Row);
    public static Sprite? ColumnBomb(MatchValue value) => Bomb(value, PieceArt.BombMark.Column);
    public static Sprite? AdjacentBomb(MatchValue value) => Bomb(value, PieceArt.BombMark.Adjacent);

    private static Sprite? Bomb(MatchValue value, PieceArt.BombMark mark) =>
        (uint)value < MEMO_SLOTS
            ? Memo(s_bombs, (int)mark * MEMO_SLOTS + (int)value, (value, mark), static a => MakeBomb(a.value, a.mark))
            : MakeBomb(value, mark);

    private static Sprite? MakeBomb(MatchValue value, PieceArt.BombMark mark)
    {
        var e = Palette.ToElement(value);
        if (e == Element.None) return null;
        return Cell($"bomb_{mark.ToString().ToLowerInvariant()}_{Key(value)}", (c, s) => PieceArt.Bomb(c, e, mark, s));
    }

    public static Sprite ColorBomb => Cell("bomb_color", PieceArt.ColorBomb);

    public static Sprite TileLight => Cell("tile_light", (c, s) => PieceArt.Tile(c, false, s));
    public static Sprite TileDark => Cell("tile_dark", (c, s) => PieceArt.Tile(c, true, s));

    /// <summary>The normal tile of a cell: light and dark alternate like a chessboard.</summary>
    public static Sprite Tile(int x, int y) => ((x + y) & 1) == 0 ? TileDark : TileLight;

    public static Sprite ObstacleTile => Cell("tile_obstacle", PieceArt.Obstacle);

    /// <summary>Highest breakable value with a picture of its own; higher values show this one.</summary>
    public const int MAX_BREAKABLE_VALUE = 3;

    /// <summary>A breakable tile with that many hits left (0 is the plain tile it becomes).</summary>
    public static Sprite BreakableTile(int value, int x = 0, int y = 0)
    {
        int v = Math.Clamp(value, 0, MAX_BREAKABLE_VALUE);
        bool dark = ((x + y) & 1) == 0;
        if (v == 0) return dark ? TileDark : TileLight;
        return Cell($"tile_breakable{v}_{(dark ? "dark" : "light")}", (c, s) => PieceArt.Breakable(c, v, dark, s));
    }

    /// <summary>The breakable tile's pictures indexed by value, as a tile kind holds them.</summary>
    public static Sprite[] BreakableSprites(int x = 0, int y = 0) =>
        Enumerable.Range(0, MAX_BREAKABLE_VALUE + 1).Select(v => BreakableTile(v, x, y)).ToArray();

    /// <summary>A bright frame over the tile the player has pressed.</summary>
    public static Sprite TileSelection => Cell("tile_selection", (c, s) =>
    {
        var rect = new SKRect(s * 0.04f, s * 0.04f, s * 0.96f, s * 0.96f);
        using var glow = ArtCanvas.Stroke(ArtCanvas.WithAlpha(SKColors.White, 0.7f), s * 0.06f);
        glow.MaskFilter = ArtCanvas.Blur(s * 0.025f);
        c.DrawRoundRect(rect, s * 0.12f, s * 0.12f, glow);
        using var line = ArtCanvas.Stroke(SKColors.White, s * 0.03f);
        c.DrawRoundRect(rect, s * 0.12f, s * 0.12f, line);
    });

    /// <summary>A soft golden glow put behind a hinted piece.</summary>
    public static Sprite HintGlow => Cell("hint_glow", (c, s) =>
    {
        using var p = ArtCanvas.Fill(SKColors.White);
        p.Shader = ArtCanvas.Radial(s * 0.5f, s * 0.5f, s * 0.5f,
            new[] { new SKColor(0xFF, 0xF4, 0xC0, 230), new SKColor(0xFF, 0xD0, 0x40, 140), new SKColor(0xFF, 0xC0, 0x20, 0) },
            new[] { 0f, 0.55f, 1f });
        c.DrawCircle(s * 0.5f, s * 0.5f, s * 0.5f, p);
    });

    public static Sprite StarCollectible => Cell("collectible_star", (c, s) => PieceArt.Collectible(c, PieceArt.CollectibleKind.Star, false, s));
    public static Sprite StarCollectibleLocked => Cell("collectible_star_locked", (c, s) => PieceArt.Collectible(c, PieceArt.CollectibleKind.Star, true, s));
    public static Sprite HeartCollectible => Cell("collectible_heart", (c, s) => PieceArt.Collectible(c, PieceArt.CollectibleKind.Heart, false, s));
    public static Sprite HeartCollectibleLocked => Cell("collectible_heart_locked", (c, s) => PieceArt.Collectible(c, PieceArt.CollectibleKind.Heart, true, s));
    public static Sprite DiamondCollectible => Cell("collectible_diamond", (c, s) => PieceArt.Collectible(c, PieceArt.CollectibleKind.Diamond, false, s));
    public static Sprite DiamondCollectibleLocked => Cell("collectible_diamond_locked", (c, s) => PieceArt.Collectible(c, PieceArt.CollectibleKind.Diamond, true, s));
    public static Sprite Dust => Cell("dust", PieceArt.Dust);

    /// <summary>Every board picture, in a fixed order.</summary>
    public static IEnumerable<Sprite> BoardSprites()
    {
        foreach (var v in Palette.ELEMENT_VALUES) yield return Piece(v)!;
        foreach (var v in Palette.ELEMENT_VALUES)
        {
            yield return RowBomb(v)!;
            yield return ColumnBomb(v)!;
            yield return AdjacentBomb(v)!;
        }
        yield return ColorBomb;
        yield return TileLight;
        yield return TileDark;
        yield return ObstacleTile;
        for (int v = 1; v <= MAX_BREAKABLE_VALUE; v++)
        {
            yield return BreakableTile(v, 0, 0);
            yield return BreakableTile(v, 1, 0);
        }
        yield return TileSelection;
        yield return HintGlow;
        yield return StarCollectible;
        yield return StarCollectibleLocked;
        yield return HeartCollectible;
        yield return HeartCollectibleLocked;
        yield return DiamondCollectible;
        yield return DiamondCollectibleLocked;
        yield return Dust;
    }

    /// <summary>Every fixed picture of the game (portraits of catalogue cards come from <c>Portrait</c>).</summary>
    public static IReadOnlyList<Sprite> All => BoardSprites().Concat(OtherSprites()).ToList();

    /// <summary>Draws every picture of <see cref="All"/> (and any extra given) now, spread over the machine's cores.</summary>
    public static void MakeAll(IEnumerable<Sprite>? extra = null)
    {
        var sprites = All.Concat(extra ?? Array.Empty<Sprite>()).Distinct().Where(s => !s.IsMade).ToArray();
        Parallel.ForEach(sprites, static s => s.MakeAhead());
    }

    private static partial IEnumerable<Sprite> OtherSprites();

    /// <summary>Forgets every cached sprite, so the next requests draw afresh (benchmarks of the start-up cost).</summary>
    internal static void ForgetAll()
    {
        s_sprites.Clear();
        foreach (var slots in new[] { s_pieces, s_bombs, s_elementIcons, s_buttons, s_orbs }) Array.Clear(slots);
    }

    /// <summary>A picture as PNG bytes (export and review).</summary>
    public static byte[] EncodePng(Bitmap image) => ArtCanvas.EncodePng(image);

    /// <summary>The portraits of the given cards (key, element, boss), in order.</summary>
    public static IEnumerable<Sprite> PortraitsOf(IEnumerable<CardAsset> cards) =>
        cards.Select(c => Portrait(c.key, c.Element, c.TypeOfCard == TypesOfCards.Boss));
}
