namespace Quillmoor.Engine;

/// <summary>
/// The game's own authored files (cards, levels, tutorial scripts), looked up by relative path
/// with forward slashes, for example "Cards/Playable".
/// </summary>
public interface IContent
{
    /// <summary>The text of a file, or null when there is none.</summary>
    string? ReadText(string path);

    /// <summary>Relative paths of the files directly in a folder, sorted ordinally; empty when there is no such folder.</summary>
    IReadOnlyList<string> ListFiles(string folder);

    /// <summary>Relative paths of the folders directly in a folder, sorted ordinally (so a folder named like a file can be reported).</summary>
    IReadOnlyList<string> ListDirectories(string folder) => Array.Empty<string>();
}

/// <summary>Content read from a folder on disk.</summary>
public sealed class FolderContent : IContent
{
    public FolderContent(string root) => Root = Path.GetFullPath(root);

    public string Root { get; }

    /// <summary>
    /// The content folder beside the running program ("content"), or the nearest one found
    /// walking up from it (so a program started from a build folder finds the repository's).
    /// </summary>
    public static FolderContent FindDefault() => s_default.Value;

    // One per process: every game started without its own content shares what it has read.
    private static readonly Lazy<FolderContent> s_default = new(Locate, LazyThreadSafetyMode.ExecutionAndPublication);

    private static FolderContent Locate()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate)) return new FolderContent(candidate);
            dir = dir.Parent;
        }
        throw new DirectoryNotFoundException(
            $"No 'content' folder beside {AppContext.BaseDirectory} or above it. Run the game from its build output or the repository.");
    }

    // Texts already read, with the file's length and time of writing: a file that still matches
    // is not read again, so games started one after another hand back the very same string.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (long length, DateTime written, string text)> m_texts = new(StringComparer.Ordinal);

    public string? ReadText(string path)
    {
        var full = Resolve(path);
        var info = new FileInfo(full);
        if (!info.Exists)
        {
            m_texts.TryRemove(full, out _);
            return null;
        }
        long length = info.Length;
        var written = info.LastWriteTimeUtc;
        if (m_texts.TryGetValue(full, out var kept) && kept.length == length && kept.written == written) return kept.text;
        var text = File.ReadAllText(full);
        m_texts[full] = (length, written, text);
        return text;
    }

    public IReadOnlyList<string> ListFiles(string folder)
    {
        var full = Resolve(folder);
        if (!Directory.Exists(full)) return Array.Empty<string>();
        var files = Directory.GetFiles(full);
        var result = new string[files.Length];
        for (int i = 0; i < files.Length; i++)
            result[i] = Path.GetRelativePath(Root, files[i]).Replace('\\', '/');
        Array.Sort(result, StringComparer.Ordinal);
        return result;
    }

    public IReadOnlyList<string> ListDirectories(string folder)
    {
        var full = Resolve(folder);
        if (!Directory.Exists(full)) return Array.Empty<string>();
        var dirs = Directory.GetDirectories(full);
        var result = new string[dirs.Length];
        for (int i = 0; i < dirs.Length; i++)
            result[i] = Path.GetRelativePath(Root, dirs[i]).Replace('\\', '/');
        Array.Sort(result, StringComparer.Ordinal);
        return result;
    }

    private string Resolve(string path)
    {
        var full = Path.GetFullPath(Path.Combine(Root, path.Replace('\\', '/').TrimStart('/')));
        // Content paths come from our own data, but a path must never leave the content folder.
        if (!full.StartsWith(Root, StringComparison.Ordinal))
            throw new ArgumentException($"Content path '{path}' points outside the content folder.", nameof(path));
        return full;
    }
}
