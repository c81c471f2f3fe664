namespace Quillmoor.Engine;

/// <summary>
/// A picture in memory (named apart from the UI image component): 8-bit RGBA, straight (not premultiplied) alpha, rows from the top.
/// Art code draws into these; the window backend uploads them as textures.
/// </summary>
public sealed class Bitmap
{
    public Bitmap(int width, int height)
        : this(width, height, new byte[checked(width * height * 4)])
    {
    }

    public Bitmap(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"An image needs a positive size, got {width} x {height}.");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"An RGBA image of {width} x {height} needs {width * height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA bytes, row-major from the top-left corner.</summary>
    public byte[] Pixels { get; }

    public void SetPixel(int x, int y, Color32 c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = c.r;
        Pixels[i + 1] = c.g;
        Pixels[i + 2] = c.b;
        Pixels[i + 3] = c.a;
    }

    public Color32 GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }
}
