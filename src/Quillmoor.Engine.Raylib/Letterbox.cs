using System.Numerics;

namespace Quillmoor.Engine.Raylib;

/// <summary>
/// Where the game's fixed virtual screen (y up, origin bottom-left) sits inside the window
/// (y down, origin top-left): scaled uniformly to fit, centred, with bars on the two sides
/// that are left over.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, int VirtualWidth, int VirtualHeight)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, int virtualWidth, int virtualHeight)
    {
        if (virtualWidth <= 0 || virtualHeight <= 0) throw new ArgumentOutOfRangeException(nameof(virtualWidth), "The virtual screen needs a positive size.");
        windowWidth = Math.Max(windowWidth, 1);
        windowHeight = Math.Max(windowHeight, 1);
        float scale = MathF.Min(windowWidth / (float)virtualWidth, windowHeight / (float)virtualHeight);
        // Whole-pixel offsets keep text and sprite edges on the pixel grid.
        float ox = MathF.Floor((windowWidth - virtualWidth * scale) * 0.5f);
        float oy = MathF.Floor((windowHeight - virtualHeight * scale) * 0.5f);
        return new Letterbox(scale, ox, oy, virtualWidth, virtualHeight);
    }

    /// <summary>The virtual screen's area in window pixels (x, y of its top-left corner, width, height).</summary>
    public (float x, float y, float width, float height) WindowArea => (OffsetX, OffsetY, VirtualWidth * Scale, VirtualHeight * Scale);

    /// <summary>A window pixel position as a virtual screen position (y up).</summary>
    public Vector2 ToVirtual(Vector2 window) =>
        new((window.X - OffsetX) / Scale, VirtualHeight - (window.Y - OffsetY) / Scale);

    /// <summary>A virtual screen position (y up) as a window pixel position (y down).</summary>
    public Vector2 ToWindow(Vector2 screen) =>
        new(OffsetX + screen.X * Scale, OffsetY + (VirtualHeight - screen.Y) * Scale);

    /// <summary>True when a window position falls on the virtual screen rather than on a bar.</summary>
    public bool Contains(Vector2 window)
    {
        var v = ToVirtual(window);
        return v.X >= 0 && v.Y >= 0 && v.X < VirtualWidth && v.Y < VirtualHeight;
    }
}
