namespace Quillmoor.Desktop;

/// <summary>
/// Player files on disk. Writes reach the device before they return and renames replace in one
/// step, so <see cref="StorageExtensions.ReplaceAtomically"/> leaves either the old file or the
/// new one after a crash, never half of one.
/// </summary>
public sealed class FileStorage : IStorage
{
    public FileStorage(string persistentDataPath, string temporaryCachePath)
    {
        PersistentDataPath = Path.GetFullPath(persistentDataPath);
        TemporaryCachePath = Path.GetFullPath(temporaryCachePath);
        Guard(() => Directory.CreateDirectory(PersistentDataPath), PersistentDataPath);
        Guard(() => Directory.CreateDirectory(TemporaryCachePath), TemporaryCachePath);
    }

    /// <summary>The folders of <see cref="DataFolders.Resolve"/> for this machine and command line.</summary>
    public static FileStorage ForFolders(DataFolders folders) => new(folders.Data, folders.Cache);

    public string PersistentDataPath { get; }
    public string TemporaryCachePath { get; }

    public bool FileExists(string path) => File.Exists(path);

    public byte[] ReadAllBytes(string path)
    {
        byte[] result = Array.Empty<byte>();
        Guard(() => result = File.ReadAllBytes(path), path);
        return result;
    }

    public void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        try
        {
            using var stream = CreateFile(path);
            stream.Write(bytes);
            // Flush(true) asks the OS to put the bytes on the device (fsync), so the rename that
            // follows in ReplaceAtomically can never expose a file whose data is still in memory.
            stream.Flush(flushToDisk: true);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException($"No permission to write '{path}': {e.Message}", e);
        }
    }

    public void WriteAllFiles(IReadOnlyList<(string path, byte[] bytes)> files)
    {
        var streams = new List<FileStream>(files.Count);
        try
        {
            foreach (var (path, bytes) in files)
            {
                var stream = CreateFile(path);
                streams.Add(stream);
                stream.Write(bytes);
            }
            // Flushing after all the writes lets one journal commit carry them all.
            foreach (var stream in streams) stream.Flush(flushToDisk: true);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException($"No permission to write: {e.Message}", e);
        }
        finally
        {
            foreach (var stream in streams) stream.Dispose();
        }
    }

    public void AppendAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        try
        {
            // O_APPEND: earlier bytes are never rewritten, so a crash can only cut this append short.
            using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 1, FileOptions.None);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException($"No permission to append to '{path}': {e.Message}", e);
        }
    }

    public void Move(string source, string destination)
    {
        // rename(2) on one filesystem: readers see the old file or the new one, nothing between.
        Guard(() => File.Move(source, destination, overwrite: true), source);
    }

    public void Delete(string path) => Guard(() => File.Delete(path), path);

    public long FileLength(string path)
    {
        long length = 0;
        Guard(() => length = new FileInfo(path).Length, path);
        return length;
    }

    public IReadOnlyList<string> ListDirectories(string directory)
    {
        if (!Directory.Exists(directory)) return Array.Empty<string>();
        string[] dirs = Array.Empty<string>();
        Guard(() => dirs = Directory.GetDirectories(directory), directory);
        Array.Sort(dirs, StringComparer.Ordinal);
        return dirs;
    }

    public void Copy(string source, string destination)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(destination));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // FileMode.CreateNew: a copy kept aside is never replaced by a later one.
            using var from = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var to = new FileStream(destination, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            from.CopyTo(to);
            to.Flush(flushToDisk: true);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException($"No permission to copy '{source}' to '{destination}': {e.Message}", e);
        }
    }

    public void CreateDirectory(string path) => Guard(() => Directory.CreateDirectory(path), path);

    public IReadOnlyList<string> ListFiles(string directory)
    {
        if (!Directory.Exists(directory)) return Array.Empty<string>();
        string[] files = Array.Empty<string>();
        Guard(() => files = Directory.GetFiles(directory), directory);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    // Unbuffered: every write goes straight to the file, and the flush that follows reaches the device.
    private static FileStream CreateFile(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1, FileOptions.None);
    }

    // The storage contract reports failures as IOException; permission errors come as another type.
    private static void Guard(Action action, string path)
    {
        try
        {
            action();
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException($"No permission for '{path}': {e.Message}", e);
        }
    }
}

/// <summary>Where this machine keeps the game's saves and its cache.</summary>
public sealed record DataFolders(string Data, string Cache)
{
    public const string AppFolder = "Quillmoor";

    /// <summary>
    /// With a data folder given, saves go there and the cache beside them in its "cache" folder,
    /// so one folder holds everything a run writes. Otherwise the per-user folders of the XDG base
    /// directory rules: $XDG_DATA_HOME/Quillmoor (~/.local/share/Quillmoor) and
    /// $XDG_CACHE_HOME/Quillmoor (~/.cache/Quillmoor).
    /// </summary>
    public static DataFolders Resolve(string? dataDir, Func<string, string?>? environment = null)
    {
        if (!string.IsNullOrWhiteSpace(dataDir))
        {
            var data = Path.GetFullPath(dataDir);
            return new DataFolders(data, Path.Combine(data, "cache"));
        }
        environment ??= Environment.GetEnvironmentVariable;
        string home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        // The XDG rules ignore relative paths in these variables.
        string dataHome = environment("XDG_DATA_HOME") is { Length: > 0 } d && Path.IsPathRooted(d) ? d : Path.Combine(home, ".local", "share");
        string cacheHome = environment("XDG_CACHE_HOME") is { Length: > 0 } c && Path.IsPathRooted(c) ? c : Path.Combine(home, ".cache");
        return new DataFolders(Path.Combine(dataHome, AppFolder), Path.Combine(cacheHome, AppFolder));
    }
}
