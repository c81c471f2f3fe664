using SkiaSharp;
using static Quillmoor.Art.ArtCanvas;

namespace Quillmoor.Art;

// The tutorial's own pictures: TutorHand 160 x 200 (a gloved hand pointing up, fingertip at the
// top middle); TutorArrow 120 x 120 (a fat arrow pointing up, tip at the top middle).
public static partial class GameArt
{
    public static Sprite TutorHand => Get("tutor_hand", 160, 200, c => TutorialArt.Hand(c, 160, 200), pivot: new Vector2(0.42f, 0.98f));

    public static Sprite TutorArrow => Get("tutor_arrow", 120, 120, c => TutorialArt.Arrow(c, 120, 120));

    /// <summary>The tutorial's pictures, for the export and the gallery.</summary>
    public static IEnumerable<Sprite> TutorialSprites()
    {
        yield return TutorHand;
        yield return TutorArrow;
    }
}

internal static class TutorialArt
{
    /// <summary>A white-gloved hand with its index finger up, outlined dark so it reads on any ground.</summary>
    public static void Hand(SKCanvas c, float w, float h)
    {
        var glove = new SKColor(0xFF, 0xFB, 0xF2);
        var ink = new SKColor(0x2A, 0x1C, 0x10);
        using var path = new SKPathBuilder();
        float fx = w * 0.42f, fw = w * 0.15f;
        // Index finger from the tip down to the knuckles.
        path.MoveTo(fx - fw, h * 0.42f);
        path.LineTo(fx - fw, h * 0.1f);
        path.CubicTo(fx - fw, h * 0.02f, fx + fw, h * 0.02f, fx + fw, h * 0.1f);
        path.LineTo(fx + fw, h * 0.4f);
        // Three folded fingers as bumps along the right.
        for (int i = 0; i < 3; i++)
        {
            float x0 = fx + fw + i * w * 0.13f;
            path.CubicTo(x0, h * 0.33f, x0 + w * 0.13f, h * 0.33f, x0 + w * 0.13f, h * 0.43f);
        }
        // Palm and wrist.
        path.CubicTo(w * 0.98f, h * 0.62f, w * 0.86f, h * 0.78f, w * 0.74f, h * 0.82f);
        path.LineTo(w * 0.34f, h * 0.82f);
        // Thumb tucked on the left.
        path.CubicTo(w * 0.2f, h * 0.74f, w * 0.04f, h * 0.58f, w * 0.08f, h * 0.5f);
        path.CubicTo(w * 0.12f, h * 0.42f, w * 0.22f, h * 0.46f, fx - fw, h * 0.52f);
        path.Close();
        using var p = path.Detach();
        using (var shadow = Fill(WithAlpha(SKColors.Black, 0.35f)))
        {
            shadow.MaskFilter = Blur(w * 0.03f);
            c.Save();
            c.Translate(w * 0.03f, h * 0.03f);
            c.DrawPath(p, shadow);
            c.Restore();
        }
        using (var fill = Fill(glove))
        {
            fill.Shader = Linear(0, 0, w, h, glove, new SKColor(0xE6, 0xDC, 0xC8));
            c.DrawPath(p, fill);
        }
        using (var line = Stroke(ink, w * 0.045f)) c.DrawPath(p, line);
        // Cuff.
        var cuff = new SKRect(w * 0.3f, h * 0.8f, w * 0.8f, h * 0.96f);
        using (var band = Fill(new SKColor(0x3A, 0x6C, 0xD8))) c.DrawRoundRect(cuff, w * 0.04f, w * 0.04f, band);
        using (var line = Stroke(ink, w * 0.04f)) c.DrawRoundRect(cuff, w * 0.04f, w * 0.04f, line);
    }

    /// <summary>A fat golden arrow pointing up.</summary>
    public static void Arrow(SKCanvas c, float w, float h)
    {
        using var path = new SKPathBuilder();
        path.MoveTo(w * 0.5f, h * 0.04f);
        path.LineTo(w * 0.94f, h * 0.5f);
        path.LineTo(w * 0.66f, h * 0.5f);
        path.LineTo(w * 0.66f, h * 0.94f);
        path.LineTo(w * 0.34f, h * 0.94f);
        path.LineTo(w * 0.34f, h * 0.5f);
        path.LineTo(w * 0.06f, h * 0.5f);
        path.Close();
        using var p = path.Detach();
        using (var fill = Fill(SKColors.Gold))
        {
            fill.Shader = Linear(0, 0, 0, h, new SKColor(0xFF, 0xE6, 0x6A), new SKColor(0xF0, 0x9A, 0x1C));
            c.DrawPath(p, fill);
        }
        using var line = Stroke(new SKColor(0x5A, 0x30, 0x08), w * 0.05f);
        c.DrawPath(p, line);
    }
}
