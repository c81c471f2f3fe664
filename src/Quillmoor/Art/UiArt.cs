/*
 * Paints screen pictures onto a canvas the caller supplies, each method taking the size of its box
 * and working from a top-left origin. Nothing is kept between calls, so the same arguments give
 * the same drawing calls. Methods layer from back to front, usually shadow, base, body, then
 * outline, so the order of statements is part of the picture. Fills, strokes, gradients and labels
 * come from the statically imported ArtCanvas, outlines mostly from Shapes, and shaded bodies from
 * PieceArt. Some pictures build on others: WorldMap uses PathX and the private scenery methods,
 * LevelButton uses Lock, and SharePicture uses Parchment and Logo.
 */
using SkiaSharp;
using static Quillmoor.Art.ArtCanvas;

namespace Quillmoor.Art;

/// <summary>Panels, buttons, counters, the world map, clouds and the other screen pictures.</summary>
internal static class UiArt
{
    /// <summary>Planks with grain, a dark frame and brass corner studs; nine-sliced by the caller.</summary>
    public static void WoodPanel(SKCanvas c, float w, float h)
    {
        // The frame is what stays visible between this rectangle, 3 units in, and the inner one,
        // 18 units in, so it is 15 units wide at any panel size. Insets, radii and studs are fixed
        // units rather than shares of w and h, which keeps the corners identical whatever size is
        // drawn. Both w and h must exceed 36, or the inner area vanishes.
        var outer = new SKRect(3, 3, w - 3, h - 3);
        float radius = 26f;
        // The shadow goes down first and the frame covers most of it. Its top is lowered by 3 but
        // its bottom by only 1, so what is left showing lies mainly along the lower edge.
        using (var shadow = Fill(new SKColor(0, 0, 0, 120)))
        {
            shadow.MaskFilter = Blur(3f);
            c.DrawRoundRect(new SKRect(outer.Left, outer.Top + 3, outer.Right, outer.Bottom + 1), radius, radius, shadow);
        }
        using (var frame = Fill(Palette.WOOD_DARK))
        {
            frame.Shader = Linear(0, 0, 0, h, Shade(Palette.WOOD_DARK, 0.25f), Palette.WOOD_DARK);
            c.DrawRoundRect(outer, radius, radius, frame);
        }
        var inner = new SKRect(18, 18, w - 18, h - 18);
        // The clip keeps the square plank fill and the grain, which runs past the right side,
        // inside the rounded inner corners. It must be undone before the edges and studs, which
        // lie partly or wholly outside it.
        c.Save();
        c.ClipRoundRect(new SKRoundRect(inner, 14), SKClipOperation.Intersect, true);
        using (var plank = Fill(Palette.WOOD))
        {
            plank.Shader = Linear(0, inner.Top, 0, inner.Bottom, Palette.WOOD_LIGHT, Palette.WOOD);
            c.DrawRect(inner, plank);
        }
        // Grain: long faint wavy lines, regular enough to survive nine-slice stretching.
        using var grain = Stroke(WithAlpha(Palette.WOOD_DARK, 0.22f), 1.6f);
        // Rows start 9 units below the inner top and repeat every 13. A panel 100 high has an
        // inner area from 18 to 82, giving rows at 27, 40, 53, 66 and 79.
        for (float y = inner.Top + 9; y < inner.Bottom; y += 13)
        {
            using var b = new SKPathBuilder();
            b.MoveTo(inner.Left, y);
            // Each pass adds one 24-unit arc, and the sign flips with the parity of x / 24, so
            // arcs bend down and up in turn. From x = 18 the quotients truncate to 0, 1, 2 and so
            // on. A quadratic curve reaches half its control offset, so 2.5 gives a wave only 1.25
            // units deep.
            for (float x = inner.Left; x < inner.Right; x += 24)
                b.QuadTo(x + 12, y + ((int)(x / 24) % 2 == 0 ? 2.5f : -2.5f), x + 24, y);
            using var p = b.Detach();
            c.DrawPath(p, grain);
        }
        c.Restore();
        // Drawn after the restore because the stroke straddles the inner rectangle's border; under
        // the clip its outer half would be cut away.
        using (var innerEdge = Stroke(new SKColor(0x38, 0x1C, 0x0A), 3f))
            c.DrawRoundRect(inner, 14, 14, innerEdge);
        // Inset and radius both shrink by 3, which keeps the highlight's corners concentric with
        // the frame's.
        using (var hl = Stroke(WithAlpha(Palette.WOOD_LIGHT, 0.6f), 2f))
            c.DrawRoundRect(new SKRect(outer.Left + 3, outer.Top + 3, outer.Right - 3, outer.Bottom - 3), radius - 3, radius - 3, hl);
        // A stud of radius 6.5 centred 11 units in covers 4.5 to 17.5, which fits within the frame
        // band between 3 and 18. Changing the frame width means moving these too.
        foreach (var (x, y) in new[] { (11f, 11f), (w - 11f, 11f), (11f, h - 11f), (w - 11f, h - 11f) })
        {
            using var stud = Shapes.Circle(x, y, 6.5f);
            PieceArt.GlossyBody(c, stud, new SKColor(0xE0, 0xB0, 0x50), new SKColor(0x60, 0x38, 0x08), 20f, 0.9f);
        }
    }

    /// <summary>A parchment sheet with a gold edge, for message panels and speech.</summary>
    public static void Parchment(SKCanvas c, float w, float h)
    {
        // Works like WoodPanel with a thinner border: the gold rim is the 9 units between this
        // rectangle and the inner one at 12. Again the insets are fixed, so w and h must exceed 24
        // for any paper to show.
        var outer = new SKRect(3, 3, w - 3, h - 3);
        using (var shadow = Fill(new SKColor(0, 0, 0, 110)))
        {
            shadow.MaskFilter = Blur(3f);
            c.DrawRoundRect(new SKRect(outer.Left, outer.Top + 3, outer.Right, outer.Bottom + 1), 22, 22, shadow);
        }
        using (var rim = Fill(Palette.GOLD))
        {
            rim.Shader = Linear(0, 0, 0, h, Shade(Palette.GOLD, 0.35f), Palette.GOLD_DEEP);
            c.DrawRoundRect(outer, 22, 22, rim);
        }
        var inner = new SKRect(12, 12, w - 12, h - 12);
        using (var paper = Fill(Palette.PARCHMENT))
        {
            // The radius follows the longer side, so the short sides of a wide sheet don't darken
            // early. At 400 by 200 it is 280: the middle of the top edge lies at about 0.36, still
            // in the light part, while a corner is about 224 away, at 0.8, halfway between the
            // plain and the deep parchment colour.
            paper.Shader = Radial(w / 2, h / 2, MathF.Max(w, h) * 0.7f, new[] { Shade(Palette.PARCHMENT, 0.3f), Palette.PARCHMENT, Palette.PARCHMENT_DEEP }, new[] { 0f, 0.6f, 1f });
            c.DrawRoundRect(inner, 14, 14, paper);
        }
        using (var edge = Stroke(new SKColor(0x8A, 0x5A, 0x18), 2f))
            c.DrawRoundRect(inner, 14, 14, edge);
    }

    /// <summary>
    /// Each colour but Green has its own arm in ButtonBase; a value added here without an arm there
    /// comes out green.
    /// </summary>
    public enum ButtonColor { Green, Blue, Orange, Red, Purple }
    public enum ButtonState { Normal, Pressed, Disabled }

    /// <summary>
    /// Gives the cap colour from which Button and RoundButton derive their darker bases and edges
    /// with Shade, so changing a value here recolours the whole button.
    /// </summary>
    public static SKColor ButtonBase(ButtonColor color) => color switch
    {
        ButtonColor.Blue => new SKColor(0x3A, 0x8C, 0xF0),
        ButtonColor.Orange => new SKColor(0xF5, 0x9A, 0x1E),
        ButtonColor.Red => new SKColor(0xE8, 0x44, 0x3A),
        ButtonColor.Purple => new SKColor(0x9A, 0x5C, 0xE8),
        _ => new SKColor(0x4C, 0xC0, 0x3C),
    };

    /// <summary>
    /// A chunky game button: a coloured cap on a darker base. Pressed sinks the cap onto the base;
    /// disabled is grey and flat. Nine-sliced by the caller, text is drawn by the view.
    /// </summary>
    public static void Button(SKCanvas c, ButtonColor color, ButtonState state, float w, float h)
    {
        // Disabled replaces the requested colour entirely, so disabled buttons look alike whatever
        // colour is passed in.
        var col = state == ButtonState.Disabled ? new SKColor(0x9A, 0x9A, 0xA2) : ButtonBase(color);
        var deep = Shade(col, -0.5f);
        // Depth is how far the base shows below the cap, and press is how far the cap slides down
        // over it. With h = 100 the depth is 9 and the base spans 12 to 97; the cap spans 3 to 88
        // normally and 10.2 to 95.2 when pressed. The cap keeps its height of 85 and only moves,
        // and stopping at 80% of the depth leaves 1.8 units of base visible.
        float depth = h * 0.09f;
        float press = state == ButtonState.Pressed ? depth * 0.8f : 0f;
        float radius = h * 0.3f;
        var baseRect = new SKRect(3, 3 + depth, w - 3, h - 3);
        using (var shadow = Fill(new SKColor(0, 0, 0, 100)))
        {
            shadow.MaskFilter = Blur(2.5f);
            c.DrawRoundRect(new SKRect(baseRect.Left, baseRect.Top + 2, baseRect.Right, baseRect.Bottom + 1), radius, radius, shadow);
        }
        using (var bp = Fill(deep))
            c.DrawRoundRect(baseRect, radius, radius, bp);
        var cap = new SKRect(3, 3 + press, w - 3, h - 3 - depth + press);
        using (var cp = Fill(col))
        {
            // A live cap runs light, plain, slightly dark for a rounded look, while the disabled
            // one has two close shades. The gradient is tied to the cap's own top and bottom, so
            // it travels with the cap when pressed.
            cp.Shader = state == ButtonState.Disabled
                ? Linear(0, cap.Top, 0, cap.Bottom, Shade(col, 0.15f), col)
                : Linear(0, cap.Top, 0, cap.Bottom, Shade(col, 0.35f), col, Shade(col, -0.12f));
            c.DrawRoundRect(cap, radius, radius, cp);
        }
        // The gloss covers the upper half of the cap, follows it down when pressed, and dims from
        // 0.32 to 0.18 alpha there. Its fixed margins of 4 and 2 need h above about 20 to leave it
        // any height.
        if (state != ButtonState.Disabled)
        {
            using var gloss = Fill(WithAlpha(SKColors.White, state == ButtonState.Pressed ? 0.18f : 0.32f));
            c.DrawRoundRect(new SKRect(cap.Left + radius * 0.5f, cap.Top + 4, cap.Right - radius * 0.5f, cap.MidY - 2), radius * 0.5f, radius * 0.5f, gloss);
        }
        using (var edge = Stroke(Shade(col, -0.6f), 2.5f))
        {
            c.DrawRoundRect(cap, radius, radius, edge);
            c.DrawRoundRect(baseRect, radius, radius, edge);
        }
    }

    /// <summary>A round icon button base (sound, settings, back): the same cap-on-base look, round.</summary>
    public static void RoundButton(SKCanvas c, ButtonColor color, float s)
    {
        var col = ButtonBase(color);
        // The base reaches down to 0.99s and the cap, centred slightly higher with a smaller
        // radius, to 0.91s, so a crescent about 0.08s deep shows beneath. Keep the base's centre
        // offset plus radius within 0.5s or it leaves the box.
        using var baseDisc = Shapes.Circle(s / 2, s / 2 + s * 0.04f, s * 0.45f);
        using (var bp = Fill(Shade(col, -0.5f)))
            c.DrawPath(baseDisc, bp);
        using var cap = Shapes.Circle(s / 2, s / 2 - s * 0.01f, s * 0.42f);
        PieceArt.GlossyBody(c, cap, col, Shade(col, -0.6f), s, 0.6f);
    }

    /// <summary>
    /// GlyphIcon needs a case for each value; its switch has no default, so a value without one
    /// draws nothing and raises no error.
    /// </summary>
    public enum Glyph { Close, SoundOn, SoundOff, Settings, Back, Play, Plus, Info, Shuffle, Pause }

    /// <summary>A white glyph with a dark edge, to sit on a round button.</summary>
    public static void GlyphIcon(SKCanvas c, Glyph glyph, float s)
    {
        // Paints shared by several cases, while those needing another width or colour make their
        // own. All glyph lengths are shares of s, so an icon scales as a whole.
        using var ink = Fill(SKColors.White);
        using var line = Stroke(SKColors.White, s * 0.11f);
        using var edge = Stroke(new SKColor(0x20, 0x18, 0x28, 200), s * 0.03f);
        float m = s / 2;
        switch (glyph)
        {
            case Glyph.Close:
            {
                // Dark lines of 0.17s under white ones of 0.11s leave a 0.03s border on both
                // sides. Both dark lines go first; finishing one diagonal before starting the
                // other would let the second one's border cut across the first one's white.
                using var under = Stroke(new SKColor(0x20, 0x18, 0x28, 200), s * 0.17f);
                c.DrawLine(s * 0.3f, s * 0.3f, s * 0.7f, s * 0.7f, under);
                c.DrawLine(s * 0.7f, s * 0.3f, s * 0.3f, s * 0.7f, under);
                c.DrawLine(s * 0.3f, s * 0.3f, s * 0.7f, s * 0.7f, line);
                c.DrawLine(s * 0.7f, s * 0.3f, s * 0.3f, s * 0.7f, line);
                break;
            }
            case Glyph.SoundOn:
            case Glyph.SoundOff:
            {
                // Both sound states share this speaker outline, so they swap without the speaker
                // shifting; only the part to its right differs.
                using var spk = Shapes.Polygon(new SKPoint(s * 0.2f, s * 0.4f), new SKPoint(s * 0.34f, s * 0.4f), new SKPoint(s * 0.52f, s * 0.24f),
                    new SKPoint(s * 0.52f, s * 0.76f), new SKPoint(s * 0.34f, s * 0.6f), new SKPoint(s * 0.2f, s * 0.6f));
                c.DrawPath(spk, ink);
                c.DrawPath(spk, edge);
                if (glyph == Glyph.SoundOn)
                {
                    using var wave = Stroke(SKColors.White, s * 0.06f);
                    // Angles run clockwise from the right in degrees, so starting at -50 and
                    // sweeping 100 gives an arc centred on the right-hand side. The second oval is
                    // larger with its middle further right, which makes the outer wave.
                    c.DrawArc(new SKRect(s * 0.44f, s * 0.34f, s * 0.68f, s * 0.66f), -50, 100, false, wave);
                    c.DrawArc(new SKRect(s * 0.44f, s * 0.22f, s * 0.82f, s * 0.78f), -50, 100, false, wave);
                }
                else
                {
                    using var cross = Stroke(new SKColor(0xFF, 0x50, 0x40), s * 0.07f);
                    c.DrawLine(s * 0.6f, s * 0.38f, s * 0.8f, s * 0.62f, cross);
                    c.DrawLine(s * 0.8f, s * 0.38f, s * 0.6f, s * 0.62f, cross);
                }
                break;
            }
            case Glyph.Settings:
            {
                using var gear = Shapes.SoftStar(m, m, 8, s * 0.34f, s * 0.26f, 0f);
                c.DrawPath(gear, ink);
                c.DrawPath(gear, edge);
                // The hub is a painted disc in a fixed colour, not a cut-out, so the button's own
                // colour does not show through it.
                using var hole = Fill(new SKColor(0x40, 0x50, 0x70));
                c.DrawCircle(m, m, s * 0.1f, hole);
                break;
            }
            case Glyph.Back:
            {
                using var arrow = Shapes.Polygon(new SKPoint(s * 0.22f, m), new SKPoint(s * 0.5f, s * 0.24f), new SKPoint(s * 0.5f, s * 0.4f),
                    new SKPoint(s * 0.78f, s * 0.4f), new SKPoint(s * 0.78f, s * 0.6f), new SKPoint(s * 0.5f, s * 0.6f), new SKPoint(s * 0.5f, s * 0.76f));
                c.DrawPath(arrow, ink);
                c.DrawPath(arrow, edge);
                break;
            }
            case Glyph.Play:
            {
                using var tri = Shapes.Polygon(new SKPoint(s * 0.36f, s * 0.24f), new SKPoint(s * 0.78f, m), new SKPoint(s * 0.36f, s * 0.76f));
                c.DrawPath(tri, ink);
                c.DrawPath(tri, edge);
                break;
            }
            case Glyph.Plus:
                c.DrawLine(m, s * 0.26f, m, s * 0.74f, line);
                c.DrawLine(s * 0.26f, m, s * 0.74f, m, line);
                break;
            case Glyph.Info:
                Label(c, "i", m, m, s * 0.62f, SKColors.White, new SKColor(0x20, 0x18, 0x28), s * 0.04f);
                break;
            case Glyph.Shuffle:
            {
                using var arrows = Stroke(SKColors.White, s * 0.07f);
                c.DrawLine(s * 0.22f, s * 0.34f, s * 0.7f, s * 0.66f, arrows);
                c.DrawLine(s * 0.22f, s * 0.66f, s * 0.7f, s * 0.34f, arrows);
                // The heads are separate triangles placed after the lines, with tips at 0.82s,
                // beyond the line ends at 0.7s. They have to be moved by hand if the lines change.
                using var h1 = Shapes.Polygon(new SKPoint(s * 0.82f, s * 0.3f), new SKPoint(s * 0.64f, s * 0.24f), new SKPoint(s * 0.7f, s * 0.42f));
                using var h2 = Shapes.Polygon(new SKPoint(s * 0.82f, s * 0.7f), new SKPoint(s * 0.7f, s * 0.58f), new SKPoint(s * 0.64f, s * 0.76f));
                c.DrawPath(h1, ink);
                c.DrawPath(h2, ink);
                break;
            }
            case Glyph.Pause:
                c.DrawRoundRect(new SKRect(s * 0.3f, s * 0.26f, s * 0.44f, s * 0.74f), s * 0.03f, s * 0.03f, ink);
                c.DrawRoundRect(new SKRect(s * 0.56f, s * 0.26f, s * 0.7f, s * 0.74f), s * 0.03f, s * 0.03f, ink);
                break;
        }
    }

    /// <summary>The dark pill a counter's number sits in (hearts, diamonds, stars); the icon overlaps its left end.</summary>
    public static void CounterPill(SKCanvas c, float w, float h)
    {
        // Hands over to the shared pill helper with fixed rim measures, so these do not grow with
        // h. The dark colour has an alpha of 220 out of 255, which lets a little of the background
        // through.
        RimmedPill(c, w, h, new SKColor(0x1C, 0x14, 0x2C, 220), 2f, 3.5f, 3f);
    }

    /// <summary>
    /// Draws within a box of side s at the origin; a caller wanting it elsewhere translates the
    /// canvas first, as LevelButton does.
    /// </summary>
    public static void Lock(SKCanvas c, float s)
    {
        using var shackle = Stroke(new SKColor(0xB8, 0xC0, 0xCC), s * 0.1f);
        // Starting at 180 and sweeping 180 gives the upper half of the oval, whose middle height
        // is (0.14 + 0.6) / 2 = 0.37s. The two straight legs start there and run to 0.48s, past
        // the body's top at 0.44s, so the body drawn afterwards hides their ends.
        c.DrawArc(new SKRect(s * 0.3f, s * 0.14f, s * 0.7f, s * 0.6f), 180, 180, false, shackle);
        c.DrawLine(s * 0.3f, s * 0.37f, s * 0.3f, s * 0.48f, shackle);
        c.DrawLine(s * 0.7f, s * 0.37f, s * 0.7f, s * 0.48f, shackle);
        using var shackleEdge = Stroke(new SKColor(0x40, 0x44, 0x50), s * 0.02f);
        using var body = Shapes.RoundRect(new SKRect(s * 0.2f, s * 0.44f, s * 0.8f, s * 0.88f), s * 0.08f);
        PieceArt.GlossyBody(c, body, Palette.GOLD, Palette.GOLD_DEEP, s, 0.6f);
        using var hole = Fill(new SKColor(0x4A, 0x2C, 0x08));
        c.DrawCircle(s * 0.5f, s * 0.62f, s * 0.06f, hole);
        c.DrawRect(new SKRect(s * 0.48f, s * 0.62f, s * 0.52f, s * 0.76f), hole);
    }

    // ---- World map ----

    /// <summary>
    /// The world map: a tall painted island path from meadows at the bottom to snowy peaks at the
    /// top, with a river, trees and rocks. Level buttons are placed over it by the map layout.
    /// </summary>
    public static void WorldMap(SKCanvas c, float w, float h)
    {
        // Sea.
        using (var sea = Fill(new SKColor(0x2A, 0x7E, 0xC8)))
        {
            sea.Shader = Linear(0, 0, 0, h, new SKColor(0x1E, 0x5E, 0xA8), new SKColor(0x34, 0x9A, 0xD8));
            c.DrawRect(0, 0, w, h, sea);
        }
        using (var ripple = Stroke(new SKColor(0xFF, 0xFF, 0xFF, 50), 3f))
        {
            // Multiplying by a fixed step and wrapping by the size scatters the ripples without
            // random numbers, so a map of the same size looks the same each time. On a map 1000 by
            // 2000, i = 10 lands at 375, 1113. The sweep from 200 to 340 degrees draws only the
            // top of each small oval.
            for (int i = 0; i < 80; i++)
            {
                float x = (i * 137.5f) % w, y = (i * 311.3f) % h;
                c.DrawArc(new SKRect(x - 18, y - 6, x + 18, y + 6), 200, 140, false, ripple);
            }
        }
        // The land: a wide winding island across the whole height.
        using var land = new SKPathBuilder();
        land.MoveTo(w * 0.06f, h);
        int bands = 8;
        // Climbs the left shore from bottom to top in eight bands. The sine keeps x between -0.01w
        // and 0.09w, and the control point sits half a band back and 0.04w further out, so the
        // coast bulges into the sea between points.
        for (int i = 0; i <= bands; i++)
        {
            float y = h - i * h / bands;
            float x = w * (0.04f + 0.05f * MathF.Sin(i * 1.3f));
            land.QuadTo(x - w * 0.04f, y + h / bands * 0.5f, x, y);
        }
        land.LineTo(w * 0.95f, 0);
        // Returns down the right shore, between 0.90w and 1.00w. Direction matters: this side is
        // walked top to bottom so that the outline closes without crossing itself, and therefore
        // its control point is half a band above the end point rather than below.
        for (int i = bands; i >= 0; i--)
        {
            float y = h - i * h / bands;
            float x = w * (0.95f - 0.05f * MathF.Cos(i * 1.1f));
            land.QuadTo(x + w * 0.04f, y - h / bands * 0.5f, x, y);
        }
        land.Close();
        using var landPath = land.Detach();
        // Sand fills the whole land and the grass then covers only 3% to 97% of the width, so
        // beaches appear just where the coast swings outside that strip.
        using (var sand = Fill(new SKColor(0xF0, 0xD8, 0x90)))
            c.DrawPath(landPath, sand);
        c.Save();
        // From here until the restore, grass, river, pond and scenery are all cut off at the
        // coast, so they may be drawn past it freely.
        c.ClipPath(landPath, SKClipOperation.Intersect, true);
        using (var grass = Fill(new SKColor(0x6C, 0xC0, 0x4A)))
        {
            // The gradient starts at the bottom of the map, so its first colour is the meadow
            // green and its last the near-white of the heights.
            grass.Shader = Linear(0, h, 0, 0, new SKColor(0x7C, 0xD0, 0x50), new SKColor(0x4E, 0xA0, 0x40),
                new SKColor(0x8A, 0x9A, 0x6A), new SKColor(0xE8, 0xF0, 0xF8));
            c.DrawRect(w * 0.03f, 0, w * 0.94f, h, grass);
        }
        // River.
        var riverPoints = new List<SKPoint>();
        using (var river = Stroke(new SKColor(0x48, 0xA8, 0xE8), w * 0.035f))
        {
            using var rb = new SKPathBuilder();
            rb.MoveTo(w * 0.8f, 0);
            rb.CubicTo(w * 0.6f, h * 0.2f, w * 0.95f, h * 0.4f, w * 0.7f, h * 0.55f);
            rb.CubicTo(w * 0.45f, h * 0.7f, w * 0.9f, h * 0.85f, w * 0.75f, h);
            using var rp = rb.Detach();
            c.DrawPath(rp, river);
            using var riverLight = Stroke(new SKColor(0xA8, 0xDE, 0xFF, 160), w * 0.008f);
            c.DrawPath(rp, riverLight);
            // Walks along the river and records a point every 20 units for the scenery loop, which
            // must therefore come later. Each point keeps a square 0.12w wide free; on maps wider
            // than about 167 units these squares overlap and leave no gaps along the river.
            using var measure = new SKPathMeasure(rp, false);
            for (float d = 0; d < measure.Length; d += 20f)
                if (measure.GetPosition(d, out var pos)) riverPoints.Add(pos);
        }
        // A pond in the meadows.
        using (var pond = Fill(new SKColor(0x48, 0xA8, 0xE8)))
        {
            // The scenery loop repeats this area with a margin, as x below 0.38w and y from 0.835h
            // to 0.91h. Move both together, or trees will grow in the water.
            var pr = new SKRect(w * 0.1f, h * 0.855f, w * 0.32f, h * 0.89f);
            c.DrawOval(pr, pond);
            using var rim = Stroke(new SKColor(0xE8, 0xF6, 0xFF, 180), 4f);
            c.DrawOval(pr, rim);
            using var lily = Fill(new SKColor(0x3C, 0x9C, 0x3C));
            c.DrawCircle(pr.Left + pr.Width * 0.3f, pr.MidY, 9f, lily);
            c.DrawCircle(pr.Left + pr.Width * 0.62f, pr.MidY + 8f, 7f, lily);
        }

        // Trees, rocks, cottages, flowers and peaks, laid out by a fixed pattern and drawn from the
        // back (top) to the front so nearer things overlap farther ones.
        var things = new List<(float x, float y, int kind, int i)>();
        // Multiplying i by two irrational-looking fractions and keeping the remainder spreads
        // points evenly without visible rows. For i = 0, u is 0 and v is 0.1, giving 0.08w, 0.1h,
        // which lies high enough for a peak. There are 190 candidates, but fewer are drawn because
        // the checks below drop some.
        for (int i = 0; i < 190; i++)
        {
            float u = ((i * 0.618034f) % 1f), v = ((i * 0.754877f + 0.1f) % 1f);
            float x = w * (0.08f + 0.84f * u), y = h * v;
            // Keep the middle lane clear for the level path, and the river and pond free.
            if (MathF.Abs(x - PathX(y / h) * w) < w * 0.13f) continue;
            if (riverPoints.Any(p => MathF.Abs(p.X - x) < w * 0.06f && MathF.Abs(p.Y - y) < w * 0.06f)) continue;
            if (x < w * 0.38f && y > h * 0.835f && y < h * 0.91f) continue;
            float zone = 1f - y / h;
            // Zone is 0 at the bottom and 1 at the top, and the first match wins. The order
            // matters: multiples of 9 are also multiples of 3, so testing for flowers first would
            // leave no rocks. Below the peaks, i = 39 is a cottage while zone is under 0.45 and
            // flowers above that, and i = 117 is a rock although 13 divides it too.
            int kind = zone > 0.8f ? 0 : i % 9 == 0 ? 1 : (i % 13 == 0 && zone < 0.45f) ? 2 : i % 3 == 0 ? 3 : 4;
            things.Add((x, y, kind, i));
        }
        // Carrying i along keeps colour and size tied to the candidate rather than to its place in
        // the sorted order.
        foreach (var t in things.OrderBy(t => t.y))
        {
            float zone = 1f - t.y / h;
            switch (t.kind)
            {
                case 0: Peak(c, t.x, t.y, w * 0.1f); break;
                case 1: Rock(c, t.x, t.y, w * 0.03f); break;
                case 2: Cottage(c, t.x, t.y, w * 0.07f, t.i); break;
                case 3: Flowers(c, t.x, t.y, w * 0.03f, t.i); break;
                // Multiples of 3 have already become flowers, rocks or other things, so a tree's i
                // % 3 is 1 or 2 and its radius 0.048w or 0.060w. Trees in the upper half of the
                // map are pines.
                default: Tree(c, t.x, t.y, w * (0.036f + 0.012f * (t.i % 3)), zone > 0.5f, t.i); break;
            }
        }
        c.Restore();
        // Stroked after the clip is lifted, so the line keeps its full width on both sides of the
        // coast.
        using (var shore = Stroke(new SKColor(0xFF, 0xFF, 0xFF, 140), 5f))
            c.DrawPath(landPath, shore);
        // The dotted road the level buttons stand on.
        using var road = Stroke(new SKColor(0xF6, 0xE6, 0xB8), w * 0.045f);
        using var roadEdge = Stroke(new SKColor(0x8A, 0x6A, 0x38, 180), w * 0.055f);
        using var rbp = new SKPathBuilder();
        rbp.MoveTo(PathX(1f) * w, h);
        // Forty straight pieces approximate the curve from the bottom, t = 1, to the top, t = 0.
        // PathX makes 2.75 swings over that height, so each swing gets about 14 pieces; a wavier
        // path would need more to stay smooth.
        for (int i = 1; i <= 40; i++)
        {
            float t = 1f - i / 40f;
            rbp.LineTo(PathX(t) * w, t * h);
        }
        using var roadPath = rbp.Detach();
        // The wider dark stroke must come first: the lighter one then covers its middle and leaves
        // 0.005w of edge on either side.
        c.DrawPath(roadPath, roadEdge);
        c.DrawPath(roadPath, road);
        using var dots = Stroke(new SKColor(0xC8, 0xA8, 0x70), w * 0.012f);
        // Marks of 0.001w with gaps of 0.04w repeat every 0.041w along the road. They are far
        // shorter than the stroke is wide, so they read as dots rather than dashes.
        dots.PathEffect = SKPathEffect.CreateDash(new[] { w * 0.001f, w * 0.04f }, 0);
        c.DrawPath(roadPath, dots);
        // The road ends at the castle of the final level, among the peaks.
        Castle(c, PathX(0.065f) * w, h * 0.075f, w * 0.16f);
    }

    /// <summary>
    /// Stands the castle on baseY, centred on cx, and builds upward; the flagpole ends 1.23 sizes
    /// above baseY, so the caller must leave that much room. The wall is drawn first and shows only
    /// in the narrow gaps of 0.03 sizes between the towers.
    /// </summary>
    private static void Castle(SKCanvas c, float cx, float baseY, float size)
    {
        var stone = new SKColor(0xD8, 0xD0, 0xE0);
        var deep = new SKColor(0x50, 0x48, 0x68);
        float towerW = size * 0.26f;
        using var wall = Shapes.RoundRect(new SKRect(cx - size * 0.42f, baseY - size * 0.42f, cx + size * 0.42f, baseY), size * 0.03f);
        PieceArt.GlossyBody(c, wall, stone, deep, size, 0.2f);
        foreach (float x in new[] { cx - size * 0.42f, cx + size * 0.42f - towerW, cx - towerW / 2f })
        {
            // Recognises the middle tower by exact float comparison, which works because the same
            // expression produced the array entry. Change the two together, or the middle tower
            // drops to the height of the side ones.
            float top = x == cx - towerW / 2f ? baseY - size * 0.85f : baseY - size * 0.66f;
            using var tower = Shapes.RoundRect(new SKRect(x, top, x + towerW, baseY), size * 0.02f);
            PieceArt.GlossyBody(c, tower, stone, deep, size * 0.6f, 0.25f);
            using var roof = Shapes.Polygon(new SKPoint(x - size * 0.03f, top + size * 0.02f), new SKPoint(x + towerW / 2f, top - size * 0.22f),
                new SKPoint(x + towerW + size * 0.03f, top + size * 0.02f));
            PieceArt.GlossyBody(c, roof, new SKColor(0x3A, 0x5C, 0xC8), new SKColor(0x10, 0x1C, 0x50), size * 0.5f, 0.4f);
            using var window = Fill(new SKColor(0xFF, 0xD8, 0x60));
            c.DrawRoundRect(new SKRect(x + towerW * 0.36f, top + size * 0.1f, x + towerW * 0.64f, top + size * 0.2f), size * 0.02f, size * 0.02f, window);
        }
        using var gate = Fill(new SKColor(0x4A, 0x2C, 0x14));
        c.DrawRoundRect(new SKRect(cx - size * 0.09f, baseY - size * 0.2f, cx + size * 0.09f, baseY), size * 0.08f, size * 0.08f, gate);
        using var flag = Fill(new SKColor(0xE8, 0x3A, 0x2A));
        using var pole = Stroke(deep, size * 0.015f);
        // The tip of the middle roof: tower height 0.85 plus roof height 0.22 makes 1.07. The pole
        // starts slightly below it so that no gap shows, and must follow if either height changes.
        float fy = baseY - size * 1.07f;
        c.DrawLine(cx, fy + size * 0.02f, cx, fy - size * 0.16f, pole);
        using var pennant = Shapes.Polygon(new SKPoint(cx, fy - size * 0.16f), new SKPoint(cx + size * 0.14f, fy - size * 0.12f), new SKPoint(cx, fy - size * 0.08f));
        c.DrawPath(pennant, flag);
    }

    /// <summary>Where the map's road runs across, as a share of the width, at a height share t (0 top, 1 bottom).</summary>
    public static float PathX(float t) => 0.5f + 0.26f * MathF.Sin(t * MathF.PI * 5.5f);

    /// <summary>
    /// Places a tree around x, y with r as its scale; y is near the top of the trunk, and the foot
    /// is at y + 0.9r. Foliage is drawn after the trunk and hides its upper part, leaving about
    /// 0.6r visible under a pine and 0.2r under a round crown. The variant affects only round
    /// trees.
    /// </summary>
    private static void Tree(SKCanvas c, float x, float y, float r, bool pine, int variant = 0)
    {
        var leaf = (variant % 3) switch
        {
            0 => new SKColor(0x4C, 0xA8, 0x3C),
            1 => new SKColor(0x3E, 0x9A, 0x48),
            _ => new SKColor(0x62, 0xB0, 0x36),
        };
        using var shadow = Fill(new SKColor(0, 0, 0, 60));
        c.DrawOval(new SKRect(x - r, y + r * 0.6f, x + r, y + r * 1.1f), shadow);
        using var trunk = Fill(new SKColor(0x6A, 0x40, 0x20));
        c.DrawRect(new SKRect(x - r * 0.15f, y, x + r * 0.15f, y + r * 0.9f), trunk);
        if (pine)
        {
            using var p = Shapes.Polygon(new SKPoint(x, y - r * 1.6f), new SKPoint(x + r * 0.9f, y + r * 0.3f), new SKPoint(x - r * 0.9f, y + r * 0.3f));
            PieceArt.GlossyBody(c, p, new SKColor(0x2E, 0x80, 0x4A), new SKColor(0x10, 0x3A, 0x20), r * 2f, 0.3f);
        }
        else
        {
            using var crown = Shapes.Circle(x, y - r * 0.3f, r);
            PieceArt.GlossyBody(c, crown, leaf, new SKColor(0x1A, 0x50, 0x1A), r * 2f, 0.4f);
            // One variant in four bears fruit: 1, 5, 9 and so on. The offsets are shares of r,
            // which keeps the three dots on the crown at any size.
            if (variant % 4 == 1)
            {
                // Fruit on some.
                using var fruit = Fill(new SKColor(0xE8, 0x40, 0x30));
                c.DrawCircle(x - r * 0.35f, y - r * 0.4f, r * 0.12f, fruit);
                c.DrawCircle(x + r * 0.3f, y - r * 0.1f, r * 0.12f, fruit);
                c.DrawCircle(x + r * 0.05f, y - r * 0.75f, r * 0.12f, fruit);
            }
        }
    }

    /// <summary>
    /// Centres a cottage on x with its floor at y + 0.45s. The roof is drawn after the wall and
    /// starts just below the wall's top, covering the joint, and it overhangs by 0.13s on each
    /// side. Even variants get the red roof and odd ones the blue.
    /// </summary>
    private static void Cottage(SKCanvas c, float x, float y, float s, int variant)
    {
        using var shadow = Fill(new SKColor(0, 0, 0, 60));
        c.DrawOval(new SKRect(x - s * 0.6f, y + s * 0.3f, x + s * 0.6f, y + s * 0.55f), shadow);
        using var wall = Shapes.RoundRect(new SKRect(x - s * 0.45f, y - s * 0.2f, x + s * 0.45f, y + s * 0.45f), s * 0.04f);
        PieceArt.GlossyBody(c, wall, new SKColor(0xF2, 0xE4, 0xC8), new SKColor(0x6A, 0x50, 0x30), s, 0.2f);
        var roofColor = variant % 2 == 0 ? new SKColor(0xD0, 0x4A, 0x34) : new SKColor(0x3C, 0x6C, 0xC8);
        using var roof = Shapes.Polygon(new SKPoint(x - s * 0.58f, y - s * 0.16f), new SKPoint(x, y - s * 0.7f), new SKPoint(x + s * 0.58f, y - s * 0.16f));
        PieceArt.GlossyBody(c, roof, roofColor, Shade(roofColor, -0.6f), s, 0.4f);
        using var door = Fill(new SKColor(0x6A, 0x3C, 0x18));
        c.DrawRoundRect(new SKRect(x - s * 0.1f, y + s * 0.08f, x + s * 0.1f, y + s * 0.45f), s * 0.05f, s * 0.05f, door);
        using var window = Fill(new SKColor(0xFF, 0xE0, 0x70));
        c.DrawRect(new SKRect(x + s * 0.18f, y - s * 0.04f, x + s * 0.34f, y + s * 0.12f), window);
    }

    /// <summary>
    /// Draws a patch of five flowers in one colour picked by the variant, which must not be
    /// negative because its remainder indexes the petal array.
    /// </summary>
    private static void Flowers(SKCanvas c, float x, float y, float r, int variant)
    {
        SKColor[] petals = { new(0xFF, 0xF0, 0x60), new(0xFF, 0x80, 0xA8), new(0xFF, 0xFF, 0xFF), new(0xB0, 0x90, 0xFF) };
        using var petal = Fill(petals[variant % petals.Length]);
        using var heart = Fill(new SKColor(0xF0, 0xA0, 0x20));
        for (int k = 0; k < 5; k++)
        {
            // Steps of 2.4 radians, about 137 degrees, keep the five flowers from bunching, and
            // adding the variant turns the whole patch. The reach is 1.2r across but 0.6r down, so
            // the patch looks as if it lies on the ground.
            float fx = x + r * MathF.Cos(k * 2.4f + variant) * 1.2f, fy = y + r * MathF.Sin(k * 2.4f + variant) * 0.6f;
            for (int p = 0; p < 5; p++)
            {
                float a = p * MathF.Tau / 5f;
                // Five petals 72 degrees apart ring the centre, and the heart is drawn after them
                // to cover the spot where they meet.
                c.DrawCircle(fx + MathF.Cos(a) * r * 0.22f, fy + MathF.Sin(a) * r * 0.22f, r * 0.17f, petal);
            }
            c.DrawCircle(fx, fy, r * 0.12f, heart);
        }
    }

    /// <summary>
    /// The stone outline takes only a size, so the canvas is moved to put the middle of its 2r box
    /// on x, y, and then restored for the next piece of scenery.
    /// </summary>
    private static void Rock(SKCanvas c, float x, float y, float r)
    {
        c.Save();
        c.Translate(x - r, y - r);
        using var stone = Shapes.Stone(r * 2f);
        PieceArt.GlossyBody(c, stone, new SKColor(0x9A, 0x94, 0x8C), new SKColor(0x44, 0x40, 0x3C), r * 2f, 0.3f);
        c.Restore();
    }

    private static void Peak(SKCanvas c, float x, float y, float r)
    {
        using var m = Shapes.Polygon(new SKPoint(x, y - r), new SKPoint(x + r, y + r * 0.6f), new SKPoint(x - r, y + r * 0.6f));
        using var rockPaint = Fill(new SKColor(0x80, 0x78, 0x88));
        // Gradient points are canvas coordinates, so they are built from x; light on the left and
        // dark on the right suggests a lit slope.
        rockPaint.Shader = Linear(x - r, 0, x + r, 0, new SKColor(0x9A, 0x92, 0xA4), new SKColor(0x5E, 0x56, 0x68));
        c.DrawPath(m, rockPaint);
        // The outer snow corners are 0.6r below the summit, where the slope is 0.6 / 1.6 = 0.375r
        // from the middle, hence 0.38r. If the mountain's outline changes, these must be worked
        // out again or the snow will leave the slope.
        using var snow = Shapes.Polygon(new SKPoint(x, y - r), new SKPoint(x + r * 0.38f, y - r * 0.4f), new SKPoint(x + r * 0.1f, y - r * 0.5f),
            new SKPoint(x - r * 0.1f, y - r * 0.35f), new SKPoint(x - r * 0.38f, y - r * 0.4f));
        using var snowPaint = Fill(SKColors.White);
        c.DrawPath(snow, snowPaint);
    }

    public enum LevelState { Locked, Open, Cleared, Current }

    /// <summary>
    /// Stacks glow, base, cap and ring like RoundButton, with the colour chosen by state; Open
    /// takes the default arm. Only Current gets a glow, drawn first so that it shows just around
    /// the disc, and only Locked gets the padlock on top.
    /// </summary>
    public static void LevelButton(SKCanvas c, LevelState state, float s)
    {
        var col = state switch
        {
            LevelState.Locked => new SKColor(0x90, 0x8C, 0x98),
            LevelState.Cleared => new SKColor(0x4C, 0xB8, 0x40),
            LevelState.Current => new SKColor(0xF5, 0x9A, 0x1E),
            _ => new SKColor(0x3A, 0x8C, 0xF0),
        };
        if (state == LevelState.Current)
        {
            using var glow = Fill(new SKColor(0xFF, 0xF0, 0x80, 200));
            glow.MaskFilter = Blur(s * 0.06f);
            c.DrawCircle(s / 2, s / 2, s * 0.44f, glow);
        }
        using var baseDisc = Fill(Shade(col, -0.55f));
        c.DrawCircle(s / 2, s / 2 + s * 0.05f, s * 0.4f, baseDisc);
        using var cap = Shapes.Circle(s / 2, s / 2 - s * 0.01f, s * 0.38f);
        PieceArt.GlossyBody(c, cap, col, Shade(col, -0.6f), s, 0.6f);
        using var ring = Stroke(new SKColor(0xFF, 0xF4, 0xD8), s * 0.035f);
        c.DrawCircle(s / 2, s / 2 - s * 0.01f, s * 0.31f, ring);
        if (state == LevelState.Locked)
        {
            c.Save();
            // Centres the padlock across the button: 0.28s plus half of 0.44s is 0.5s. Lock draws
            // from the origin, so the shift has to come before the call.
            c.Translate(s * 0.28f, s * 0.26f);
            Lock(c, s * 0.44f);
            c.Restore();
        }
    }

    // ---- Clouds, chest, banner, tutor ----

    public static void Cloud(SKCanvas c, int variant, float w, float h)
    {
        // Each puff holds its centre as shares of w and h and its radius as a share of k. Variants
        // other than 1 and 2, negative ones included, use the last set.
        var puffs = variant switch
        {
            1 => new (float x, float y, float r)[] { (0.2f, 0.66f, 0.17f), (0.38f, 0.5f, 0.25f), (0.6f, 0.44f, 0.3f), (0.8f, 0.62f, 0.18f), (0.5f, 0.7f, 0.2f) },
            2 => new (float x, float y, float r)[] { (0.16f, 0.62f, 0.14f), (0.32f, 0.5f, 0.2f), (0.5f, 0.56f, 0.26f), (0.7f, 0.46f, 0.24f), (0.86f, 0.64f, 0.13f) },
            _ => new (float x, float y, float r)[] { (0.22f, 0.62f, 0.2f), (0.42f, 0.44f, 0.28f), (0.66f, 0.5f, 0.26f), (0.84f, 0.66f, 0.15f), (0.5f, 0.7f, 0.22f) },
        };
        // Bases the radius on the width but caps it at twice the height, so a very wide cloud
        // doesn't outgrow its box. With h = 100, widths of 200 and 400 both give k = 124, and the
        // largest puff of the default set has a radius of about 35.
        float k = MathF.Min(w, h * 2f) * 0.62f;
        using var b = new SKPathBuilder();
        foreach (var p in puffs) b.AddCircle(p.x * w, p.y * h, p.r * k);
        using var raw = b.Detach();
        // Merges the circles into a single outline. Simplify can return null, and the fallback is
        // a copy rather than raw itself because both variables are disposed at the end of the
        // method.
        using var shape = raw.Simplify() ?? new SKPath(raw);
        using (var shade = Fill(new SKColor(0xB8, 0xC8, 0xE8)))
        {
            c.Save();
            // The same outline in blue-grey, moved down by 0.05h, is then covered by the white one
            // except for a rim of shade along the bottom.
            c.Translate(0, h * 0.05f);
            c.DrawPath(shape, shade);
            c.Restore();
        }
        using var fill = Fill(SKColors.White);
        fill.Shader = Linear(0, 0, 0, h, SKColors.White, new SKColor(0xE8, 0xF0, 0xFF));
        c.DrawPath(shape, fill);
    }

    /// <summary>
    /// Draws a chest in a box of side s. The two states need opposite orders: an open lid stands
    /// behind and is drawn before the body, while a closed lid overlaps the body's top edge and is
    /// drawn after it. Bands and lock plate come last in both.
    /// </summary>
    public static void Treasure(SKCanvas c, bool open, float s)
    {
        var wood = new SKColor(0xA8, 0x5C, 0x24);
        var woodDeep = new SKColor(0x4A, 0x22, 0x08);
        float l = s * 0.14f, r = s * 0.86f;
        using (var shadow = Fill(new SKColor(0, 0, 0, 90)))
        {
            shadow.MaskFilter = Blur(s * 0.02f);
            c.DrawOval(new SKRect(s * 0.1f, s * 0.84f, s * 0.9f, s * 0.96f), shadow);
        }
        if (open)
        {
            // The glow of what is inside spills out.
            using var glow = Fill(new SKColor(0xFF, 0xE8, 0x80, 220));
            glow.MaskFilter = Blur(s * 0.08f);
            c.DrawOval(new SKRect(s * 0.2f, s * 0.22f, s * 0.8f, s * 0.62f), glow);
            using var lid = Shapes.Polygon(new SKPoint(l, s * 0.44f), new SKPoint(s * 0.24f, s * 0.16f), new SKPoint(s * 0.76f, s * 0.16f), new SKPoint(r, s * 0.44f));
            PieceArt.GlossyBody(c, lid, Shade(wood, -0.15f), woodDeep, s, 0.2f);
            using var inside = Fill(new SKColor(0x3A, 0x18, 0x06));
            c.DrawRect(new SKRect(l + s * 0.02f, s * 0.44f, r - s * 0.02f, s * 0.52f), inside);
            PieceArt.StarIcon(c, s * 0.5f, s * 0.4f, s * 0.2f, true);
        }
        using var body = Shapes.RoundRect(new SKRect(l, s * 0.48f, r, s * 0.88f), s * 0.04f);
        PieceArt.GlossyBody(c, body, wood, woodDeep, s, 0.25f);
        if (!open)
        {
            using var lid = new SKPathBuilder();
            lid.MoveTo(l, s * 0.5f);
            lid.LineTo(l, s * 0.36f);
            // Both control points are at 0.2s, but the curve's middle only reaches 0.25 * 0.36 +
            // 0.75 * 0.2 = 0.24s. The closed bands start at 0.25s for that reason.
            lid.CubicTo(l, s * 0.2f, r, s * 0.2f, r, s * 0.36f);
            lid.LineTo(r, s * 0.5f);
            lid.Close();
            using var lp = lid.Detach();
            PieceArt.GlossyBody(c, lp, Shade(wood, 0.1f), woodDeep, s, 0.5f);
        }
        // Gold bands and the lock plate.
        using var band = Fill(Palette.GOLD);
        using var bandEdge = Stroke(Palette.GOLD_DEEP, s * 0.01f);
        foreach (float x in new[] { s * 0.26f, s * 0.7f })
        {
            // On an open chest the bands begin at the body's top, 0.48s, so they don't hang in the
            // air over the opening.
            var br = new SKRect(x, open ? s * 0.48f : s * 0.25f, x + s * 0.05f, s * 0.88f);
            c.DrawRect(br, band);
            c.DrawRect(br, bandEdge);
        }
        var plate = new SKRect(s * 0.43f, s * 0.46f, s * 0.57f, s * 0.62f);
        using var pp = Shapes.RoundRect(plate, s * 0.02f);
        PieceArt.GlossyBody(c, pp, Palette.GOLD, Palette.GOLD_DEEP, s * 0.4f, 0.7f);
        using var keyhole = Fill(new SKColor(0x3A, 0x20, 0x04));
        c.DrawCircle(s * 0.5f, s * 0.52f, s * 0.018f, keyhole);
    }

    /// <summary>
    /// Draws a ribbon whose folded ends lie behind the main strip. With h = 100 the ends reach 70
    /// units in and the strip starts at 50, so 20 units are hidden and no gap shows. The width must
    /// be greater than h, or nothing is left between the two tails.
    /// </summary>
    public static void Banner(SKCanvas c, float w, float h, SKColor color)
    {
        float tail = h * 0.5f;
        using var left = Shapes.Polygon(new SKPoint(0, h * 0.3f), new SKPoint(tail * 1.4f, h * 0.3f), new SKPoint(tail * 1.4f, h * 0.95f),
            new SKPoint(0, h * 0.95f), new SKPoint(tail * 0.5f, h * 0.62f));
        using var right = Shapes.Polygon(new SKPoint(w, h * 0.3f), new SKPoint(w - tail * 1.4f, h * 0.3f), new SKPoint(w - tail * 1.4f, h * 0.95f),
            new SKPoint(w, h * 0.95f), new SKPoint(w - tail * 0.5f, h * 0.62f));
        using (var back = Fill(Shade(color, -0.35f)))
        {
            c.DrawPath(left, back);
            c.DrawPath(right, back);
        }
        using var main = Shapes.RoundRect(new SKRect(tail, h * 0.08f, w - tail, h * 0.8f), h * 0.08f);
        PieceArt.GlossyBody(c, main, color, Shade(color, -0.6f), h * 2f, 0.5f);
        using var stitch = Stroke(WithAlpha(SKColors.White, 0.5f), 2f);
        // The dash lengths and the 8-unit inset are fixed, so stitches stay the same size on a
        // larger banner; the inset also needs w to exceed h + 16.
        stitch.PathEffect = SKPathEffect.CreateDash(new[] { 8f, 6f }, 0);
        c.DrawRoundRect(new SKRect(tail + 8, h * 0.08f + 8, w - tail - 8, h * 0.8f - 8), h * 0.05f, h * 0.05f, stitch);
    }

    /// <summary>The tutor: an owl scholar in a blue cap with a quill, who explains the game.</summary>
    public static void Tutor(SKCanvas c, float w, float h)
    {
        // Everything is placed from this centre line, and paired parts are mirrored by multiplying
        // their offsets by side, -1 for left and 1 for right. The parts overlap heavily, so the
        // drawing order decides what is in front.
        float cx = w / 2;
        var feather = new SKColor(0xB0, 0x7A, 0x48);
        var deep = new SKColor(0x4A, 0x2A, 0x12);
        // Body.
        using var body = new SKPathBuilder();
        body.MoveTo(cx, h * 0.3f);
        body.CubicTo(cx + w * 0.42f, h * 0.3f, cx + w * 0.44f, h * 0.94f, cx, h * 0.95f);
        body.CubicTo(cx - w * 0.44f, h * 0.94f, cx - w * 0.42f, h * 0.3f, cx, h * 0.3f);
        body.Close();
        using var bp = body.Detach();
        PieceArt.GlossyBody(c, bp, feather, deep, w, 0.3f);
        // Belly with scalloped feathers.
        using var belly = Fill(new SKColor(0xF2, 0xDE, 0xB8));
        c.DrawOval(new SKRect(cx - w * 0.24f, h * 0.55f, cx + w * 0.24f, h * 0.92f), belly);
        using var scallop = Stroke(new SKColor(0xC8, 0xA0, 0x70), w * 0.012f);
        for (int row = 0; row < 3; row++)
            for (int i = -1; i <= 1; i++)
                c.DrawArc(new SKRect(cx + i * w * 0.1f - w * 0.05f, h * (0.62f + row * 0.09f), cx + i * w * 0.1f + w * 0.05f, h * (0.66f + row * 0.09f)), 0, 180, false, scallop);
        // Wings.
        foreach (int side in new[] { -1, 1 })
        {
            using var wing = new SKPathBuilder();
            float x = cx + side * w * 0.34f;
            wing.MoveTo(x, h * 0.5f);
            wing.CubicTo(x + side * w * 0.12f, h * 0.6f, x + side * w * 0.1f, h * 0.8f, x - side * w * 0.02f, h * 0.86f);
            wing.CubicTo(x - side * w * 0.06f, h * 0.72f, x - side * w * 0.04f, h * 0.58f, x, h * 0.5f);
            wing.Close();
            using var wp = wing.Detach();
            PieceArt.GlossyBody(c, wp, Shade(feather, -0.2f), deep, w * 0.5f, 0.2f);
        }
        // Face disc and big eyes.
        using var face = Fill(new SKColor(0xF6, 0xE8, 0xCC));
        c.DrawOval(new SKRect(cx - w * 0.3f, h * 0.3f, cx - w * 0.01f, h * 0.52f), face);
        c.DrawOval(new SKRect(cx + w * 0.01f, h * 0.3f, cx + w * 0.3f, h * 0.52f), face);
        foreach (int side in new[] { -1, 1 })
        {
            float ex = cx + side * w * 0.15f, ey = h * 0.41f, er = w * 0.1f;
            using var white = Fill(SKColors.White);
            c.DrawCircle(ex, ey, er, white);
            using var iris = Fill(new SKColor(0xF0, 0xA0, 0x20));
            // Multiplying by side and -0.1 moves iris and pupil toward the beak on both eyes, so
            // the owl looks straight at the viewer. The highlight is deliberately not mirrored: it
            // sits at the upper left of both eyes, as from one light.
            c.DrawCircle(ex + side * er * -0.1f, ey, er * 0.7f, iris);
            using var pupil = Fill(new SKColor(0x1A, 0x10, 0x08));
            c.DrawCircle(ex + side * er * -0.1f, ey, er * 0.4f, pupil);
            using var hl = Fill(SKColors.White);
            c.DrawCircle(ex - er * 0.25f, ey - er * 0.25f, er * 0.16f, hl);
            using var ring = Stroke(deep, w * 0.012f);
            c.DrawCircle(ex, ey, er, ring);
        }
        // Beak.
        using var beak = Shapes.Polygon(new SKPoint(cx - w * 0.05f, h * 0.47f), new SKPoint(cx + w * 0.05f, h * 0.47f), new SKPoint(cx, h * 0.56f));
        PieceArt.GlossyBody(c, beak, new SKColor(0xF5, 0xB0, 0x30), new SKColor(0x80, 0x50, 0x10), w * 0.3f, 0.6f);
        // Ear tufts and a scholar's cap.
        foreach (int side in new[] { -1, 1 })
        {
            using var tuft = Shapes.Polygon(new SKPoint(cx + side * w * 0.2f, h * 0.32f), new SKPoint(cx + side * w * 0.36f, h * 0.2f), new SKPoint(cx + side * w * 0.32f, h * 0.36f));
            PieceArt.GlossyBody(c, tuft, feather, deep, w * 0.3f, 0.2f);
        }
        using var cap = Shapes.Polygon(new SKPoint(cx - w * 0.36f, h * 0.2f), new SKPoint(cx, h * 0.1f), new SKPoint(cx + w * 0.36f, h * 0.2f), new SKPoint(cx, h * 0.3f));
        PieceArt.GlossyBody(c, cap, new SKColor(0x2C, 0x44, 0x9A), new SKColor(0x0C, 0x16, 0x40), w, 0.4f);
        // Drawn after the flat top, so the band covers its lower corner and sits on the brow; the
        // tassel follows because it starts on the flat top and hangs over its right side.
        using var capBase = Shapes.RoundRect(new SKRect(cx - w * 0.16f, h * 0.22f, cx + w * 0.16f, h * 0.31f), w * 0.03f);
        PieceArt.GlossyBody(c, capBase, new SKColor(0x2C, 0x44, 0x9A), new SKColor(0x0C, 0x16, 0x40), w * 0.5f, 0.2f);
        using var tassel = Stroke(Palette.GOLD, w * 0.015f);
        c.DrawLine(cx, h * 0.2f, cx + w * 0.3f, h * 0.25f, tassel);
        c.DrawLine(cx + w * 0.3f, h * 0.25f, cx + w * 0.3f, h * 0.34f, tassel);
        // The quill held in one wing.
        CardArt.Quill(c, cx + w * 0.36f, h * 0.66f, w * 0.5f, -60f);
    }

    /// <summary>A speech bubble with its tail at the bottom left; nine-sliced by the caller.</summary>
    public static void SpeechBubble(SKCanvas c, float w, float h)
    {
        // The bottom 18% of the height is kept for the tail. With h = 200 the bubble ends at 164,
        // the tail starts at 162 and its tip is at 196.
        float tailH = h * 0.18f;
        var r = new SKRect(4, 4, w - 4, h - tailH);
        using var b = new SKPathBuilder();
        b.AddRoundRect(new SKRoundRect(r, 28));
        b.MoveTo(w * 0.18f, r.Bottom - 2);
        b.LineTo(w * 0.1f, h - 4);
        b.LineTo(w * 0.32f, r.Bottom - 2);
        b.Close();
        using var raw = b.Detach();
        // The tail starts 2 units inside the bubble so that the two shapes overlap and can merge.
        // Without the merge the outline drawn below would run across the tail's root. As in Cloud,
        // the fallback is a copy so that each path is disposed once.
        using var shape = raw.Simplify() ?? new SKPath(raw);
        using var shadow = Fill(new SKColor(0, 0, 0, 80));
        shadow.MaskFilter = Blur(3f);
        c.Save();
        c.Translate(0, 3);
        c.DrawPath(shape, shadow);
        c.Restore();
        using var fill = Fill(SKColors.White);
        c.DrawPath(shape, fill);
        using var edge = Stroke(new SKColor(0x3A, 0x30, 0x50), 3f);
        c.DrawPath(shape, edge);
    }

    /// <summary>The versus badge between the two sides at the start of a battle.</summary>
    public static void Versus(SKCanvas c, float s)
    {
        using var burst = Shapes.Star(s / 2, s / 2, 12, s * 0.48f, s * 0.36f);
        PieceArt.GlossyBody(c, burst, new SKColor(0xE8, 0x3A, 0x2A), new SKColor(0x60, 0x08, 0x04), s, 0.4f);
        Label(c, "VS", s / 2, s / 2, s * 0.36f, Palette.GOLD, new SKColor(0x40, 0x10, 0x04), s * 0.05f);
    }

    /// <summary>The coin tossed for the first turn: the player's sun face or the opponent's moon face.</summary>
    public static void Coin(SKCanvas c, bool playerFace, float s)
    {
        using var disc = Shapes.Circle(s / 2, s / 2, s * 0.46f);
        PieceArt.GlossyBody(c, disc, Palette.GOLD, Palette.GOLD_DEEP, s, 0.7f);
        using var ring = Stroke(Shade(Palette.GOLD, 0.4f), s * 0.03f);
        c.DrawCircle(s / 2, s / 2, s * 0.38f, ring);
        c.Save();
        // Piece draws from the origin, so the canvas is shifted to centre it: 0.22s plus half of
        // 0.56s is 0.5s. The restore leaves the caller's canvas where it was.
        c.Translate(s * 0.22f, s * 0.22f);
        PieceArt.Piece(c, playerFace ? Element.Light : Element.Darkness, s * 0.56f);
        c.Restore();
    }

    /// <summary>The game's title, lettered in gold over a quill.</summary>
    public static void Logo(SKCanvas c, float w, float h)
    {
        // The quill is drawn first so that the lettering stays readable on top of it.
        CardArt.Quill(c, w * 0.5f, h * 0.42f, w * 0.9f, -8f);
        Label(c, "Quillmoor", w / 2, h * 0.58f, h * 0.42f, Palette.GOLD, new SKColor(0x3A, 0x1A, 0x40), h * 0.06f);
    }

    /// <summary>
    /// The picture shared with a won level: the title on parchment, the level cleared in words and
    /// its stars, so it reads on its own wherever the player posts it.
    /// </summary>
    public static void SharePicture(SKCanvas c, float w, float h, int level, int stars)
    {
        Parchment(c, w, h);
        c.Save();
        // Logo takes only a size, so the shift places it: starting at 0.2w with a width of 0.6w
        // centres it on the sheet.
        c.Translate(w * 0.5f - w * 0.3f, h * 0.02f);
        Logo(c, w * 0.6f, h * 0.38f);
        c.Restore();
        // The level is printed exactly as passed, without any offset, and compared with the final
        // index in the same numbering.
        string title = level == ConstantHelper.FINAL_LEVEL_INDEX ? "The final level cleared!" : $"Level {level} cleared!";
        Label(c, title, w / 2, h * 0.47f, h * 0.1f, new SKColor(0x5C, 0x3A, 0x1E), new SKColor(0xF6, 0xE8, 0xC4), h * 0.012f);
        float starSize = h * 0.26f;
        for (int i = 0; i < 3; i++)
            PieceArt.StarIcon(c, w / 2 + (i - 1) * starSize * 1.15f, h * 0.72f, starSize, i < stars);
        Label(c, stars == 1 ? "1 star" : stars + " stars", w / 2, h * 0.9f, h * 0.06f, new SKColor(0x5C, 0x3A, 0x1E), SKColors.Transparent, 0f, bold: false);
    }
}
