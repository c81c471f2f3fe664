using System.Numerics;

namespace Quillmoor.Engine.Raylib;

/// <summary>
/// Laid-out text kept per text element: the glyph quads of its shadow, outline and letters in
/// window pixels, made again only when something that moves a glyph changes (the text, its size,
/// box, alignment, transform, the window's letterbox, or the fonts). A colour or fade changes no
/// glyph, so it is applied as the quads are sent. An element not drawn for a while gives its
/// run back; text without an element is laid out every frame in one shared run.
/// </summary>
internal sealed class TextRunCache
{
    /// <summary>Frames an element may go undrawn before its run is forgotten.</summary>
    public const int FORGET_AFTER_FRAMES = 120;

    /// <summary>Which part of the text a glyph quad draws, and so which colour it takes.</summary>
    public const byte SHADOW = 0, OUTLINE = 1, FILL = 2;

    /// <summary>Everything that decides where a text's glyphs go and which atlas they come from.</summary>
    public readonly record struct Key(
        string Text, float FontSize, float PixelSize, FontStyle Style, Rect Rect, bool Wrap, TextAnchor Alignment, float LineSpacing,
        Matrix3x2 Transform, Letterbox Box, float OutlinePx, Vector2 ShadowShift, int FontGeneration, int OutlineGeneration);

    public sealed class Run
    {
        public Key Key;
        public BatchQuad[] Quads = new BatchQuad[16];
        public byte[] Layers = new byte[16];
        public int Count;
        public long LastFrame;
        public bool LaidOut;

        /// <summary>The pixel size the text was laid out at before the last layout (its own when it is new).</summary>
        public float PreviousPixelSize;

        /// <summary>Where the first line's glyphs start on the window (for a text drawn from a texture of its own).</summary>
        public Vector2 FirstStart;

        /// <summary>Makes room for <paramref name="quads"/> quads at once (kept arrays already that large are left as they are).</summary>
        public void EnsureCapacity(int quads)
        {
            if (quads <= Quads.Length) return;
            Array.Resize(ref Quads, quads);
            Array.Resize(ref Layers, quads);
        }

        public void Add(in BatchQuad quad, byte layer)
        {
            if (Count == Quads.Length)
            {
                Array.Resize(ref Quads, Count * 2);
                Array.Resize(ref Layers, Count * 2);
            }
            Quads[Count] = quad;
            Layers[Count] = layer;
            Count++;
        }
    }

    /// <summary>Forgotten runs kept for texts drawn next (a hit number shown again after a rest), with their grown arrays.</summary>
    public const int KEEP_FORGOTTEN = 64;

    private readonly Dictionary<object, Run> m_runs = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> m_forget = new();
    private readonly Stack<Run> m_spare = new(KEEP_FORGOTTEN);
    private readonly Run m_loose = new();
    private long m_frame;

    /// <summary>Text elements with a run kept.</summary>
    public int Count => m_runs.Count;

    /// <summary>Runs laid out since the cache was made (a steady frame adds none).</summary>
    public long Layouts { get; private set; }

    /// <summary>
    /// Layouts of an element drawn for the first time (or again after its run was forgotten), or
    /// whose words or size changed; a text that only moves or fades adds none.
    /// </summary>
    public long Changes { get; private set; }

    /// <summary>Call once per frame before drawing.</summary>
    public void BeginFrame()
    {
        m_frame++;
        if (m_frame % 60 != 0) return;
        foreach (var (source, run) in m_runs)
            if (m_frame - run.LastFrame > FORGET_AFTER_FRAMES) m_forget.Add(source);
        foreach (var source in m_forget)
        {
            if (m_runs.Remove(source, out var run) && m_spare.Count < KEEP_FORGOTTEN)
            {
                run.LaidOut = false;
                run.Count = 0;
                run.FirstStart = default;
                run.Key = default;
                m_spare.Push(run);
            }
        }
        m_forget.Clear();
    }

    /// <summary>
    /// The run of <paramref name="source"/> for this key. <paramref name="layOut"/> is true when its
    /// quads are not those of this key: the caller fills them (the run comes back empty).
    /// </summary>
    public Run Get(object? source, in Key key, out bool layOut)
    {
        Run? run;
        if (source is null)
        {
            run = m_loose;
            run.LaidOut = false;
        }
        else if (!m_runs.TryGetValue(source, out run))
        {
            run = m_spare.Count > 0 ? m_spare.Pop() : new Run();
            m_runs.Add(source, run);
        }
        run.LastFrame = m_frame;
        layOut = !run.LaidOut || !run.Key.Equals(key);
        if (layOut)
        {
            if (source is not null && (!run.LaidOut || !string.Equals(run.Key.Text, key.Text, StringComparison.Ordinal)
                || run.Key.PixelSize != key.PixelSize || run.Key.FontSize != key.FontSize || run.Key.Style != key.Style))
                Changes++;
            run.PreviousPixelSize = run.LaidOut ? run.Key.PixelSize : key.PixelSize;
            run.Key = key;
            run.LaidOut = true;
            run.Count = 0;
            Layouts++;
        }
        return run;
    }
}
