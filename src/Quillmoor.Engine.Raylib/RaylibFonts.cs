using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quillmoor.Engine.Raylib;

/// <summary>
/// The window's text faces: regular, bold, italic and bold italic TrueType fonts found through
/// fontconfig, each rasterised at the pixel size text is drawn at on screen (rounded up to a size
/// step and cached), so text stays sharp however the window is scaled. Letter widths come from
/// one reference size, so layout does not shift with the window size. Without a usable font
/// file Raylib's built-in font is used, and one warning says so.
/// Atlases hold premultiplied coverage, so text blends like every other quad of the frame (no
/// blend change between a picture and a label); outlines come from a second atlas per size and
/// width, each glyph grown by the outline once, instead of the text drawn eight more times.
/// Fonts let go of during a frame are unloaded after it (<see cref="EndFrame"/>): glyphs queued
/// this frame may still sample them. Outline atlases are grown on a thread of their own, and
/// until one is there its text stamps the glyph eight times, the picture the grown atlas holds,
/// so a new text size mid-play costs the frame only the read-back of its atlas.
/// </summary>
public sealed class RaylibFonts : IDisposable
{
    /// <summary>Largest size a font is rasterised at; bigger text is scaled up from it.</summary>
    public const int MaxStep = 160;

    /// <summary>Fonts kept loaded at once; the least recently drawn goes first.</summary>
    public const int MaxLoaded = 48;

    /// <summary>The size whose letter widths every size uses.</summary>
    public const int ReferenceSize = 64;

    private const int AdvanceTableSize = 0x2800;

    private static readonly string[] s_patterns = { "DejaVu Sans", "DejaVu Sans:bold", "DejaVu Sans:italic", "DejaVu Sans:bold:italic" };

    private readonly ILogSink m_log;
    private readonly Dictionary<int, (Font font, long used, long frame)> m_loaded = new();
    private long m_uses;
    private readonly string?[] m_files = new string?[4];
    private readonly float[]?[] m_advances = new float[]?[4];
    private readonly int[] m_codepoints;
    private bool m_fallback;

    // Letters the main face lacks (Chinese, Japanese, Korean...) come from a second face, loaded
    // with just the letters the game has shown so far; a new letter reloads it once.
    private readonly string? m_extraFile;
    private readonly List<int> m_extraCodepoints = new();
    private readonly HashSet<int> m_extraSet = new();
    private readonly Dictionary<int, float> m_extraAdvances = new();
    private readonly Dictionary<int, Font> m_extraLoaded = new();
    private int[] m_extraArray = Array.Empty<int>();

    private readonly List<Font> m_unloadLater = new();
    private readonly Dictionary<uint, GlyphIndex> m_indices = new();
    // Every size of a face holds the same letters in the same order: one index serves them all.
    private readonly List<GlyphIndex> m_sharedIndices = new(8);
    private readonly Dictionary<(uint texture, int halfPixels), Texture2D> m_outlines = new();
    private bool m_defaultPremultiplied;
    private int m_generation;

    // Outlines being grown, by the same key as the finished ones; and those whose font went first.
    private readonly Dictionary<(uint texture, int halfPixels), OutlineJob> m_outlineJobs = new();
    private readonly List<OutlineJob> m_orphanJobs = new();
    private readonly List<(uint texture, int halfPixels)> m_finishedJobs = new();
    private System.Collections.Concurrent.BlockingCollection<FontThreadJob>? m_outlineQueue;

    // Sizes being rasterised ahead (see PrepareAhead), with the frame each was asked for in.
    private readonly Dictionary<int, FontJob> m_fontJobs = new();
    private readonly List<(int key, long frame)> m_fontJobOrder = new();
    private long m_frames;
    private readonly FontFile?[] m_fileData = new FontFile?[4];
    private readonly List<FontJob> m_droppedFontJobs = new();
    private readonly List<uint> m_letGo = new();
    private readonly Dictionary<int, long> m_declined = new();
    private bool m_freedSinceTrim;
    private long m_lastTrim = -TRIM_EVERY_FRAMES;
    private Thread? m_outlineThread;
    private int m_outlineGeneration;

    /// <summary>Work for the font thread, which the frame's thread may also claim and do itself when it cannot wait.</summary>
    internal abstract class FontThreadJob
    {
        private int m_claimed;
        private volatile bool m_done;

        public bool Done => m_done;

        /// <summary>True for the one thread that gets to do the job.</summary>
        public bool Claim() => Interlocked.Exchange(ref m_claimed, 1) == 0;

        /// <summary>Marks a claimed job done without doing it (it is no longer wanted).</summary>
        public void RunClaimedEmpty() => m_done = true;

        public void RunClaimed()
        {
            try
            {
                Run();
            }
            finally
            {
                m_done = true;
            }
        }

        /// <summary>Does it now on this thread, or waits for the thread already doing it.</summary>
        public void Finish()
        {
            if (Claim()) RunClaimed();
            else SpinWait.SpinUntil(() => m_done);
        }

        protected abstract void Run();
    }

    /// <summary>An outline atlas grown on the font thread from a read-back copy of its font's atlas.</summary>
    private sealed unsafe class OutlineJob : FontThreadJob
    {
        public required Raylib_cs.Image Source;
        public required (int dx, int dy)[] Offsets;
        public byte* Grown;

        protected override void Run()
        {
            int w = Source.Width, h = Source.Height;
            // Outside the collected heap, like the atlas it is made from.
            byte* data = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)(w * h * 2));
            GrowCoverage(new ReadOnlySpan<byte>(Source.Data, w * h * 2), new Span<byte>(data, w * h * 2), w, h, Offsets);
            Grown = data;
        }

        /// <summary>Frees both copies; only once <see cref="Done"/>.</summary>
        public void Free()
        {
            if (Grown is not null) System.Runtime.InteropServices.NativeMemory.Free(Grown);
            Grown = null;
            RL.UnloadImage(Source);
        }
    }

    /// <summary>The font files fontconfig gives for the four faces (regular, bold, italic, bold italic) and for Chinese letters.</summary>
    public sealed record FontFiles(IReadOnlyList<string?> Faces, string? Extra);

    /// <summary>
    /// Asks fontconfig for the files, all five questions at once (each is a process of its own):
    /// the window starts this before it opens, so the answers are there when it has.
    /// </summary>
    public static FontFiles FindFiles()
    {
        var extra = Task.Run(() => FindFileFor(":lang=zh"));
        var faces = s_patterns.Select(p => Task.Run(() => FindFontFile(p))).ToArray();
        return new FontFiles(faces.Select(t => t.Result).ToArray(), extra.Result);
    }

    public RaylibFonts(ILogSink log, string? regularFile = null, string? extraFile = null, FontFiles? found = null)
    {
        m_log = log;
        m_codepoints = Codepoints();
        if (regularFile is null) found ??= FindFiles();
        m_extraFile = extraFile ?? found?.Extra;
        m_files[0] = regularFile ?? found!.Faces[0];
        for (int i = 1; i < 4; i++) m_files[i] = regularFile is null ? found!.Faces[i] ?? m_files[i == 3 ? 1 : 0] : regularFile;
        m_files[3] ??= m_files[0];
        if (m_files[0] is null) WarnFallback("no TrueType font was found through fontconfig (install fonts-dejavu-core and fontconfig)");
    }

    public string? RegularFile => m_files[0];
    public string? BoldFile => m_files[1];

    /// <summary>True when text is drawn with Raylib's built-in bitmap font.</summary>
    public bool UsingFallback => m_fallback;

    /// <summary>The smallest size step at or above <paramref name="pixelSize"/> (the largest step past the end).</summary>
    /// <remarks>
    /// Small text is rasterised at its exact whole pixel size, where a resampled glyph would blur
    /// most; larger text in steps (2, 4, then about 8% of whole even sizes), so animated sizes reuse a few fonts.
    /// </remarks>
    public static int StepFor(float pixelSize)
    {
        float px = pixelSize - 0.01f;
        if (px <= 8f) return 8;
        if (px <= 32f) return (int)MathF.Ceiling(px);
        if (px <= 48f) return (int)MathF.Ceiling(px / 2f) * 2;
        if (px <= 64f) return (int)MathF.Ceiling(px / 4f) * 4;
        int step = 64;
        while (step < px && step < MaxStep) step = Math.Min(MaxStep, (int)MathF.Ceiling(step * 1.08f / 2f) * 2);
        return step;
    }

    /// <summary>The font for text drawn <paramref name="pixelSize"/> pixels tall on screen.</summary>
    public Font Get(float pixelSize, FontStyle style) => Load(StepFor(pixelSize), Face(style));

    /// <summary>Font sizes installed for drawing so far (a frame that draws only sizes it has adds none).</summary>
    public long SizesLoaded { get; private set; }

    /// <summary>Changes whenever a font's texture is let go of: glyph quads laid out before may name a texture that is gone.</summary>
    public int Generation => m_generation;

    /// <summary>The textures (fonts and their outlines) let go of when <see cref="Generation"/> last changed: glyphs copied from them are stale.</summary>
    public IReadOnlyList<uint> TexturesLetGo => m_letGo;

    /// <summary>Changes whenever an outline atlas has been grown: outlined text laid out before stamps its glyphs instead.</summary>
    public int OutlineGeneration => m_outlineGeneration;

    /// <summary>Outline atlases still being grown.</summary>
    public int OutlinesPending => m_outlineJobs.Count;

    /// <summary>
    /// Unloads the fonts let go of during the frame just drawn and takes in the outline atlases
    /// grown meanwhile; call after the frame's quads are handed to the graphics library.
    /// </summary>
    public void EndFrame()
    {
        if (m_outlineJobs.Count > 0) TakeGrownOutlines();
        if (m_orphanJobs.Count > 0 || m_droppedFontJobs.Count > 0) FreeOrphanJobs();
        m_frames++;
        if (m_freedSinceTrim && m_frames - m_lastTrim >= TRIM_EVERY_FRAMES)
        {
            m_freedSinceTrim = false;
            m_lastTrim = m_frames;
            Queue(new TrimJob());
        }
        // A size asked for ahead and not drawn within a second is not coming.
        while (m_fontJobOrder.Count > 0 && m_frames - m_fontJobOrder[0].frame > PREPARED_FRAMES) DropPrepared();
        if (m_frames % EVICT_CHECK_FRAMES == 0) EvictIdle();
        if (m_unloadLater.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        m_letGo.Clear();
        foreach (var f in m_unloadLater) Unload(f);
        m_unloadLater.Clear();
        m_generation++;
        m_freedSinceTrim = true;
    }

    /// <summary>
    /// Past <see cref="IdleBudgetBytes"/> of atlases, the fonts not drawn for a few seconds go,
    /// least recently drawn first: each size holds a whole alphabet (and its outlines) in memory the
    /// software renderer keeps in the process, and the glyphs drawn are on the shared pages anyway.
    /// </summary>
    private void EvictIdle()
    {
        long bytes = 0;
        foreach (var entry in m_loaded.Values) bytes += BytesOf(entry.font);
        while (bytes > IdleBudgetBytes)
        {
            int oldestKey = -1;
            long oldest = long.MaxValue;
            foreach (var (key, entry) in m_loaded)
            {
                if (key / 4 == ReferenceSize || m_frames - entry.frame < IDLE_FRAMES) continue;
                if (entry.used < oldest)
                {
                    oldest = entry.used;
                    oldestKey = key;
                }
            }
            if (oldestKey < 0) return;
            var font = m_loaded[oldestKey].font;
            bytes -= BytesOf(font);
            m_unloadLater.Add(font);
            m_loaded.Remove(oldestKey);
        }
    }

    /// <summary>A font's atlas and its grown outlines, in bytes.</summary>
    private long BytesOf(in Font font)
    {
        long atlas = (long)font.Texture.Width * font.Texture.Height * 2;
        long bytes = atlas;
        foreach (var (key, outline) in m_outlines)
            if (key.texture == font.Texture.Id && outline.Id != 0) bytes += atlas;
        return bytes;
    }

    /// <summary>Bytes of font atlases kept before idle fonts are let go of.</summary>
    public long IdleBudgetBytes { get; init; } = 24L << 20;

    /// <summary>Frames a font must have gone undrawn before it is let go of for memory.</summary>
    private const int IDLE_FRAMES = 300;

    private const int EVICT_CHECK_FRAMES = 60;

    /// <summary>Which glyph of <paramref name="font"/> draws a letter (its '?' when it has none), as Raylib picks it.</summary>
    public int GlyphIndexOf(in Font font, int codepoint)
    {
        if (!m_indices.TryGetValue(font.Texture.Id, out var index))
        {
            index = null;
            foreach (var shared in m_sharedIndices)
            {
                if (!shared.Fits(font)) continue;
                index = shared;
                break;
            }
            if (index is null)
            {
                index = new GlyphIndex(font);
                if (m_sharedIndices.Count < 16) m_sharedIndices.Add(index);
            }
            m_indices[font.Texture.Id] = index;
        }
        return index.Of(codepoint);
    }

    /// <summary>
    /// The atlas of <paramref name="font"/> with every glyph grown by an outline of
    /// <paramref name="atlasPixels"/> (in the font's own pixels, to the nearest half), laid out
    /// like the font's so the same glyph rectangles draw it; false when the outline is wider than
    /// the space around each glyph, or while it is still being grown (the caller stamps the glyph
    /// instead, and lays the text out again when <see cref="OutlineGeneration"/> changes).
    /// </summary>
    public unsafe bool TryOutline(in Font font, float atlasPixels, out Texture2D outline)
    {
        outline = default;
        int half = (int)MathF.Round(atlasPixels * 2f);
        if (half <= 0 || font.Texture.Id == 0) return false;
        var key = (font.Texture.Id, half);
        if (m_outlines.TryGetValue(key, out outline)) return outline.Id != 0;
        // Being grown: the caller stamps the glyph until it is there.
        if (m_outlineJobs.ContainsKey(key)) return false;
        var offsets = OutlineOffsets(half * 0.5f);
        int reach = 0;
        foreach (var (dx, dy) in offsets) reach = Math.Max(reach, Math.Max(Math.Abs(dx), Math.Abs(dy)));
        if (reach > font.GlyphPadding)
        {
            m_outlines[key] = default;
            return false;
        }
        var image = RL.LoadImageFromTexture(font.Texture);
        if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Data is null)
        {
            RL.UnloadImage(image);
            m_outlines[key] = default;
            return false;
        }
        var job = new OutlineJob { Source = image, Offsets = offsets };
        m_outlineJobs[key] = job;
        Queue(job);
        return false;
    }

    private void Queue(FontThreadJob job)
    {
        if (m_outlineQueue is null)
        {
            m_outlineQueue = new System.Collections.Concurrent.BlockingCollection<FontThreadJob>();
            var queue = m_outlineQueue;
            // A thread of its own: a thread pool busy with other work must not hold fonts back.
            m_outlineThread = new Thread(() =>
            {
                foreach (var j in queue.GetConsumingEnumerable())
                    if (j.Claim()) j.RunClaimed();
            })
            { IsBackground = true, Name = "Fonts" };
            m_outlineThread.Start();
        }
        m_outlineQueue.Add(job);
    }

    /// <summary>
    /// One font size rasterised and packed into its atlas as Raylib's own font loading does (the
    /// same glyphs, padding and packing), its coverage premultiplied, and outlines grown for the
    /// widths its neighbour size was drawn with; all of it work that needs no window.
    /// </summary>
    internal sealed unsafe class FontJob : FontThreadJob
    {
        public required int Step;
        public required FontFile FileData;
        public required int[] Codepoints;
        public required int[] OutlineHalves;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Raylib_cs.Image Atlas;
        public (int half, nint grown)[] Outlines = [];

        public bool Succeeded => Glyphs is not null && Atlas.Data is not null;

        protected override void Run()
        {
            // A few accented capitals reach above the nominal size; Raylib warns about each, harmlessly.
            RL.SetTraceLogLevel(TraceLogLevel.Error);
            fixed (int* codepoints = Codepoints)
                Glyphs = RL.LoadFontData(FileData.Data, FileData.Length, Step, codepoints, Codepoints.Length, FontType.Default);
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            if (Glyphs is null) return;
            Rectangle* recs = null;
            Atlas = RL.GenImageFontAtlas(Glyphs, &recs, Codepoints.Length, Step, GLYPH_PADDING, 0);
            Recs = recs;
            if (Atlas.Data is null || Atlas.Format != PixelFormat.UncompressedGrayAlpha) return;
            int w = Atlas.Width, h = Atlas.Height;
            var px = new Span<byte>(Atlas.Data, w * h * 2);
            for (int i = 0; i < px.Length; i += 2) px[i] = px[i + 1];
            var outlines = new List<(int, nint)>();
            foreach (int half in OutlineHalves)
            {
                var offsets = OutlineOffsets(half * 0.5f);
                if (Reach(offsets) > GLYPH_PADDING) continue;
                byte* grown = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)(w * h * 2));
                GrowCoverage(px, new Span<byte>(grown, w * h * 2), w, h, offsets);
                outlines.Add((half, (nint)grown));
            }
            Outlines = outlines.ToArray();
        }

        /// <summary>Frees what was not handed on to a font; only once <see cref="FontThreadJob.Done"/>.</summary>
        public void Free()
        {
            foreach (var (_, grown) in Outlines) System.Runtime.InteropServices.NativeMemory.Free((void*)grown);
            Outlines = [];
            if (Atlas.Data is not null) RL.UnloadImage(Atlas);
            Atlas = default;
            if (Glyphs is not null) RL.UnloadFontData(Glyphs, Codepoints.Length);
            Glyphs = null;
            if (Recs is not null) RL.MemFree(Recs);
            Recs = null;
        }
    }

    /// <summary>
    /// Hands the memory freed since the last trim back to the system, on the font thread. Atlases,
    /// outlines and read-backs are freed on both threads, and the C library keeps what a thread's
    /// arena freed for that thread's next allocation, so without this the process would keep the
    /// high-water mark of every burst of new text sizes for good.
    /// </summary>
    private sealed class TrimJob : FontThreadJob
    {
        protected override void Run()
        {
            if (OperatingSystem.IsLinux()) NativeTrim.MallocTrim(0);
        }
    }

    /// <summary>
    /// Frames between two trims at least. Only what is let go of for good (fonts evicted, sizes made
    /// ahead and not drawn) asks for one: a trim makes the next allocations fault their pages in
    /// again, so the working buffers of loading, freed and soon used again, do not.
    /// </summary>
    private const int TRIM_EVERY_FRAMES = 300;

    /// <summary>Raylib's padding around each glyph of a TrueType atlas.</summary>
    internal const int GLYPH_PADDING = 4;

    /// <summary>Sizes rasterised ahead and not drawn yet, kept at most; the oldest is dropped.</summary>
    private const int MAX_PREPARED = 8;

    /// <summary>Frames a size rasterised ahead is kept for undrawn: an animation reaches its next sizes within a few.</summary>
    private const int PREPARED_FRAMES = 60;

    /// <summary>Frames a size made ahead in vain is not made ahead again.</summary>
    private const int DECLINED_FRAMES = 600;

    private static int Reach((int dx, int dy)[] offsets)
    {
        int reach = 0;
        foreach (var (dx, dy) in offsets) reach = Math.Max(reach, Math.Max(Math.Abs(dx), Math.Abs(dy)));
        return reach;
    }

    /// <summary>Uploads the outlines grown since the last frame; text laid out before lays out again with them.</summary>
    private unsafe void TakeGrownOutlines()
    {
        foreach (var (key, job) in m_outlineJobs)
        {
            if (!job.Done) continue;
            var image = new Raylib_cs.Image { Data = job.Grown, Width = job.Source.Width, Height = job.Source.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            var outline = RL.LoadTextureFromImage(image);
            RL.SetTextureFilter(outline, TextureFilter.Bilinear);
            job.Free();
            m_outlines[key] = outline;
            m_finishedJobs.Add(key);
        }
        if (m_finishedJobs.Count == 0) return;
        foreach (var key in m_finishedJobs) m_outlineJobs.Remove(key);
        m_finishedJobs.Clear();
        m_outlineGeneration++;
    }

    private void FreeOrphanJobs()
    {
        for (int i = m_droppedFontJobs.Count - 1; i >= 0; i--)
        {
            // One not started yet is claimed here, so the font thread skips it.
            var job = m_droppedFontJobs[i];
            if (job.Claim()) job.RunClaimedEmpty();
            if (!job.Done) continue;
            job.Free();
            m_freedSinceTrim = true;
            m_droppedFontJobs.RemoveAt(i);
        }
        for (int i = m_orphanJobs.Count - 1; i >= 0; i--)
        {
            if (!m_orphanJobs[i].Done) continue;
            m_orphanJobs[i].Free();
            m_orphanJobs.RemoveAt(i);
        }
    }

    /// <summary>The eight whole-pixel shifts an outline of this width stamps the glyph at (its eight compass points).</summary>
    internal static (int dx, int dy)[] OutlineOffsets(float width)
    {
        var offsets = new (int, int)[8];
        for (int k = 0; k < 8; k++)
        {
            float a = k * (MathF.PI / 4f);
            offsets[k] = ((int)MathF.Round(MathF.Cos(a) * width), (int)MathF.Round(MathF.Sin(a) * width));
        }
        return offsets;
    }

    /// <summary>
    /// Premultiplied gray-alpha coverage of the glyphs stamped at each offset, composed as "over"
    /// composes them: what the eight stamps leave, as one picture.
    /// </summary>
    internal static void GrowCoverage(ReadOnlySpan<byte> src, Span<byte> dst, int w, int h, (int dx, int dy)[] offsets)
    {
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Most of an atlas is the empty space between glyphs: nothing to multiply there.
                float clear = 1f;
                foreach (var (dx, dy) in offsets)
                {
                    int sx = x - dx, sy = y - dy;
                    if ((uint)sx >= (uint)w || (uint)sy >= (uint)h) continue;
                    int c = src[(sy * w + sx) * 2 + 1];
                    if (c == 0) continue;
                    if (c == 255)
                    {
                        clear = 0f;
                        break;
                    }
                    clear *= 1f - c / 255f;
                }
                byte a = (byte)MathF.Round((1f - clear) * 255f);
                dst[(y * w + x) * 2] = a;
                dst[(y * w + x) * 2 + 1] = a;
            }
        }
    }

    /// <summary>Turns a font atlas into premultiplied coverage in place (gray-alpha: the gray takes the coverage).</summary>
    private static unsafe void Premultiply(in Font font)
    {
        if (font.Texture.Id == 0) return;
        var image = RL.LoadImageFromTexture(font.Texture);
        try
        {
            if (image.Data is null) return;
            int n = image.Width * image.Height;
            if (image.Format == PixelFormat.UncompressedGrayAlpha)
            {
                var px = new Span<byte>(image.Data, n * 2);
                for (int i = 0; i < px.Length; i += 2) px[i] = px[i + 1];
            }
            else if (image.Format == PixelFormat.UncompressedR8G8B8A8)
            {
                var px = new Span<byte>(image.Data, n * 4);
                for (int i = 0; i < px.Length; i += 4)
                {
                    int a = px[i + 3];
                    px[i] = (byte)((px[i] * a + 127) / 255);
                    px[i + 1] = (byte)((px[i + 1] * a + 127) / 255);
                    px[i + 2] = (byte)((px[i + 2] * a + 127) / 255);
                }
            }
            else
            {
                return;
            }
            RL.UpdateTexture(font.Texture, image.Data);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    private Font DefaultFont()
    {
        var font = RL.GetFontDefault();
        if (!m_defaultPremultiplied)
        {
            m_defaultPremultiplied = true;
            Premultiply(font);
        }
        return font;
    }

    private void Unload(Font font)
    {
        m_letGo.Add(font.Texture.Id);
        m_indices.Remove(font.Texture.Id);
        // Outlines still growing for it are freed once their thread is done with them.
        foreach (var key in m_outlineJobs.Keys.Where(k => k.texture == font.Texture.Id).ToList())
        {
            m_orphanJobs.Add(m_outlineJobs[key]);
            m_outlineJobs.Remove(key);
        }
        foreach (var key in m_outlines.Keys.Where(k => k.texture == font.Texture.Id).ToList())
        {
            if (m_outlines[key].Id != 0)
            {
                m_letGo.Add(m_outlines[key].Id);
                RL.UnloadTexture(m_outlines[key]);
            }
            m_outlines.Remove(key);
        }
        RL.UnloadFont(font);
    }

    /// <summary>Glyph numbers by letter for fonts with these letters in this order: a table for the Latin letters, a map for the rest.</summary>
    private sealed unsafe class GlyphIndex
    {
        private const int DIRECT = 0x180;
        private readonly int[] m_direct = new int[DIRECT];
        private readonly Dictionary<int, int> m_rest = new();
        private readonly int[] m_letters;
        private readonly int m_fallback;

        public GlyphIndex(in Font font)
        {
            Array.Fill(m_direct, -1);
            m_letters = new int[font.GlyphCount];
            for (int i = 0; i < font.GlyphCount; i++)
            {
                int cp = font.Glyphs[i].Value;
                m_letters[i] = cp;
                if (cp == '?' && m_fallback == 0) m_fallback = i;
                if ((uint)cp < DIRECT) { if (m_direct[cp] < 0) m_direct[cp] = i; }
                else m_rest.TryAdd(cp, i);
            }
        }

        /// <summary>True when <paramref name="font"/> holds exactly these letters in this order, so this index is its index too.</summary>
        public bool Fits(in Font font)
        {
            if (font.GlyphCount != m_letters.Length) return false;
            for (int i = 0; i < m_letters.Length; i++)
                if (font.Glyphs[i].Value != m_letters[i]) return false;
            return true;
        }

        public int Of(int codepoint)
        {
            if ((uint)codepoint < DIRECT) return m_direct[codepoint] >= 0 ? m_direct[codepoint] : m_fallback;
            return m_rest.TryGetValue(codepoint, out int i) ? i : m_fallback;
        }
    }

    /// <summary>How far a letter moves the pen, per pixel of font size.</summary>
    public float Advance(int codepoint, FontStyle style)
    {
        int face = Face(style);
        var table = m_advances[face] ??= BuildAdvances(face);
        if ((uint)codepoint < (uint)table.Length && table[codepoint] >= 0f) return table[codepoint];
        if (UsesExtraFace(codepoint, face) && EnsureExtra(codepoint)) return m_extraAdvances[codepoint];
        return table['?'];
    }

    /// <summary>The second face, when this letter is one the main face lacks and a second face is there; else null.</summary>
    public Font? FontForLetter(int codepoint, float pixelSize, FontStyle style)
    {
        int face = Face(style);
        var table = m_advances[face] ??= BuildAdvances(face);
        if ((uint)codepoint < (uint)table.Length && table[codepoint] >= 0f) return null;
        if (!UsesExtraFace(codepoint, face) || !EnsureExtra(codepoint)) return null;
        int step = StepFor(pixelSize);
        if (m_extraLoaded.TryGetValue(step, out var loaded)) return loaded;
        if (LoadExtra(step) is not { } font) return null;
        m_extraLoaded[step] = font;
        return font;
    }

    /// <summary>The file of the second face, or null when this machine has none.</summary>
    public string? ExtraFile => m_extraFile;

    private bool UsesExtraFace(int codepoint, int face) => m_extraFile is not null && !m_fallback && codepoint > 0x7F && m_files[face] is not null;

    private bool EnsureExtra(int codepoint)
    {
        if (m_extraSet.Contains(codepoint)) return m_extraAdvances.ContainsKey(codepoint);
        m_extraSet.Add(codepoint);
        m_extraCodepoints.Add(codepoint);
        m_extraArray = m_extraCodepoints.ToArray();
        // The new letter needs every size of the second face again; glyphs queued may use them, so they go after the frame.
        if (m_extraLoaded.Count > 0)
        {
            m_unloadLater.AddRange(m_extraLoaded.Values);
            m_extraLoaded.Clear();
        }
        var reference = LoadExtra(ReferenceSize);
        if (reference is not { } font) return false;
        unsafe
        {
            float scale = 1f / font.BaseSize;
            for (int i = 0; i < font.GlyphCount; i++)
            {
                int cp = font.Glyphs[i].Value;
                int adv = font.Glyphs[i].AdvanceX;
                // A glyph with no width is a letter the second face lacks as well: it stays a '?'.
                if (adv <= 0 && font.Recs[i].Width <= 0) continue;
                m_extraAdvances[cp] = (adv != 0 ? adv : font.Recs[i].Width) * scale;
            }
        }
        m_extraLoaded[ReferenceSize] = font;
        return m_extraAdvances.ContainsKey(codepoint);
    }

    private Font? LoadExtra(int step)
    {
        if (m_extraFile is null || m_extraArray.Length == 0) return null;
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        var font = RL.LoadFontEx(m_extraFile, step, m_extraArray, m_extraArray.Length);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (font.GlyphCount <= 0 || font.Texture.Id == 0 || font.Texture.Id == RL.GetFontDefault().Texture.Id) return null;
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        Premultiply(font);
        return font;
    }

    public void Dispose()
    {
        // Jobs not started yet are claimed here, so the font thread skips them and stops soon.
        foreach (var job in m_outlineJobs.Values)
        {
            if (job.Claim()) job.RunClaimedEmpty();
            m_orphanJobs.Add(job);
        }
        m_outlineJobs.Clear();
        m_droppedFontJobs.AddRange(m_fontJobs.Values);
        m_fontJobs.Clear();
        m_fontJobOrder.Clear();
        foreach (var job in m_droppedFontJobs)
            if (job.Claim()) job.RunClaimedEmpty();
        m_outlineQueue?.CompleteAdding();
        bool stopped = m_outlineThread?.Join(TimeSpan.FromSeconds(5)) ?? true;
        FreeOrphanJobs();
        // Only once the font thread has stopped does nothing read the files (else they go with the process).
        if (stopped)
        {
            foreach (var file in m_fileData.Distinct()) file?.Dispose();
            Array.Clear(m_fileData);
        }
        foreach (var f in m_loaded.Values) Unload(f.font);
        m_loaded.Clear();
        foreach (var f in m_extraLoaded.Values) Unload(f);
        m_extraLoaded.Clear();
        foreach (var f in m_unloadLater) Unload(f);
        m_unloadLater.Clear();
        foreach (var t in m_outlines.Values) if (t.Id != 0) RL.UnloadTexture(t);
        m_outlines.Clear();
    }

    /// <summary>The first TrueType or OpenType file fontconfig lists for a pattern (for example ":lang=zh").</summary>
    public static string? FindFileFor(string pattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-list")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}\n");
            info.ArgumentList.Add(pattern);
            using var process = Process.Start(info);
            if (process is null) return null;
            string output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }
            foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Order(StringComparer.Ordinal))
                if ((line.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || line.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) && File.Exists(line))
                    return line;
            return null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    private int Face(FontStyle style) => m_fallback ? 0 : style switch
    {
        FontStyle.Bold => 1,
        FontStyle.Italic => 2,
        FontStyle.BoldAndItalic => 3,
        _ => 0,
    };

    private Font Load(int step, int face)
    {
        string? file = m_files[face];
        if (file is null || m_fallback) return DefaultFont();
        int key = step * 4 + face;
        m_uses++;
        if (m_loaded.TryGetValue(key, out var entry))
        {
            m_loaded[key] = (entry.font, m_uses, m_frames);
            return entry.font;
        }
        if (m_loaded.Count >= MaxLoaded) EvictOldest();
        // Rasterised ahead, or being so: the frame waits only for what is left of it.
        if (m_fontJobs.Remove(key, out var job)) ForgetOrder(key);
        else if (FileData(face) is { } bytes) job = NewFontJob(step, bytes, []);
        if (job is not null)
        {
            job.Finish();
        }
        if (job is null || !job.Succeeded)
        {
            job?.Free();
            WarnFallback($"the font file '{file}' could not be loaded");
            return DefaultFont();
        }
        var font = Install(job, step);
        m_loaded[key] = (font, m_uses, m_frames);
        SizesLoaded++;
        return font;
    }

    private FontJob NewFontJob(int step, FontFile bytes, int[] outlineHalves) =>
        new() { Step = step, FileData = bytes, Codepoints = m_codepoints, OutlineHalves = outlineHalves };

    /// <summary>A font file's bytes, read once and kept outside the collected heap.</summary>
    internal sealed unsafe class FontFile : IDisposable
    {
        public byte* Data;
        public int Length;

        public static FontFile Read(string path)
        {
            using var handle = File.OpenHandle(path);
            long length = RandomAccess.GetLength(handle);
            if (length <= 0 || length > int.MaxValue) throw new IOException($"the font file '{path}' is empty or too large");
            var file = new FontFile { Data = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)length), Length = (int)length };
            int read = 0;
            while (read < file.Length)
            {
                int n = RandomAccess.Read(handle, new Span<byte>(file.Data + read, file.Length - read), read);
                if (n <= 0)
                {
                    file.Dispose();
                    throw new IOException($"the font file '{path}' ended early");
                }
                read += n;
            }
            return file;
        }

        public void Dispose()
        {
            if (Data is not null) System.Runtime.InteropServices.NativeMemory.Free(Data);
            Data = null;
        }
    }

    /// <summary>The face's font file, read once; null when it cannot be read.</summary>
    private FontFile? FileData(int face)
    {
        if (m_fileData[face] is { } kept) return kept;
        try
        {
            // Faces that share a file share its bytes.
            for (int i = 0; i < 4; i++)
                if (i != face && m_fileData[i] is { } same && m_files[i] == m_files[face]) return m_fileData[face] = same;
            return m_fileData[face] = FontFile.Read(m_files[face]!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Uploads a rasterised size and its outlines; the font takes the glyphs and rectangles over.</summary>
    private unsafe Font Install(FontJob job, int step)
    {
        var texture = RL.LoadTextureFromImage(job.Atlas);
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        var font = new Font
        {
            BaseSize = step,
            GlyphCount = job.Codepoints.Length,
            GlyphPadding = GLYPH_PADDING,
            Texture = texture,
            Recs = job.Recs,
            Glyphs = job.Glyphs,
        };
        foreach (var (half, grown) in job.Outlines)
        {
            var image = new Raylib_cs.Image { Data = (void*)grown, Width = job.Atlas.Width, Height = job.Atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            var outline = RL.LoadTextureFromImage(image);
            RL.SetTextureFilter(outline, TextureFilter.Bilinear);
            m_outlines[(texture.Id, half)] = outline;
        }
        job.Glyphs = null;
        job.Recs = null;
        job.Free();
        return font;
    }

    /// <summary>
    /// Rasterises the size text will be drawn at next, on the font thread, with the outline it
    /// will need (its width per pixel of text size): text animating through sizes then finds each
    /// new size ready instead of the frame rasterising it.
    /// </summary>
    public void PrepareAhead(float pixelSize, FontStyle style, float outlinePerPixel)
    {
        if (m_fallback || !(pixelSize >= 1f)) return;
        int face = Face(style);
        int step = StepFor(pixelSize);
        int key = step * 4 + face;
        if (m_files[face] is null || m_loaded.ContainsKey(key) || m_fontJobs.ContainsKey(key)) return;
        // A size made ahead and never drawn (text pulsing short of it) is not made again for a while.
        if (m_declined.TryGetValue(key, out long declinedAt) && m_frames - declinedAt < DECLINED_FRAMES) return;
        if (FileData(face) is not { } bytes) return;
        var job = NewFontJob(step, bytes, OutlineHalvesAhead(outlinePerPixel, step));
        m_fontJobs[key] = job;
        m_fontJobOrder.Add((key, m_frames));
        Queue(job);
        // Sizes asked for ahead and never drawn are let go of, oldest first.
        while (m_fontJobOrder.Count > MAX_PREPARED) DropPrepared();
    }

    /// <summary>
    /// The outline width (in half pixels of a font of this step) text outlined at this width per
    /// pixel of its size will ask for at that step, rounded as the outline's lookup rounds it (a
    /// scaled text keeps its outline's share of its size; on the halfway mark, both roundings);
    /// none for text without an outline.
    /// </summary>
    internal static int[] OutlineHalvesAhead(float outlinePerPixel, int step)
    {
        if (!(outlinePerPixel > 0f)) return [];
        float exact = outlinePerPixel * step * 2f;
        int low = (int)MathF.Floor(exact), high = low + 1;
        // On the halfway mark the drawn size's own rounding decides: both are made.
        if (MathF.Abs(exact - low - 0.5f) < 0.01f) return low > 0 ? [low, high] : [high];
        int half = (int)MathF.Round(exact);
        return half > 0 ? [half] : [];
    }

    private void ForgetOrder(int key)
    {
        for (int i = 0; i < m_fontJobOrder.Count; i++)
            if (m_fontJobOrder[i].key == key)
            {
                m_fontJobOrder.RemoveAt(i);
                return;
            }
    }

    private void DropPrepared()
    {
        int oldest = m_fontJobOrder[0].key;
        m_fontJobOrder.RemoveAt(0);
        if (!m_fontJobs.Remove(oldest, out var dropped)) return;
        m_droppedFontJobs.Add(dropped);
        m_declined[oldest] = m_frames;
    }

    private void EvictOldest()
    {
        int oldestKey = -1;
        long oldest = long.MaxValue;
        foreach (var (key, entry) in m_loaded)
        {
            // The reference fonts give every layout its widths; they stay.
            if (key / 4 == ReferenceSize) continue;
            if (entry.used < oldest)
            {
                oldest = entry.used;
                oldestKey = key;
            }
        }
        if (oldestKey < 0) return;
        // Glyphs already queued for this frame may still use the texture: it goes after the frame.
        m_unloadLater.Add(m_loaded[oldestKey].font);
        m_loaded.Remove(oldestKey);
    }

    private unsafe float[] BuildAdvances(int face)
    {
        var table = new float[AdvanceTableSize];
        Array.Fill(table, -1f);
        var font = Load(ReferenceSize, face);
        float scale = 1f / font.BaseSize;
        // The built-in font is drawn with one pixel of spacing per ten of size, as Raylib does.
        float spacing = m_fallback ? 0.1f : 0f;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int cp = font.Glyphs[i].Value;
            if ((uint)cp >= AdvanceTableSize) continue;
            int adv = font.Glyphs[i].AdvanceX;
            float w = adv != 0 ? adv : font.Recs[i].Width;
            table[cp] = w * scale + spacing;
        }
        if (table['?'] < 0f) table['?'] = 0.5f;
        if (table[' '] < 0f) table[' '] = 0.3f;
        return table;
    }

    private void WarnFallback(string why)
    {
        if (m_fallback) return;
        m_fallback = true;
        Array.Clear(m_advances);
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
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2665, 0x2666, 0x2713, 0x2715,
        });
        return list.Distinct().ToArray();
    }
}

/// <summary>Text widths from the window's real fonts, for layout (wrapping, best fit, alignment).</summary>
public sealed class RaylibTextMeasure : ITextMeasure
{
    private readonly RaylibFonts m_fonts;

    public RaylibTextMeasure(RaylibFonts fonts) => m_fonts = fonts;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style)
    {
        float w = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            w += m_fonts.Advance(cp, style);
        }
        return w * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}

/// <summary>The C library's call that returns freed heap memory to the system.</summary>
internal static partial class NativeTrim
{
    [System.Runtime.InteropServices.LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    internal static partial int MallocTrim(nuint pad);
}
