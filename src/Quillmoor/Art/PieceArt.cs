/*
 * Paints board pictures with SkiaSharp calls, later strokes covering earlier ones, so the order of
 * the draws is part of each picture. Whole-cell drawings fill the square from 0,0 to s,s and give
 * their coordinates as fractions of s, while the icons take a centre and a width. GlossyBody
 * shades an outline, and pieces, icons, the colour bomb and dust pass through it before adding
 * their own details. Bomb builds on Piece in the same way, and Breakable on Tile. No drawing
 * leaves state for the next: each canvas Save has its Restore, and the paints, paths and builders
 * made here are disposed by using.
 */
using SkiaSharp;
using static Quillmoor.Art.ArtCanvas;

namespace Quillmoor.Art;

/// <summary>Drawings of the board: pieces, bombs, collectibles, dust and tiles.</summary>
internal static class PieceArt
{
    /// <summary>
    /// A glossy body for any outline, placed by the path itself: drop shadow, shaded fill, inner
    /// shade, gloss and a dark rim. <paramref name="s"/> is the size the shadows and rims scale with.
    /// </summary>
    public static void GlossyBody(SKCanvas c, SKPath path, SKColor baseColor, SKColor deep, float s, float gloss = 0.75f)
    {
        var r = path.Bounds;
        // Painted before the clip is set, because the shadow must show outside the outline. At s =
        // 100 it falls 3.5 units below the shape.
        using (var shadow = Fill(new SKColor(0, 0, 0, 120)))
        {
            shadow.MaskFilter = Blur(s * 0.022f);
            c.Save();
            c.Translate(0, s * 0.035f);
            c.DrawPath(path, shadow);
            c.Restore();
        }
        using (var body = Fill(baseColor))
        {
            // The highlight sits up and to the left, placed by the path's bounds: for a 100 by 100
            // box its centre is (36, 28) and its radius 90, and the plain base colour is reached
            // 48% of the way out, about 43 units from the centre.
            body.Shader = Radial(r.Left + r.Width * 0.36f, r.Top + r.Height * 0.28f, MathF.Max(r.Width, r.Height) * 0.9f,
                new[] { Shade(baseColor, 0.5f), baseColor, Shade(baseColor, -0.38f) }, new[] { 0f, 0.48f, 1f });
            c.DrawPath(path, body);
        }
        // From here to the Restore only the inside of the path takes paint. The strokes below are
        // centred on the path, so without the clip their outer halves and blur would spill over
        // the edge.
        c.Save();
        c.ClipPath(path, SKClipOperation.Intersect, true);
        using (var inner = Stroke(WithAlpha(deep, 0.6f), s * 0.07f))
        {
            inner.MaskFilter = Blur(s * 0.03f);
            c.Save();
            // Moving the dark stroke up and left pushes it out of the clip on the upper left and
            // into view on the lower right, so only the side away from the highlight darkens.
            c.Translate(-s * 0.025f, -s * 0.03f);
            c.DrawPath(path, inner);
            c.Restore();
        }
        using (var rim = Stroke(WithAlpha(SKColors.White, 0.45f), s * 0.025f))
        {
            rim.MaskFilter = Blur(s * 0.01f);
            c.Save();
            // The opposite shift of the light stroke: down and right, which brings it into view
            // along the upper left edge.
            c.Translate(s * 0.012f, s * 0.016f);
            c.DrawPath(path, rim);
            c.Restore();
        }
        if (gloss > 0f)
        {
            // The gloss is an oval over the upper part, from 20% to 72% of the width and 6% to 44%
            // of the height, fading to nothing at its bottom. The gloss argument scales its
            // strength: 0.75 gives a top alpha of 0.65 * 0.75, about 0.49. At zero or below the
            // oval is skipped.
            var g = new SKRect(r.Left + r.Width * 0.2f, r.Top + r.Height * 0.06f, r.Right - r.Width * 0.28f, r.Top + r.Height * 0.44f);
            using var gp = Fill(SKColors.White);
            gp.Shader = Linear(0, g.Top, 0, g.Bottom, WithAlpha(SKColors.White, 0.65f * gloss), WithAlpha(SKColors.White, 0f));
            c.DrawOval(g, gp);
        }
        c.Restore();
        // Comes after the Restore so that the rim keeps its full width; inside the clip its outer
        // half would be lost.
        using var outline = Stroke(deep, s * 0.03f);
        c.DrawPath(path, outline);
    }

    /// <summary>
    /// Paints the shaded body first, then one inner mark chosen by element; an element without a
    /// case gets no mark. The marks use fixed fractions of s and mostly do not follow the outline,
    /// so a change in Shapes.ElementShape means checking the matching mark here.
    /// </summary>
    public static void Piece(SKCanvas c, Element e, float s)
    {
        using var shape = Shapes.ElementShape(e, s);
        var baseColor = Palette.Base(e);
        var deep = Palette.Deep(e);
        var accent = Palette.Accent(e);
        GlossyBody(c, shape, baseColor, deep, s, e == Element.Darkness ? 0.55f : 0.75f);
        switch (e)
        {
            case Element.Light:
            {
                float cx = s * 0.5f, cy = s * 0.5f, rr = s * 0.2f;
                using var disc = Fill(accent);
                // The gradient's centre is moved up and left of the disc's, so the disc looks lit
                // from the same side as the body beneath it.
                disc.Shader = Radial(cx - rr * 0.3f, cy - rr * 0.35f, rr * 1.3f,
                    new[] { SKColors.White, accent, Shade(baseColor, 0.1f) }, new[] { 0f, 0.5f, 1f });
                c.DrawCircle(cx, cy, rr, disc);
                using var ring = Stroke(WithAlpha(Palette.Deep(e), 0.5f), s * 0.016f);
                c.DrawCircle(cx, cy, rr, ring);
                break;
            }
            case Element.Earth:
            {
                // Facets: a lighter table on top and cut lines to the corners, kept inside the rim.
                c.Save();
                c.ClipPath(shape, SKClipOperation.Intersect, true);
                using var table = Shapes.Polygon(new SKPoint(s * 0.36f, s * 0.30f), new SKPoint(s * 0.62f, s * 0.28f),
                    new SKPoint(s * 0.70f, s * 0.48f), new SKPoint(s * 0.52f, s * 0.62f), new SKPoint(s * 0.32f, s * 0.50f));
                using var tp = Fill(WithAlpha(accent, 0.45f));
                c.DrawPath(table, tp);
                using var lines = Stroke(WithAlpha(deep, 0.45f), s * 0.014f);
                c.DrawPath(table, lines);
                // The five cut lines start at the five corners of the table polygon, in the same
                // order. The numbers are repeated and not shared, so a moved corner needs its line
                // moved too.
                c.DrawLine(s * 0.36f, s * 0.30f, s * 0.30f, s * 0.14f, lines);
                c.DrawLine(s * 0.62f, s * 0.28f, s * 0.76f, s * 0.22f, lines);
                c.DrawLine(s * 0.70f, s * 0.48f, s * 0.90f, s * 0.52f, lines);
                c.DrawLine(s * 0.52f, s * 0.62f, s * 0.54f, s * 0.88f, lines);
                c.DrawLine(s * 0.32f, s * 0.50f, s * 0.10f, s * 0.56f, lines);
                c.Restore();
                // The clip lets the cut lines run over the inner half of the outline GlossyBody
                // drew. Drawing the outline again, with the clip gone, covers their ends.
                using var rim = Stroke(deep, s * 0.03f);
                c.DrawPath(shape, rim);
                break;
            }
            case Element.Fire:
            {
                using var core = Shapes.FlameCore(s);
                using var cp = Fill(accent);
                cp.Shader = Linear(0, s * 0.40f, 0, s * 0.9f, SKColors.White, accent, Shade(accent, -0.05f));
                c.DrawPath(core, cp);
                break;
            }
            case Element.Water:
            {
                using var hl = Stroke(WithAlpha(SKColors.White, 0.85f), s * 0.045f);
                using var arc = new SKPathBuilder();
                arc.MoveTo(s * 0.30f, s * 0.62f);
                arc.QuadTo(s * 0.30f, s * 0.48f, s * 0.40f, s * 0.38f);
                using var arcPath = arc.Detach();
                c.DrawPath(arcPath, hl);
                using var dot = Fill(WithAlpha(SKColors.White, 0.8f));
                c.DrawCircle(s * 0.33f, s * 0.74f, s * 0.028f, dot);
                break;
            }
            case Element.Darkness:
            {
                using var star = Shapes.Star(s * 0.72f, s * 0.36f, 4, s * 0.11f, s * 0.03f);
                using var sp = Fill(accent);
                using var glow = Fill(WithAlpha(accent, 0.6f));
                glow.MaskFilter = Blur(s * 0.03f);
                // The blurred copy goes under the sharp star; in the other order it would veil the
                // star's edges.
                c.DrawPath(star, glow);
                c.DrawPath(star, sp);
                using var small = Shapes.Star(s * 0.84f, s * 0.58f, 4, s * 0.05f, s * 0.015f);
                c.DrawPath(small, sp);
                break;
            }
            case Element.Nature:
            {
                using var vein = Stroke(WithAlpha(Shade(accent, 0.2f), 0.85f), s * 0.022f);
                using var vb = new SKPathBuilder();
                vb.MoveTo(s * 0.22f, s * 0.80f);
                // The side veins start close to the main curve: 30% along, the curve is at about
                // (0.365, 0.593), next to the first pair's start at (0.36, 0.60). All veins share
                // one path, so the translucent stroke covers the joints once and they do not come
                // out denser than the rest.
                vb.QuadTo(s * 0.44f, s * 0.44f, s * 0.80f, s * 0.18f);
                vb.MoveTo(s * 0.36f, s * 0.60f); vb.LineTo(s * 0.34f, s * 0.42f);
                vb.MoveTo(s * 0.36f, s * 0.60f); vb.LineTo(s * 0.54f, s * 0.64f);
                vb.MoveTo(s * 0.50f, s * 0.44f); vb.LineTo(s * 0.48f, s * 0.28f);
                vb.MoveTo(s * 0.50f, s * 0.44f); vb.LineTo(s * 0.68f, s * 0.46f);
                using var vp = vb.Detach();
                c.DrawPath(vp, vein);
                break;
            }
        }
    }

    /// <summary>
    /// Chooses what Bomb lays over the piece. Row and Column share one arrow, Adjacent gets a ring,
    /// and a value without a case in Bomb would leave just the halo and the piece.
    /// </summary>
    public enum BombMark { Row, Column, Adjacent }

    public static void Bomb(SKCanvas c, Element e, BombMark mark, float s)
    {
        // A glow behind tells a bomb from a piece even out of the corner of the eye.
        using (var halo = Fill(WithAlpha(Palette.Accent(e), 0.75f)))
        {
            halo.MaskFilter = Blur(s * 0.06f);
            c.DrawCircle(s * 0.5f, s * 0.5f, s * 0.36f, halo);
        }
        // The piece must come between halo and mark: it hides the halo's middle and leaves the
        // glow around it, and the mark then stays readable on top.
        Piece(c, e, s);
        switch (mark)
        {
            case BombMark.Row:
                LineMark(c, s, horizontal: true);
                break;
            case BombMark.Column:
                LineMark(c, s, horizontal: false);
                break;
            case BombMark.Adjacent:
                RingMark(c, e, s);
                break;
        }
    }

    /// <summary>
    /// Only a horizontal arrow is ever outlined; for a column the canvas is turned a quarter about
    /// the cell's centre. The gradient turns along, so the white side that is on top in a row lies
    /// on the right in a column.
    /// </summary>
    private static void LineMark(SKCanvas c, float s, bool horizontal)
    {
        c.Save();
        if (!horizontal) c.RotateDegrees(90f, s * 0.5f, s * 0.5f);
        // h is the unit for the arrow's thickness: the shaft reaches 0.45 h and the heads 1.25 h
        // to either side of the middle. At s = 100 the shaft is 9 thick, the heads are 25 across,
        // and the tips lie at 5 and 95.
        float y = s * 0.5f, h = s * 0.1f;
        using var b = new SKPathBuilder();
        // A double-headed arrow across the piece.
        b.MoveTo(s * 0.05f, y);
        b.LineTo(s * 0.2f, y - h * 1.25f);
        b.LineTo(s * 0.2f, y - h * 0.45f);
        b.LineTo(s * 0.8f, y - h * 0.45f);
        b.LineTo(s * 0.8f, y - h * 1.25f);
        b.LineTo(s * 0.95f, y);
        b.LineTo(s * 0.8f, y + h * 1.25f);
        b.LineTo(s * 0.8f, y + h * 0.45f);
        b.LineTo(s * 0.2f, y + h * 0.45f);
        b.LineTo(s * 0.2f, y + h * 1.25f);
        b.Close();
        using var arrow = b.Detach();
        using (var glow = Fill(WithAlpha(SKColors.White, 0.9f)))
        {
            glow.MaskFilter = Blur(s * 0.035f);
            c.DrawPath(arrow, glow);
        }
        using (var body = Fill(SKColors.White))
        {
            body.Shader = Linear(0, y - h, 0, y + h, SKColors.White, new SKColor(0xE4, 0xEE, 0xFF));
            c.DrawPath(arrow, body);
        }
        using (var edge = Stroke(new SKColor(0x20, 0x20, 0x40, 200), s * 0.018f))
            c.DrawPath(arrow, edge);
        c.Restore();
    }

    private static void RingMark(SKCanvas c, Element e, float s)
    {
        float cx = s * 0.5f, cy = s * 0.5f;
        using (var glow = Stroke(WithAlpha(SKColors.White, 0.9f), s * 0.09f))
        {
            glow.MaskFilter = Blur(s * 0.03f);
            c.DrawCircle(cx, cy, s * 0.3f, glow);
        }
        using (var ring = Stroke(SKColors.White, s * 0.055f))
            c.DrawCircle(cx, cy, s * 0.3f, ring);
        using (var edge = Stroke(new SKColor(0x20, 0x20, 0x40, 200), s * 0.014f))
        {
            // These two thin circles border the white ring on both sides. At s = 100 the ring
            // covers radii 27.25 to 32.75 and the edges are centred on 27 and 33, so they overlap
            // its borders and leave no gap.
            c.DrawCircle(cx, cy, s * 0.3f + s * 0.03f, edge);
            c.DrawCircle(cx, cy, s * 0.3f - s * 0.03f, edge);
        }
        // Four sparks on the ring's diagonals say "bursts outward".
        using var spark = Fill(SKColors.White);
        using var sparkEdge = Stroke(new SKColor(0x20, 0x20, 0x40, 200), s * 0.012f);
        for (int i = 0; i < 4; i++)
        {
            // Gives 45, 135, 225 and 315 degrees. With y growing downwards the first spark is at
            // the lower right: at s = 100 its centre is about (71.2, 71.2).
            float a = MathF.PI / 4f + i * MathF.PI / 2f;
            using var st = Shapes.Star(cx + MathF.Cos(a) * s * 0.3f, cy + MathF.Sin(a) * s * 0.3f, 4, s * 0.085f, s * 0.03f, a);
            c.DrawPath(st, spark);
            c.DrawPath(st, sparkEdge);
        }
        using var core = Fill(WithAlpha(Palette.Accent(e), 0.95f));
        core.MaskFilter = Blur(s * 0.02f);
        c.DrawCircle(cx, cy, s * 0.07f, core);
    }

    /// <summary>
    /// Takes no element, since it shows the colours of all six. A dark sphere of 0.8 r covers the
    /// rainbow disc and leaves its outer fifth as a band: at s = 100 the disc has radius 40, the
    /// sphere 32, and the band is 8 wide.
    /// </summary>
    public static void ColorBomb(SKCanvas c, float s)
    {
        float cx = s * 0.5f, cy = s * 0.5f, r = s * 0.4f;
        using (var halo = Fill(WithAlpha(SKColors.White, 0.5f)))
        {
            halo.MaskFilter = Blur(s * 0.05f);
            c.DrawCircle(cx, cy, r * 1.02f, halo);
        }
        using (var rainbow = Fill(SKColors.White))
        {
            // The first colour is added again at the end so that the sweep closes without a hard
            // seam where it starts. Six elements give seven evenly spaced stops, 60 degrees apart.
            var cols = Palette.ELEMENTS.Select(Palette.Base).Append(Palette.Base(Palette.ELEMENTS[0])).ToArray();
            rainbow.Shader = SKShader.CreateSweepGradient(new SKPoint(cx, cy), cols);
            c.DrawCircle(cx, cy, r, rainbow);
        }
        using var sphere = Shapes.Circle(cx, cy, r * 0.8f);
        GlossyBody(c, sphere, new SKColor(0x2C, 0x24, 0x4C), new SKColor(0x0C, 0x08, 0x1C), s, 0.9f);
        // Sprinkles in every element colour, as if the bomb holds a bit of each.
        int k = 0;
        for (int ring = 0; ring < 2; ring++)
        {
            // Six sprinkles go on the outer circle and five on the inner. At s = 100 the circles
            // have radii 20.8 and 8.8, and a sprinkle reaches 4.5 from its centre, so all stay
            // within the sphere's 32.
            int count = ring == 0 ? 6 : 5;
            float rr = ring == 0 ? r * 0.52f : r * 0.22f;
            for (int i = 0; i < count; i++)
            {
                float a = i * MathF.Tau / count + ring * 0.6f + 0.3f;
                // k runs on across both rings: the outer six take entries 0 to 5 and the inner
                // five take 0 to 4, so the last element appears once and the others twice. The 6
                // is the length of Palette.ELEMENTS and must change with it.
                var col = Palette.Base(Palette.ELEMENTS[k++ % 6]);
                float x = cx + MathF.Cos(a) * rr, y = cy + MathF.Sin(a) * rr;
                c.Save();
                // Turns the sprinkle about its own centre, so its place stays put while it tilts.
                // Without the Save and Restore in each round the turns would add up.
                c.RotateRadians(a + 0.8f, x, y);
                using var p = Fill(Shade(col, 0.15f));
                var rect = new SKRect(x - s * 0.045f, y - s * 0.018f, x + s * 0.045f, y + s * 0.018f);
                c.DrawRoundRect(rect, s * 0.018f, s * 0.018f, p);
                c.Restore();
            }
        }
        // Rim and gloss come after the sprinkles so that these look enclosed in the ball.
        using var rim = Stroke(new SKColor(0x18, 0x10, 0x30), s * 0.022f);
        c.DrawCircle(cx, cy, r, rim);
        using var gloss = Fill(WithAlpha(SKColors.White, 0.55f));
        c.DrawOval(new SKRect(cx - r * 0.5f, cy - r * 0.78f, cx + r * 0.2f, cy - r * 0.42f), gloss);
    }

    // ---- Collectibles ----

    public enum CollectibleKind { Star, Heart, Diamond }

    /// <summary>
    /// A locked prize is built in layers: the bubble's tint, the shrunken icon, then the bubble's
    /// ring and shine, which makes the icon look inside the glass. An unlocked one is the icon
    /// alone.
    /// </summary>
    public static void Collectible(SKCanvas c, CollectibleKind kind, bool locked, float s)
    {
        if (locked)
        {
            // Not swipeable: the prize sits in a glass bubble that only a clear can pop.
            using var back = Fill(new SKColor(0xA8, 0xD8, 0xFF, 70));
            c.DrawCircle(s * 0.5f, s * 0.5f, s * 0.44f, back);
        }
        float inset = locked ? 0.8f : 1f;
        c.Save();
        // Shift and scale together shrink the icon about the cell's centre. At s = 100 and inset
        // 0.8 the shift is 10, and 10 + 0.8 * 50 is 50 again; the star's width of 88 becomes 70.4,
        // inside the bubble's 88. With inset 1 both steps change nothing.
        c.Translate(s * 0.5f * (1f - inset), s * 0.5f * (1f - inset));
        c.Scale(inset);
        switch (kind)
        {
            case CollectibleKind.Star:
                StarIcon(c, s * 0.5f, s * 0.52f, s * 0.88f, true);
                break;
            case CollectibleKind.Heart:
                HeartIcon(c, s * 0.5f, s * 0.52f, s * 0.86f);
                break;
            case CollectibleKind.Diamond:
                DiamondIcon(c, s * 0.5f, s * 0.5f, s * 0.86f);
                break;
        }
        c.Restore();
        if (locked)
        {
            using var ring = Stroke(new SKColor(0xE8, 0xF6, 0xFF, 230), s * 0.03f);
            c.DrawCircle(s * 0.5f, s * 0.5f, s * 0.44f, ring);
            using var edge = Stroke(new SKColor(0x40, 0x70, 0xA0, 200), s * 0.012f);
            c.DrawCircle(s * 0.5f, s * 0.5f, s * 0.46f, edge);
            using var shine = Stroke(WithAlpha(SKColors.White, 0.85f), s * 0.035f);
            using var arc = new SKPathBuilder();
            // Angles run clockwise from the right, so 200 to 260 degrees puts the shine at the
            // upper left, on a circle of 0.36 s just inside the ring.
            arc.AddArc(new SKRect(s * 0.14f, s * 0.14f, s * 0.86f, s * 0.86f), 200f, 60f);
            using var ap = arc.Detach();
            c.DrawPath(ap, shine);
        }
    }

    /// <summary>A gold star with a gloss; <paramref name="w"/> is the width it fills.</summary>
    public static void StarIcon(SKCanvas c, float cx, float cy, float w, bool lit)
    {
        // Both states use this one outline, so a lit star matches the empty one in size and place.
        // Only the lit star goes through GlossyBody and so has a drop shadow.
        using var star = Shapes.SoftStar(cx, cy + w * 0.03f, 5, w * 0.5f, w * 0.24f);
        if (lit)
        {
            GlossyBody(c, star, Palette.GOLD, Palette.GOLD_DEEP, w);
        }
        else
        {
            using var empty = Fill(new SKColor(0x3A, 0x2E, 0x48, 200));
            c.DrawPath(star, empty);
            using var edge = Stroke(new SKColor(0x20, 0x16, 0x28), w * 0.035f);
            c.DrawPath(star, edge);
        }
    }

    public static void HeartIcon(SKCanvas c, float cx, float cy, float w)
    {
        using var heart = Shapes.Heart(cx, cy, w);
        // The icon's width is passed as the size, so shadow and rims scale with the icon and not
        // with the cell around it.
        GlossyBody(c, heart, new SKColor(0xF2, 0x3A, 0x5A), new SKColor(0x7A, 0x08, 0x22), w);
    }

    /// <summary>
    /// The local function P maps fractions of a square of side w centred on (cx, cy) to the canvas:
    /// with w = 100 and the centre at (50, 50), P(0.06, 0.40) is (6, 40). The facet points are
    /// written out here and not read from the outline, so a change to Shapes.Gem needs them
    /// adjusted.
    /// </summary>
    public static void DiamondIcon(SKCanvas c, float cx, float cy, float w)
    {
        using var gem = Shapes.Gem(cx, cy, w);
        var baseColor = new SKColor(0x3C, 0xD8, 0xF4);
        var deep = new SKColor(0x08, 0x4C, 0x80);
        GlossyBody(c, gem, baseColor, deep, w, 0.4f);
        // Facet lines make it a cut stone and not a shield.
        SKPoint P(float x, float y) => new(cx + (x - 0.5f) * w, cy + (y - 0.5f) * w);
        using var facets = Stroke(WithAlpha(deep, 0.55f), w * 0.018f);
        c.DrawLine(P(0.06f, 0.40f), P(0.94f, 0.40f), facets);
        c.DrawLine(P(0.28f, 0.16f), P(0.38f, 0.40f), facets);
        c.DrawLine(P(0.72f, 0.16f), P(0.62f, 0.40f), facets);
        c.DrawLine(P(0.38f, 0.40f), P(0.5f, 0.90f), facets);
        c.DrawLine(P(0.62f, 0.40f), P(0.5f, 0.90f), facets);
        c.DrawLine(P(0.5f, 0.16f), P(0.38f, 0.40f), facets);
        c.DrawLine(P(0.5f, 0.16f), P(0.62f, 0.40f), facets);
        // Its corners are ends of facet lines above. Being drawn last, the translucent white
        // lightens the lines inside it as well.
        using var table = Shapes.Polygon(P(0.28f, 0.16f), P(0.72f, 0.16f), P(0.62f, 0.40f), P(0.38f, 0.40f));
        using var tp = Fill(WithAlpha(SKColors.White, 0.35f));
        c.DrawPath(table, tp);
    }

    public static void Dust(SKCanvas c, float s)
    {
        // A soft heap of grey puffs, clearly no colour and no prize.
        var puffs = new (float x, float y, float r)[]
        {
            (0.32f, 0.62f, 0.17f), (0.52f, 0.56f, 0.21f), (0.70f, 0.64f, 0.16f), (0.42f, 0.42f, 0.15f),
            (0.60f, 0.40f, 0.13f), (0.50f, 0.70f, 0.16f),
        };
        using var builder = new SKPathBuilder();
        foreach (var p in puffs) builder.AddCircle(p.x * s, p.y * s, p.r * s);
        using var raw = builder.Detach();
        // Merges the overlapping circles into one outline; otherwise GlossyBody's strokes would
        // trace every circle through the heap. Simplify returns null when it fails, and the copy
        // then keeps shape and raw separate objects, each disposed once.
        using var shape = raw.Simplify() ?? new SKPath(raw);
        GlossyBody(c, shape, new SKColor(0xA6, 0x9C, 0x94), new SKColor(0x4A, 0x42, 0x3E), s, 0.4f);
        using var speck = Fill(new SKColor(0x6A, 0x60, 0x5A, 200));
        c.DrawCircle(s * 0.40f, s * 0.58f, s * 0.022f, speck);
        c.DrawCircle(s * 0.60f, s * 0.52f, s * 0.018f, speck);
        c.DrawCircle(s * 0.54f, s * 0.68f, s * 0.02f, speck);
    }

    // ---- Tiles ----

    public static readonly SKColor TILE_LIGHT = new(0x3C, 0x4E, 0x86);
    public static readonly SKColor TILE_DARK = new(0x30, 0x3F, 0x70);

    /// <summary>
    /// The fill stops 0.02 s short of each side, so at s = 100 it spans 2 to 98 and tiles laid side
    /// by side keep a seam. Breakable uses this as its bottom layer.
    /// </summary>
    public static void Tile(SKCanvas c, bool dark, float s)
    {
        var col = dark ? TILE_DARK : TILE_LIGHT;
        var rect = new SKRect(s * 0.02f, s * 0.02f, s * 0.98f, s * 0.98f);
        using var fill = Fill(col);
        fill.Shader = Linear(0, 0, 0, s, Shade(col, 0.08f), Shade(col, -0.08f));
        c.DrawRoundRect(rect, s * 0.1f, s * 0.1f, fill);
        using var edge = Stroke(WithAlpha(SKColors.White, 0.08f), s * 0.02f);
        c.DrawRoundRect(rect, s * 0.1f, s * 0.1f, edge);
    }

    public static void Obstacle(SKCanvas c, float s)
    {
        var rect = new SKRect(s * 0.02f, s * 0.02f, s * 0.98f, s * 0.98f);
        var stone = new SKColor(0x6E, 0x6A, 0x72);
        using (var fill = Fill(stone))
        {
            fill.Shader = Linear(0, 0, 0, s, new SKColor(0x8C, 0x88, 0x90), new SKColor(0x4C, 0x48, 0x52));
            c.DrawRoundRect(rect, s * 0.08f, s * 0.08f, fill);
        }
        // Bricks with mortar lines, each with a lit top edge.
        c.Save();
        // The mortar lines run to the full width and height of the cell; the clip cuts them off at
        // the rounded corners.
        c.ClipRoundRect(new SKRoundRect(rect, s * 0.08f), SKClipOperation.Intersect, true);
        using var mortar = Stroke(new SKColor(0x2E, 0x2A, 0x34), s * 0.035f);
        using var light = Stroke(WithAlpha(SKColors.White, 0.25f), s * 0.015f);
        float[] rows = { 0.34f, 0.66f };
        foreach (var y in rows)
        {
            c.DrawLine(0, y * s, s, y * s, mortar);
            // Lies just under the mortar, on the top edge of the bricks below: at s = 100 and y =
            // 0.34 the mortar covers 32.25 to 35.75 and the light 36.25 to 37.75.
            c.DrawLine(0, y * s + s * 0.03f, s, y * s + s * 0.03f, light);
        }
        // Upright joints are staggered: the top and bottom courses split at 0.5, the middle one at
        // 0.28 and 0.74. They end at 0.34 and 0.66, the values in rows, so both must change
        // together.
        c.DrawLine(s * 0.5f, 0, s * 0.5f, s * 0.34f, mortar);
        c.DrawLine(s * 0.28f, s * 0.34f, s * 0.28f, s * 0.66f, mortar);
        c.DrawLine(s * 0.74f, s * 0.34f, s * 0.74f, s * 0.66f, mortar);
        c.DrawLine(s * 0.5f, s * 0.66f, s * 0.5f, s, mortar);
        using var crack = Stroke(new SKColor(0x26, 0x22, 0x2A, 200), s * 0.012f);
        using var cb = new SKPathBuilder();
        cb.MoveTo(s * 0.62f, s * 0.08f); cb.LineTo(s * 0.66f, s * 0.18f); cb.LineTo(s * 0.62f, s * 0.26f);
        cb.MoveTo(s * 0.14f, s * 0.74f); cb.LineTo(s * 0.22f, s * 0.82f); cb.LineTo(s * 0.2f, s * 0.92f);
        using var cp = cb.Detach();
        c.DrawPath(cp, crack);
        c.Restore();
        // Drawn after the Restore so the clip does not halve it, and over the ends of the mortar
        // lines.
        using var edge = Stroke(new SKColor(0x22, 0x1E, 0x28), s * 0.03f);
        c.DrawRoundRect(rect, s * 0.08f, s * 0.08f, edge);
    }

    /// <summary>
    /// A breakable tile with <paramref name="value"/> hits left: ice that gets thicker, frostier and
    /// carries one pip per hit, so the count reads without telling shades of blue apart.
    /// </summary>
    public static void Breakable(SKCanvas c, int value, bool dark, float s)
    {
        Tile(c, dark, s);
        // With no hits left the bare tile is the whole picture.
        if (value <= 0) return;
        // Counts above 3 look like 3, pips included. The cap also protects the alpha below: 1, 2
        // and 3 give 155, 200 and 245, while 4 would give 290, which wraps to 34 in a byte and
        // would make the thickest ice nearly clear.
        int v = Math.Min(value, 3);
        var rect = new SKRect(s * 0.04f, s * 0.04f, s * 0.96f, s * 0.96f);
        byte alpha = (byte)(110 + 45 * v);
        using (var ice = Fill(new SKColor(0xC8, 0xEC, 0xFF, alpha)))
        {
            // The shader supplies the colours, but Skia still multiplies them by the paint's
            // alpha, so alpha counts twice here: 155 ends up near 94 and 245 near 235. Changing it
            // in one place alone shifts the look of every stage.
            ice.Shader = Linear(0, 0, s, s, new SKColor(0xF0, 0xFA, 0xFF, alpha), new SKColor(0x8C, 0xC8, 0xF0, alpha));
            c.DrawRoundRect(rect, s * 0.1f, s * 0.1f, ice);
        }
        // The white border thickens with the hits left: 3.2, 4.4 and 5.6 at s = 100.
        using (var bevel = Stroke(new SKColor(0xFF, 0xFF, 0xFF, 210), s * (0.02f + 0.012f * v)))
            c.DrawRoundRect(rect, s * 0.1f, s * 0.1f, bevel);
        using (var edge = Stroke(new SKColor(0x3A, 0x7A, 0xB0, 220), s * 0.014f))
            c.DrawRoundRect(new SKRect(rect.Left - s * 0.012f, rect.Top - s * 0.012f, rect.Right + s * 0.012f, rect.Bottom + s * 0.012f), s * 0.11f, s * 0.11f, edge);
        using (var shine = Stroke(WithAlpha(SKColors.White, 0.8f), s * 0.03f))
        {
            c.DrawLine(s * 0.18f, s * 0.34f, s * 0.34f, s * 0.18f, shine);
            c.DrawLine(s * 0.22f, s * 0.46f, s * 0.46f, s * 0.22f, shine);
        }
        // Cracks: fewer hits left means more of them, so a worn tile looks worn.
        int cracks = 4 - v;
        using var crack = Stroke(new SKColor(0x4A, 0x84, 0xB8, 230), s * 0.014f);
        using var cb = new SKPathBuilder();
        // v lies between 1 and 3, so cracks runs from 3 down to 1 and this first crack is always
        // there. The tests are cumulative: each stage keeps the earlier cracks and adds its own.
        if (cracks >= 1) { cb.MoveTo(s * 0.96f, s * 0.58f); cb.LineTo(s * 0.74f, s * 0.62f); cb.LineTo(s * 0.62f, s * 0.78f); cb.LineTo(s * 0.5f, s * 0.8f); }
        // Both branches start at corners of the first crack, (0.74, 0.62) and (0.62, 0.78), so
        // moving that one means moving these starts.
        if (cracks >= 2) { cb.MoveTo(s * 0.74f, s * 0.62f); cb.LineTo(s * 0.7f, s * 0.44f); cb.LineTo(s * 0.56f, s * 0.36f); cb.MoveTo(s * 0.62f, s * 0.78f); cb.LineTo(s * 0.66f, s * 0.96f); }
        if (cracks >= 3) { cb.MoveTo(s * 0.04f, s * 0.7f); cb.LineTo(s * 0.24f, s * 0.66f); cb.LineTo(s * 0.36f, s * 0.52f); cb.MoveTo(s * 0.24f, s * 0.66f); cb.LineTo(s * 0.3f, s * 0.84f); }
        using var cp = cb.Detach();
        c.DrawPath(cp, crack);
        // Pips, one per hit still needed.
        using var pip = Fill(SKColors.White);
        using var pipEdge = Stroke(new SKColor(0x2A, 0x5A, 0x90), s * 0.012f);
        for (int i = 0; i < v; i++)
        {
            // Pips are laid from right to left: at s = 100 their centres are at x = 80, 69 and 58,
            // and with a radius of 4 there are 3 units between neighbours.
            float x = s * (0.8f - i * 0.11f), y = s * 0.18f;
            c.DrawCircle(x, y, s * 0.04f, pip);
            c.DrawCircle(x, y, s * 0.04f, pipEdge);
        }
    }
}
