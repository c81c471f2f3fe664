/*
 * Paints the pictures of a card onto a Skia canvas the caller supplies: frame, back, icons, bars
 * and overlays. Frame and Back use fixed pixel positions within CARD_W by CARD_H, while the others
 * scale from the size they are given, with their origin at the canvas's current top-left. Colours
 * come from Palette, paints and shaders from ArtCanvas, outlines from Shapes, and raised bodies
 * from PieceArt.GlossyBody. Nothing is kept between calls, so the canvas is the only shared state,
 * and each transform or clip is undone by a Restore. Later strokes cover earlier ones, so the
 * order of drawing calls is the layering.
 */
using SkiaSharp;
using static Quillmoor.Art.ArtCanvas;

namespace Quillmoor.Art;

/// <summary>Card frames, backs and the small pictures on card faces.</summary>
internal static class CardArt
{
    /// <summary>
    /// Frame and Back measure from these, but PORTRAIT_WINDOW is written out in pixels: 22 to 234
    /// is a 212-pixel square with 22 left on each side of 256. A change of card width has to move
    /// the window as well.
    /// </summary>
    public const int CARD_W = 256, CARD_H = 352;

    /// <summary>Where the portrait sits inside a frame, in frame pixels (left, top, right, bottom).</summary>
    public static readonly SKRect PORTRAIT_WINDOW = new(22, 22, 234, 234);

    /// <summary>
    /// The main rim colour for a rarity. Values without an arm of their own get the grey, and Frame
    /// bypasses this choice for a boss.
    /// </summary>
    private static SKColor Metal(RarityOptions r) => r switch
    {
        RarityOptions.Uncommon => new SKColor(0x7E, 0xC8, 0x8A),
        RarityOptions.Rare => new SKColor(0x74, 0xB4, 0xFF),
        RarityOptions.Epic => Palette.GOLD,
        _ => new SKColor(0xC4, 0xC8, 0xCE),
    };

    /// <summary>
    /// The dark partner of Metal, used for outlines. A rarity added to one switch needs an arm in
    /// the other, or its rim and outline come from different sets.
    /// </summary>
    private static SKColor MetalDeep(RarityOptions r) => r switch
    {
        RarityOptions.Uncommon => new SKColor(0x1E, 0x5A, 0x2C),
        RarityOptions.Rare => new SKColor(0x12, 0x3E, 0x8A),
        RarityOptions.Epic => Palette.GOLD_DEEP,
        _ => new SKColor(0x4A, 0x50, 0x58),
    };

    /// <summary>
    /// A card frame: rarity metal around, the element's colour inside and a clear window for the
    /// portrait. Gems along the bottom count the rarity (1 to 4). The name, the hit points and the
    /// attack rows are the face's own parts, each with its own backing, so the frame has no empty
    /// plates that show through when a card has one attack.
    /// </summary>
    public static void Frame(SKCanvas c, Element e, RarityOptions rarity, bool boss)
    {
        float w = CARD_W, h = CARD_H;
        // The 4-pixel margin leaves room for the outer half of the 3-pixel outline, which reaches
        // 1.5 pixels beyond this rectangle, and for some of the blurred shadow.
        var outer = new SKRect(4, 4, w - 4, h - 4);
        // A boss takes gold whatever its rarity; the gems further down still count the real
        // rarity.
        var metal = boss ? Palette.GOLD : Metal(rarity);
        var metalDeep = boss ? new SKColor(0x70, 0x20, 0x10) : MetalDeep(rarity);

        using (var shadow = Fill(new SKColor(0, 0, 0, 110)))
        {
            // The shadow must be painted before the rim, which covers all but the soft edge
            // showing round it and below.
            shadow.MaskFilter = Blur(3f);
            c.DrawRoundRect(new SKRect(outer.Left, outer.Top + 3, outer.Right, outer.Bottom + 2), 18, 18, shadow);
        }
        using (var rim = Fill(metal))
        {
            // The shader supplies the colour in place of the paint's own. Without stops the four
            // shades are spaced evenly along a slanted line, and the lighter last one returns some
            // shine to the bottom after the dark third.
            rim.Shader = Linear(0, 0, w * 0.4f, h, Shade(metal, 0.45f), metal, Shade(metal, -0.35f), Shade(metal, 0.1f));
            c.DrawRoundRect(outer, 18, 18, rim);
        }
        using (var rimEdge = Stroke(metalDeep, 3f))
            c.DrawRoundRect(outer, 18, 18, rimEdge);

        // The element's field inside the rim.
        var inner = new SKRect(13, 13, w - 13, h - 13);
        using (var field = Fill(Palette.Base(e)))
        {
            // The field starts 13 pixels in and the rim 4 pixels in, so a 9-pixel band of metal
            // stays visible, less what the two outlines take.
            field.Shader = Linear(0, inner.Top, 0, inner.Bottom, Shade(Palette.Base(e), 0.1f), Palette.Deep(e));
            c.DrawRoundRect(inner, 12, 12, field);
        }
        using (var fieldEdge = Stroke(Shade(metalDeep, -0.2f), 2f))
            c.DrawRoundRect(inner, 12, 12, fieldEdge);

        // The portrait window: cut clear so the portrait drawn beneath shows through.
        var win = PORTRAIT_WINDOW;
        // The stroke is centred on the window's edge, so 3.5 of its 7 pixels lie inside and are
        // wiped by the clear below. Only the outer 3.5 remain.
        using (var bevel = Stroke(Shade(metal, 0.3f), 7f))
            c.DrawRoundRect(win, 10, 10, bevel);
        // Grown by 3.5 pixels, this dark line runs along the outer edge of the bevel left
        // standing.
        using (var bevelDeep = Stroke(metalDeep, 2.5f))
            c.DrawRoundRect(new SKRect(win.Left - 3.5f, win.Top - 3.5f, win.Right + 3.5f, win.Bottom + 3.5f), 12, 12, bevelDeep);
        // Clear mode sets pixels to transparent whatever the paint's colour. It has to follow the
        // field and bevel, and come before the crest and element mark, which overlap the window
        // and would be cut. It also erases anything already on the canvas there, so the portrait
        // cannot be painted first on this same canvas.
        using (var clear = new SKPaint { BlendMode = SKBlendMode.Clear, IsAntialias = true })
            c.DrawRoundRect(win, 10, 10, clear);

        // Rarity gems along the bottom edge.
        int gems = rarity switch { RarityOptions.Uncommon => 2, RarityOptions.Rare => 3, RarityOptions.Epic => 4, _ => 1 };
        float gy = h - 15f;
        for (int i = 0; i < gems; i++)
        {
            // Centres the row on the card at 22 pixels apart. Four gems give offsets of -33, -11,
            // 11 and 33, so x is 95, 117, 139 and 161; one gem lands on 128. The 2f keeps the half
            // step for even counts.
            float gx = w / 2f + (i - (gems - 1) / 2f) * 22f;
            Gem(c, gx, gy, 16f, Palette.Rarity(rarity));
        }

        // Boss wins over rarity, so an epic boss gets the ornaments and no filigree.
        if (boss) BossOrnaments(c, w, h);
        else if (rarity == RarityOptions.Epic) EpicFiligree(c, w, h);

        // The element's mark on the top-left corner, so the frame says its element in shape too.
        c.Save();
        // ElementIcon draws from its own top-left corner, so the canvas is moved instead. Coming
        // last, the coin covers the frame's corner, part of the window's corner and any filigree
        // there.
        c.Translate(4, 4);
        ElementIcon(c, e, 52);
        c.Restore();
    }

    /// <summary>
    /// The shade behind a card's name at the foot of the portrait: clear at the top, dark at the
    /// bottom, with the portrait window's rounded bottom corners, so light portraits keep the name legible.
    /// </summary>
    public static void NameShade(SKCanvas c, float w, float h, float radius)
    {
        c.Save();
        c.ClipRect(new SKRect(0, 0, w, h));
        using (var shade = Fill(SKColors.Black))
        {
            // Three evenly spaced stops: clear at the top, alpha 150 halfway down and 215 at the
            // foot, so the darkening is steepest in the upper half.
            shade.Shader = Linear(0, 0, 0, h, new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 150), new SKColor(0, 0, 0, 215));
            // The rectangle starts one radius above the picture, so its rounded top corners fall
            // outside the clip. With a radius of 10 the top arcs end exactly at y = 0, leaving
            // straight sides there and round corners only at the bottom.
            c.DrawRoundRect(new SKRect(0, -radius, w, h), radius, radius, shade);
        }
        c.Restore();
    }

    /// <summary>
    /// Draws a diamond centred on (cx, cy), with size as its full width and height. The dark colour
    /// is derived from the given one: Shade at -0.6 keeps 40% of each channel, so 232 becomes 92.
    /// </summary>
    public static void Gem(SKCanvas c, float cx, float cy, float size, SKColor color)
    {
        using var diamond = Shapes.Polygon(new SKPoint(cx, cy - size / 2), new SKPoint(cx + size / 2, cy), new SKPoint(cx, cy + size / 2), new SKPoint(cx - size / 2, cy));
        PieceArt.GlossyBody(c, diamond, color, Shade(color, -0.6f), size * 1.6f, 0.9f);
    }

    /// <summary>
    /// Draws one pair of curls four times, mirrored into each corner.
    /// </summary>
    private static void EpicFiligree(SKCanvas c, float w, float h)
    {
        using var curl = Stroke(Shade(Palette.GOLD, 0.4f), 2.5f);
        // Each entry is a corner point followed by the x and y directions that lead into the card.
        // At the top right, x is 248 and sx is -1, so an offset of 40 lands on 208.
        foreach (var (x, y, sx, sy) in new[] { (8f, 8f, 1f, 1f), (w - 8f, 8f, -1f, 1f), (8f, h - 8f, 1f, -1f), (w - 8f, h - 8f, -1f, -1f) })
        {
            using var b = new SKPathBuilder();
            // At the top left this outer curl runs from (12, 48) to (48, 12), and the second
            // MoveTo starts a separate inner curl from (18, 36) to (36, 18).
            b.MoveTo(x + sx * 4, y + sy * 40);
            b.CubicTo(x + sx * 4, y + sy * 14, x + sx * 14, y + sy * 4, x + sx * 40, y + sy * 4);
            b.MoveTo(x + sx * 10, y + sy * 28);
            b.QuadTo(x + sx * 14, y + sy * 14, x + sx * 28, y + sy * 10);
            using var p = b.Detach();
            c.DrawPath(p, curl);
        }
    }

    private static void BossOrnaments(SKCanvas c, float w, float h)
    {
        // Spikes on the top corners and a skull-red gem crest: a boss card reads as a boss at once.
        foreach (int side in new[] { -1, 1 })
        {
            float x = side < 0 ? 4f : w - 4f;
            using var spike = Shapes.Polygon(new SKPoint(x + side * 2, 44), new SKPoint(x, 2), new SKPoint(x + side * 38, 10));
            PieceArt.GlossyBody(c, spike, Palette.GOLD, new SKColor(0x70, 0x20, 0x10), 60f, 0.6f);
        }
        // The crest spans y 2 to 28 and so dips 6 pixels into the portrait window, which is why
        // Frame calls this after the window is cleared.
        using var crest = Shapes.Polygon(new SKPoint(w / 2 - 26, 16), new SKPoint(w / 2, 2), new SKPoint(w / 2 + 26, 16), new SKPoint(w / 2, 28));
        PieceArt.GlossyBody(c, crest, Palette.GOLD, new SKColor(0x70, 0x20, 0x10), 60f, 0.6f);
        // Drawn after the crest so it sits on top, at y 15, the crest's middle height.
        Gem(c, w / 2, 15, 14, new SKColor(0xE8, 0x20, 0x30));
    }

    /// <summary>The back every face-down card shows: a night-blue field, gold ornament and the quill-and-moon seal.</summary>
    public static void Back(SKCanvas c)
    {
        float w = CARD_W, h = CARD_H;
        // Outline, corner radius and shadow use the same numbers as Frame. Keep the two in step so
        // a card keeps its silhouette when it turns over.
        var outer = new SKRect(4, 4, w - 4, h - 4);
        using (var shadow = Fill(new SKColor(0, 0, 0, 110)))
        {
            shadow.MaskFilter = Blur(3f);
            c.DrawRoundRect(new SKRect(outer.Left, outer.Top + 3, outer.Right, outer.Bottom + 2), 18, 18, shadow);
        }
        using (var rim = Fill(Palette.GOLD))
        {
            rim.Shader = Linear(0, 0, w * 0.4f, h, Shade(Palette.GOLD, 0.4f), Palette.GOLD, Palette.GOLD_DEEP);
            c.DrawRoundRect(outer, 18, 18, rim);
        }
        var inner = new SKRect(14, 14, w - 14, h - 14);
        using (var field = Fill(new SKColor(0x24, 0x20, 0x5A)))
        {
            // The radius is about 211 pixels and the field's corners lie about 198 from the
            // centre, so the corners come close to the darkest colour without quite reaching it.
            field.Shader = Radial(w / 2, h / 2, h * 0.6f, new[] { new SKColor(0x40, 0x38, 0x90), new SKColor(0x1A, 0x16, 0x44) }, null);
            c.DrawRoundRect(inner, 12, 12, field);
        }
        // A lattice of small diamonds.
        c.Save();
        // Keeps the lattice off the gold rim. A clip can only be narrowed by further
        // intersections, so the Restore after the loop is what lets the seal and inner line draw
        // freely.
        c.ClipRoundRect(new SKRoundRect(inner, 12), SKClipOperation.Intersect, true);
        using (var lattice = Stroke(new SKColor(0x6A, 0x60, 0xC0, 90), 1.5f))
        {
            // Each step draws two 45-degree lines that cross the full height while moving h
            // sideways. Starting at -h matters: the falling line from (-352, 0) ends at (0, 352),
            // and starting at 0 would leave the lower left without falling lines.
            for (float d = -h; d < w + h; d += 22f)
            {
                c.DrawLine(d, 0, d + h, h, lattice);
                c.DrawLine(d, h, d + h, 0, lattice);
            }
        }
        c.Restore();
        using (var innerLine = Stroke(Shade(Palette.GOLD, 0.2f), 2f))
            c.DrawRoundRect(new SKRect(24, 24, w - 24, h - 24), 8, 8, innerLine);
        // The seal: a moon with a quill across it.
        float cx = w / 2, cy = h / 2, r = 62f;
        using (var seal = Fill(new SKColor(0x14, 0x10, 0x36)))
            c.DrawCircle(cx, cy, r, seal);
        using (var sealRim = Stroke(Palette.GOLD, 5f))
            c.DrawCircle(cx, cy, r, sealRim);
        c.Save();
        // Moves the origin up and left by half of r * 1.5, or 46.5 pixels, so a 93-pixel box
        // starting there is centred on the seal.
        c.Translate(cx - r * 0.75f, cy - r * 0.75f);
        using var moon = Shapes.Crescent(r * 1.5f);
        PieceArt.GlossyBody(c, moon, new SKColor(0xF4, 0xE8, 0xB0), new SKColor(0x80, 0x60, 0x20), r * 1.5f, 0.5f);
        c.Restore();
        // Called after the Restore because Quill does its own move to absolute coordinates; the
        // moon's offset would otherwise be added.
        Quill(c, cx + 8, cy + 4, r * 1.5f, -35f);
    }

    /// <summary>A white quill feather, nib down-left, centred on (cx, cy).</summary>
    public static void Quill(SKCanvas c, float cx, float cy, float length, float degrees)
    {
        c.Save();
        c.Translate(cx, cy);
        // The feather is built lying flat with the nib to the left. Positive angles turn clockwise
        // on a canvas whose y grows downwards, so it takes a negative angle such as -35 to bring
        // the nib down-left.
        c.RotateDegrees(degrees);
        // Everything below is measured from the middle in half lengths. The vane runs from -0.7 to
        // 1 and the nib reaches -1.05, so the drawing is slightly longer than the length asked
        // for.
        float l = length / 2f;
        using var vane = new SKPathBuilder();
        vane.MoveTo(-l * 0.7f, 0);
        vane.CubicTo(-l * 0.3f, -l * 0.28f, l * 0.5f, -l * 0.3f, l, -l * 0.05f);
        vane.CubicTo(l * 0.6f, l * 0.12f, -l * 0.2f, l * 0.18f, -l * 0.7f, 0);
        vane.Close();
        using var vp = vane.Detach();
        using var fill = Fill(SKColors.White);
        fill.Shader = Linear(0, -l * 0.3f, 0, l * 0.2f, SKColors.White, new SKColor(0xC8, 0xD4, 0xF0));
        c.DrawPath(vp, fill);
        using var edge = Stroke(new SKColor(0x30, 0x28, 0x50), 2f);
        c.DrawPath(vp, edge);
        using var shaft = Stroke(new SKColor(0x70, 0x60, 0x90), 2.2f);
        // The shaft starts at -l, left of the vane's end at -0.7, which leaves a bare stem between
        // feather and nib.
        c.DrawLine(-l, l * 0.05f, l * 0.95f, -l * 0.05f, shaft);
        using var barbs = Stroke(new SKColor(0x90, 0x98, 0xC0, 160), 1.2f);
        // Five short strokes at x from -0.25 to 0.75 of l, each leaning towards the tip on the
        // upper side only.
        for (int i = 1; i < 6; i++)
        {
            float x = -l * 0.5f + i * l * 0.25f;
            c.DrawLine(x, 0, x + l * 0.08f, -l * 0.16f, barbs);
        }
        using var nib = Fill(Palette.GOLD);
        using var nibPath = Shapes.Polygon(new SKPoint(-l * 0.72f, -l * 0.03f), new SKPoint(-l * 1.05f, l * 0.06f), new SKPoint(-l * 0.72f, l * 0.07f));
        c.DrawPath(nibPath, nib);
        c.Restore();
    }

    // ---- Icons ----

    public static void AttackIcon(SKCanvas c, AttackType type, float s)
    {
        // Background and dark colour are picked as a pair. The fallback here belongs with the
        // sword in the default case below, so a new attack type needs an arm in both switches or
        // it shows the plain attack's look.
        var (bg, deep) = type switch
        {
            AttackType.Taunt => (new SKColor(0x5A, 0x86, 0xC8), new SKColor(0x16, 0x2C, 0x5A)),
            AttackType.Splash => (new SKColor(0x3C, 0xB4, 0xC8), new SKColor(0x0A, 0x44, 0x56)),
            AttackType.Critical => (new SKColor(0xE8, 0x4A, 0x3A), new SKColor(0x6A, 0x10, 0x08)),
            AttackType.Awake => (new SKColor(0xF0, 0xB0, 0x30), new SKColor(0x6A, 0x40, 0x04)),
            AttackType.Special => (new SKColor(0x9A, 0x6A, 0xD8), new SKColor(0x3A, 0x18, 0x6A)),
            _ => (new SKColor(0xB4, 0xA0, 0x88), new SKColor(0x4A, 0x3A, 0x2A)),
        };
        using var disc = Shapes.Circle(s / 2, s / 2, s * 0.44f);
        PieceArt.GlossyBody(c, disc, bg, deep, s, 0.5f);
        using var ink = Fill(SKColors.White);
        // Each symbol is filled first and edged second, since half the edge's width lies inside
        // the shape and the fill would hide it.
        using var inkEdge = Stroke(deep, s * 0.025f);
        switch (type)
        {
            case AttackType.Taunt:
            {
                // A shield.
                using var sh = new SKPathBuilder();
                sh.MoveTo(s * 0.5f, s * 0.2f);
                sh.LineTo(s * 0.74f, s * 0.28f);
                sh.CubicTo(s * 0.74f, s * 0.52f, s * 0.66f, s * 0.7f, s * 0.5f, s * 0.8f);
                sh.CubicTo(s * 0.34f, s * 0.7f, s * 0.26f, s * 0.52f, s * 0.26f, s * 0.28f);
                sh.Close();
                using var p = sh.Detach();
                c.DrawPath(p, ink);
                c.DrawPath(p, inkEdge);
                // A stripe in the disc's own colour looks like a slot cut through the white
                // shield.
                using var band = Stroke(bg, s * 0.05f);
                c.DrawLine(s * 0.5f, s * 0.28f, s * 0.5f, s * 0.72f, band);
                break;
            }
            case AttackType.Splash:
            {
                // A burst of three drops flying out.
                for (int i = 0; i < 3; i++)
                {
                    // Straight up is -90 degrees here because y grows downwards. The three drops
                    // point up and about 52 degrees (0.9 radians) to either side.
                    float a = -MathF.PI / 2 + (i - 1) * 0.9f;
                    c.Save();
                    // The last transform reaches the points first: the drop is shifted back by
                    // half its 0.28 width, turned, then carried out from the hub. Swapping these
                    // calls would swing the drop around another point. The middle drop gets a turn
                    // of zero.
                    c.Translate(s * 0.5f + MathF.Cos(a) * s * 0.15f, s * 0.56f + MathF.Sin(a) * s * 0.15f);
                    c.RotateRadians(a + MathF.PI / 2);
                    c.Translate(-s * 0.14f, -s * 0.2f);
                    using var drop = Shapes.Drop(s * 0.28f);
                    c.DrawPath(drop, ink);
                    c.DrawPath(drop, inkEdge);
                    c.Restore();
                }
                // The hub is painted after the drops so it covers their inner ends.
                c.DrawCircle(s * 0.5f, s * 0.68f, s * 0.07f, ink);
                c.DrawCircle(s * 0.5f, s * 0.68f, s * 0.07f, inkEdge);
                break;
            }
            case AttackType.Critical:
            {
                // A lightning bolt.
                using var bolt = Shapes.Polygon(new SKPoint(s * 0.58f, s * 0.16f), new SKPoint(s * 0.3f, s * 0.54f), new SKPoint(s * 0.48f, s * 0.54f),
                    new SKPoint(s * 0.4f, s * 0.84f), new SKPoint(s * 0.7f, s * 0.44f), new SKPoint(s * 0.52f, s * 0.44f));
                c.DrawPath(bolt, ink);
                c.DrawPath(bolt, inkEdge);
                break;
            }
            case AttackType.Awake:
            {
                // An eye opening.
                using var eye = new SKPathBuilder();
                eye.MoveTo(s * 0.2f, s * 0.5f);
                // A quadratic curve passes halfway to its control point, so a control at 0.2
                // brings the lid's top to 0.35 and the lower lid to 0.65, not to 0.2 and 0.8.
                eye.QuadTo(s * 0.5f, s * 0.2f, s * 0.8f, s * 0.5f);
                eye.QuadTo(s * 0.5f, s * 0.8f, s * 0.2f, s * 0.5f);
                eye.Close();
                using var p = eye.Detach();
                c.DrawPath(p, ink);
                c.DrawPath(p, inkEdge);
                using var iris = Fill(deep);
                c.DrawCircle(s * 0.5f, s * 0.5f, s * 0.11f, iris);
                using var hl = Fill(SKColors.White);
                c.DrawCircle(s * 0.46f, s * 0.46f, s * 0.035f, hl);
                using var lash = Stroke(SKColors.White, s * 0.035f);
                // Five lashes fan out at steps of 0.35 radians about straight up. They start 0.24
                // from the centre, clear of the lid, which is only 0.15 above it.
                for (int i = -2; i <= 2; i++)
                {
                    float a = -MathF.PI / 2 + i * 0.35f;
                    c.DrawLine(s * 0.5f + MathF.Cos(a) * s * 0.24f, s * 0.5f + MathF.Sin(a) * s * 0.24f,
                        s * 0.5f + MathF.Cos(a) * s * 0.34f, s * 0.5f + MathF.Sin(a) * s * 0.34f, lash);
                }
                break;
            }
            case AttackType.Special:
            {
                // A coin with a sparkle: greed.
                c.DrawCircle(s * 0.5f, s * 0.52f, s * 0.2f, ink);
                c.DrawCircle(s * 0.5f, s * 0.52f, s * 0.2f, inkEdge);
                using var inner = Stroke(bg, s * 0.03f);
                c.DrawCircle(s * 0.5f, s * 0.52f, s * 0.13f, inner);
                using var spark = Shapes.Star(s * 0.72f, s * 0.28f, 4, s * 0.09f, s * 0.025f);
                c.DrawPath(spark, ink);
                break;
            }
            default:
            {
                // A sword, point up and to the right.
                c.Save();
                // The sword is laid out upright and turned clockwise about the icon's centre, so
                // blade, guard and grip must all be drawn before the Restore.
                c.RotateDegrees(45f, s / 2, s / 2);
                using var blade = Shapes.Polygon(new SKPoint(s * 0.5f, s * 0.14f), new SKPoint(s * 0.55f, s * 0.24f), new SKPoint(s * 0.55f, s * 0.6f),
                    new SKPoint(s * 0.45f, s * 0.6f), new SKPoint(s * 0.45f, s * 0.24f));
                c.DrawPath(blade, ink);
                c.DrawPath(blade, inkEdge);
                using var guard = Fill(SKColors.White);
                var g = new SKRect(s * 0.34f, s * 0.6f, s * 0.66f, s * 0.66f);
                c.DrawRoundRect(g, s * 0.02f, s * 0.02f, guard);
                c.DrawRoundRect(g, s * 0.02f, s * 0.02f, inkEdge);
                var grip = new SKRect(s * 0.47f, s * 0.66f, s * 0.53f, s * 0.82f);
                c.DrawRect(grip, guard);
                c.DrawRect(grip, inkEdge);
                c.Restore();
                break;
            }
        }
    }

    /// <summary>The energy mark of an element: its piece, small, on a dark coin so it reads on any card.</summary>
    public static void ElementIcon(SKCanvas c, Element e, float s)
    {
        using var coin = Fill(new SKColor(0x18, 0x12, 0x20, 220));
        c.DrawCircle(s / 2, s / 2, s * 0.48f, coin);
        using var coinEdge = Stroke(Palette.Deep(e), s * 0.03f);
        c.DrawCircle(s / 2, s / 2, s * 0.47f, coinEdge);
        c.Save();
        // The piece takes 0.82 of the size with 0.09 on either side. It sits a hair above the
        // middle, with 0.08 above it and 0.10 below.
        c.Translate(s * 0.09f, s * 0.08f);
        PieceArt.Piece(c, e, s * 0.82f);
        c.Restore();
    }

    /// <summary>
    /// A large gem in the rarity's colour with one to four white pips beneath it. The count repeats
    /// the switch in Frame, so change both together or the icon and the card will disagree.
    /// </summary>
    public static void RarityIcon(SKCanvas c, RarityOptions rarity, float s)
    {
        int gems = rarity switch { RarityOptions.Uncommon => 2, RarityOptions.Rare => 3, RarityOptions.Epic => 4, _ => 1 };
        var col = Palette.Rarity(rarity);
        using var gem = Shapes.Gem(s / 2, s * 0.44f, s * 0.8f);
        PieceArt.GlossyBody(c, gem, col, Shade(col, -0.6f), s, 0.6f);
        using var pip = Fill(SKColors.White);
        using var pipEdge = Stroke(Shade(col, -0.6f), s * 0.02f);
        for (int i = 0; i < gems; i++)
        {
            // Spreads the pips evenly about the centre, as Frame does with its gems. At a size of
            // 100, four pips sit at 29, 43, 57 and 71, each 10 wide with 4 between them.
            float x = s / 2 + (i - (gems - 1) / 2f) * s * 0.14f;
            c.DrawCircle(x, s * 0.9f, s * 0.05f, pip);
            c.DrawCircle(x, s * 0.9f, s * 0.05f, pipEdge);
        }
    }

    /// <summary>
    /// The rim's 2.5-pixel stroke at an inset of 2.5 covers 1.25 to 3.75 pixels from the edge.
    /// HpBarFill starts at 5, so a fill drawn at the same size stays inside it.
    /// </summary>
    public static void HpBarBack(SKCanvas c, float w, float h)
    {
        RimmedPill(c, w, h, new SKColor(0x1A, 0x10, 0x10, 230), 1f, 2.5f, 2.5f);
    }

    /// <summary>The fill of an HP bar: white with its own shading, so the view's tint gives the colour.</summary>
    public static void HpBarFill(SKCanvas c, float w, float h)
    {
        var r = new SKRect(5, 5, w - 5, h - 5);
        using var fill = Fill(SKColors.White);
        fill.Shader = Linear(0, r.Top, 0, r.Bottom, SKColors.White, new SKColor(0xE8, 0xE8, 0xE8), new SKColor(0xB0, 0xB0, 0xB0));
        c.DrawRoundRect(r, r.Height / 2, r.Height / 2, fill);
        using var shine = Fill(WithAlpha(SKColors.White, 0.7f));
        // The highlight skips the rounded ends and stays in the upper half. For a bar 24 high the
        // fill runs from y 5 to 19 and the shine from 7 to 11.
        c.DrawRoundRect(new SKRect(r.Left + r.Height / 2, r.Top + 2, r.Right - r.Height / 2, r.MidY - 1), 3, 3, shine);
    }

    /// <summary>
    /// Draws the shield alone, with no level number. Both sides mirror each other about 0.5, so a
    /// change to one curve needs the same change in the other. The gold rim is stroked over the
    /// body's edge.
    /// </summary>
    public static void LevelBadge(SKCanvas c, float s)
    {
        using var shield = new SKPathBuilder();
        shield.MoveTo(s * 0.5f, s * 0.06f);
        shield.LineTo(s * 0.9f, s * 0.2f);
        shield.CubicTo(s * 0.9f, s * 0.56f, s * 0.76f, s * 0.8f, s * 0.5f, s * 0.95f);
        shield.CubicTo(s * 0.24f, s * 0.8f, s * 0.1f, s * 0.56f, s * 0.1f, s * 0.2f);
        shield.Close();
        using var p = shield.Detach();
        PieceArt.GlossyBody(c, p, new SKColor(0x4A, 0x3A, 0x9A), new SKColor(0x18, 0x10, 0x40), s, 0.5f);
        using var rim = Stroke(Palette.GOLD, s * 0.05f);
        c.DrawPath(p, rim);
    }

    /// <summary>The picture of the hidden minion a level keeps secret: a shadow with a question mark.</summary>
    public static void UnknownImage(SKCanvas c, float s)
    {
        using (var bg = Fill(SKColors.Black))
        {
            // The gradient replaces the black of the paint. Its centre at 0.42 puts the lightest
            // part behind the upper body, so the dark silhouette stands out.
            bg.Shader = Radial(s / 2, s * 0.42f, s * 0.75f, new[] { new SKColor(0x5A, 0x56, 0x70), new SKColor(0x24, 0x20, 0x34) }, null);
            c.DrawRect(0, 0, s, s, bg);
        }
        using var shadow = new SKPathBuilder();
        shadow.MoveTo(s * 0.5f, s * 0.22f);
        shadow.CubicTo(s * 0.78f, s * 0.22f, s * 0.82f, s * 0.6f, s * 0.8f, s * 0.92f);
        shadow.LineTo(s * 0.2f, s * 0.92f);
        shadow.CubicTo(s * 0.18f, s * 0.6f, s * 0.22f, s * 0.22f, s * 0.5f, s * 0.22f);
        shadow.Close();
        using var sp = shadow.Detach();
        using var silhouette = Fill(new SKColor(0x12, 0x10, 0x1C, 220));
        c.DrawPath(sp, silhouette);
        Label(c, "?", s * 0.5f, s * 0.56f, s * 0.42f, new SKColor(0xF0, 0xE0, 0xFF), new SKColor(0x30, 0x20, 0x50), s * 0.03f);
    }

    /// <summary>The picture of an empty deck slot: a dashed outline and a plus.</summary>
    public static void EmptyImage(SKCanvas c, float s)
    {
        using (var bg = Fill(new SKColor(0x2A, 0x24, 0x36, 200)))
            c.DrawRoundRect(new SKRect(0, 0, s, s), s * 0.06f, s * 0.06f, bg);
        using var dash = Stroke(new SKColor(0xC0, 0xB4, 0xD8, 200), s * 0.02f);
        // Stroke gives round caps, which lengthen each dash by half the line width at both ends.
        // At a size of 200 the pattern is 10 on and 7 off, but it looks like 14 on and 3 off.
        dash.PathEffect = SKPathEffect.CreateDash(new[] { s * 0.05f, s * 0.035f }, 0);
        c.DrawRoundRect(new SKRect(s * 0.08f, s * 0.08f, s * 0.92f, s * 0.92f), s * 0.06f, s * 0.06f, dash);
        using var plus = Stroke(new SKColor(0xC0, 0xB4, 0xD8, 220), s * 0.06f);
        c.DrawLine(s * 0.5f, s * 0.34f, s * 0.5f, s * 0.66f, plus);
        c.DrawLine(s * 0.34f, s * 0.5f, s * 0.66f, s * 0.5f, plus);
    }

    /// <summary>The glow put behind a card (tinted by the view: rarity, turn, awake).</summary>
    public static void CardGlow(SKCanvas c, float w, float h)
    {
        using var glow = Fill(SKColors.White);
        glow.MaskFilter = Blur(14f);
        // The 26-pixel inset gives the blur room to fade. With a smaller one the glow would be cut
        // off in a straight line at the picture's edge.
        c.DrawRoundRect(new SKRect(26, 26, w - 26, h - 26), 24, 24, glow);
    }

    /// <summary>The arrow that marks an attack's target: white, so the view can tint it.</summary>
    public static void TargetArrow(SKCanvas c, float s)
    {
        using var arrow = Shapes.Polygon(new SKPoint(s * 0.5f, s * 0.95f), new SKPoint(s * 0.08f, s * 0.45f), new SKPoint(s * 0.32f, s * 0.45f),
            new SKPoint(s * 0.32f, s * 0.06f), new SKPoint(s * 0.68f, s * 0.06f), new SKPoint(s * 0.68f, s * 0.45f), new SKPoint(s * 0.92f, s * 0.45f));
        using var shadow = Fill(new SKColor(0, 0, 0, 120));
        shadow.MaskFilter = Blur(s * 0.03f);
        c.Save();
        // Only the shadow is shifted down; the Restore brings the arrow itself back to its place.
        c.Translate(0, s * 0.03f);
        c.DrawPath(arrow, shadow);
        c.Restore();
        using var fill = Fill(SKColors.White);
        fill.Shader = Linear(0, 0, 0, s, SKColors.White, new SKColor(0xD8, 0xD8, 0xD8));
        c.DrawPath(arrow, fill);
        using var edge = Stroke(new SKColor(0x40, 0x40, 0x40), s * 0.04f);
        c.DrawPath(arrow, edge);
    }

    /// <summary>
    /// A translucent shield to lay over a card. The outline follows w and h, but the glow and edge
    /// widths are fixed in pixels, so they look heavier on a small picture.
    /// </summary>
    public static void TauntShield(SKCanvas c, float w, float h)
    {
        float cx = w / 2, top = h * 0.1f, bottom = h * 0.92f, half = w * 0.44f;
        using var b = new SKPathBuilder();
        b.MoveTo(cx, top);
        b.CubicTo(cx + half * 0.5f, top + h * 0.04f, cx + half, top + h * 0.06f, cx + half, top + h * 0.1f);
        b.CubicTo(cx + half, h * 0.6f, cx + half * 0.6f, h * 0.8f, cx, bottom);
        b.CubicTo(cx - half * 0.6f, h * 0.8f, cx - half, h * 0.6f, cx - half, top + h * 0.1f);
        b.CubicTo(cx - half, top + h * 0.06f, cx - half * 0.5f, top + h * 0.04f, cx, top);
        b.Close();
        using var shield = b.Detach();
        using var fill = Fill(new SKColor(0x9C, 0xC8, 0xFF, 70));
        // The paint's own alpha of 70 still scales the shader's colours, so 110 comes out near 30
        // and 40 near 11. Raising only the gradient's alphas has a weak effect.
        fill.Shader = Linear(0, top, 0, bottom, new SKColor(0xC8, 0xE4, 0xFF, 110), new SKColor(0x5C, 0x8C, 0xE0, 40));
        c.DrawPath(shield, fill);
        using var glow = Stroke(new SKColor(0xB4, 0xD8, 0xFF, 200), 12f);
        glow.MaskFilter = Blur(6f);
        c.DrawPath(shield, glow);
        using var edge = Stroke(new SKColor(0xE8, 0xF4, 0xFF, 235), 4f);
        c.DrawPath(shield, edge);
    }

    /// <summary>
    /// Four main cracks run out from the centre, and three side branches start at a joint of one of
    /// them. A branch repeats that joint's coordinates in its MoveTo, so moving a joint means
    /// editing both places.
    /// </summary>
    public static void Crack(SKCanvas c, float s)
    {
        using var dark = Stroke(new SKColor(0x24, 0x10, 0x04, 230), s * 0.022f);
        using var light = Stroke(new SKColor(0xE0, 0xB0, 0x78, 150), s * 0.008f);
        using var b = new SKPathBuilder();
        b.MoveTo(s * 0.5f, s * 0.5f); b.LineTo(s * 0.38f, s * 0.36f); b.LineTo(s * 0.3f, s * 0.12f);
        b.MoveTo(s * 0.38f, s * 0.36f); b.LineTo(s * 0.16f, s * 0.3f);
        b.MoveTo(s * 0.5f, s * 0.5f); b.LineTo(s * 0.66f, s * 0.4f); b.LineTo(s * 0.86f, s * 0.26f);
        b.MoveTo(s * 0.66f, s * 0.4f); b.LineTo(s * 0.72f, s * 0.14f);
        b.MoveTo(s * 0.5f, s * 0.5f); b.LineTo(s * 0.56f, s * 0.7f); b.LineTo(s * 0.5f, s * 0.9f);
        b.MoveTo(s * 0.56f, s * 0.7f); b.LineTo(s * 0.8f, s * 0.78f);
        b.MoveTo(s * 0.5f, s * 0.5f); b.LineTo(s * 0.28f, s * 0.62f); b.LineTo(s * 0.1f, s * 0.7f);
        using var p = b.Detach();
        c.DrawPath(p, dark);
        c.Save();
        // The thin light line is drawn over the wide dark one, shifted slightly right and down, so
        // it reads as a lit lip on the crack's edge.
        c.Translate(s * 0.006f, s * 0.008f);
        c.DrawPath(p, light);
        c.Restore();
    }

    /// <summary>"Zz" over a sleeping minion.</summary>
    public static void SleepIcon(SKCanvas c, float s)
    {
        // Label centres each letter on the given point by its measured bounds, so the positions
        // are middles, not baselines. The second letter is smaller, higher and further right, as
        // if drifting away.
        Label(c, "Z", s * 0.38f, s * 0.6f, s * 0.5f, new SKColor(0xE8, 0xF0, 0xFF), new SKColor(0x24, 0x30, 0x60), s * 0.06f);
        Label(c, "z", s * 0.72f, s * 0.3f, s * 0.34f, new SKColor(0xE8, 0xF0, 0xFF), new SKColor(0x24, 0x30, 0x60), s * 0.05f);
    }
}
