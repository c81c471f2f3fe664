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

/// <summary>
/// Content read whole once and then kept in memory, never changing. Batch commands that play
/// thousands of games in one process read through it, so every game plays the same version of
/// the files and looking one up costs no disk access (checking a folder for edits stats every
/// file each time).
/// </summary>
public sealed class SnapshotContent : IContent
{
    private readonly Dictionary<string, string> m_texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IReadOnlyList<string>> m_files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IReadOnlyList<string>> m_dirs = new(StringComparer.Ordinal);

    private SnapshotContent(IContent source)
    {
        Source = source;
        var pending = new Queue<string>();
        pending.Enqueue("");
        while (pending.TryDequeue(out var folder))
        {
            var files = source.ListFiles(folder).ToArray();
            var dirs = source.ListDirectories(folder).ToArray();
            m_files[folder] = files;
            m_dirs[folder] = dirs;
            foreach (var file in files)
                if (source.ReadText(file) is { } text) m_texts[Key(file)] = text;
            foreach (var dir in dirs) pending.Enqueue(Key(dir));
        }
    }

    /// <summary>The content this was read from.</summary>
    public IContent Source { get; }

    /// <summary>Reads everything in <paramref name="source"/> now; a snapshot is returned as it is.</summary>
    public static SnapshotContent Of(IContent source) => source as SnapshotContent ?? new SnapshotContent(source);

    public string? ReadText(string path) => m_texts.TryGetValue(Key(path), out var text) ? text : null;

    public IReadOnlyList<string> ListFiles(string folder) =>
        m_files.TryGetValue(Key(folder), out var files) ? files : Array.Empty<string>();

    public IReadOnlyList<string> ListDirectories(string folder) =>
        m_dirs.TryGetValue(Key(folder), out var dirs) ? dirs : Array.Empty<string>();

    // The same path may be written with back slashes or a leading or trailing slash.
    private static string Key(string path)
    {
        if (path.Length == 0) return path;
        if (path.Contains('\\')) path = path.Replace('\\', '/');
        return path.Trim('/');
    }
}
