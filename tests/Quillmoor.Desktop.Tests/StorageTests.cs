/*
 * Tests file storage, the choice of data folders, and preferences kept through that storage,
 * against real files in a temporary folder. Each test that touches the disk makes its own
 * TempFolder and disposes it at the end, so tests cannot see each other's files. The storage tests
 * pin down what a replace guarantees: readers and failures leave the old content whole. The
 * preferences tests then build a second FilePreferences over the same storage to see what really
 * reached the disk.
 */
using System.Text;
using Quillmoor.Desktop;

namespace Quillmoor.Desktop.Tests;

/// <summary>
/// Owns a new, uniquely named folder and deletes it with all its content on disposal, so a using
/// declaration is enough to clean up.
/// </summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Path = Directory.CreateTempSubdirectory("quillmoor-test-").FullName;
    public string Path { get; }
    public void Dispose()
    {
        // An IOException while cleaning up is swallowed, because throwing from Dispose would hide
        // the failure the test itself reported.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

public class StorageTests
{
    /// <summary>
    /// The two folders are named but not created here; making them is left to FileStorage.
    /// </summary>
    private static FileStorage NewStorage(TempFolder temp) =>
        new(System.IO.Path.Combine(temp.Path, "data"), System.IO.Path.Combine(temp.Path, "cache"));

    [Fact]
    public void Replacing_a_file_swaps_in_the_new_bytes_and_leaves_no_temporary_file()
    {
        using var temp = new TempFolder();
        var storage = NewStorage(temp);
        string path = System.IO.Path.Combine(storage.PersistentDataPath, "save.json");
        storage.ReplaceTextAtomically(path, "old");
        storage.ReplaceTextAtomically(path, "new and longer");
        Assert.Equal("new and longer", storage.ReadAllText(path));
        // The listing must hold the saved file and nothing else, which is how a leftover temporary
        // file would show.
        Assert.Equal(new[] { path }, storage.ListFiles(storage.PersistentDataPath));
    }

    [Fact]
    public void A_replace_that_fails_while_writing_keeps_the_old_file_whole_and_reports_an_IOException()
    {
        using var temp = new TempFolder();
        var storage = NewStorage(temp);
        string path = System.IO.Path.Combine(storage.PersistentDataPath, "save.json");
        storage.ReplaceTextAtomically(path, "the old save");
        // A folder where the temporary file would go makes the write fail before the rename.
        Directory.CreateDirectory(path + ".tmp");
        // ThrowsAny accepts classes derived from IOException. UnauthorizedAccessException is not
        // one of them, so a replace that let it through would fail here.
        Assert.ThrowsAny<IOException>(() => storage.ReplaceTextAtomically(path, "the new save"));
        Assert.Equal("the old save", File.ReadAllText(path));
    }

    [Fact]
    public void A_reader_holding_the_old_file_open_keeps_reading_it_whole_across_a_replace()
    {
        using var temp = new TempFolder();
        var storage = NewStorage(temp);
        string path = System.IO.Path.Combine(storage.PersistentDataPath, "big.bin");
        var oldBytes = Enumerable.Repeat((byte)'a', 100_000).ToArray();
        storage.ReplaceAtomically(path, oldBytes);
        // The sharing flags let others write, rename or delete the file while it is open, so this
        // reader does not itself block the replace.
        using var reader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var head = new byte[10];
        reader.ReadExactly(head);
        storage.ReplaceAtomically(path, Encoding.ASCII.GetBytes("b"));
        var rest = new byte[oldBytes.Length - 10];
        // At 100,000 bytes the file is much larger than the stream's default buffer. Most of this
        // read therefore goes to the file after the replace, and would show an overwrite in place.
        reader.ReadExactly(rest);
        Assert.All(rest, b => Assert.Equal((byte)'a', b));
        Assert.Equal("b", storage.ReadAllText(path));
    }

    [Fact]
    public void Missing_files_and_folders_read_as_the_contract_says()
    {
        using var temp = new TempFolder();
        var storage = new FileStorage(System.IO.Path.Combine(temp.Path, "d"), System.IO.Path.Combine(temp.Path, "c"));
        Assert.Throws<FileNotFoundException>(() => storage.ReadAllBytes(System.IO.Path.Combine(temp.Path, "d", "none")));
        Assert.Empty(storage.ListFiles(System.IO.Path.Combine(temp.Path, "nowhere")));
        // Deleting a missing file must do nothing; an exception here fails the test.
        storage.Delete(System.IO.Path.Combine(temp.Path, "d", "none"));
        Assert.True(Directory.Exists(storage.TemporaryCachePath));
    }

    [Theory]
    [InlineData("/given", null, null, "/home/p", "/given", "/given/cache")]
    [InlineData(null, null, null, "/home/p", "/home/p/.local/share/Quillmoor", "/home/p/.cache/Quillmoor")]
    [InlineData(null, "/xdg/data", "/xdg/cache", "/home/p", "/xdg/data/Quillmoor", "/xdg/cache/Quillmoor")]
    [InlineData(null, "relative/data", "", "/home/p", "/home/p/.local/share/Quillmoor", "/home/p/.cache/Quillmoor")]
    public void Data_folders_follow_the_command_line_then_the_XDG_variables(string? dataDir, string? xdgData, string? xdgCache, string home, string data, string cache)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdgData, ["XDG_CACHE_HOME"] = xdgCache, ["HOME"] = home };
        // Variables are looked up through a function, so the test never changes the real
        // environment. A given folder wins and holds the cache inside it. Otherwise an XDG path
        // counts if it is absolute: "relative/data" and an empty value both fall back to the
        // folders under HOME.
        var folders = DataFolders.Resolve(dataDir, k => env.GetValueOrDefault(k));
        Assert.Equal(data, folders.Data);
        Assert.Equal(cache, folders.Cache);
    }
}

public class PreferencesTests
{
    [Fact]
    public void Values_keep_their_type_across_a_restart()
    {
        using var temp = new TempFolder();
        var storage = new FileStorage(System.IO.Path.Combine(temp.Path, "d"), System.IO.Path.Combine(temp.Path, "c"));
        var prefs = new FilePreferences(storage, new MemoryLogSink());
        prefs.SetInt("Level", 3);
        prefs.SetFloat("Volume", 0.25f);
        prefs.SetString("Name", "Ünïcode \"quoted\"\n");
        prefs.SetInt("Gone", 1);
        prefs.DeleteKey("Gone");
        prefs.Save();

        // A second instance has none of the first one's memory, so its values must come from the
        // file, as after a restart.
        var again = new FilePreferences(storage, new MemoryLogSink());
        Assert.Equal(3, again.GetInt("Level"));
        Assert.Equal(0.25f, again.GetFloat("Volume"));
        Assert.Equal("Ünïcode \"quoted\"\n", again.GetString("Name"));
        // Level was stored as an int, so asking for a float gives the default of -1 and not a
        // converted 3.
        Assert.Equal(-1f, again.GetFloat("Level", -1f));
        Assert.False(again.HasKey("Gone"));
        Assert.Equal(new[] { again.FilePath }, storage.ListFiles(storage.PersistentDataPath));
    }

    /// <summary>
    /// The three cases break at different depths: text that is not JSON, JSON that is not an
    /// object, and an object whose int holds a string.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"Level\":{\"int\":\"three\"}}")]
    public void A_damaged_file_gives_defaults_a_warning_and_is_kept_aside(string content)
    {
        using var temp = new TempFolder();
        var storage = new FileStorage(System.IO.Path.Combine(temp.Path, "d"), System.IO.Path.Combine(temp.Path, "c"));
        File.WriteAllText(System.IO.Path.Combine(storage.PersistentDataPath, FilePreferences.FileName), content);
        var log = new MemoryLogSink();
        var prefs = new FilePreferences(storage, log);
        Assert.False(prefs.HasKey("Level"));
        Assert.True(log.Contains("damaged"));
        // The unreadable content must survive unchanged under another name, since the next save
        // writes to the original path.
        Assert.Equal(content, File.ReadAllText(prefs.FilePath + ".damaged"));
        prefs.SetInt("Level", 1);
        prefs.Save();
        // After the damage a save and a reload must work normally again.
        Assert.Equal(1, new FilePreferences(storage, new MemoryLogSink()).GetInt("Level"));
    }
}
