using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Quillmoor.Engine.Raylib;

/// <summary>
/// Text that stays the same from frame to frame (labels, counters at rest, titles) drawn once,
/// with its shadow and outline, into a texture of its own and then shown as one quad, instead
/// of every glyph of every line (and its outline eight more times) each frame. A text is kept
/// once it has looked the same for a few frames running, so a number counting up or a label
/// sliding in is drawn glyph by glyph meanwhile and nothing is made for it; one not drawn for a
/// while gives its texture back. The texture holds premultiplied colour and is drawn at a whole
/// pixel offset from where the glyphs would go, so the picture is the one the glyphs make.
/// </summary>
internal sealed class RaylibTextCache : IDisposable
{
    /// <summary>Frames a text must look the same before it gets a texture.</summary>
    public const int STEADY_FRAMES = 3;

    /// <summary>Frames a kept text may go undrawn before its texture is given back.</summary>
    public const int FORGET_AFTER_FRAMES = 90;

    /// <summary>Larger blocks are drawn glyph by glyph (a texture that big costs more than it saves).</summary>
    public const int MAX_SIDE = 2048;

    private const int GL_ONE = 1;
    private const int GL_SRC_ALPHA = 0x0302;
    private const int GL_ONE_MINUS_SRC_ALPHA = 0x0303;
    private const int GL_FUNC_ADD = 0x8006;

    /// <summary>Everything that decides the picture of a text block, up to where it sits in whole pixels.</summary>
    public readonly record struct Key(
        string Text, float FontSize, float PixelSize, FontStyle Style, float PenScale, float LineStep, float Width, float WrapWidth, TextAnchor Alignment,
        uint Colour, uint ShadowColour, uint OutlineColour, float OutlinePx, Vector2 ShadowShift, Vector2 Fraction);

    public sealed class Entry
    {
        public RenderTexture2D Target;
        public bool Made;
        public int SteadyFrames;
        public long LastFrame;
        /// <summary>Where the texture's top-left goes, relative to the whole-pixel part of the first line's start.</summary>
        public Vector2 Offset;
        public int Width, Height;
    }

    private readonly Dictionary<Key, Entry> m_entries = new();
    private readonly List<Key> m_forget = new();
    private long m_frame;

    public int Count => m_entries.Count;

    public int MadeCount
    {
        get
        {
            int n = 0;
            foreach (var e in m_entries.Values) if (e.Made) n++;
            return n;
        }
    }

    /// <summary>Call once per frame before drawing: counts the frame and gives back textures not drawn lately.</summary>
    public void BeginFrame()
    {
        m_frame++;
        if (m_frame % 30 != 0) return;
        foreach (var (key, e) in m_entries)
            if (m_frame - e.LastFrame > FORGET_AFTER_FRAMES) m_forget.Add(key);
        foreach (var key in m_forget)
        {
            // Quads queued this frame may still sample it; none are queued before the frame's first draw.
            if (m_entries.Remove(key, out var e) && e.Made) RL.UnloadRenderTexture(e.Target);
        }
        m_forget.Clear();
    }

    /// <summary>
    /// The entry of this text if it has a texture ready; null when it is to be drawn glyph by
    /// glyph this frame. <paramref name="make"/> is true when the caller should make the texture now.
    /// </summary>
    public Entry Touch(in Key key, out bool make)
    {
        make = false;
        if (!m_entries.TryGetValue(key, out var e))
        {
            e = new Entry { LastFrame = m_frame, SteadyFrames = 1 };
            m_entries.Add(key, e);
            return e;
        }
        if (e.LastFrame != m_frame)
        {
            e.SteadyFrames = e.LastFrame == m_frame - 1 ? e.SteadyFrames + 1 : 1;
            e.LastFrame = m_frame;
        }
        if (!e.Made && e.SteadyFrames >= STEADY_FRAMES) make = true;
        return e;
    }

    /// <summary>Starts drawing into a new texture for <paramref name="e"/>: the screen's clip is lifted and glyphs blend into premultiplied colour.</summary>
    public static bool BeginMaking(Entry e, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        e.Target = RL.LoadRenderTexture(width, height);
        if (e.Target.Id == 0) return false;
        e.Width = width;
        e.Height = height;
        RL.SetTextureFilter(e.Target.Texture, TextureFilter.Point);
        Rlgl.DisableScissorTest();
        RL.BeginTextureMode(e.Target);
        RL.ClearBackground(new RColor(0, 0, 0, 0));
        // Colour is weighted by coverage as it lands, coverage adds up as "over" does: the texture
        // then holds exactly what the glyphs would have laid over any background.
        Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA, GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        return true;
    }

    public static void EndMaking(Entry e)
    {
        RL.EndBlendMode();
        RL.EndTextureMode();
        e.Made = true;
    }

    /// <summary>Shows a made text with its top-left at this window pixel (premultiplied blending must be on).</summary>
    public static void Draw(Entry e, Vector2 topLeft) =>
        RL.DrawTextureRec(e.Target.Texture, new Rectangle(0, 0, e.Width, -e.Height), topLeft, new RColor(255, 255, 255, 255));

    public void Dispose()
    {
        foreach (var e in m_entries.Values)
            if (e.Made) RL.UnloadRenderTexture(e.Target);
        m_entries.Clear();
    }
}
