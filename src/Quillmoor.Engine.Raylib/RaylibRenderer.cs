using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Quillmoor.Engine.Raylib;

/// <summary>
/// Draws one frame of a runtime into the window's letterboxed area: collects the engine's draw
/// list and turns each command into textured quads (affine, tinted, gray, radially filled,
/// clipped) or laid-out text. Pictures become textures on first draw, with premultiplied alpha
/// so filtered and mip-mapped edges stay clean; text is drawn with straight alpha from the
/// font atlases. Steady-state frames allocate nothing.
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

    private const string GrayVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Works on premultiplied colour: the gray of premultiplied rgb is the premultiplied gray.
    private const string GrayFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float grayAmount;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c.rgb, vec3(g), grayAmount), c.a);
        }
        """;

    private readonly RaylibFonts m_fonts;
    private readonly ILogSink m_log;
    private readonly DrawList m_list = new();
    private readonly List<TextLine> m_lines = new(8);
    private readonly List<Vector2> m_lineStarts = new(8);
    private readonly RaylibTextCache m_textCache = new();
    private readonly List<SpriteTexture> m_textures = new(128);
    private readonly List<Sprite> m_newPictures = new(64);
    private long m_frames;
    private Shader m_grayShader;
    private int m_grayLocation = -1;
    private bool m_grayReady;
    private bool m_grayTried;

    // Per-frame state, so Raylib is only told of changes (each change ends a batch).
    private Letterbox m_box;
    private ITextMeasure m_measure = ApproximateTextMeasure.Instance;
    private BlendMode m_blend;
    private bool m_blendSet;
    private bool m_grayActive;
    private float m_grayValue = -1f;
    private (int x, int y, int w, int h) m_scissor;
    private (int x, int y, int w, int h) m_baseScissor;

    public RaylibRenderer(RaylibFonts fonts, ILogSink log)
    {
        m_fonts = fonts;
        m_log = log;
    }

    /// <summary>The list of the last frame drawn (for inspection).</summary>
    public DrawList LastFrame => m_list;

    /// <summary>Textures uploaded so far.</summary>
    public int TextureCount => m_textures.Count;

    /// <summary>Texts drawn from a texture of their own (made once, while they stay the same).</summary>
    public int CachedTextCount => m_textCache.MadeCount;

    /// <summary>
    /// Draw steady text from its own texture instead of glyph by glyph. Off by default: measured
    /// under the software renderer (Mesa llvmpipe on Xvfb) drawing took longer with it (11-13 ms
    /// against 5-7 ms a frame on level 1), the frame-buffer switches and one texture per text
    /// costing more than the glyphs from one font atlas. Worth measuring again on a real GPU.
    /// </summary>
    public bool CacheText { get; set; }

    public void Draw(Runtime runtime, Letterbox box)
    {
        // Pictures the game has let go of give their texture memory back now and then.
        if (++m_frames % 600 == 0) ReleaseForgottenTextures();
        RenderCollector.Collect(runtime, m_list);
        MakeNewPictures();
        m_textCache.BeginFrame();
        m_box = box;
        m_measure = runtime.TextMeasure;
        EnsureGrayShader();
        Rlgl.DisableBackfaceCulling();

        RL.ClearBackground(s_bars);
        var (ax, ay, aw, ah) = box.WindowArea;
        int x0 = (int)MathF.Round(ax), y0 = (int)MathF.Round(ay);
        int x1 = (int)MathF.Round(ax + aw), y1 = (int)MathF.Round(ay + ah);
        m_baseScissor = (x0, y0, x1 - x0, y1 - y0);
        RL.DrawRectangle(x0, y0, x1 - x0, y1 - y0, ToStraight(m_list.Background));

        // Nothing leaves the game's screen: world objects past its edge stop at the bars.
        m_scissor = m_baseScissor;
        RL.BeginScissorMode(m_scissor.x, m_scissor.y, m_scissor.w, m_scissor.h);
        m_blendSet = false;
        m_grayActive = false;
        m_grayValue = -1f;

        var items = m_list.AsSpan();
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var c = ref items[i];
            if (!SetClip(in c)) continue;
            if (c.Kind == DrawKind.Text) DrawText(in c);
            else DrawQuad(in c);
        }

        if (m_grayActive) RL.EndShaderMode();
        if (m_blendSet) RL.EndBlendMode();
        RL.EndScissorMode();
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
            m_scissor = want;
            RL.BeginScissorMode(want.x, want.y, want.w, want.h);
        }
        return true;
    }

    private void SetBlend(BlendMode mode)
    {
        if (m_blendSet && m_blend == mode) return;
        if (m_blendSet) RL.EndBlendMode();
        RL.BeginBlendMode(mode);
        m_blend = mode;
        m_blendSet = true;
    }

    private void SetGray(float amount)
    {
        if (amount <= 0.001f || !m_grayReady)
        {
            if (m_grayActive)
            {
                RL.EndShaderMode();
                m_grayActive = false;
            }
            return;
        }
        if (!m_grayActive)
        {
            RL.BeginShaderMode(m_grayShader);
            m_grayActive = true;
        }
        if (amount != m_grayValue)
        {
            // Quads already queued keep the amount they were queued with.
            Rlgl.DrawRenderBatchActive();
            float v = Math.Min(amount, 1f);
            RL.SetShaderValue(m_grayShader, m_grayLocation, &v, ShaderUniformDataType.Float);
            m_grayValue = amount;
        }
    }

    private void EnsureGrayShader()
    {
        if (m_grayTried) return;
        m_grayTried = true;
        m_grayShader = RL.LoadShaderFromMemory(GrayVertex, GrayFragment);
        m_grayReady = RL.IsShaderValid(m_grayShader) && m_grayShader.Id != Rlgl.GetShaderIdDefault();
        if (m_grayReady) m_grayLocation = RL.GetShaderLocation(m_grayShader, "grayAmount");
        if (!m_grayReady || m_grayLocation < 0)
        {
            m_grayReady = false;
            m_log.Write(LogLevel.Warning, "The gray-out shader could not be built on this graphics driver; grayed pictures show in colour.");
        }
    }

    // ---- quads ----

    private void DrawQuad(in DrawCommand c)
    {
        uint texture;
        if (c.Sprite is null)
        {
            texture = Rlgl.GetTextureIdDefault();
        }
        else
        {
            var entry = TextureFor(c.Sprite);
            if (entry is null || entry.Failed) return;
            texture = entry.Texture.Id;
        }
        var colour = ToPremultiplied(c.Color);
        if (colour.A == 0) return;
        SetBlend(BlendMode.AlphaPremultiply);
        SetGray(c.Sprite is null ? 0f : c.Gray);

        if (c.RadialFill)
        {
            Span<Vector2> screen = stackalloc Vector2[8];
            Span<Vector2> uv = stackalloc Vector2[8];
            int n = c.GetRadialFill(screen, uv);
            if (n < 3) return;
            // Each fan triangle goes as a quad with its last corner doubled: changing the batch's
            // primitive kind would drop the texture bound for it.
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
            var p0 = m_box.ToWindow(screen[0]);
            for (int i = 1; i + 1 < n; i++)
            {
                var p1 = m_box.ToWindow(screen[i]);
                var p2 = m_box.ToWindow(screen[i + 1]);
                Rlgl.TexCoord2f(uv[0].X, uv[0].Y); Rlgl.Vertex2f(p0.X, p0.Y);
                Rlgl.TexCoord2f(uv[i].X, uv[i].Y); Rlgl.Vertex2f(p1.X, p1.Y);
                Rlgl.TexCoord2f(uv[i + 1].X, uv[i + 1].Y); Rlgl.Vertex2f(p2.X, p2.Y);
                Rlgl.TexCoord2f(uv[i + 1].X, uv[i + 1].Y); Rlgl.Vertex2f(p2.X, p2.Y);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            return;
        }

        c.GetCorners(out var bl, out var tl, out var tr, out var br);
        var wbl = m_box.ToWindow(bl);
        var wtl = m_box.ToWindow(tl);
        var wtr = m_box.ToWindow(tr);
        var wbr = m_box.ToWindow(br);
        // The local rect's bottom-left takes (UvMin.X, UvMax.Y) and its top-right (UvMax.X, UvMin.Y).
        float u0 = c.UvMin.X, u1 = c.UvMax.X, vTop = c.UvMin.Y, vBottom = c.UvMax.Y;
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Rlgl.TexCoord2f(u0, vTop); Rlgl.Vertex2f(wtl.X, wtl.Y);
        Rlgl.TexCoord2f(u0, vBottom); Rlgl.Vertex2f(wbl.X, wbl.Y);
        Rlgl.TexCoord2f(u1, vBottom); Rlgl.Vertex2f(wbr.X, wbr.Y);
        Rlgl.TexCoord2f(u1, vTop); Rlgl.Vertex2f(wtr.X, wtr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Pictures are made when first drawn; the ones this frame shows for the first time are made
    /// side by side on the machine's cores before any is uploaded (a scene's first frame has dozens).
    /// </summary>
    private void MakeNewPictures()
    {
        m_newPictures.Clear();
        var items = m_list.AsSpan();
        for (int i = 0; i < items.Length; i++)
        {
            var sprite = items[i].Sprite;
            if (sprite is null || sprite.IsMade || sprite.BackendHandle is SpriteTexture { Owner: var owner } && owner == this) continue;
            if (!m_newPictures.Contains(sprite)) m_newPictures.Add(sprite);
        }
        if (m_newPictures.Count < 2) return;
        try
        {
            Parallel.For(0, m_newPictures.Count, i => m_newPictures[i].MakeAhead());
        }
        catch (AggregateException)
        {
            // Each failing picture is made again, and reported, when it is uploaded.
        }
        m_newPictures.Clear();
    }

    private SpriteTexture? TextureFor(Sprite sprite)
    {
        if (sprite.BackendHandle is SpriteTexture cached && cached.Owner == this) return cached;
        var entry = new SpriteTexture(this, sprite);
        sprite.BackendHandle = entry;
        m_textures.Add(entry);
        Bitmap bitmap;
        try
        {
            bitmap = sprite.GetImage();
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            entry.Failed = true;
            m_log.Write(LogLevel.Error, $"Picture '{sprite.Name}' could not be made, so it is not drawn: {e.Message}");
            return entry;
        }
        var pixels = Premultiply(bitmap.Pixels);
        fixed (byte* data = pixels)
        {
            entry.Texture = RL.LoadTextureFromImage(RgbaImage(data, bitmap.Width, bitmap.Height));
        }
        if (entry.Texture.Id == 0)
        {
            entry.Failed = true;
            m_log.Write(LogLevel.Error, $"Picture '{sprite.Name}' ({bitmap.Width} x {bitmap.Height}) could not be uploaded to the graphics card.");
            return entry;
        }
        // Pictures are mostly drawn smaller than made (the window is smaller than the layout):
        // mip-maps keep them smooth instead of sparkling.
        RL.GenTextureMipmaps(ref entry.Texture);
        RL.SetTextureFilter(entry.Texture, TextureFilter.Trilinear);
        RL.SetTextureWrap(entry.Texture, TextureWrap.Clamp);
        // Nothing samples the pixels on this side once the graphics card has them.
        sprite.GiveUpImage();
        return entry;
    }

    internal static byte[] Premultiply(byte[] rgba)
    {
        var result = new byte[rgba.Length];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            result[i] = (byte)((rgba[i] * a + 127) / 255);
            result[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            result[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            result[i + 3] = (byte)a;
        }
        return result;
    }

    // ---- text ----

    private void DrawText(in DrawCommand c)
    {
        var text = c.Text;
        if (string.IsNullOrEmpty(text) || c.FontSize <= 0f || c.Color.a <= 0f) return;
        SetGray(0f);
        SetBlend(BlendMode.Alpha);

        float size = c.FontSize;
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

        // Window pixels per local unit, and the baseline direction on the window.
        var origin = m_box.ToWindow(c.ToScreen(Vector2.Zero));
        var along = m_box.ToWindow(c.ToScreen(Vector2.UnitX)) - origin;
        float unitX = along.Length();
        float unitY = c.ScaleY * m_box.Scale;
        if (unitX <= 0f || unitY <= 0f) return;
        float pixelSize = size * unitY;
        if (pixelSize < 1f) return;
        float angle = MathF.Atan2(along.Y, along.X) * (180f / MathF.PI);
        bool rotated = MathF.Abs(angle) > 0.05f;
        var font = m_fonts.Get(pixelSize, c.Style);

        var colour = ToStraight(c.Color);
        bool shadow = c.ShadowOffset != Vector2.Zero && c.ShadowColor.a > 0f;
        bool outline = c.OutlineWidth > 0f && c.OutlineColor.a > 0f;
        var shadowColour = ToStraight(c.ShadowColor);
        var outlineColour = ToStraight(c.OutlineColor);
        // Shadow offsets are in local units, y up.
        var shadowShift = new Vector2(c.ShadowOffset.X * unitX, -c.ShadowOffset.Y * unitY);
        float outlinePx = c.OutlineWidth * unitY;

        if (!rotated && CacheText && DrawCachedText(in c, text, font, size, pixelSize, unitX, unitY, top, step, lineHeight,
                colour, shadow ? shadowColour : default, shadow ? shadowShift : Vector2.Zero, outline ? outlineColour : default, outline ? outlinePx : 0f))
            return;

        for (int li = 0; li < m_lines.Count; li++)
        {
            var line = m_lines[li];
            if (line.Length == 0) continue;
            float lineTop = top - li * step;
            float x = c.Alignment switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => rect.xMin,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => rect.xMax - line.Width,
                _ => rect.center.X - line.Width / 2f,
            };
            // Glyphs fill the font size; the line's extra height is shared above and below.
            float glyphTop = lineTop - (lineHeight - size) / 2f;
            var start = m_box.ToWindow(c.ToScreen(new Vector2(x, glyphTop)));
            if (rotated)
            {
                Rlgl.PushMatrix();
                Rlgl.Translatef(start.X, start.Y, 0f);
                Rlgl.Rotatef(angle, 0f, 0f, 1f);
                start = Vector2.Zero;
            }
            if (shadow) DrawLine(text, line, start + shadowShift, font, pixelSize, unitX * size, c.Style, shadowColour, !rotated);
            if (outline)
            {
                for (int k = 0; k < 8; k++)
                {
                    float a = k * (MathF.PI / 4f);
                    var shift = new Vector2(MathF.Cos(a), MathF.Sin(a)) * outlinePx;
                    DrawLine(text, line, start + shift, font, pixelSize, unitX * size, c.Style, outlineColour, !rotated);
                }
            }
            DrawLine(text, line, start, font, pixelSize, unitX * size, c.Style, colour, !rotated);
            if (rotated) Rlgl.PopMatrix();
        }
    }

    /// <summary>
    /// Draws the laid-out text (in <see cref="m_lines"/>) from its cached texture once it has one,
    /// making the texture when the text has stayed the same long enough. False: draw it glyph by glyph.
    /// </summary>
    private bool DrawCachedText(in DrawCommand c, string text, Font font, float size, float pixelSize, float unitX, float unitY,
        float top, float step, float lineHeight, RColor colour, RColor shadowColour, Vector2 shadowShift, RColor outlineColour, float outlinePx)
    {
        // Each text element keeps one slot; a command from nowhere is drawn glyph by glyph.
        if (c.Source is null) return false;
        var rect = c.Rect;
        // Where each line's glyphs start on the window, as the glyph-by-glyph path puts them.
        m_lineStarts.Clear();
        for (int li = 0; li < m_lines.Count; li++)
        {
            var line = m_lines[li];
            float x = c.Alignment switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => rect.xMin,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => rect.xMax - line.Width,
                _ => rect.center.X - line.Width / 2f,
            };
            float glyphTop = top - li * step - (lineHeight - size) / 2f;
            m_lineStarts.Add(m_box.ToWindow(c.ToScreen(new Vector2(x, glyphTop))));
        }
        var first = m_lineStarts[0];
        var whole = new Vector2(MathF.Floor(first.X), MathF.Floor(first.Y));
        var key = new RaylibTextCache.Key(text, size, pixelSize, c.Style, unitX * size, step * unitY, rect.width, c.Wrap ? rect.width : 0f, c.Alignment,
            Pack(colour), Pack(shadowColour), Pack(outlineColour), outlinePx, shadowShift, first - whole);
        var entry = m_textCache.Touch(c.Source, in key, out bool make);
        if (make && !MakeCachedText(entry, text, font, size, pixelSize, unitX, c.Style, whole, colour, shadowColour, shadowShift, outlineColour, outlinePx))
            return false;
        if (!entry.Made) return false;
        SetBlend(BlendMode.AlphaPremultiply);
        RaylibTextCache.Draw(entry, whole + entry.Offset);
        return true;
    }

    private bool MakeCachedText(RaylibTextCache.Entry entry, string text, Font font, float size, float pixelSize, float unitX, FontStyle style,
        Vector2 whole, RColor colour, RColor shadowColour, Vector2 shadowShift, RColor outlineColour, float outlinePx)
    {
        float left = float.MaxValue, right = float.MinValue;
        for (int li = 0; li < m_lines.Count; li++)
        {
            left = MathF.Min(left, m_lineStarts[li].X);
            right = MathF.Max(right, m_lineStarts[li].X + m_lines[li].Width * unitX);
        }
        float topY = m_lineStarts[0].Y, bottomY = m_lineStarts[^1].Y + pixelSize;
        // Room for glyphs reaching past their advance and below the line, and for the outline and shadow.
        int pad = (int)MathF.Ceiling(outlinePx + MathF.Max(MathF.Abs(shadowShift.X), MathF.Abs(shadowShift.Y)) + pixelSize * 0.35f) + 2;
        var corner = new Vector2(MathF.Floor(left) - pad, MathF.Floor(topY) - pad);
        int width = (int)MathF.Ceiling(right) - (int)MathF.Floor(left) + 2 * pad;
        int height = (int)MathF.Ceiling(bottomY) - (int)MathF.Floor(topY) + 2 * pad;
        if (width <= 0 || height <= 0 || width > RaylibTextCache.MAX_SIDE || height > RaylibTextCache.MAX_SIDE)
        {
            entry.Refused = true;
            return false;
        }
        if (m_blendSet) RL.EndBlendMode();
        m_blendSet = false;
        if (!RaylibTextCache.BeginMaking(entry, width, height))
        {
            entry.Refused = true;
            RL.BeginScissorMode(m_scissor.x, m_scissor.y, m_scissor.w, m_scissor.h);
            return false;
        }
        bool shadow = shadowColour.A > 0, outline = outlineColour.A > 0 && outlinePx > 0f;
        for (int li = 0; li < m_lines.Count; li++)
        {
            var line = m_lines[li];
            if (line.Length == 0) continue;
            // A whole-pixel shift: the glyphs snap to the same pixels as on the window.
            var start = m_lineStarts[li] - corner;
            if (shadow) DrawLine(text, line, start + shadowShift, font, pixelSize, unitX * size, style, shadowColour, true);
            if (outline)
            {
                for (int k = 0; k < 8; k++)
                {
                    float a = k * (MathF.PI / 4f);
                    var shift = new Vector2(MathF.Cos(a), MathF.Sin(a)) * outlinePx;
                    DrawLine(text, line, start + shift, font, pixelSize, unitX * size, style, outlineColour, true);
                }
            }
            DrawLine(text, line, start, font, pixelSize, unitX * size, style, colour, true);
        }
        RaylibTextCache.EndMaking(entry);
        entry.Offset = corner - whole;
        RL.BeginScissorMode(m_scissor.x, m_scissor.y, m_scissor.w, m_scissor.h);
        return true;
    }

    private static uint Pack(RColor c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);

    /// <summary>One line, glyph by glyph, advancing by the same widths the layout measured.</summary>
    private void DrawLine(string text, TextLine line, Vector2 start, Font font, float pixelSize, float penScale, FontStyle style, RColor colour, bool snap)
    {
        float pen = 0f;
        int end = line.Start + line.Length;
        float y = snap ? MathF.Round(start.Y) : start.Y;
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
                if (snap) gx = MathF.Round(gx);
                var letterFont = cp > 0x7F ? m_fonts.FontForLetter(cp, pixelSize, style) ?? font : font;
                RL.DrawTextCodepoint(letterFont, cp, new Vector2(gx, y), pixelSize, colour);
            }
            pen += m_fonts.Advance(cp, style) * penScale;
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
            if (!t.Failed && t.Texture.Id != 0) RL.UnloadTexture(t.Texture);
        m_textures.Clear();
        m_textCache.Dispose();
        if (m_grayReady) RL.UnloadShader(m_grayShader);
    }

    private void ReleaseForgottenTextures()
    {
        for (int i = m_textures.Count - 1; i >= 0; i--)
        {
            var t = m_textures[i];
            if (t.Sprite.TryGetTarget(out _)) continue;
            // Queued quads may still sample it this frame; none are queued between frames.
            if (!t.Failed && t.Texture.Id != 0) RL.UnloadTexture(t.Texture);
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
    }
}
