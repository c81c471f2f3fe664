using System.Numerics;

namespace Quillmoor.Engine;

public enum DrawKind : byte
{
    /// <summary>A rectangle, textured with <see cref="DrawCommand.Sprite"/> or a solid colour when that is null.</summary>
    Quad,

    /// <summary>A string laid out in a box.</summary>
    Text,
}

/// <summary>How an image is filled when only part of it shows.</summary>
public enum FillMethod : byte
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>Where text sits in its box.</summary>
public enum TextAnchor : byte
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum FontStyle : byte
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}

/// <summary>
/// One thing to draw, already placed on the virtual screen (pixels, origin bottom-left, y up).
/// <see cref="Transform"/> maps the local rectangle <see cref="Rect"/> onto the screen (row
/// vectors: screen = local * Transform), so rotation and scale come through unchanged.
/// Horizontal and vertical fills and nine-slicing are already resolved into plain quads; only a
/// radial fill reaches the backend as a parameter (see <see cref="GetRadialFill"/>).
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Matrix3x2 Transform;

    /// <summary>The rectangle in local units; for text, the layout box.</summary>
    public Rect Rect;

    /// <summary>The picture; null draws a solid colour.</summary>
    public Sprite? Sprite;

    /// <summary>
    /// Texture coordinates in [0,1], v measured down from the top row of the bitmap:
    /// the local rect's bottom-left corner takes (UvMin.X, UvMax.Y), its top-right (UvMax.X, UvMin.Y).
    /// A flipped sprite has UvMin.X &gt; UvMax.X (or the same in v).
    /// </summary>
    public Vector2 UvMin;
    public Vector2 UvMax;

    /// <summary>Tint, straight alpha, with every canvas group's alpha multiplied in.</summary>
    public Color Color;

    /// <summary>Desaturation: 0 the picture as it is, 1 fully gray.</summary>
    public float Gray;

    /// <summary>True when only part of the quad shows, swept radially (see <see cref="GetRadialFill"/>).</summary>
    public bool RadialFill;
    public float FillAmount;

    /// <summary>Where the sweep starts: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin;
    public bool FillClockwise;

    /// <summary>When set, nothing outside <see cref="Clip"/> (screen pixels) shows.</summary>
    public bool HasClip;
    public Rect Clip;

    // ---- text ----
    public string? Text;

    /// <summary>Font size in local units; on screen it is <see cref="ScreenFontSize"/>.</summary>
    public float FontSize;
    public TextAnchor Alignment;
    public bool Wrap;
    public float LineSpacing;
    public FontStyle Style;

    /// <summary>Outline width in local units (0 for none).</summary>
    public float OutlineWidth;
    public Color OutlineColor;

    /// <summary>Drop-shadow offset in local units (zero for none).</summary>
    public Vector2 ShadowOffset;
    public Color ShadowColor;

    /// <summary>The component this came from (for inspection and tests).</summary>
    public object? Source;

    /// <summary>Vertical scale from local units to screen pixels.</summary>
    public readonly float ScaleY => MathF.Sqrt(Transform.M21 * Transform.M21 + Transform.M22 * Transform.M22);

    /// <summary>Horizontal scale from local units to screen pixels.</summary>
    public readonly float ScaleX => MathF.Sqrt(Transform.M11 * Transform.M11 + Transform.M12 * Transform.M12);

    /// <summary>Rotation on screen in degrees, counter-clockwise.</summary>
    public readonly float RotationDegrees => MathF.Atan2(Transform.M12, Transform.M11) * Mathf.Rad2Deg;

    public readonly float ScreenFontSize => FontSize * ScaleY;

    public readonly Vector2 ToScreen(Vector2 local) => Vector2.Transform(local, Transform);

    /// <summary>The corners on screen: bottom-left, top-left, top-right, bottom-right (of the local rect).</summary>
    public readonly void GetCorners(out Vector2 bottomLeft, out Vector2 topLeft, out Vector2 topRight, out Vector2 bottomRight)
    {
        bottomLeft = ToScreen(new Vector2(Rect.xMin, Rect.yMin));
        topLeft = ToScreen(new Vector2(Rect.xMin, Rect.yMax));
        topRight = ToScreen(new Vector2(Rect.xMax, Rect.yMax));
        bottomRight = ToScreen(new Vector2(Rect.xMax, Rect.yMin));
    }

    /// <summary>The axis-aligned box on screen that holds the whole quad.</summary>
    public readonly Rect ScreenBounds
    {
        get
        {
            GetCorners(out var a, out var b, out var c, out var d);
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return Rect.MinMax(min, max);
        }
    }

    /// <summary>Texture coordinate of a point given in local units.</summary>
    public readonly Vector2 UvAt(Vector2 local)
    {
        float tx = Rect.width == 0 ? 0 : (local.X - Rect.xMin) / Rect.width;
        float ty = Rect.height == 0 ? 0 : (local.Y - Rect.yMin) / Rect.height;
        return new Vector2(UvMin.X + (UvMax.X - UvMin.X) * tx, UvMax.Y + (UvMin.Y - UvMax.Y) * ty);
    }

    /// <summary>
    /// The visible part of a radially filled quad as a triangle fan: point 0 is the centre, the
    /// rest run along the edge in sweep order. Writes screen positions and texture coordinates;
    /// returns the number of points (at most 8), or 0 when nothing shows.
    /// </summary>
    public readonly int GetRadialFill(Span<Vector2> screen, Span<Vector2> uv)
    {
        float amount = Mathf.Clamp01(FillAmount);
        if (amount <= 0f) return 0;
        var centre = Rect.center;
        float hw = Rect.width / 2f, hh = Rect.height / 2f;
        // Angles in "square space": the rect is mapped to [-1,1]^2 so corners sit at 45 degrees.
        float start = (FillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = 360f * amount * (FillClockwise ? -1f : 1f);
        int n = 0;
        Put(ref n, screen, uv, centre);
        Put(ref n, screen, uv, centre + EdgePoint(start) * new Vector2(hw, hh));
        // Corners crossed by the sweep.
        float dir = MathF.Sign(sweep);
        float end = start + sweep;
        float corner = dir > 0 ? MathF.Floor((start - 45f) / 90f) * 90f + 45f + 90f : MathF.Ceiling((start - 45f) / 90f) * 90f + 45f - 90f;
        while (dir > 0 ? corner < end : corner > end)
        {
            Put(ref n, screen, uv, centre + EdgePoint(corner) * new Vector2(hw, hh));
            corner += 90f * dir;
        }
        Put(ref n, screen, uv, centre + EdgePoint(end) * new Vector2(hw, hh));
        return n;
    }

    private readonly void Put(ref int n, Span<Vector2> screen, Span<Vector2> uv, Vector2 local)
    {
        screen[n] = ToScreen(local);
        uv[n] = UvAt(local);
        n++;
    }

    /// <summary>Where a ray from the centre at this angle leaves the square [-1,1]^2.</summary>
    private static Vector2 EdgePoint(float degrees)
    {
        float r = degrees * Mathf.Deg2Rad;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        float m = MathF.Max(MathF.Abs(c), MathF.Abs(s));
        return new Vector2(c / m, s / m);
    }
}

/// <summary>
/// Everything one frame draws, in order (later on top): world objects through the main camera
/// first, then the screen canvases by sorting order. The list is reused frame after frame, so
/// collecting into it allocates nothing once it has grown.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] m_items;

    /// <param name="capacity">Commands held before the list first grows: a window gives its busiest frame's, so no frame of play grows it.</param>
    public DrawList(int capacity = 256) => m_items = new DrawCommand[Math.Max(capacity, 16)];

    public int Count { get; private set; }

    /// <summary>Virtual screen size in pixels the commands are placed on.</summary>
    public int ScreenWidth { get; set; } = 1080;
    public int ScreenHeight { get; set; } = 1920;

    /// <summary>The colour behind everything (the main camera's background).</summary>
    public Color Background { get; set; } = Color.black;

    /// <summary>How many of the commands came from world objects; the rest are from canvases.</summary>
    public int WorldCount { get; internal set; }

    public ref DrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref m_items[index];
        }
    }

    public ReadOnlySpan<DrawCommand> AsSpan() => new(m_items, 0, Count);

    public void Clear()
    {
        // Drop references so sprites and strings of a past frame are not kept alive.
        Array.Clear(m_items, 0, Count);
        Count = 0;
        WorldCount = 0;
    }

    /// <summary>Appends a blank command and returns it to be filled in.</summary>
    public ref DrawCommand Add()
    {
        if (Count == m_items.Length) Array.Resize(ref m_items, m_items.Length * 2);
        ref var c = ref m_items[Count++];
        c = default;
        return ref c;
    }

    public void Add(in DrawCommand command) => Add() = command;

    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
        Count--;
        if (index < Count) Array.Copy(m_items, index + 1, m_items, index, Count - index);
        m_items[Count] = default;
    }
}
