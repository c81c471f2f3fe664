/*
 * Draws the cave in its two states as cached sprites for the UI. Cave hands Get a name and a
 * drawing, and DrawCave runs when a sprite's pixels are first asked for. DrawCave paints from back
 * to front, so the order of its steps matters: shadow, rock, mouth, what fills the mouth, then
 * grass. Positions are mostly shares of the width and height, but stroke widths, blurs, sparkle
 * radii and tuft widths are plain pixels and do not scale with the picture. UiSprites picks up
 * both states through CaveSprites.
 */
using SkiaSharp;

namespace Quillmoor.Art;

// The cave (UI pictures, 1080 x 1920 layout):
// - Cave(open): 320 x 260, a rocky mound with its mouth; open, the mouth glows with a heart inside;
//   closed, a boulder rests in it.
public static partial class GameArt
{
    public const int CAVE_WIDTH = 320, CAVE_HEIGHT = 260;

    /// <summary>
    /// The two states need different names, because Get keeps the first sprite made under a name
    /// and ignores a drawing passed later.
    /// </summary>
    public static Sprite Cave(bool open) =>
        Get(open ? "cave_open" : "cave_closed", CAVE_WIDTH, CAVE_HEIGHT, c => DrawCave(c, open, CAVE_WIDTH, CAVE_HEIGHT));

    internal static IEnumerable<Sprite> CaveSprites()
    {
        yield return Cave(true);
        yield return Cave(false);
    }

    private static void DrawCave(SKCanvas c, bool open, float w, float h)
    {
        // The mound: a wide dome of rock sitting on the grass.
        using (var shadow = ArtCanvas.Fill(new SKColor(0, 0, 0, 70)))
        {
            shadow.MaskFilter = ArtCanvas.Blur(8f);
            // The rock ends at 0.9 of the height, so once it is painted only the shadow's lower
            // part, down to about 0.98, still shows.
            c.DrawOval(new SKRect(w * 0.06f, h * 0.82f, w * 0.94f, h * 0.98f), shadow);
        }
        using var moundBuilder = new SKPathBuilder();
        moundBuilder.MoveTo(w * 0.04f, h * 0.9f);
        moundBuilder.CubicTo(w * 0.02f, h * 0.45f, w * 0.25f, h * 0.08f, w * 0.52f, h * 0.06f);
        moundBuilder.CubicTo(w * 0.8f, h * 0.05f, w * 0.99f, h * 0.42f, w * 0.96f, h * 0.9f);
        moundBuilder.Close();
        using var mound = moundBuilder.Detach();
        using (var rock = ArtCanvas.Fill(new SKColor(0x8A, 0x7C, 0x6C)))
        {
            // The shader takes the place of the paint's flat colour, running from light at the top
            // left to dark at (96, 260).
            rock.Shader = ArtCanvas.Linear(0, 0, w * 0.3f, h, new SKColor(0xA8, 0x9C, 0x8A), new SKColor(0x5E, 0x52, 0x46));
            c.DrawPath(mound, rock);
        }
        using (var edge = ArtCanvas.Stroke(new SKColor(0x3A, 0x30, 0x28), 5f))
            c.DrawPath(mound, edge);
        // Cracks and ledges so it reads as stone.
        using (var crack = ArtCanvas.Stroke(new SKColor(0x4A, 0x40, 0x36, 200), 3f))
        {
            // This line and the next share the point (0.3, 0.42), which makes them one bent crack;
            // move that point in both.
            c.DrawLine(w * 0.2f, h * 0.35f, w * 0.3f, h * 0.42f, crack);
            c.DrawLine(w * 0.3f, h * 0.42f, w * 0.27f, h * 0.5f, crack);
            c.DrawLine(w * 0.72f, h * 0.25f, w * 0.8f, h * 0.36f, crack);
            c.DrawLine(w * 0.62f, h * 0.16f, w * 0.55f, h * 0.24f, crack);
        }
        using (var light = ArtCanvas.Fill(new SKColor(0xFF, 0xFF, 0xFF, 50)))
            c.DrawOval(new SKRect(w * 0.28f, h * 0.12f, w * 0.56f, h * 0.24f), light);

        // The mouth: an arch at the foot of the mound.
        var mouthRect = new SKRect(w * 0.3f, h * 0.42f, w * 0.7f, h * 0.9f);
        using var mouthBuilder = new SKPathBuilder();
        mouthBuilder.MoveTo(mouthRect.Left, mouthRect.Bottom);
        // At 320 x 260 the mouth spans x 96 to 224 and its top is at y 109.2. Half its width, 64,
        // is the arch's radius, so the wall stops at y 173.2, where the arc begins.
        mouthBuilder.LineTo(mouthRect.Left, mouthRect.Top + mouthRect.Width * 0.5f);
        // The oval's box is as tall as it is wide, which gives a true half circle. The sweep
        // starts at the left wall and runs clockwise over the top; false keeps it in the same
        // contour.
        mouthBuilder.ArcTo(new SKRect(mouthRect.Left, mouthRect.Top, mouthRect.Right, mouthRect.Top + mouthRect.Width), 180, 180, false);
        mouthBuilder.LineTo(mouthRect.Right, mouthRect.Bottom);
        mouthBuilder.Close();
        using var mouth = mouthBuilder.Detach();
        using (var dark = ArtCanvas.Fill(new SKColor(0x1A, 0x12, 0x10)))
        {
            // When closed, the flat dark fill stays and shows as a gap above the boulder, between
            // y 109.2 and 150.8.
            if (open)
                dark.Shader = ArtCanvas.Radial(w * 0.5f, h * 0.72f, w * 0.26f,
                    new[] { new SKColor(0xFF, 0xE0, 0x80), new SKColor(0xF0, 0x90, 0x30), new SKColor(0x40, 0x20, 0x10) }, new[] { 0f, 0.55f, 1f });
            c.DrawPath(mouth, dark);
        }
        using (var rim = ArtCanvas.Stroke(new SKColor(0x3A, 0x30, 0x28), 6f))
            c.DrawPath(mouth, rim);

        if (open)
        {
            // A heart waits inside, with sparkles around the mouth.
            using (var glow = ArtCanvas.Fill(new SKColor(0xFF, 0xD8, 0x60, 120)))
            {
                glow.MaskFilter = ArtCanvas.Blur(14f);
                c.DrawCircle(w * 0.5f, h * 0.7f, w * 0.16f, glow);
            }
            PieceArt.HeartIcon(c, w * 0.5f, h * 0.7f, w * 0.24f);
            using var spark = ArtCanvas.Fill(new SKColor(0xFF, 0xF4, 0xC0));
            // x and y are shares of the picture, r is in pixels: the first sparkle sits at (70.4,
            // 83.2).
            foreach (var (x, y, r) in new[] { (0.22f, 0.32f, 6f), (0.8f, 0.5f, 5f), (0.7f, 0.2f, 4f), (0.14f, 0.62f, 4f) })
                Sparkle(c, w * x, h * y, r, spark);
        }
        else
        {
            // A boulder rolled into the mouth.
            using var boulder = ArtCanvas.Fill(new SKColor(0x70, 0x6A, 0x64));
            boulder.Shader = ArtCanvas.Radial(w * 0.46f, h * 0.66f, w * 0.2f,
                new[] { new SKColor(0xA0, 0x9A, 0x92), new SKColor(0x5A, 0x54, 0x4E) }, new[] { 0f, 1f });
            // From x 99.2 to 220.8 the boulder fits between the mouth's walls, and its foot at y
            // 239.2 hangs just below the mouth's 234. The outline repeats this rectangle, so
            // change both together.
            c.DrawOval(new SKRect(w * 0.31f, h * 0.58f, w * 0.69f, h * 0.92f), boulder);
            using var boulderEdge = ArtCanvas.Stroke(new SKColor(0x30, 0x2C, 0x28), 4f);
            c.DrawOval(new SKRect(w * 0.31f, h * 0.58f, w * 0.69f, h * 0.92f), boulderEdge);
            using var moss = ArtCanvas.Fill(new SKColor(0x5C, 0x8A, 0x3C));
            c.DrawOval(new SKRect(w * 0.4f, h * 0.58f, w * 0.56f, h * 0.66f), moss);
        }

        // Grass tufts along the foot.
        using var grass = ArtCanvas.Fill(new SKColor(0x4C, 0x9A, 0x3A));
        for (int i = 0; i < 9; i++)
        {
            // The shares run from 0.06 to 0.94, so the nine tufts stand 35.2 pixels apart, from x
            // 19.2 to 300.8.
            float x = w * (0.06f + i * 0.11f);
            using var tuft = Shapes.Polygon(new SKPoint(x - 10, h * 0.92f), new SKPoint(x - 3, h * 0.8f), new SKPoint(x + 1, h * 0.9f),
                new SKPoint(x + 6, h * 0.78f), new SKPoint(x + 11, h * 0.92f));
            c.DrawPath(tuft, grass);
        }
    }

    /// <summary>
    /// Long arms of 2.2 r alternate with inner corners 0.5 r out on both axes, so r 6 gives arms of
    /// 13.2 pixels. The caller keeps ownership of the paint.
    /// </summary>
    private static void Sparkle(SKCanvas c, float x, float y, float r, SKPaint paint)
    {
        using var p = Shapes.Polygon(new SKPoint(x, y - r * 2.2f), new SKPoint(x + r * 0.5f, y - r * 0.5f), new SKPoint(x + r * 2.2f, y),
            new SKPoint(x + r * 0.5f, y + r * 0.5f), new SKPoint(x, y + r * 2.2f), new SKPoint(x - r * 0.5f, y + r * 0.5f),
            new SKPoint(x - r * 2.2f, y), new SKPoint(x - r * 0.5f, y - r * 0.5f));
        c.DrawPath(p, paint);
    }
}
