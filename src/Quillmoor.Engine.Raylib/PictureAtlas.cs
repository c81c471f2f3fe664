using Raylib_cs;

namespace Quillmoor.Engine.Raylib;

/// <summary>
/// Places rectangles on a square page in shelves (rows as tall as their tallest picture, kept
/// for pictures of about that height). Space of a picture let go of is not used again; a page
/// whose pictures have all gone starts over empty.
/// </summary>
internal sealed class ShelfPacker
{
    private readonly List<(int y, int height, int x)> m_shelves = new(32);
    private int m_top;

    public ShelfPacker(int side) => Side = side;

    public int Side { get; }

    /// <summary>Pictures placed and not yet let go of.</summary>
    public int Live { get; private set; }

    public bool TryPlace(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width <= 0 || height <= 0 || width > Side || height > Side) return false;
        // The lowest shelf that fits without wasting more than a quarter of its height.
        int best = -1;
        for (int i = 0; i < m_shelves.Count; i++)
        {
            var s = m_shelves[i];
            if (s.height < height || s.x + width > Side || height * 4 < s.height * 3 - 8) continue;
            if (best < 0 || s.height < m_shelves[best].height) best = i;
        }
        if (best < 0)
        {
            // Shelf heights in steps of eight, so pictures of nearly the same height share one.
            int shelf = Math.Min(Side - m_top, (height + 7) & ~7);
            if (shelf < height) return false;
            m_shelves.Add((m_top, shelf, 0));
            m_top += shelf;
            best = m_shelves.Count - 1;
        }
        var at = m_shelves[best];
        x = at.x;
        y = at.y;
        m_shelves[best] = (at.y, at.height, at.x + width);
        Live++;
        return true;
    }

    /// <summary>A picture placed here is no longer drawn; true when the page is empty again (and reset).</summary>
    public bool Release()
    {
        if (Live > 0) Live--;
        if (Live > 0) return false;
        m_shelves.Clear();
        m_top = 0;
        return true;
    }
}

/// <summary>
/// Small pictures share a few large textures, so a frame of many different pictures (a board's
/// pieces, a card's frame, portrait and icons) draws in a few long runs instead of a run per picture
/// change. Each picture is stored with a one-pixel border repeating its edge, so filtered sampling
/// at its edges sees what a clamped texture of its own would show.
/// </summary>
internal sealed unsafe class PictureAtlas : IDisposable
{
    /// <summary>Side of a page in pixels.</summary>
    public const int PAGE_SIDE = 1024;

    /// <summary>Largest side (border included) a picture may have to go on a page; larger ones keep a texture of their own.</summary>
    public const int MAX_SIDE = 320;

    /// <summary>Pages at most (4 MB each); past them pictures keep textures of their own.</summary>
    public const int MAX_PAGES = 6;

    private readonly List<(Texture2D texture, ShelfPacker packer)> m_pages = new(MAX_PAGES);

    public int PageCount => m_pages.Count;

    public static bool Fits(int width, int height) => width <= MAX_SIDE && height <= MAX_SIDE;

    /// <summary>Puts the pixels (RGBA, premultiplied, border included) on a page; false when no page has room.</summary>
    public bool TryAdd(ReadOnlySpan<byte> rgba, int width, int height, out int page, out int x, out int y)
    {
        page = x = y = -1;
        if (!Fits(width, height) || rgba.Length < width * height * 4) return false;
        for (int i = 0; i <= m_pages.Count; i++)
        {
            if (i == m_pages.Count)
            {
                if (m_pages.Count >= MAX_PAGES || !AddPage()) return false;
            }
            if (!m_pages[i].packer.TryPlace(width, height, out x, out y)) continue;
            page = i;
            fixed (byte* data = rgba)
            {
                Rlgl.UpdateTexture(m_pages[i].texture.Id, x, y, width, height, PixelFormat.UncompressedR8G8B8A8, data);
            }
            return true;
        }
        return false;
    }

    public Texture2D Texture(int page) => m_pages[page].texture;

    /// <summary>A picture on the page is no longer drawn (call between frames or after the frame's quads are sent).</summary>
    public void Release(int page)
    {
        if (page >= 0 && page < m_pages.Count) m_pages[page].packer.Release();
    }

    private bool AddPage()
    {
        uint id = Rlgl.LoadTexture(null, PAGE_SIDE, PAGE_SIDE, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) return false;
        var texture = new Texture2D { Id = id, Width = PAGE_SIDE, Height = PAGE_SIDE, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        SetSampling(texture);
        m_pages.Add((texture, new ShelfPacker(PAGE_SIDE)));
        return true;
    }

    private static void SetSampling(Texture2D texture)
    {
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
    }

    public void Dispose()
    {
        foreach (var (texture, _) in m_pages) Raylib_cs.Raylib.UnloadTexture(texture);
        m_pages.Clear();
    }
}
