using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quillmoor.Engine.Raylib;

/// <summary>Draws one frame of a runtime into the window's letterboxed area.</summary>
public sealed class RaylibRenderer : IDisposable
{
    private static readonly Raylib_cs.Color s_bars = new(12, 10, 16, 255);
    private static readonly Raylib_cs.Color s_background = new(34, 30, 46, 255);

    private readonly RaylibFonts m_fonts;
    private readonly ILogSink m_log;

    public RaylibRenderer(RaylibFonts fonts, ILogSink log)
    {
        m_fonts = fonts;
        m_log = log;
    }

    public void Draw(Runtime runtime, Letterbox box)
    {
        RL.ClearBackground(s_bars);
        var (x, y, w, h) = box.WindowArea;
        RL.DrawRectangle((int)x, (int)y, (int)MathF.Ceiling(w), (int)MathF.Ceiling(h), s_background);
        var font = m_fonts.Get(48 * box.Scale, bold: true);
        var title = "Quillmoor";
        float size = 48 * box.Scale;
        var measure = RL.MeasureTextEx(font, title, size, 0);
        RL.DrawTextEx(font, title, new System.Numerics.Vector2(x + (w - measure.X) / 2, y + h * 0.1f), size, 0, Raylib_cs.Color.RayWhite);
    }

    public void Dispose()
    {
    }
}
