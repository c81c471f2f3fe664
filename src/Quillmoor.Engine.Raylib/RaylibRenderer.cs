using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Quillmoor.Engine.Raylib;

/// <summary>
/// Draws one frame of a runtime into the window's letterboxed area: collects the engine's draw
/// list and turns each command into textured quads (affine, tinted, gray, radially filled,
/// clipped) or laid-out text. Pictures become textures on first draw (made on worker threads,
/// small ones on shared pages), with premultiplied alpha so filtered edges stay clean; text
/// glyphs are premultiplied too, so the whole
/// frame blends one way and one shader draws it (desaturation rides on each vertex). Quads go
/// through a batch that groups them by texture where that cannot change the picture, so the
/// graphics library sees a few long draws per clip instead of a draw per texture change; text
/// is laid out once per element and sent from its cached glyph quads until it changes.
/// Steady-state frames allocate nothing.
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    /// <summary>Raylib's view of 8-bit RGBA pixels the caller keeps pinned while Raylib reads them.</summary>
    internal static Raylib_cs.Image RgbaImage(byte* data, int width, int height) => new()
    {
        Data = data,
        Width = width,
        Height = height,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    private static readonly RColor s_bars = new(8, 8, 10, 255);

    // The depth coordinate carries the gray amount (negated, so it stays inside the 2D depth
    // range even where the default shader has to draw it); the position drawn is flat.
    private const string FrameVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragGray;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragGray = clamp(-vertexPosition.z, 0.0, 1.0);
            gl_Position = mvp * vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    // Works on premultiplied colour: the gray of premultiplied rgb is the premultiplied gray.
    private const string FrameFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragGray;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c.rgb, vec3(g), fragGray), c.a);
        }
        """;

    private readonly RaylibFonts m_fonts;
    private readonly ILogSink m_log;
    // Sized for the busiest frames seen (a won level's panel over the board): grown mid-play, the
    // list and the batch would each be a large new array in that frame.
    private readonly DrawList m_list = new(1024);
    private readonly List<TextLine> m_lines = new(8);
    private readonly RaylibTextCache m_textCache = new();
    private readonly TextRunCache m_runs = new();
    private readonly QuadBatch m_batch = new(2048);
    private readonly RlglSink m_sink = new();
    private readonly List<SpriteTexture> m_textures = new(128);
    private readonly PictureJobs m_jobs = new();
    private readonly PictureAtlas m_atlas = new();
    private readonly List<Texture2D> m_retired = new(8);
    private readonly List<int> m_retiredPlaces = new(8);
    private readonly Dictionary<(uint atlas, int glyph), GlyphBlock> m_glyphBlocks = new();
    private readonly List<(uint atlas, int glyph)> m_staleGlyphs = new();
    private readonly List<(uint id, Raylib_cs.Image image)> m_readBacks = new(4);
    private byte[] m_glyphScratch = new byte[4096];
    private int m_glyphGeneration = int.MinValue;
    private uint m_whiteTexture;
    private Vector2 m_whiteUv;
    private long m_frames;
    private Shader m_shader;
    private bool m_shaderReady;
    private bool m_shaderTried;

    // Per-frame state, so Raylib is only told of changes (each change ends a batch).
    private Letterbox m_box;
    private ITextMeasure m_measure = ApproximateTextMeasure.Instance;
    private (int x, int y, int w, int h) m_scissor;
    private (int x, int y, int w, int h) m_baseScissor;

    public RaylibRenderer(RaylibFonts fonts, ILogSink log)
    {
        m_fonts = fonts;
        m_log = log;
    }

    /// <summary>The list of the last frame drawn (for inspection).</summary>
    public DrawList LastFrame => m_list;

    /// <summary>Pictures uploaded so far (on shared pages or in textures of their own).</summary>
    public int TextureCount => m_textures.Count;

    /// <summary>Shared pages the small pictures are on.</summary>
    public int AtlasPages => m_atlas.PageCount;

    /// <summary>Texts drawn from a texture of their own (made once, while they stay the same).</summary>
    public int CachedTextCount => m_textCache.MadeCount;

    /// <summary>Runs of one texture the last frame was drawn in (what the graphics library was asked to draw).</summary>
    public int RunsLastFrame { get; private set; }

    /// <summary>Texts laid out since the window opened; a frame whose texts stay the same adds none.</summary>
    public long TextLayouts => m_runs.Layouts;

    /// <summary>Texts drawn for the first time or whose words or size changed, since the window opened (see <see cref="TextRunCache.Changes"/>).</summary>
    public long TextChanges => m_runs.Changes;

    /// <summary>Pictures made (first drawn, or made again larger) since the window opened.</summary>
    public long PicturesMade { get; private set; }

    /// <summary>
    /// Draw steady text from its own texture instead of from its glyph quads. Off by default:
    /// measured under the software renderer (Mesa llvmpipe on Xvfb) drawing took longer with it,
    /// each text's own texture and the frame-buffer switches costing more than glyphs from one
    /// font atlas. Worth measuring again on a real GPU.
    /// </summary>
    public bool CacheText { get; set; }

    public void Draw(Runtime runtime, Letterbox box)
    {
        // Pictures the game has let go of give their texture memory back now and then.
        if (++m_frames % 600 == 0) ReleaseForgottenTextures();
        RenderCollector.Collect(runtime, m_list);
        m_box = box;
        MakeNewPictures();
        ForgetGlyphBlocks();
        m_textCache.BeginFrame();
        m_runs.BeginFrame();
        m_measure = runtime.TextMeasure;
        EnsureShader();
        Rlgl.DisableBackfaceCulling();
        m_sink.Runs = 0;

        RL.ClearBackground(s_bars);
        if (m_shaderReady) RL.BeginShaderMode(m_shader);
        RL.BeginBlendMode(BlendMode.AlphaPremultiply);
        var (ax, ay, aw, ah) = box.WindowArea;
        int x0 = (int)MathF.Round(ax), y0 = (int)MathF.Round(ay);
        int x1 = (int)MathF.Round(ax + aw), y1 = (int)MathF.Round(ay + ah);
        m_baseScissor = (x0, y0, x1 - x0, y1 - y0);
        // Nothing leaves the game's screen: world objects past its edge stop at the bars.
        m_scissor = m_baseScissor;
        RL.BeginScissorMode(m_scissor.x, m_scissor.y, m_scissor.w, m_scissor.h);
        AddRect(x0, y0, x1, y1, ToPremultiplied(m_list.Background));

        var items = m_list.AsSpan();
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var c = ref items[i];
            if (!SetClip(in c)) continue;
            if (c.Kind == DrawKind.Text) DrawText(in c);
            else DrawQuad(in c);
        }

        m_batch.Flush(m_sink);
        RunsLastFrame = m_sink.Runs;
        RL.EndBlendMode();
        if (m_shaderReady) RL.EndShaderMode();
        RL.EndScissorMode();
        foreach (var (_, image) in m_readBacks) RL.UnloadImage(image);
        m_readBacks.Clear();
        m_fonts.EndFrame();
        if (m_retired.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            foreach (var t in m_retired) RL.UnloadTexture(t);
            m_retired.Clear();
        }
        // A page's place is written again only by a later frame, once this one's quads have sampled it.
        foreach (int page in m_retiredPlaces) m_atlas.Release(page);
        m_retiredPlaces.Clear();
    }

    // ---- state ----

    private bool SetClip(in DrawCommand c)
    {
        var want = m_baseScissor;
        if (c.HasClip)
        {
            var tl = m_box.ToWindow(new Vector2(c.Clip.xMin, c.Clip.yMax));
            var br = m_box.ToWindow(new Vector2(c.Clip.xMax, c.Clip.yMin));
            int cx0 = Math.Max(want.x, (int)MathF.Round(tl.X)), cy0 = Math.Max(want.y, (int)MathF.Round(tl.Y));
            int cx1 = Math.Min(want.x + want.w, (int)MathF.Round(br.X)), cy1 = Math.Min(want.y + want.h, (int)MathF.Round(br.Y));
            if (cx1 <= cx0 || cy1 <= cy0) return false;
            want = (cx0, cy0, cx1 - cx0, cy1 - cy0);
        }
        if (want != m_scissor)
        {
            // Everything queued under the old clip is drawn under it; nothing moves across a clip change.
            m_batch.Flush(m_sink);
            m_scissor = want;
            RL.BeginScissorMode(want.x, want.y, want.w, want.h);
        }
        return true;
    }

    private void EnsureShader()
    {
        if (m_shaderTried) return;
        m_shaderTried = true;
        m_shader = RL.LoadShaderFromMemory(FrameVertex, FrameFragment);
        m_shaderReady = RL.IsShaderValid(m_shader) && m_shader.Id != Rlgl.GetShaderIdDefault();
        if (!m_shaderReady)
            m_log.Write(LogLevel.Warning, "The gray-out shader could not be built on this graphics driver; grayed pictures show in colour.");
    }

    private void AddRect(float x0, float y0, float x1, float y1, RColor colour)
    {
        var q = new BatchQuad
        {
            P0 = new Vector2(x0, y0), P1 = new Vector2(x0, y1), P2 = new Vector2(x1, y1), P3 = new Vector2(x1, y0),
            T0 = m_whiteUv, T1 = m_whiteUv, T2 = m_whiteUv, T3 = m_whiteUv,
            Texture = SolidTexture(),
            Colour = Pack(colour),
        };
        m_batch.Add(in q);
    }

    /// <summary>
    /// What solid colour is drawn from: a white block on the first shared page (its centre is
    /// exactly white however it is filtered), so a solid rect between pictures does not break their
    /// run; the library's own white texture when no page could be made.
    /// </summary>
    private uint SolidTexture()
    {
        if (m_whiteTexture != 0) return m_whiteTexture;
        Span<byte> white = stackalloc byte[4 * 4 * 4];
        white.Fill(255);
        if (m_atlas.TryAdd(white, 4, 4, out int page, out int x, out int y))
        {
            m_whiteTexture = m_atlas.Texture(page).Id;
            m_whiteUv = new Vector2((x + 2f) / PictureAtlas.PAGE_SIDE, (y + 2f) / PictureAtlas.PAGE_SIDE);
        }
        else
        {
            m_whiteTexture = Rlgl.GetTextureIdDefault();
            m_whiteUv = Vector2.Zero;
        }
        return m_whiteTexture;
    }

    // ---- quads ----

    private void DrawQuad(in DrawCommand c)
    {
        c.GetCorners(out var bl, out var tl, out var tr, out var br);
        var wtl = m_box.ToWindow(tl);
        var wbl = m_box.ToWindow(bl);
        var wbr = m_box.ToWindow(br);
        var wtr = m_box.ToWindow(tr);
        // The local rect's bottom-left takes (UvMin.X, UvMax.Y) and its top-right (UvMax.X, UvMin.Y).
        float u0 = c.UvMin.X, u1 = c.UvMax.X, vTop = c.UvMin.Y, vBottom = c.UvMax.Y;
        Vector2 uvOrigin = Vector2.Zero, uvSize = Vector2.One;
        uint texture;
        if (c.Sprite is null)
        {
            texture = SolidTexture();
            uvOrigin = new Vector2(m_whiteUv.X, m_whiteUv.Y);
            uvSize = Vector2.Zero;
            u0 = u1 = m_whiteUv.X;
            vTop = vBottom = m_whiteUv.Y;
        }
        else
        {
            // Made before the frame's quads (MakeNewPictures); one that could not be made is not drawn.
            if (c.Sprite.BackendHandle is not SpriteTexture entry || entry.Owner != this || entry.Failed || entry.Texture.Id == 0) return;
            texture = entry.Texture.Id;
            // The picture's place on its page (or inside its own texture's border).
            u0 = entry.UvOrigin.X + u0 * entry.UvSize.X;
            u1 = entry.UvOrigin.X + u1 * entry.UvSize.X;
            vTop = entry.UvOrigin.Y + vTop * entry.UvSize.Y;
            vBottom = entry.UvOrigin.Y + vBottom * entry.UvSize.Y;
            uvOrigin = entry.UvOrigin;
            uvSize = entry.UvSize;
        }
        var colour = ToPremultiplied(c.Color);
        if (colour.A == 0) return;
        var q = new BatchQuad { Texture = texture, Colour = Pack(colour), Gray = c.Sprite is null ? 0f : Math.Clamp(c.Gray, 0f, 1f) };

        if (c.RadialFill)
        {
            Span<Vector2> screen = stackalloc Vector2[8];
            Span<Vector2> uv = stackalloc Vector2[8];
            int n = c.GetRadialFill(screen, uv);
            if (n < 3) return;
            // Each fan triangle goes as a quad with its last corner doubled.
            var p0 = m_box.ToWindow(screen[0]);
            for (int i = 0; i < n; i++) uv[i] = uvOrigin + uv[i] * uvSize;
            for (int i = 1; i + 1 < n; i++)
            {
                q.P0 = p0; q.T0 = uv[0];
                q.P1 = m_box.ToWindow(screen[i]); q.T1 = uv[i];
                q.P2 = m_box.ToWindow(screen[i + 1]); q.T2 = uv[i + 1];
                q.P3 = q.P2; q.T3 = q.T2;
                m_batch.Add(in q);
            }
            return;
        }

        q.P0 = wtl; q.T0 = new Vector2(u0, vTop);
        q.P1 = wbl; q.T1 = new Vector2(u0, vBottom);
        q.P2 = wbr; q.T2 = new Vector2(u1, vBottom);
        q.P3 = wtr; q.T3 = new Vector2(u1, vTop);
        m_batch.Add(in q);
    }

    /// <summary>
    /// Pictures are made when first drawn, before any quad of the frame is queued: the pictures the
    /// frame shows for the first time, and those drawn well larger than their texture holds, are
    /// made side by side on worker threads (the frame waits for them, so none is ever drawn missing)
    /// and uploaded. Textures are made at about the size they are drawn (each texture pixel the
    /// average of the picture's pixels it covers) and sampled without mip-maps: the software
    /// renderer spends most of a frame on mip-mapped sampling, and a texture no larger than drawn
    /// needs none. Small pictures go on shared pages, so a frame of many pictures draws in few runs.
    /// </summary>
    private void MakeNewPictures()
    {
        var items = m_list.AsSpan();
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var c = ref items[i];
            var sprite = c.Sprite;
            if (sprite is null || c.Kind == DrawKind.Text) continue;
            var cached = sprite.BackendHandle is SpriteTexture { Owner: var owner } t && owner == this ? t : null;
            if (cached is { Failed: true }) continue;
            var job = m_jobs.Count > 0 ? m_jobs.Find(sprite) : null;
            // A texture holding the whole picture has nothing more to give.
            if (job is null && cached is { Scale: >= 1f }) continue;
            float scale = DrawnScale(in c, sprite);
            float wanted = TextureScaleFor(scale, m_box.Scale);
            if (job is not null)
            {
                // Drawn again this frame, larger: as when a texture is outgrown, it is made whole.
                if (wanted > job.Share && scale > job.Share * REMAKE_ABOVE) job.Share = 1f;
                continue;
            }
            if (cached is null) m_jobs.Add(sprite, wanted);
            // Drawn at most a little larger than the texture holds: keep it. A picture outgrowing
            // its texture is usually growing in: it is made again once, whole.
            else if (wanted > cached.Scale && scale > cached.Scale * REMAKE_ABOVE) m_jobs.Add(sprite, 1f);
        }
        if (m_jobs.Count == 0) return;
        m_jobs.Run();
        PicturesMade += m_jobs.Count;
        for (int i = 0; i < m_jobs.Count; i++) Upload(m_jobs[i]);
        m_jobs.Clear();
    }

    /// <summary>Window pixels per picture pixel the quad shows, along the larger of its two sides.</summary>
    private float DrawnScale(in DrawCommand c, Sprite sprite)
    {
        c.GetCorners(out var bl, out var tl, out var tr, out _);
        var wtl = m_box.ToWindow(tl);
        float across = Vector2.Distance(wtl, m_box.ToWindow(tr)) / MathF.Max(sprite.PixelWidth * MathF.Abs(c.UvMax.X - c.UvMin.X), 1e-3f);
        float down = Vector2.Distance(wtl, m_box.ToWindow(bl)) / MathF.Max(sprite.PixelHeight * MathF.Abs(c.UvMax.Y - c.UvMin.Y), 1e-3f);
        return MathF.Max(across, down);
    }

    /// <summary>Texture magnification past which a picture is made again at a larger size.</summary>
    private const float REMAKE_ABOVE = 1.3f;

    /// <summary>
    /// The share of a picture's size its texture keeps when drawn at <paramref name="scale"/>: the
    /// drawn size, rounded up to a step of a fourth of a doubling (so small changes of size reuse the
    /// texture), never more than the picture; a picture first seen tiny (growing in) starts at
    /// half the window's own scale.
    /// </summary>
    internal static float TextureScaleFor(float scale, float windowScale)
    {
        float s = MathF.Max(scale, MathF.Max(windowScale, 0.01f) * 0.5f);
        if (!float.IsFinite(s) || s >= 1f) return 1f;
        float steps = MathF.Ceiling(MathF.Log2(s) * 4f - 1e-4f);
        return MathF.Min(1f, MathF.Pow(2f, steps / 4f));
    }

    private void Upload(PictureJob job)
    {
        var sprite = job.Sprite!;
        var entry = sprite.BackendHandle is SpriteTexture { Owner: var owner } t && owner == this ? t : null;
        if (entry is null)
        {
            entry = new SpriteTexture(this, sprite);
            sprite.BackendHandle = entry;
            m_textures.Add(entry);
        }
        else
        {
            // Quads queued this frame come after this, but the last frame's may still be on their way.
            Retire(entry);
        }
        if (job.Error is not null)
        {
            if (job.Error is not (InvalidOperationException or ArgumentException or IndexOutOfRangeException))
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(job.Error).Throw();
            entry.Failed = true;
            m_log.Write(LogLevel.Error, $"Picture '{sprite.Name}' could not be made, so it is not drawn: {job.Error.Message}");
            return;
        }
        int width = job.BorderedWidth, height = job.BorderedHeight;
        var pixels = job.Pixels.AsSpan(0, width * height * 4);
        if (m_atlas.TryAdd(pixels, width, height, out int page, out int x, out int y))
        {
            entry.Texture = m_atlas.Texture(page);
            entry.Page = page;
            float side = PictureAtlas.PAGE_SIDE;
            entry.UvOrigin = new Vector2((x + 1) / side, (y + 1) / side);
            entry.UvSize = new Vector2(job.Width / side, job.Height / side);
        }
        else
        {
            fixed (byte* data = pixels)
            {
                entry.Texture = RL.LoadTextureFromImage(RgbaImage(data, width, height));
            }
            entry.Page = -1;
            entry.UvOrigin = new Vector2(1f / width, 1f / height);
            entry.UvSize = new Vector2(job.Width / (float)width, job.Height / (float)height);
            if (entry.Texture.Id == 0)
            {
                entry.Failed = true;
                m_log.Write(LogLevel.Error, $"Picture '{sprite.Name}' ({job.Width} x {job.Height}) could not be uploaded to the graphics card.");
                return;
            }
            RL.SetTextureFilter(entry.Texture, TextureFilter.Bilinear);
            RL.SetTextureWrap(entry.Texture, TextureWrap.Clamp);
        }
        entry.Scale = job.Share;
        // Nothing samples the pixels on this side once the graphics card has them.
        sprite.GiveUpImage();
    }

    /// <summary>Lets go of an entry's texture or place once the frame is drawn.</summary>
    private void Retire(SpriteTexture entry)
    {
        if (entry.Page >= 0) m_retiredPlaces.Add(entry.Page);
        else if (!entry.Failed && entry.Texture.Id != 0) m_retired.Add(entry.Texture);
        entry.Texture = default;
        entry.Page = -1;
    }

    // ---- text ----

    private void DrawText(in DrawCommand c)
    {
        var text = c.Text;
        if (string.IsNullOrEmpty(text) || c.FontSize <= 0f || c.Color.a <= 0f) return;

        float size = c.FontSize;
        // Window pixels per local unit, and the baseline direction on the window.
        var origin = m_box.ToWindow(c.ToScreen(Vector2.Zero));
        var along = m_box.ToWindow(c.ToScreen(Vector2.UnitX)) - origin;
        float unitX = along.Length();
        float unitY = c.ScaleY * m_box.Scale;
        if (unitX <= 0f || unitY <= 0f) return;
        float pixelSize = size * unitY;
        if (pixelSize < 1f) return;
        var font = m_fonts.Get(pixelSize, c.Style);

        bool shadow = c.ShadowOffset != Vector2.Zero && c.ShadowColor.a > 0f;
        bool outline = c.OutlineWidth > 0f && c.OutlineColor.a > 0f;
        // Shadow offsets are in local units, y up.
        var shadowShift = shadow ? new Vector2(c.ShadowOffset.X * unitX, -c.ShadowOffset.Y * unitY) : Vector2.Zero;
        float outlinePx = outline ? c.OutlineWidth * unitY : 0f;

        var key = new TextRunCache.Key(text, size, pixelSize, c.Style, c.Rect, c.Wrap, c.Alignment, c.LineSpacing,
            c.Transform, m_box, outlinePx, shadowShift, m_fonts.Generation,
            // Outlined text lays out again once an outline atlas it stamped for meanwhile is grown.
            outlinePx > 0f ? m_fonts.OutlineGeneration : 0);
        var run = m_runs.Get(c.Source, in key, out bool layOut);
        if (layOut)
        {
            LayOut(in c, run, font, size, pixelSize, unitX, along, shadowShift, outlinePx);
            if (c.Source is not null && run.PreviousPixelSize != pixelSize) PrepareSizesAhead(pixelSize, run.PreviousPixelSize, c.Style, outlinePx);
        }
        if (run.Count == 0) return;

        uint fill = Pack(ToPremultiplied(c.Color));
        uint shadowColour = shadow ? Pack(ToPremultiplied(c.ShadowColor)) : 0;
        uint outlineColour = outline ? Pack(ToPremultiplied(c.OutlineColor)) : 0;

        if (CacheText && c.Source is not null && MathF.Abs(along.Y) <= 0.0001f * unitX
            && DrawCachedText(c.Source, run, fill, shadowColour, outlineColour))
            return;

        for (int i = 0; i < run.Count; i++)
        {
            ref var q = ref run.Quads[i];
            q.Colour = run.Layers[i] switch { TextRunCache.FILL => fill, TextRunCache.OUTLINE => outlineColour, _ => shadowColour };
            if (q.Colour >> 24 == 0) continue;
            m_batch.Add(in q);
        }
    }

    /// <summary>Frames ahead a text whose size is animating has its next sizes rasterised for.</summary>
    private const int SIZES_AHEAD = 2;

    /// <summary>Text whose size changed since its last frame keeps changing at that pace: the sizes of its next frames are rasterised ahead.</summary>
    private void PrepareSizesAhead(float pixelSize, float previous, FontStyle style, float outlinePx)
    {
        float pace = pixelSize - previous;
        float outlinePerPixel = outlinePx / pixelSize;
        for (int k = 1; k <= SIZES_AHEAD; k++) m_fonts.PrepareAhead(pixelSize + pace * k, style, outlinePerPixel);
    }

    /// <summary>Lays the text out into glyph quads on the window: per line its shadow, its outline, then its letters.</summary>
    private void LayOut(in DrawCommand c, TextRunCache.Run run, Font font, float size, float pixelSize, float unitX, Vector2 along,
        Vector2 shadowShift, float outlinePx)
    {
        var text = c.Text!;
        TextLayout.BreakLines(text, size, c.Wrap ? c.Rect.width : 0f, c.Style, m_measure, m_lines);
        if (m_lines.Count == 0) return;
        float lineHeight = m_measure.LineHeight(size);
        float step = lineHeight * c.LineSpacing;
        float block = lineHeight + (m_lines.Count - 1) * step;
        var rect = c.Rect;
        float top = c.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => rect.yMax,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => rect.yMin + block,
            _ => rect.center.Y + block / 2f,
        };
        float angle = MathF.Atan2(along.Y, along.X);
        bool rotated = MathF.Abs(angle * (180f / MathF.PI)) > 0.05f;
        var axisX = rotated ? new Vector2(MathF.Cos(angle), MathF.Sin(angle)) : Vector2.UnitX;
        var axisY = new Vector2(-axisX.Y, axisX.X);

        // An outline from the grown atlas when the glyphs have room for it; else the glyph stamped eight times.
        Texture2D outlineTexture = default;
        bool grown = outlinePx > 0f && m_fonts.TryOutline(font, outlinePx * font.BaseSize / pixelSize, out outlineTexture);
        // At most a quad per letter and layer: the run grows once to that, not by doubling through the sizes below it.
        int layers = 1 + (shadowShift != Vector2.Zero ? 1 : 0) + (grown ? 1 : outlinePx > 0f ? 8 : 0);
        run.EnsureCapacity(text.Length * layers);

        for (int li = 0; li < m_lines.Count; li++)
        {
            var line = m_lines[li];
            float x = c.Alignment switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => rect.xMin,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => rect.xMax - line.Width,
                _ => rect.center.X - line.Width / 2f,
            };
            // Glyphs fill the font size; the line's extra height is shared above and below.
            float glyphTop = top - li * step - (lineHeight - size) / 2f;
            var start = m_box.ToWindow(c.ToScreen(new Vector2(x, glyphTop)));
            if (li == 0) run.FirstStart = start;
            if (line.Length == 0) continue;
            var frame = new GlyphFrame(rotated, start, axisX, axisY);
            if (shadowShift != Vector2.Zero) LayOutLine(run, TextRunCache.SHADOW, text, line, frame, shadowShift, font, font.Texture, pixelSize, unitX * size, c.Style);
            if (grown)
            {
                LayOutLine(run, TextRunCache.OUTLINE, text, line, frame, Vector2.Zero, font, outlineTexture, pixelSize, unitX * size, c.Style);
            }
            else if (outlinePx > 0f)
            {
                for (int k = 0; k < 8; k++)
                {
                    float a = k * (MathF.PI / 4f);
                    var shift = new Vector2(MathF.Cos(a), MathF.Sin(a)) * outlinePx;
                    LayOutLine(run, TextRunCache.OUTLINE, text, line, frame, shift, font, font.Texture, pixelSize, unitX * size, c.Style);
                }
            }
            LayOutLine(run, TextRunCache.FILL, text, line, frame, Vector2.Zero, font, font.Texture, pixelSize, unitX * size, c.Style);
        }
    }

    /// <summary>A glyph copied onto a shared page: the page's texture, and what is added to atlas pixel coordinates to find it there.</summary>
    private readonly record struct GlyphBlock(uint Texture, int Page, Vector2 Shift);

    /// <summary>
    /// The glyph's place on a shared page, copied there (with a pixel of its atlas neighbours all
    /// round, so filtered sampling reads exactly what it reads from the atlas) the first time it is
    /// laid out; so text and the pictures around it draw in one run. False: draw it from its atlas
    /// (no room, or an atlas that cannot be read back).
    /// </summary>
    private bool GlyphOnPage(in Texture2D atlas, int index, float ax0, float ay0, float ax1, float ay1, out GlyphBlock block)
    {
        var key = (atlas.Id, index);
        if (m_glyphBlocks.TryGetValue(key, out block)) return block.Page >= 0;
        block = new GlyphBlock(atlas.Id, -1, Vector2.Zero);
        int x0 = (int)MathF.Floor(ax0) - 1, y0 = (int)MathF.Floor(ay0) - 1;
        int x1 = (int)MathF.Ceiling(ax1) + 1, y1 = (int)MathF.Ceiling(ay1) + 1;
        int w = x1 - x0, h = y1 - y0;
        if (atlas.Id != 0 && w > 0 && h > 0 && w <= PictureAtlas.MAX_SIDE && h <= PictureAtlas.MAX_SIDE
            && ReadBack(in atlas) is { Data: not null } image)
        {
            int bytes = w * h * 4;
            if (m_glyphScratch.Length < bytes) m_glyphScratch = new byte[bytes];
            var to = m_glyphScratch.AsSpan(0, bytes);
            bool gray = image.Format == PixelFormat.UncompressedGrayAlpha;
            var from = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * (gray ? 2 : 4));
            PicturePixels.CopyBlock(from, gray, image.Width, image.Height, x0, y0, w, h, to);
            if (m_atlas.TryAdd(to, w, h, out int page, out int px, out int py))
                block = new GlyphBlock(m_atlas.Texture(page).Id, page, new Vector2(px - x0, py - y0));
        }
        m_glyphBlocks[key] = block;
        return block.Page >= 0;
    }

    /// <summary>An atlas's pixels, read back once per frame that copies glyphs from it; null when it cannot be read.</summary>
    private Raylib_cs.Image? ReadBack(in Texture2D atlas)
    {
        Raylib_cs.Image image = default;
        bool found = false;
        foreach (var (id, kept) in m_readBacks)
        {
            if (id != atlas.Id) continue;
            image = kept;
            found = true;
            break;
        }
        if (!found)
        {
            if (atlas.Format is not (PixelFormat.UncompressedGrayAlpha or PixelFormat.UncompressedR8G8B8A8)) return null;
            image = RL.LoadImageFromTexture(atlas);
            m_readBacks.Add((atlas.Id, image));
        }
        if (image.Data is null || image.Width != atlas.Width || image.Height != atlas.Height || image.Format != atlas.Format) return null;
        return image;
    }

    private static bool Contains(IReadOnlyList<uint> ids, uint id)
    {
        for (int i = 0; i < ids.Count; i++)
            if (ids[i] == id) return true;
        return false;
    }

    /// <summary>Fonts let go of after the last frame take their glyphs' places on the pages with them; texts lay out again.</summary>
    private void ForgetGlyphBlocks()
    {
        if (m_glyphGeneration == m_fonts.Generation) return;
        // Only glyphs from the textures let go of go with them: their ids may be given to new textures.
        bool all = m_glyphGeneration != m_fonts.Generation - 1;
        m_glyphGeneration = m_fonts.Generation;
        var letGo = m_fonts.TexturesLetGo;
        m_staleGlyphs.Clear();
        foreach (var (key, block) in m_glyphBlocks)
        {
            if (!all && !Contains(letGo, key.atlas)) continue;
            if (block.Page >= 0) m_atlas.Release(block.Page);
            m_staleGlyphs.Add(key);
        }
        foreach (var key in m_staleGlyphs) m_glyphBlocks.Remove(key);
        m_staleGlyphs.Clear();
    }

    /// <summary>Where a line's glyphs go: upright lines snap to whole pixels, turned ones follow their baseline.</summary>
    private readonly record struct GlyphFrame(bool Rotated, Vector2 Start, Vector2 AxisX, Vector2 AxisY);

    /// <summary>
    /// One line, glyph by glyph, advancing by the same widths the layout measured; each glyph is the
    /// quad Raylib would draw for it (its padded atlas rectangle at the font's scale).
    /// </summary>
    private void LayOutLine(TextRunCache.Run run, byte layer, string text, TextLine line, in GlyphFrame frame, Vector2 shift,
        Font font, Texture2D texture, float pixelSize, float penScale, FontStyle style)
    {
        float pen = 0f;
        int end = line.Start + line.Length;
        var start = frame.Rotated ? shift : frame.Start + shift;
        float y = frame.Rotated ? start.Y : MathF.Round(start.Y);
        for (int i = line.Start; i < end; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (cp != ' ' && cp != '\t')
            {
                float gx = start.X + pen;
                if (!frame.Rotated) gx = MathF.Round(gx);
                var letterFont = font;
                var letterTexture = texture;
                if (cp > 0x7F && m_fonts.FontForLetter(cp, pixelSize, style) is { } other)
                {
                    // Letters from the second face have no grown atlas: their outline is left out rather than drawn wrong.
                    if (layer == TextRunCache.OUTLINE && texture.Id != font.Texture.Id) { pen += m_fonts.Advance(cp, style) * penScale; continue; }
                    letterFont = other;
                    letterTexture = other.Texture;
                }
                AddGlyph(run, layer, letterFont, letterTexture, m_fonts.GlyphIndexOf(letterFont, cp), new Vector2(gx, y), pixelSize, in frame);
            }
            pen += m_fonts.Advance(cp, style) * penScale;
        }
    }

    private void AddGlyph(TextRunCache.Run run, byte layer, in Font font, in Texture2D atlas, int index, Vector2 position, float pixelSize, in GlyphFrame frame)
    {
        float scale = pixelSize / font.BaseSize;
        float pad = font.GlyphPadding;
        var rec = font.Recs[index];
        var glyph = font.Glyphs[index];
        float x = position.X + glyph.OffsetX * scale - pad * scale;
        float y = position.Y + glyph.OffsetY * scale - pad * scale;
        float w = (rec.Width + 2f * pad) * scale, h = (rec.Height + 2f * pad) * scale;
        float tw = font.Texture.Width, th = font.Texture.Height;
        float ax0 = rec.X - pad, ay0 = rec.Y - pad, ax1 = rec.X - pad + rec.Width + 2f * pad, ay1 = rec.Y - pad + rec.Height + 2f * pad;
        float u0 = ax0 / tw, v0 = ay0 / th, u1 = ax1 / tw, v1 = ay1 / th;
        uint texture = atlas.Id;
        if (GlyphOnPage(in atlas, index, ax0, ay0, ax1, ay1, out var onPage))
        {
            // The same atlas pixels, copied with their neighbours onto a shared page.
            const float SIDE = PictureAtlas.PAGE_SIDE;
            texture = onPage.Texture;
            u0 = (ax0 + onPage.Shift.X) / SIDE; u1 = (ax1 + onPage.Shift.X) / SIDE;
            v0 = (ay0 + onPage.Shift.Y) / SIDE; v1 = (ay1 + onPage.Shift.Y) / SIDE;
        }
        var q = new BatchQuad
        {
            P0 = new Vector2(x, y), P1 = new Vector2(x, y + h), P2 = new Vector2(x + w, y + h), P3 = new Vector2(x + w, y),
            T0 = new Vector2(u0, v0), T1 = new Vector2(u0, v1), T2 = new Vector2(u1, v1), T3 = new Vector2(u1, v0),
            Texture = texture,
        };
        if (frame.Rotated)
        {
            q.P0 = frame.Start + frame.AxisX * q.P0.X + frame.AxisY * q.P0.Y;
            q.P1 = frame.Start + frame.AxisX * q.P1.X + frame.AxisY * q.P1.Y;
            q.P2 = frame.Start + frame.AxisX * q.P2.X + frame.AxisY * q.P2.Y;
            q.P3 = frame.Start + frame.AxisX * q.P3.X + frame.AxisY * q.P3.Y;
        }
        run.Add(in q, layer);
    }

    /// <summary>
    /// Draws a steady text from its texture once it has one, making the texture when the text has
    /// stayed the same long enough. False: draw it from its glyph quads.
    /// </summary>
    private bool DrawCachedText(object source, TextRunCache.Run run, uint fill, uint shadowColour, uint outlineColour)
    {
        var first = run.FirstStart;
        var whole = new Vector2(MathF.Floor(first.X), MathF.Floor(first.Y));
        var k = run.Key;
        var key = new RaylibTextCache.Key(k.Text, k.FontSize, k.PixelSize, k.Style, k.Rect.width, k.LineSpacing, k.Rect.width, k.Wrap ? k.Rect.width : 0f, k.Alignment,
            fill, shadowColour, outlineColour, k.OutlinePx, k.ShadowShift, first - whole);
        var entry = m_textCache.Touch(source, in key, out bool make);
        if (make && !MakeCachedText(entry, run, whole, fill, shadowColour, outlineColour)) return false;
        if (!entry.Made) return false;
        var topLeft = whole + entry.Offset;
        // A render texture's rows run bottom-up.
        var q = new BatchQuad
        {
            P0 = topLeft, P1 = topLeft + new Vector2(0, entry.Height), P2 = topLeft + new Vector2(entry.Width, entry.Height), P3 = topLeft + new Vector2(entry.Width, 0),
            T0 = new Vector2(0, 1), T1 = new Vector2(0, 0), T2 = new Vector2(1, 0), T3 = new Vector2(1, 1),
            Texture = entry.Target.Texture.Id,
            Colour = 0xFFFFFFFF,
        };
        m_batch.Add(in q);
        return true;
    }

    private bool MakeCachedText(RaylibTextCache.Entry entry, TextRunCache.Run run, Vector2 whole, uint fill, uint shadowColour, uint outlineColour)
    {
        float left = float.MaxValue, topY = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        for (int i = 0; i < run.Count; i++)
        {
            run.Quads[i].Bounds(out float x0, out float y0, out float x1, out float y1);
            left = MathF.Min(left, x0); topY = MathF.Min(topY, y0); right = MathF.Max(right, x1); bottom = MathF.Max(bottom, y1);
        }
        var corner = new Vector2(MathF.Floor(left) - 1, MathF.Floor(topY) - 1);
        int width = (int)MathF.Ceiling(right) - (int)corner.X + 1;
        int height = (int)MathF.Ceiling(bottom) - (int)corner.Y + 1;
        if (width <= 0 || height <= 0 || width > RaylibTextCache.MAX_SIDE || height > RaylibTextCache.MAX_SIDE)
        {
            entry.Refused = true;
            return false;
        }
        // What is queued is drawn first, on the screen, under its clip.
        m_batch.Flush(m_sink);
        RL.EndBlendMode();
        if (!RaylibTextCache.BeginMaking(entry, width, height))
        {
            entry.Refused = true;
            RestoreAfterMaking();
            return false;
        }
        // A whole-pixel shift: the glyphs snap to the same pixels as on the window.
        for (int i = 0; i < run.Count; i++)
        {
            var q = run.Quads[i];
            q.Colour = run.Layers[i] switch { TextRunCache.FILL => fill, TextRunCache.OUTLINE => outlineColour, _ => shadowColour };
            if (q.Colour >> 24 == 0) continue;
            q.P0 -= corner; q.P1 -= corner; q.P2 -= corner; q.P3 -= corner;
            m_batch.Add(in q);
        }
        m_batch.Flush(m_sink);
        RaylibTextCache.EndMaking(entry);
        entry.Offset = corner - whole;
        RestoreAfterMaking();
        return true;
    }

    private void RestoreAfterMaking()
    {
        RL.BeginBlendMode(BlendMode.AlphaPremultiply);
        RL.BeginScissorMode(m_scissor.x, m_scissor.y, m_scissor.w, m_scissor.h);
    }

    private static uint Pack(RColor c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);

    /// <summary>Hands runs of quads to Raylib's batch: one draw per run, the gray amount in each vertex's depth.</summary>
    private sealed class RlglSink : IQuadSink
    {
        /// <summary>Runs handed over since the count was last set to zero.</summary>
        public int Runs;

        public void BeginRun(uint texture)
        {
            Runs++;
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
        }

        public void Quad(in BatchQuad q)
        {
            uint c = q.Colour;
            Rlgl.Color4ub((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
            float z = -q.Gray;
            Rlgl.TexCoord2f(q.T0.X, q.T0.Y); Rlgl.Vertex3f(q.P0.X, q.P0.Y, z);
            Rlgl.TexCoord2f(q.T1.X, q.T1.Y); Rlgl.Vertex3f(q.P1.X, q.P1.Y, z);
            Rlgl.TexCoord2f(q.T2.X, q.T2.Y); Rlgl.Vertex3f(q.P2.X, q.P2.Y, z);
            Rlgl.TexCoord2f(q.T3.X, q.T3.Y); Rlgl.Vertex3f(q.P3.X, q.P3.Y, z);
        }

        public void EndRun()
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    // ---- colours ----

    private static RColor ToStraight(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    private static RColor ToPremultiplied(Color c)
    {
        float a = Math.Clamp(c.a, 0f, 1f);
        return new RColor(
            (byte)Math.Clamp((int)MathF.Round(c.r * a * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * a * 255f), 0, 255),
            (byte)Math.Clamp((int)MathF.Round(c.b * a * 255f), 0, 255), (byte)MathF.Round(a * 255f));
    }

    public void Dispose()
    {
        foreach (var t in m_textures)
            if (!t.Failed && t.Page < 0 && t.Texture.Id != 0) RL.UnloadTexture(t.Texture);
        m_textures.Clear();
        m_atlas.Dispose();
        m_jobs.Dispose();
        m_textCache.Dispose();
        if (m_shaderReady) RL.UnloadShader(m_shader);
    }

    private void ReleaseForgottenTextures()
    {
        for (int i = m_textures.Count - 1; i >= 0; i--)
        {
            var t = m_textures[i];
            if (t.Sprite.TryGetTarget(out _)) continue;
            // Queued quads may still sample it this frame; none are queued between frames.
            if (t.Page >= 0) m_atlas.Release(t.Page);
            else if (!t.Failed && t.Texture.Id != 0) RL.UnloadTexture(t.Texture);
            m_textures.RemoveAt(i);
        }
    }

    /// <summary>A picture's texture, kept on the sprite; the renderer holds the sprite only weakly.</summary>
    private sealed class SpriteTexture
    {
        public SpriteTexture(RaylibRenderer owner, Sprite sprite)
        {
            Owner = owner;
            Sprite = new WeakReference<Sprite>(sprite);
        }

        public RaylibRenderer Owner { get; }
        public WeakReference<Sprite> Sprite { get; }
        public Texture2D Texture;
        public bool Failed;

        /// <summary>The share of the picture's size the texture holds.</summary>
        public float Scale = 1f;

        /// <summary>The shared page the picture is on, or -1 for a texture of its own.</summary>
        public int Page = -1;

        /// <summary>Where the picture lies in <see cref="Texture"/>: texture coordinates of its corner and its size.</summary>
        public Vector2 UvOrigin, UvSize = Vector2.One;
    }
}
