using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Quillmoor.Engine.Raylib;

/// <summary>
/// Text that stays the same from frame to frame (labels, counters at rest, titles) drawn once,
/// with its shadow and outline, into a texture of its own and then shown as one quad, instead
/// of every glyph of every line (and its outline eight more times) each frame. Each text element
/// has one slot: its text is kept once it has looked the same for a few frames running, so a
/// number counting up or a label sliding in is drawn glyph by glyph meanwhile and nothing is made
/// for it; a changed text gives its texture back, and so does an element not drawn for a while.
/// The texture holds premultiplied colour and is drawn at a whole pixel offset from where the
/// glyphs would go, so the picture is the one the glyphs make.
/// </summary>
internal sealed class RaylibTextCache : IDisposable
{
    /// <summary>
    /// Frames a text must look the same before it gets a texture: half a second, so text that
    /// pulses, bobs or changes now and then is not made over and over (each making switches the
    /// frame buffer, which costs more than drawing the glyphs for a while).
    /// </summary>
    public const int STEADY_FRAMES = 30;

    /// <summary>Textures made in one frame at most; the rest wait for the next frames.</summary>
    public const int MAKES_PER_FRAME = 2;

    /// <summary>Frames an element may go undrawn before its slot (and texture) is given back.</summary>
    public const int FORGET_AFTER_FRAMES = 90;

    /// <summary>Larger blocks are drawn glyph by glyph (a texture that big costs more than it saves).</summary>
    public const int MAX_SIDE = 2048;

    private const int GL_ONE = 1;
    private const int GL_ONE_MINUS_SRC_ALPHA = 0x0303;
    private const int GL_FUNC_ADD = 0x8006;

    /// <summary>Everything that decides the picture of a text block, up to where it sits in whole pixels.</summary>
    public readonly record struct Key(
        string Text, float FontSize, float PixelSize, FontStyle Style, float PenScale, float LineStep, float Width, float WrapWidth, TextAnchor Alignment,
        uint Colour, uint ShadowColour, uint OutlineColour, float OutlinePx, Vector2 ShadowShift, Vector2 Fraction);

    public sealed class Entry
    {
        public Key Key;
        public RenderTexture2D Target;
        public bool Made;
        public bool Refused;
        public int SteadyFrames;
        public long LastFrame;
        /// <summary>Where the texture's top-left goes, relative to the whole-pixel part of the first line's start.</summary>
        public Vector2 Offset;
        public int Width, Height;
    }

    private readonly Dictionary<object, Entry> m_entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> m_forget = new();
    private readonly List<RenderTexture2D> m_retired = new();
    private long m_frame;
    private int m_madeThisFrame;

    /// <summary>Text elements with a slot.</summary>
    public int Count => m_entries.Count;

    /// <summary>Slots whose text is drawn from its texture.</summary>
    public int MadeCount
    {
        get
        {
            int n = 0;
            foreach (var e in m_entries.Values) if (e.Made) n++;
            return n;
        }
    }

    /// <summary>Call once per frame before drawing: counts the frame and gives back textures no longer drawn.</summary>
    public void BeginFrame()
    {
        m_frame++;
        m_madeThisFrame = 0;
        // Textures of texts that changed last frame: the quads that sampled them have been drawn by now.
        foreach (var t in m_retired) RL.UnloadRenderTexture(t);
        m_retired.Clear();
        if (m_frame % 30 != 0) return;
        foreach (var (source, e) in m_entries)
            if (m_frame - e.LastFrame > FORGET_AFTER_FRAMES) m_forget.Add(source);
        foreach (var source in m_forget)
            if (m_entries.Remove(source, out var e) && e.Made) RL.UnloadRenderTexture(e.Target);
        m_forget.Clear();
    }

    /// <summary>
    /// The slot of <paramref name="source"/> drawing this text; <see cref="Entry.Made"/> says whether
    /// it has a texture ready. <paramref name="make"/> is true when the caller should make the texture now.
    /// </summary>
    public Entry Touch(object source, in Key key, out bool make)
    {
        make = false;
        if (!m_entries.TryGetValue(source, out var e))
        {
            e = new Entry { Key = key, LastFrame = m_frame, SteadyFrames = 1 };
            m_entries.Add(source, e);
            return e;
        }
        if (!e.Key.Equals(key))
        {
            if (e.Made) m_retired.Add(e.Target);
            e.Made = false;
            e.Refused = false;
            e.Key = key;
            e.SteadyFrames = 1;
        }
        else if (e.LastFrame != m_frame)
        {
            e.SteadyFrames = e.LastFrame == m_frame - 1 ? e.SteadyFrames + 1 : 1;
        }
        e.LastFrame = m_frame;
        make = !e.Made && !e.Refused && e.SteadyFrames >= STEADY_FRAMES && m_madeThisFrame < MAKES_PER_FRAME;
        if (make) m_madeThisFrame++;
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
        // Glyphs arrive premultiplied and compose as "over": the texture then holds exactly what
        // they would have laid over any background.
        Rlgl.SetBlendFactorsSeparate(GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        return true;
    }

    public static void EndMaking(Entry e)
    {
        RL.EndBlendMode();
        RL.EndTextureMode();
        e.Made = true;
    }

    public void Dispose()
    {
        foreach (var e in m_entries.Values)
            if (e.Made) RL.UnloadRenderTexture(e.Target);
        foreach (var t in m_retired) RL.UnloadRenderTexture(t);
        m_entries.Clear();
        m_retired.Clear();
    }
}
