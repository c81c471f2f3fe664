using System.Diagnostics;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Quillmoor.Art;

/// <summary>Draws one picture with Skia and hands it over as an engine <see cref="Bitmap"/> (straight alpha).</summary>
internal static class ArtCanvas
{
    public static Bitmap Draw(int width, int height, Action<SKCanvas> draw)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
            canvas.Flush();
        }
        var rgba = new byte[width * height * 4];
        var straight = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            if (!bitmap.PeekPixels().ReadPixels(straight, handle.AddrOfPinnedObject(), width * 4))
                throw new InvalidOperationException($"Skia could not read back a {width} x {height} picture.");
        }
        finally
        {
            handle.Free();
        }
        return new Bitmap(width, height, rgba);
    }

    /// <summary>
    /// Draws a large picture as horizontal bands on several cores: each band replays the whole
    /// drawing shifted so only its rows land on it (Skia skips what falls outside), then the bands
    /// are joined. Every band sees every shape whole, so the joins are invisible.
    /// </summary>
    public static Bitmap DrawBanded(int width, int height, int bands, Action<SKCanvas> draw)
    {
        var rgba = new byte[width * height * 4];
        int bandHeight = (height + bands - 1) / bands;
        Parallel.For(0, bands, band =>
        {
            int y0 = band * bandHeight;
            int h = Math.Min(bandHeight, height - y0);
            if (h <= 0) return;
            var part = Draw(width, h, c =>
            {
                c.Translate(0, -y0);
                draw(c);
            });
            Buffer.BlockCopy(part.Pixels, 0, rgba, y0 * width * 4, part.Pixels.Length);
        });
        return new Bitmap(width, height, rgba);
    }

    /// <summary>Encodes an engine image as PNG (for export and review).</summary>
    public static byte[] EncodePng(Bitmap image)
    {
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        Marshal.Copy(image.Pixels, 0, bitmap.GetPixels(), image.Pixels.Length);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public static SKPaint Fill(SKColor color) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = color };

    public static SKPaint Stroke(SKColor color, float width) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Stroke, Color = color, StrokeWidth = width,
        StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
    };

    public static SKShader Linear(float x0, float y0, float x1, float y1, params SKColor[] colors) =>
        SKShader.CreateLinearGradient(new SKPoint(x0, y0), new SKPoint(x1, y1), colors, SKShaderTileMode.Clamp);

    public static SKShader Radial(float cx, float cy, float r, SKColor[] colors, float[]? stops = null) =>
        SKShader.CreateRadialGradient(new SKPoint(cx, cy), r, colors, stops, SKShaderTileMode.Clamp);

    public static SKImageFilter Shadow(float dx, float dy, float blur, SKColor color) =>
        SKImageFilter.CreateDropShadow(dx, dy, blur, blur, color);

    public static SKMaskFilter Blur(float sigma) => SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma);

    public static SKColor Shade(SKColor c, float amount)
    {
        // amount > 0 lightens towards white, < 0 darkens towards black.
        float t = Math.Abs(amount);
        byte Mix(byte v, byte to) => (byte)Math.Clamp(v + (to - v) * t, 0, 255);
        return amount >= 0
            ? new SKColor(Mix(c.Red, 255), Mix(c.Green, 255), Mix(c.Blue, 255), c.Alpha)
            : new SKColor(Mix(c.Red, 0), Mix(c.Green, 0), Mix(c.Blue, 0), c.Alpha);
    }

    public static SKColor WithAlpha(SKColor c, float alpha) => c.WithAlpha((byte)Math.Clamp(alpha * 255f, 0f, 255f));

    public static SKColor Hex(string hex) => SKColor.Parse(hex);

    /// <summary>A dark rounded pill inside a pale gold rim, inset from the picture's edges.</summary>
    public static void RimmedPill(SKCanvas c, float w, float h, SKColor fill, float fillInset, float rimInset, float rimWidth)
    {
        var r = new SKRect(fillInset, fillInset, w - fillInset, h - fillInset);
        using var back = Fill(fill);
        c.DrawRoundRect(r, h / 2 - fillInset, h / 2 - fillInset, back);
        using var edge = Stroke(new SKColor(0xF0, 0xD8, 0xA0), rimWidth);
        c.DrawRoundRect(new SKRect(rimInset, rimInset, w - rimInset, h - rimInset), h / 2 - rimInset, h / 2 - rimInset, edge);
    }

    /// <summary>Text centred on (x, y) with an outline, the way game labels read over busy art.</summary>
    public static void Label(SKCanvas canvas, string text, float x, float y, float size, SKColor fill,
        SKColor outline, float outlineWidth, bool bold = true)
    {
        using var font = new SKFont(bold ? ArtFonts.Bold : ArtFonts.Regular, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        font.MeasureText(text, out var bounds);
        float baseline = y - bounds.MidY;
        if (outlineWidth > 0f)
        {
            using var o = Stroke(outline, outlineWidth);
            canvas.DrawText(text, x, baseline, SKTextAlign.Center, font, o);
        }
        using var f = Fill(fill);
        canvas.DrawText(text, x, baseline, SKTextAlign.Center, font, f);
    }
}

/// <summary>
/// The typefaces Skia draws text with. The system font is found through fontconfig once per
/// process; without it, text is left out of pictures (shapes still draw) and a warning says so.
/// </summary>
internal static class ArtFonts
{
    private static readonly Lazy<SKTypeface> s_regular = new(() => Load("DejaVu Sans", "DejaVuSans.ttf"));
    private static readonly Lazy<SKTypeface> s_bold = new(() => Load("DejaVu Sans:bold", "DejaVuSans-Bold.ttf"));

    public static SKTypeface Regular => s_regular.Value;
    public static SKTypeface Bold => s_bold.Value;

    /// <summary>The file the regular face came from, or null when none was found.</summary>
    public static string? RegularPath { get; private set; }

    private static SKTypeface Load(string pattern, string fileName)
    {
        string? path = FontLocator.Find(pattern, fileName);
        if (path is not null)
        {
            var face = SKTypeface.FromFile(path);
            if (face is not null)
            {
                if (!pattern.Contains(':')) RegularPath = path;
                return face;
            }
        }
        string message = $"Art: no TrueType font for '{pattern}' was found; pictures are drawn without text. Install fonts-dejavu-core to get labels.";
        // Loaded once per process, often on a worker thread whose current runtime (if any) belongs to
        // whichever game happened to ask first; the missing font is a fact about the machine, so
        // it goes to the process's error stream rather than into one game's log.
        Console.Error.WriteLine(message);
        return SKTypeface.Default;
    }
}

/// <summary>Finds a font file on this machine: fontconfig first, then the usual folders.</summary>
public static class FontLocator
{
    private static readonly string[] s_folders =
    {
        "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/share/fonts/TTF",
        "/usr/local/share/fonts", "/Library/Fonts", "C:\\Windows\\Fonts",
    };

    /// <summary>The path of a font matching a fontconfig pattern ("DejaVu Sans", "DejaVu Sans:bold"), or null.</summary>
    public static string? Find(string pattern, string fallbackFileName)
    {
        string? fromFontconfig = AskFontconfig(pattern);
        if (fromFontconfig is not null && File.Exists(fromFontconfig)
            && fromFontconfig.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase))
            return fromFontconfig;
        foreach (var folder in s_folders)
        {
            string candidate = Path.Combine(folder, fallbackFileName);
            if (File.Exists(candidate)) return candidate;
        }
        return fromFontconfig is not null && File.Exists(fromFontconfig) ? fromFontconfig : null;
    }

    private static string? AskFontconfig(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process is null) return null;
            string output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(5000)) return null;
            return process.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // No fontconfig on this machine.
        }
    }
}
