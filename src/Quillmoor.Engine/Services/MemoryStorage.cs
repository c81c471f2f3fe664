namespace Quillmoor.Engine;

/// <summary>
/// Files held in memory, for headless runs and tests. <see cref="FailAfter"/> injects a storage
/// fault: once that many more writes, appends, moves or deletes have succeeded, the next one throws, as a
/// crash or a full disk would stop a save half way.
/// </summary>
public sealed class MemoryStorage : IStorage
{
    private readonly Dictionary<string, byte[]> m_files = new(StringComparer.Ordinal);
    private readonly object m_gate = new();
    private int m_failAfter = -1;

    public MemoryStorage(string root = "/mem")
    {
        PersistentDataPath = Path.Combine(root, "data");
        TemporaryCachePath = Path.Combine(root, "cache");
    }

    public string PersistentDataPath { get; }
    public string TemporaryCachePath { get; }

    /// <summary>Every mutating operation, in order ("write path", "append path", "move a -> b", "delete path").</summary>
    public List<string> Operations { get; } = new();

    /// <summary>Let this many more mutating operations succeed, then fail every later one; -1 never fails.</summary>
    public int FailAfter
    {
        get { lock (m_gate) return m_failAfter; }
        set { lock (m_gate) m_failAfter = value; }
    }

    public bool FileExists(string path)
    {
        lock (m_gate) return m_files.ContainsKey(path);
    }

    public byte[] ReadAllBytes(string path)
    {
        lock (m_gate)
        {
            if (!m_files.TryGetValue(path, out var bytes)) throw new FileNotFoundException($"No file '{path}'.", path);
            return (byte[])bytes.Clone();
        }
    }

    public void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        lock (m_gate)
        {
            if (Fault())
            {
                // A torn write: part of the data reached the device before the fault.
                m_files[path] = bytes[..(bytes.Length / 2)].ToArray();
                throw new IOException($"Injected storage fault while writing '{path}'.");
            }
            m_files[path] = bytes.ToArray();
            Operations.Add("write " + path);
        }
    }

    public void AppendAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        lock (m_gate)
        {
            m_files.TryGetValue(path, out var old);
            old ??= Array.Empty<byte>();
            if (Fault())
            {
                // A torn append: the first half of the new bytes reached the device.
                m_files[path] = [.. old, .. bytes[..(bytes.Length / 2)]];
                throw new IOException($"Injected storage fault while appending to '{path}'.");
            }
            m_files[path] = [.. old, .. bytes];
            Operations.Add("append " + path);
        }
    }

    public void Move(string source, string destination)
    {
        lock (m_gate)
        {
            if (Fault()) throw new IOException($"Injected storage fault while moving '{source}' to '{destination}'.");
            if (!m_files.Remove(source, out var bytes)) throw new FileNotFoundException($"No file '{source}'.", source);
            m_files[destination] = bytes;
            Operations.Add($"move {source} -> {destination}");
        }
    }

    public void Delete(string path)
    {
        lock (m_gate)
        {
            if (Fault()) throw new IOException($"Injected storage fault while deleting '{path}'.");
            m_files.Remove(path);
            Operations.Add("delete " + path);
        }
    }

    public void CreateDirectory(string path) { }

    public IReadOnlyList<string> ListFiles(string directory)
    {
        lock (m_gate)
        {
            var prefix = directory.TrimEnd('/') + "/";
            var list = new List<string>();
            foreach (var key in m_files.Keys)
                if (key.StartsWith(prefix, StringComparison.Ordinal) && key.IndexOf('/', prefix.Length) < 0) list.Add(key);
            list.Sort(StringComparer.Ordinal);
            return list;
        }
    }

    public long FileLength(string path)
    {
        lock (m_gate)
        {
            if (!m_files.TryGetValue(path, out var bytes)) throw new FileNotFoundException($"No file '{path}'.", path);
            return bytes.LongLength;
        }
    }

    public IReadOnlyList<string> ListDirectories(string directory)
    {
        lock (m_gate)
        {
            var prefix = directory.TrimEnd('/') + "/";
            var set = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var key in m_files.Keys)
            {
                if (!key.StartsWith(prefix, StringComparison.Ordinal)) continue;
                int slash = key.IndexOf('/', prefix.Length);
                if (slash > 0) set.Add(key[..slash]);
            }
            return set.ToList();
        }
    }

    public void Copy(string source, string destination)
    {
        lock (m_gate)
        {
            if (m_files.ContainsKey(destination)) throw new IOException($"'{destination}' already exists; a copy never replaces a file.");
            if (!m_files.TryGetValue(source, out var bytes)) throw new FileNotFoundException($"No file '{source}'.", source);
            if (Fault()) throw new IOException($"Injected storage fault while copying '{source}' to '{destination}'.");
            m_files[destination] = (byte[])bytes.Clone();
            Operations.Add($"copy {source} -> {destination}");
        }
    }

    /// <summary>A copy of every file, for snapshots in tests.</summary>
    public Dictionary<string, byte[]> Snapshot()
    {
        lock (m_gate)
        {
            var copy = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var (k, v) in m_files) copy[k] = (byte[])v.Clone();
            return copy;
        }
    }

    private bool Fault()
    {
        if (m_failAfter < 0) return false;
        if (m_failAfter == 0) return true;
        m_failAfter--;
        return false;
    }
}
