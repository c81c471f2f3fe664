/*
 * Checks that a snapshot of a folder gives the same listings and reads as the folder it was taken
 * from, and keeps giving them once the disk has changed. The test writes a real directory tree
 * through Write, compares folder and snapshot side by side, then edits the tree and asks the
 * snapshot again.
 */
using Quillmoor.Engine;

namespace Quillmoor.Engine.Tests;

public sealed class SnapshotContentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the tree starts empty and Dispose removes it
    /// afterwards.
    /// </summary>
    private readonly string m_root = Directory.CreateTempSubdirectory("quillmoor-snapshot-").FullName;

    public void Dispose() => Directory.Delete(m_root, recursive: true);

    private void Write(string path, string text)
    {
        var full = Path.Combine(m_root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    [Fact]
    public void Reads_and_lists_what_the_folder_held_and_keeps_it_when_the_folder_changes()
    {
        Write("Levels/Map/level_1.json", "{\"a\":1}");
        Write("Levels/Map/level_2.json", "{\"a\":2}");
        Write("Cards/Playable/fire.json", "[]");
        // Holds no file, so a snapshot that worked out directories from file paths alone would
        // miss it.
        Directory.CreateDirectory(Path.Combine(m_root, "Levels/Map/extra"));
        var folder = new FolderContent(m_root);
        var snapshot = SnapshotContent.Of(folder);

        // The root as an empty string and a missing folder must agree too, in content and in
        // order.
        foreach (var dir in new[] { "", "Levels", "Levels/Map", "Cards/Playable", "Nowhere" })
        {
            Assert.Equal(folder.ListFiles(dir), snapshot.ListFiles(dir));
            Assert.Equal(folder.ListDirectories(dir), snapshot.ListDirectories(dir));
        }
        Assert.Equal("{\"a\":2}", snapshot.ReadText("Levels/Map/level_2.json"));
        // Paths written the other ways the folder accepts find the same files.
        Assert.Equal("[]", snapshot.ReadText("/Cards/Playable/fire.json"));
        Assert.Equal("[]", snapshot.ReadText("Cards\\Playable\\fire.json"));
        Assert.Equal(new[] { "Levels/Map/level_1.json", "Levels/Map/level_2.json" }, snapshot.ListFiles("Levels/Map/"));
        Assert.Null(snapshot.ReadText("Levels/Map/level_3.json"));

        // Edits after the snapshot do not reach the games that read it.
        Write("Levels/Map/level_2.json", "{\"a\":22}");
        Write("Levels/Map/level_3.json", "{}");
        Assert.Equal("{\"a\":2}", snapshot.ReadText("Levels/Map/level_2.json"));
        Assert.Null(snapshot.ReadText("Levels/Map/level_3.json"));
        Assert.Equal(2, snapshot.ListFiles("Levels/Map").Count);
        Assert.Same(folder, snapshot.Source);
        // Taking a snapshot of a snapshot hands back the same instance instead of wrapping it.
        Assert.Same(snapshot, SnapshotContent.Of(snapshot));
    }
}
