using System.Text;

namespace Quillmoor.Data;

/// <summary>
/// Working buffers for writing the player's files, one set per thread: a save builds its text,
/// scrambles it and encodes it in these and allocates only what it keeps (the text, the bytes
/// written). Saves run one at a time on a thread and never hand these buffers out.
/// </summary>
internal static class TextScratch
{
    // Larger buffers (an unusually long record) are used once and let go, not kept for the thread.
    private const int KEEP_CHARS = 64 * 1024;

    [ThreadStatic] private static StringBuilder? s_builder;
    [ThreadStatic] private static char[]? s_chars;
    [ThreadStatic] private static byte[]? s_bytes;

    /// <summary>An empty builder; give it back with <see cref="ToStringAndRelease"/>.</summary>
    public static StringBuilder Builder()
    {
        var sb = s_builder;
        if (sb is null) return new StringBuilder(1024);
        s_builder = null;
        return sb.Clear();
    }

    public static string ToStringAndRelease(StringBuilder sb)
    {
        string text = sb.ToString();
        if (sb.Capacity <= KEEP_CHARS) s_builder = sb;
        return text;
    }

    public static Span<char> Chars(int length)
    {
        if (length > KEEP_CHARS) return new char[length];
        var chars = s_chars;
        if (chars is null || chars.Length < length) s_chars = chars = new char[Math.Max(length, 1024)];
        return chars.AsSpan(0, length);
    }

    public static Span<byte> Bytes(int length)
    {
        if (length > KEEP_CHARS * 3) return new byte[length];
        var bytes = s_bytes;
        if (bytes is null || bytes.Length < length) s_bytes = bytes = new byte[Math.Max(length, 1024)];
        return bytes.AsSpan(0, length);
    }
}
