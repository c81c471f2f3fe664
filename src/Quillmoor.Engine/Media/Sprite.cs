using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>
/// A picture the renderers can draw. Its pixels are made on first use and kept, so a
/// headless run that never draws never pays for them.
/// </summary>
public sealed class Sprite
{
    private readonly Func<Bitmap> m_source;
    private readonly object m_gate = new();
    private Bitmap? m_image;
    private bool m_given;

    /// <param name="name">A stable name (also the file name when art is exported).</param>
    /// <param name="pixelWidth">Width of the picture the source will make.</param>
    /// <param name="pixelHeight">Height of the picture the source will make.</param>
    /// <param name="source">Makes the pixels; called once, and again only if they were given up (<see cref="GiveUpImage"/>).</param>
    /// <param name="pixelsPerUnit">Pixels per world unit when drawn by a sprite renderer.</param>
    /// <param name="pivot">Normalised pivot, (0.5, 0.5) is the centre; y up.</param>
    /// <param name="border">Nine-slice border in pixels (left, bottom, right, top); zero for none.</param>
    public Sprite(string name, int pixelWidth, int pixelHeight, Func<Bitmap> source,
        float pixelsPerUnit = 100f, Vector2? pivot = null, Vector4 border = default)
    {
        Name = name;
        PixelWidth = pixelWidth;
        PixelHeight = pixelHeight;
        m_source = source;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Border = border;
    }

    public string Name { get; }
    public int PixelWidth { get; }
    public int PixelHeight { get; }
    public float PixelsPerUnit { get; }
    public Vector2 Pivot { get; }
    public Vector4 Border { get; }

    /// <summary>Size in world units when drawn by a sprite renderer at scale 1.</summary>
    public Vector2 WorldSize => new(PixelWidth / PixelsPerUnit, PixelHeight / PixelsPerUnit);

    /// <summary>True once the pixels have been made (also after a backend took them over and they were given up).</summary>
    public bool IsMade => m_image is not null || Volatile.Read(ref m_given);

    /// <summary>
    /// Lets go of the pixels once a backend holds its own copy (an uploaded texture), so the
    /// process does not keep both. Asking for them again makes them again.
    /// </summary>
    public void GiveUpImage()
    {
        lock (m_gate)
        {
            if (m_image is null) return;
            m_given = true;
            Volatile.Write(ref m_image, null);
        }
    }

    /// <summary>Backend-owned handle (for example an uploaded texture id); engine code never reads it.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>
    /// The pixels, made on first call. Safe to call from several threads (the window makes
    /// pictures ahead on worker threads while the first frames draw); the source runs once.
    /// </summary>
    public Bitmap GetImage()
    {
        var made = Volatile.Read(ref m_image);
        if (made is not null) return made;
        lock (m_gate)
        {
            if (m_image is null)
            {
                var image = m_source();
                if (image.Width != PixelWidth || image.Height != PixelHeight)
                    throw new InvalidOperationException(
                        $"Sprite '{Name}' promised {PixelWidth} x {PixelHeight} pixels but its source made {image.Width} x {image.Height}.");
                Volatile.Write(ref m_image, image);
            }
            return m_image;
        }
    }

    /// <summary>Makes the pixels ahead of use unless they were made before (and maybe already handed to a backend).</summary>
    public void MakeAhead()
    {
        if (IsMade) return;
        lock (m_gate)
        {
            if (!m_given) GetImage();
        }
    }

    public override string ToString() => $"Sprite({Name}, {PixelWidth}x{PixelHeight})";
}
