using System.IO.Compression;

namespace Quillmoor.UI;

/// <summary>
/// Shares a picture file with a text the platform's way (a share sheet on a phone; on a desktop,
/// the pictures folder and the clipboard); provided by hosts that have one.
/// </summary>
public interface IShareService
{
    /// <summary>Shares the picture at <paramref name="filePath"/> with <paramref name="text"/>; says where they went, or why not.</summary>
    ShareOutcome Share(string filePath, string text);
}

/// <summary>How a share went, in words a player reads on the panel.</summary>
public readonly record struct ShareOutcome(bool Succeeded, string Message);

/// <summary>Whether the device can reach the network at all (the video offer needs it).</summary>
public static class NetworkReachability
{
    public static bool IsReachable => Runtime.HasCurrent && Runtime.Current.Web is not OfflineWeb;
}

/// <summary>Writes an RGBA picture as a PNG file (no filtering, deflate-compressed).</summary>
public static class PngEncoder
{
    private static readonly uint[] s_crcTable = MakeCrcTable();

    public static byte[] Encode(Bitmap bitmap)
    {
        using var output = new MemoryStream();
        output.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var header = new byte[13];
        WriteBigEndian(header, 0, (uint)bitmap.Width);
        WriteBigEndian(header, 4, (uint)bitmap.Height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(output, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                int stride = bitmap.Width * 4;
                for (int y = 0; y < bitmap.Height; y++)
                {
                    z.WriteByte(0);
                    z.Write(bitmap.Pixels, y * stride, stride);
                }
            }
            WriteChunk(output, "IDAT", raw.ToArray());
        }
        WriteChunk(output, "IEND", Array.Empty<byte>());
        return output.ToArray();
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBigEndian(len, 0, (uint)data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        var crcBytes = new byte[4];
        WriteBigEndian(crcBytes, 0, crc);
        s.Write(crcBytes);
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data) crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static void WriteBigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }
}

/// <summary>The picture attached to a shared win: a parchment card with the level's stars.</summary>
public static class SharePicture
{
    public const int WIDTH = 600;
    public const int HEIGHT = 315;

    public static Bitmap Make(int level, int stars)
    {
        var bmp = new Bitmap(WIDTH, HEIGHT);
        var parchment = new Color32(236, 219, 178);
        var ink = new Color32(92, 58, 30);
        var gold = new Color32(240, 190, 60);
        var dim = new Color32(170, 150, 120);
        for (int y = 0; y < HEIGHT; y++)
            for (int x = 0; x < WIDTH; x++)
            {
                bool border = x < 12 || y < 12 || x >= WIDTH - 12 || y >= HEIGHT - 12;
                bmp.SetPixel(x, y, border ? ink : parchment);
            }
        for (int i = 0; i < 3; i++)
            Star(bmp, WIDTH / 2 + (i - 1) * 150, HEIGHT / 2, 55, i < stars ? gold : dim);
        // One notch per cleared level along the bottom edge, up to the map's end.
        int notches = Math.Clamp(level, 0, ConstantHelper.LAST_NORMAL_LEVEL_INDEX);
        for (int n = 0; n < notches; n++)
            for (int y = HEIGHT - 40; y < HEIGHT - 26; y++)
                for (int x = 30 + n * 11; x < 30 + n * 11 + 7; x++)
                    bmp.SetPixel(x, y, ink);
        return bmp;
    }

    /// <summary>A row of three stars, the first <paramref name="lit"/> of them gold (the win panel's picture).</summary>
    public static Sprite StarRow(int lit) => new("win-stars-" + lit, 360, 110, () =>
    {
        var bmp = new Bitmap(360, 110);
        for (int i = 0; i < 3; i++)
            Star(bmp, 60 + i * 120, 55, 50, i < lit ? new Color32(245, 195, 55) : new Color32(120, 105, 85));
        return bmp;
    });

    private static void Star(Bitmap bmp, int cx, int cy, int r, Color32 c)
    {
        Span<Vector2> points = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            float rr = i % 2 == 0 ? r : r * 0.45f;
            points[i] = new Vector2(cx + rr * MathF.Cos(a), cy - rr * MathF.Sin(a));
        }
        for (int y = Math.Max(0, cy - r); y <= Math.Min(bmp.Height - 1, cy + r); y++)
            for (int x = Math.Max(0, cx - r); x <= Math.Min(bmp.Width - 1, cx + r); x++)
                if (Inside(points, new Vector2(x, y))) bmp.SetPixel(x, y, c);
    }

    private static bool Inside(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) &&
                p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        }
        return inside;
    }
}
