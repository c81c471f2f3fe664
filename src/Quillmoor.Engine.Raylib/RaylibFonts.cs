using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quillmoor.Engine.Raylib;

/// <summary>
/// The window's text faces: a regular and a bold TrueType font found through fontconfig, each
/// rasterised at the pixel size text is drawn at on screen (rounded up to a size step and cached),
/// so text stays sharp however the window is scaled. Without a usable font file, Raylib's
/// built-in font is used and one warning says so.
/// </summary>
public sealed class RaylibFonts : IDisposable
{
    /// <summary>Pixel sizes fonts are rasterised at; text is drawn at or a little below its step.</summary>
    public static readonly int[] SizeSteps = { 8, 10, 12, 14, 16, 18, 20, 22, 24, 28, 32, 36, 40, 44, 48, 56, 64, 72, 80, 96, 112, 128, 144, 160, 192 };

    private readonly ILogSink m_log;
    private readonly Dictionary<int, Font> m_loaded = new();
    private readonly int[] m_codepoints;
    private bool m_warned;

    public RaylibFonts(ILogSink log, string? regularFile = null, string? boldFile = null)
    {
        m_log = log;
        m_codepoints = Codepoints();
        RegularFile = regularFile ?? FindFontFile("DejaVu Sans");
        BoldFile = boldFile ?? FindFontFile("DejaVu Sans:bold") ?? RegularFile;
        if (RegularFile is null) WarnFallback("no TrueType font was found through fontconfig (install fonts-dejavu-core and fontconfig)");
    }

    public string? RegularFile { get; }
    public string? BoldFile { get; }

    /// <summary>True when text is drawn with Raylib's built-in bitmap font.</summary>
    public bool UsingFallback => RegularFile is null || m_warned;

    /// <summary>The smallest size step at or above <paramref name="pixelSize"/> (the largest step past the end).</summary>
    public static int StepFor(float pixelSize)
    {
        foreach (int s in SizeSteps)
            if (s >= pixelSize - 0.01f) return s;
        return SizeSteps[^1];
    }

    /// <summary>The font for text drawn <paramref name="pixelSize"/> pixels tall on screen.</summary>
    public Font Get(float pixelSize, bool bold)
    {
        string? file = bold ? BoldFile : RegularFile;
        if (file is null || m_warned) return RL.GetFontDefault();
        int step = StepFor(pixelSize);
        int key = step * 2 + (bold ? 1 : 0);
        if (m_loaded.TryGetValue(key, out var font)) return font;
        // A few accented capitals reach above the nominal size; Raylib warns about each, harmlessly.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        font = RL.LoadFontEx(file, step, m_codepoints, m_codepoints.Length);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (font.GlyphCount <= 0 || font.Texture.Id == 0 || font.Texture.Id == RL.GetFontDefault().Texture.Id)
        {
            WarnFallback($"the font file '{file}' could not be loaded");
            return RL.GetFontDefault();
        }
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        m_loaded[key] = font;
        return font;
    }

    public void Dispose()
    {
        foreach (var f in m_loaded.Values) RL.UnloadFont(f);
        m_loaded.Clear();
    }

    private void WarnFallback(string why)
    {
        if (m_warned) return;
        m_warned = true;
        m_log.Write(LogLevel.Warning, $"Text uses the built-in pixel font because {why}.");
    }

    /// <summary>The file fontconfig picks for a pattern, when it is a TrueType/OpenType file that exists.</summary>
    public static string? FindFontFile(string pattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(pattern);
            using var process = Process.Start(info);
            if (process is null) return null;
            string output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }
            if (process.ExitCode != 0 || output.Length == 0) return null;
            bool trueType = output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || output.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
            return trueType && File.Exists(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    // Latin letters with their accents, punctuation the game's texts use, and the few symbols
    // shown in labels (stars, hearts, arrows, multiplication sign).
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange(new[]
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2665, 0x2666, 0x2713, 0x2715, 0x00D7,
        });
        return list.Distinct().ToArray();
    }
}
