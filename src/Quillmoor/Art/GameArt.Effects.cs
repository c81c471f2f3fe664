/*
 * Makes the particle pictures and element orbs, and turns palette colours into Color values. Each
 * fixed picture is a property that goes through Get, so its name is its cache key and its drawing
 * runs when the pixels are first needed. Orb puts an array of slots in front of that cache, and
 * ForgetAll clears both. EffectSprites lists the pictures in a fixed order.
 */
using SkiaSharp;
using static Quillmoor.Art.ArtCanvas;

namespace Quillmoor.Art;

// Effect pictures (white unless named, so a particle's colour tints them; 100 px per unit):
// SoftDot 64, Spark 64 (four-point twinkle), Shard 64, Ring 128, Glow 128, Smoke 96, StarParticle 64,
// Orb(element) 96 (a glowing ball in the element's colours, for attack orbs).
public static partial class GameArt
{
    public static Sprite SoftDot => Get("fx_dot", 64, 64, c =>
    {
        using var p = Fill(SKColors.White);
        // The last stop is white with zero alpha rather than transparent black, so the fade does
        // not turn grey on its way out. It reaches zero at the circle's own radius, which leaves
        // no hard edge.
        p.Shader = Radial(32, 32, 32, new[] { SKColors.White, new SKColor(255, 255, 255, 160), new SKColor(255, 255, 255, 0) }, new[] { 0f, 0.4f, 1f });
        c.DrawCircle(32, 32, 32, p);
    });

    public static Sprite Spark => Get("fx_spark", 64, 64, c =>
    {
        using var glow = Fill(new SKColor(255, 255, 255, 120));
        glow.MaskFilter = Blur(4f);
        c.DrawCircle(32, 32, 10, glow);
        using var star = Shapes.Star(32, 32, 4, 30, 5);
        using var p = Fill(SKColors.White);
        c.DrawPath(star, p);
    });

    public static Sprite Shard => Get("fx_shard", 64, 64, c =>
    {
        using var shard = Shapes.Polygon(new SKPoint(32, 6), new SKPoint(46, 30), new SKPoint(34, 58), new SKPoint(20, 34));
        using var p = Fill(SKColors.White);
        // The shading uses greys without a hue, so the facets stay visible while a tint supplies
        // the colour.
        p.Shader = Linear(20, 6, 46, 58, SKColors.White, new SKColor(0xD8, 0xD8, 0xD8));
        c.DrawPath(shard, p);
        using var edge = Stroke(new SKColor(0xA0, 0xA0, 0xA0), 2f);
        c.DrawPath(shard, edge);
    });

    public static Sprite Ring => Get("fx_ring", 128, 128, c =>
    {
        // A 20 pixel stroke on radius 48 reaches 58, which leaves 6 pixels for the blur before the
        // picture's edge at 64.
        using var glow = Stroke(new SKColor(255, 255, 255, 170), 20f);
        glow.MaskFilter = Blur(6f);
        c.DrawCircle(64, 64, 48, glow);
        using var ring = Stroke(SKColors.White, 10f);
        c.DrawCircle(64, 64, 48, ring);
    });

    public static Sprite Glow => Get("fx_glow", 128, 128, c =>
    {
        using var p = Fill(SKColors.White);
        p.Shader = Radial(64, 64, 64, new[] { new SKColor(255, 255, 255, 230), new SKColor(255, 255, 255, 90), new SKColor(255, 255, 255, 0) }, new[] { 0f, 0.35f, 1f });
        c.DrawCircle(64, 64, 64, p);
    });

    public static Sprite Smoke => Get("fx_smoke", 96, 96, c =>
    {
        // The puffs are translucent, so overlaps build up: one covers about 67%, two about 89% and
        // three about 96%, which makes the middle densest.
        using var p = Fill(new SKColor(255, 255, 255, 170));
        p.MaskFilter = Blur(6f);
        c.DrawCircle(40, 52, 22, p);
        c.DrawCircle(58, 44, 24, p);
        c.DrawCircle(52, 60, 20, p);
    });

    public static Sprite StarParticle => Get("fx_star", 64, 64, c =>
    {
        using var star = Shapes.SoftStar(32, 34, 5, 30, 14);
        using var p = Fill(SKColors.White);
        p.Shader = Linear(0, 4, 0, 64, SKColors.White, new SKColor(0xE0, 0xE0, 0xE0));
        c.DrawPath(star, p);
    });

    /// <summary>An attack orb: a bright core in the element's accent, its colour around, a soft halo.</summary>
    private static readonly Sprite?[] s_orbs = new Sprite?[MEMO_SLOTS];

    /// <summary>
    /// The element's number is the slot, so a repeated request needs no name or look-up. A number
    /// outside the slots goes through MakeOrb each time and still gets the one sprite cached under
    /// its name.
    /// </summary>
    public static Sprite Orb(Element element) => Memo(s_orbs, (int)element, element, static e => MakeOrb(e))!;

    /// <summary>
    /// The element's name is part of the key; without it every element would get the orb that was
    /// made first.
    /// </summary>
    private static Sprite MakeOrb(Element element) => Get("fx_orb_" + Lower(element), 96, 96, c =>
    {
        var col = Palette.Base(element);
        var accent = Palette.Accent(element);
        using var halo = Fill(WithAlpha(col, 0.55f));
        halo.MaskFilter = Blur(10f);
        c.DrawCircle(48, 48, 34, halo);
        using var ball = Fill(col);
        // The gradient's centre lies 10 pixels up and left of the ball's centre at (48, 48), which
        // puts the highlight off centre and makes the disc look round.
        ball.Shader = Radial(42, 40, 30, new[] { SKColors.White, accent, col }, new[] { 0f, 0.35f, 1f });
        c.DrawCircle(48, 48, 24, ball);
        using var rim = Stroke(WithAlpha(Shade(col, -0.3f), 0.8f), 2.5f);
        c.DrawCircle(48, 48, 24, rim);
    });

    internal static IEnumerable<Sprite> EffectSprites()
    {
        yield return SoftDot;
        yield return Spark;
        yield return Shard;
        yield return Ring;
        yield return Glow;
        yield return Smoke;
        yield return StarParticle;
        foreach (var e in Palette.ELEMENTS) yield return Orb(e);
    }

    /// <summary>The colour an effect takes for a piece colour (white for values that are no element).</summary>
    public static Color EffectColor(MatchValue value) => ToColor(Palette.Base(value));

    /// <summary>The bright accent of an element, for cores and sparkles.</summary>
    public static Color AccentColor(Element element) => ToColor(Palette.Accent(element));

    /// <summary>The main colour of an element.</summary>
    public static Color ElementColor(Element element) => ToColor(Palette.Base(element));

    /// <summary>
    /// Dividing by a float matters, since whole-number division would turn each channel below 255
    /// into 0. For example, 255, 128, 0 becomes 1, about 0.502, 0.
    /// </summary>
    internal static Color ToColor(SKColor c) => new(c.Red / 255f, c.Green / 255f, c.Blue / 255f, c.Alpha / 255f);
}
