using SkiaSharp;

namespace Quillmoor.Art;

/// <summary>
/// The outlines art is built from, in a square of side <c>s</c> with its origin at the top-left.
/// Each element's outline is its own, so the board reads without colour.
/// </summary>
internal static class Shapes
{
    public static SKPath ElementShape(Element e, float s) => e switch
    {
        Element.Light => Sun(s),
        Element.Earth => Stone(s),
        Element.Fire => Flame(s),
        Element.Water => Drop(s),
        Element.Darkness => Crescent(s),
        Element.Nature => Leaf(s),
        _ => Circle(s * 0.5f, s * 0.5f, s * 0.38f),
    };

    public static SKPath Circle(float cx, float cy, float r)
    {
        using var b = new SKPathBuilder();
        b.AddCircle(cx, cy, r);
        return b.Detach();
    }

    public static SKPath RoundRect(SKRect rect, float radius)
    {
        using var b = new SKPathBuilder();
        b.AddRoundRect(new SKRoundRect(rect, radius));
        return b.Detach();
    }

    /// <summary>A regular star or burst: <paramref name="points"/> tips between two radii.</summary>
    public static SKPath Star(float cx, float cy, int points, float outer, float inner, float rotation = -MathF.PI / 2f)
    {
        using var b = new SKPathBuilder();
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = rotation + i * MathF.PI / points;
            var p = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) b.MoveTo(p); else b.LineTo(p);
        }
        b.Close();
        return b.Detach();
    }

    /// <summary>A star whose tips and dips are rounded: friendlier than sharp points at small sizes.</summary>
    public static SKPath SoftStar(float cx, float cy, int points, float outer, float inner, float rotation = -MathF.PI / 2f)
    {
        using var b = new SKPathBuilder();
        int n = points * 2;
        var pts = new SKPoint[n];
        for (int i = 0; i < n; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = rotation + i * MathF.PI / points;
            pts[i] = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        // Corners are cut by quadratic curves through the midpoints of the edges.
        SKPoint Mid(SKPoint p, SKPoint q) => new((p.X + q.X) / 2f, (p.Y + q.Y) / 2f);
        b.MoveTo(Mid(pts[n - 1], pts[0]));
        for (int i = 0; i < n; i++)
            b.QuadTo(pts[i], Mid(pts[i], pts[(i + 1) % n]));
        b.Close();
        return b.Detach();
    }

    public static SKPath Sun(float s)
    {
        float c = s * 0.5f;
        using var rays = Star(c, c, 8, s * 0.47f, s * 0.28f, -MathF.PI / 2f);
        using var disc = Circle(c, c, s * 0.31f);
        return rays.Op(disc, SKPathOp.Union) ?? new SKPath(rays);
    }

    public static SKPath Stone(float s)
    {
        // A chunky cut stone: a hexagon with softened, slightly uneven corners.
        float c = s * 0.5f;
        float[] radii = { 0.43f, 0.41f, 0.44f, 0.42f, 0.43f, 0.40f };
        using var b = new SKPathBuilder();
        var pts = new SKPoint[6];
        for (int i = 0; i < 6; i++)
        {
            float a = -MathF.PI / 2f + i * MathF.PI / 3f;
            pts[i] = new SKPoint(c + radii[i] * s * MathF.Cos(a), c + 0.02f * s + radii[i] * s * 0.96f * MathF.Sin(a));
        }
        SKPoint Lerp(SKPoint p, SKPoint q, float t) => new(p.X + (q.X - p.X) * t, p.Y + (q.Y - p.Y) * t);
        b.MoveTo(Lerp(pts[5], pts[0], 0.8f));
        for (int i = 0; i < 6; i++)
        {
            var next = pts[(i + 1) % 6];
            b.QuadTo(pts[i], Lerp(pts[i], next, 0.2f));
            b.LineTo(Lerp(pts[i], next, 0.8f));
        }
        b.Close();
        return b.Detach();
    }

    // A wide, low fire with three tongues; the side tongues lean out past the body.
    public static SKPath Flame(float s)
        => CubicOutline(s, (0.50f, 0.94f),
            (0.22f, 0.94f), (0.08f, 0.74f), (0.12f, 0.56f),
            (0.14f, 0.44f), (0.09f, 0.34f), (0.15f, 0.19f),
            (0.26f, 0.28f), (0.34f, 0.38f), (0.36f, 0.47f),
            (0.35f, 0.30f), (0.44f, 0.15f), (0.61f, 0.04f),
            (0.57f, 0.18f), (0.66f, 0.30f), (0.66f, 0.41f),
            (0.72f, 0.35f), (0.79f, 0.29f), (0.87f, 0.17f),
            (0.95f, 0.36f), (0.93f, 0.52f), (0.90f, 0.62f),
            (0.88f, 0.84f), (0.72f, 0.94f), (0.50f, 0.94f));

    public static SKPath FlameCore(float s)
        => CubicOutline(s, (0.50f, 0.88f),
            (0.36f, 0.88f), (0.30f, 0.76f), (0.33f, 0.66f),
            (0.36f, 0.56f), (0.44f, 0.50f), (0.47f, 0.38f),
            (0.56f, 0.48f), (0.68f, 0.58f), (0.67f, 0.70f),
            (0.66f, 0.82f), (0.60f, 0.88f), (0.50f, 0.88f));

    // A slim drop with a long point: slimmer than the flame, whose tongues spread wide.
    public static SKPath Drop(float s)
        => CubicOutline(s, (0.50f, 0.04f),
            (0.56f, 0.20f), (0.77f, 0.42f), (0.77f, 0.64f),
            (0.77f, 0.82f), (0.65f, 0.95f), (0.50f, 0.95f),
            (0.35f, 0.95f), (0.23f, 0.82f), (0.23f, 0.64f),
            (0.23f, 0.42f), (0.44f, 0.20f), (0.50f, 0.04f));

    public static SKPath Crescent(float s)
    {
        using var outer = Circle(s * 0.47f, s * 0.5f, s * 0.42f);
        using var bite = Circle(s * 0.66f, s * 0.40f, s * 0.33f);
        return outer.Op(bite, SKPathOp.Difference) ?? new SKPath(outer);
    }

    public static SKPath Leaf(float s)
    {
        using var b = new SKPathBuilder();
        SKPoint P(float x, float y) => new(x * s, y * s);
        b.MoveTo(P(0.17f, 0.84f));
        b.CubicTo(P(0.08f, 0.52f), P(0.30f, 0.14f), P(0.86f, 0.12f));
        b.CubicTo(P(0.90f, 0.58f), P(0.56f, 0.92f), P(0.17f, 0.84f));
        b.Close();
        // The stalk.
        b.MoveTo(P(0.20f, 0.80f));
        b.LineTo(P(0.09f, 0.93f));
        b.LineTo(P(0.13f, 0.96f));
        b.LineTo(P(0.25f, 0.83f));
        b.Close();
        return b.Detach();
    }

    public static SKPath Heart(float cx, float cy, float w)
    {
        using var b = new SKPathBuilder();
        SKPoint P(float x, float y) => new(cx + (x - 0.5f) * w, cy + (y - 0.5f) * w);
        b.MoveTo(P(0.5f, 0.90f));
        b.CubicTo(P(0.30f, 0.74f), P(0.06f, 0.58f), P(0.08f, 0.36f));
        b.CubicTo(P(0.10f, 0.18f), P(0.24f, 0.10f), P(0.34f, 0.10f));
        b.CubicTo(P(0.42f, 0.10f), P(0.48f, 0.16f), P(0.5f, 0.24f));
        b.CubicTo(P(0.52f, 0.16f), P(0.58f, 0.10f), P(0.66f, 0.10f));
        b.CubicTo(P(0.76f, 0.10f), P(0.90f, 0.18f), P(0.92f, 0.36f));
        b.CubicTo(P(0.94f, 0.58f), P(0.70f, 0.74f), P(0.5f, 0.90f));
        b.Close();
        return b.Detach();
    }

    /// <summary>A cut gem seen from the front: a flat table on top, a point below.</summary>
    public static SKPath Gem(float cx, float cy, float w)
    {
        using var b = new SKPathBuilder();
        SKPoint P(float x, float y) => new(cx + (x - 0.5f) * w, cy + (y - 0.5f) * w);
        b.MoveTo(P(0.28f, 0.16f));
        b.LineTo(P(0.72f, 0.16f));
        b.LineTo(P(0.94f, 0.40f));
        b.LineTo(P(0.5f, 0.90f));
        b.LineTo(P(0.06f, 0.40f));
        b.Close();
        return b.Detach();
    }

    /// <summary>
    /// A closed outline of cubic segments in the unit square scaled by <paramref name="s"/>: the
    /// start, then each segment's two control points and its end.
    /// </summary>
    private static SKPath CubicOutline(float s, (float X, float Y) start, params (float X, float Y)[] segments)
    {
        using var b = new SKPathBuilder();
        SKPoint P((float X, float Y) p) => new(p.X * s, p.Y * s);
        b.MoveTo(P(start));
        for (int i = 0; i < segments.Length; i += 3)
            b.CubicTo(P(segments[i]), P(segments[i + 1]), P(segments[i + 2]));
        b.Close();
        return b.Detach();
    }

    public static SKPath Polygon(params SKPoint[] points)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(points[0]);
        for (int i = 1; i < points.Length; i++) b.LineTo(points[i]);
        b.Close();
        return b.Detach();
    }
}
