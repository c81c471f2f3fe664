using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>
/// Plain antialiased shapes drawn into bitmaps, white by default so a tint colours them. Pixels
/// are made on first use (see <see cref="Sprite"/>), so headless runs that never draw pay nothing.
/// </summary>
public static class SpriteFactory
{
    private const int Samples = 4; // per axis, for polygon coverage

    /// <summary>A filled disc of the given diameter in pixels.</summary>
    public static Sprite Circle(string name, int diameter, Color? fill = null, float pixelsPerUnit = 100f)
    {
        Check(diameter, diameter);
        var c = fill ?? Color.white;
        return new Sprite(name, diameter, diameter, () =>
        {
            float r = diameter / 2f;
            return Draw(diameter, diameter, c, (x, y) => r - Vector2.Distance(new Vector2(x, y), new Vector2(r, r)));
        }, pixelsPerUnit);
    }

    /// <summary>A ring: a disc with a hole, <paramref name="thickness"/> pixels wide.</summary>
    public static Sprite Ring(string name, int diameter, float thickness, Color? fill = null, float pixelsPerUnit = 100f)
    {
        Check(diameter, diameter);
        var c = fill ?? Color.white;
        return new Sprite(name, diameter, diameter, () =>
        {
            float r = diameter / 2f;
            return Draw(diameter, diameter, c, (x, y) =>
            {
                float d = Vector2.Distance(new Vector2(x, y), new Vector2(r, r));
                return MathF.Min(r - d, d - (r - thickness));
            });
        }, pixelsPerUnit);
    }

    /// <summary>
    /// A rectangle with rounded corners. Its nine-slice border is the corner radius, so a
    /// sliced image stretches it to any size without blurring the corners.
    /// </summary>
    public static Sprite RoundedRect(string name, int width, int height, float radius, Color? fill = null, float pixelsPerUnit = 100f)
    {
        Check(width, height);
        var c = fill ?? Color.white;
        radius = Math.Clamp(radius, 0f, MathF.Min(width, height) / 2f);
        int b = (int)MathF.Ceiling(radius);
        return new Sprite(name, width, height, () => Draw(width, height, c, (x, y) => RoundedRectDistance(x, y, width, height, radius)),
            pixelsPerUnit, border: new Vector4(b, b, b, b));
    }

    /// <summary>A rounded rectangle outline <paramref name="thickness"/> pixels wide (a frame).</summary>
    public static Sprite RoundedFrame(string name, int width, int height, float radius, float thickness, Color? fill = null, float pixelsPerUnit = 100f)
    {
        Check(width, height);
        var c = fill ?? Color.white;
        radius = Math.Clamp(radius, 0f, MathF.Min(width, height) / 2f);
        int b = (int)MathF.Ceiling(MathF.Max(radius, thickness));
        return new Sprite(name, width, height, () => Draw(width, height, c, (x, y) =>
        {
            float d = RoundedRectDistance(x, y, width, height, radius);
            return MathF.Min(d, thickness - d);
        }), pixelsPerUnit, border: new Vector4(b, b, b, b));
    }

    /// <summary>
    /// A filled polygon. <paramref name="points"/> are in [0,1] x [0,1] of the picture, y up,
    /// in either winding; edges are antialiased by coverage sampling.
    /// </summary>
    public static Sprite Polygon(string name, int width, int height, IReadOnlyList<Vector2> points, Color? fill = null, float pixelsPerUnit = 100f)
    {
        Check(width, height);
        if (points.Count < 3) throw new ArgumentException("A polygon needs at least three points.", nameof(points));
        var c = fill ?? Color.white;
        var pts = new Vector2[points.Count];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(points[i].X * width, points[i].Y * height);
        return new Sprite(name, width, height, () => DrawCoverage(width, height, c, pts), pixelsPerUnit);
    }

    /// <summary>A regular polygon with <paramref name="sides"/> corners, the first at <paramref name="rotationDegrees"/> from straight up.</summary>
    public static Sprite RegularPolygon(string name, int size, int sides, float rotationDegrees = 0f, Color? fill = null, float pixelsPerUnit = 100f)
    {
        if (sides < 3) throw new ArgumentOutOfRangeException(nameof(sides), "A polygon needs at least three sides.");
        var pts = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = (90f + rotationDegrees + i * 360f / sides) * Mathf.Deg2Rad;
            pts[i] = new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a));
        }
        return Polygon(name, size, size, pts, fill, pixelsPerUnit);
    }

    /// <summary>A star with <paramref name="points"/> tips; <paramref name="innerRatio"/> is the inner radius over the outer.</summary>
    public static Sprite Star(string name, int size, int points = 5, float innerRatio = 0.45f, Color? fill = null, float pixelsPerUnit = 100f)
    {
        if (points < 2) throw new ArgumentOutOfRangeException(nameof(points), "A star needs at least two tips.");
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float r = (i % 2 == 0 ? 0.5f : 0.5f * innerRatio);
            float a = (90f + i * 180f / points) * Mathf.Deg2Rad;
            pts[i] = new Vector2(0.5f + r * MathF.Cos(a), 0.5f + r * MathF.Sin(a));
        }
        return Polygon(name, size, size, pts, fill, pixelsPerUnit);
    }

    /// <summary>A plain rectangle of one colour (for panels before art exists).</summary>
    public static Sprite Solid(string name, int width, int height, Color? fill = null, float pixelsPerUnit = 100f)
    {
        Check(width, height);
        var c = (fill ?? Color.white).ToColor32();
        return new Sprite(name, width, height, () =>
        {
            var bmp = new Bitmap(width, height);
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++) bmp.SetPixel(x, y, c);
            return bmp;
        }, pixelsPerUnit);
    }

    /// <summary>Signed distance to a rounded rectangle's edge: positive inside.</summary>
    private static float RoundedRectDistance(float x, float y, float w, float h, float r)
    {
        float hx = w / 2f, hy = h / 2f;
        float qx = MathF.Abs(x - hx) - (hx - r);
        float qy = MathF.Abs(y - hy) - (hy - r);
        float outside = new Vector2(MathF.Max(qx, 0f), MathF.Max(qy, 0f)).Length() + MathF.Min(MathF.Max(qx, qy), 0f) - r;
        return -outside;
    }

    /// <summary>Fills by a signed distance (pixels, positive inside) sampled at pixel centres, y up.</summary>
    private static Bitmap Draw(int w, int h, Color c, Func<float, float, float> inside)
    {
        var bmp = new Bitmap(w, h);
        var px = bmp.Pixels;
        for (int row = 0; row < h; row++)
        {
            float y = h - row - 0.5f;
            for (int x = 0; x < w; x++)
            {
                float cover = Mathf.Clamp01(inside(x + 0.5f, y) + 0.5f);
                Put(px, (row * w + x) * 4, c, cover);
            }
        }
        return bmp;
    }

    private static Bitmap DrawCoverage(int w, int h, Color c, Vector2[] pts)
    {
        var bmp = new Bitmap(w, h);
        var px = bmp.Pixels;
        const float step = 1f / Samples;
        for (int row = 0; row < h; row++)
        {
            float y0 = h - row - 1;
            for (int x = 0; x < w; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                        if (Inside(pts, x + (sx + 0.5f) * step, y0 + (sy + 0.5f) * step)) hits++;
                Put(px, (row * w + x) * 4, c, hits / (float)(Samples * Samples));
            }
        }
        return bmp;
    }

    private static bool Inside(Vector2[] pts, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[i];
            var b = pts[j];
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private static void Put(byte[] px, int i, Color c, float cover)
    {
        if (cover <= 0f) return;
        px[i] = (byte)Math.Clamp(MathF.Round(c.r * 255f), 0, 255);
        px[i + 1] = (byte)Math.Clamp(MathF.Round(c.g * 255f), 0, 255);
        px[i + 2] = (byte)Math.Clamp(MathF.Round(c.b * 255f), 0, 255);
        px[i + 3] = (byte)Math.Clamp(MathF.Round(c.a * cover * 255f), 0, 255);
    }

    private static void Check(int w, int h)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), $"A sprite needs a positive size, got {w} x {h}.");
    }
}
