using System.Text;

namespace Quillmoor.Engine;

/// <summary>
/// Files the game keeps: the persistent data folder (saves) and the cache folder (screenshots,
/// shared pictures). Paths are full paths; build them with <see cref="Path.Combine(string, string)"/>
/// from <see cref="PersistentDataPath"/> or <see cref="TemporaryCachePath"/>.
/// Failures are thrown as <see cref="IOException"/> (or <see cref="FileNotFoundException"/>),
/// so callers decide what a failed read or write means for the player.
/// </summary>
public interface IStorage
{
    string PersistentDataPath { get; }
    string TemporaryCachePath { get; }

    bool FileExists(string path);
    byte[] ReadAllBytes(string path);

    /// <summary>Writes the whole file and flushes it to the device before returning.</summary>
    void WriteAllBytes(string path, ReadOnlySpan<byte> bytes);

    /// <summary>Renames a file, replacing <paramref name="destination"/> in one step when it exists.</summary>
    void Move(string source, string destination);

    void Delete(string path);
    void CreateDirectory(string path);
    IReadOnlyList<string> ListFiles(string directory);

    /// <summary>The size of a file in bytes, without reading it (so an oversized file can be refused unread).</summary>
    long FileLength(string path) => ReadAllBytes(path).LongLength;

    /// <summary>The folders directly in <paramref name="directory"/>, sorted ordinally; empty when there is none.</summary>
    IReadOnlyList<string> ListDirectories(string directory) => Array.Empty<string>();

    /// <summary>
    /// Copies a file whole, flushed to the device before returning; an existing destination is
    /// never replaced (that throws). Backends copy without holding the file in memory.
    /// </summary>
    void Copy(string source, string destination)
    {
        if (FileExists(destination)) throw new IOException($"'{destination}' already exists; a copy never replaces a file.");
        WriteAllBytes(destination, ReadAllBytes(source));
    }

    /// <summary>
    /// Writes several whole files, each flushed to the device before this returns. Backends may
    /// flush them together (one device flush often covers them all), which is why a save writes
    /// its temporary files through this rather than one by one. On failure some files may be
    /// written and others not, exactly as with separate calls in order.
    /// </summary>
    void WriteAllFiles(IReadOnlyList<(string path, byte[] bytes)> files)
    {
        foreach (var (path, bytes) in files) WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Adds bytes at the end of a file, creating it when missing, flushed to the device before
    /// returning. For logs: an append cut off by a crash may leave part of its bytes at the end,
    /// never damage what was there before. The default rewrites the whole file atomically, which
    /// is safe but costs the file's size on every call; backends append in place.
    /// </summary>
    void AppendAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        byte[] old = FileExists(path) ? ReadAllBytes(path) : Array.Empty<byte>();
        var joined = new byte[old.Length + bytes.Length];
        old.CopyTo(joined, 0);
        bytes.CopyTo(joined.AsSpan(old.Length));
        this.ReplaceAtomically(path, joined);
    }
}

public static class StorageExtensions
{
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static string ReadAllText(this IStorage storage, string path) => s_utf8.GetString(storage.ReadAllBytes(path));

    /// <summary>
    /// Replaces a file so that a crash at any moment leaves either the old file or the new one:
    /// the bytes go to a temporary file beside it, are flushed, then renamed over the old file.
    /// </summary>
    public static void ReplaceAtomically(this IStorage storage, string path, ReadOnlySpan<byte> bytes)
    {
        string temp = TemporaryPathFor(path);
        storage.WriteAllBytes(temp, bytes);
        storage.Move(temp, path);
    }

    public static void ReplaceTextAtomically(this IStorage storage, string path, string text) =>
        storage.ReplaceAtomically(path, s_utf8.GetBytes(text));

    /// <summary>The temporary file <see cref="ReplaceAtomically"/> writes before renaming it over <paramref name="path"/>.</summary>
    public static string TemporaryPathFor(string path) => path + ".tmp";
}
