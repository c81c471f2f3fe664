using Quillmoor.Engine;
using static Quillmoor.Tests.Data.SaveFixtures;

namespace Quillmoor.Tests.Data;

/// <summary>
/// Saves that cannot reach the disk: the player is told in the window and on the console each
/// time, the files of the last good save still pass their check, and the next save tries again.
/// </summary>
public class SaveFailureTests
{
    /// <summary>Fails every write, append, copy and rename with the error a full disk gives.</summary>
    private sealed class FullDisk : IStorage
    {
        public readonly MemoryStorage inner = new();
        public bool full;
        public string PersistentDataPath => inner.PersistentDataPath;
        public string TemporaryCachePath => inner.TemporaryCachePath;
        public bool FileExists(string path) => inner.FileExists(path);
        public byte[] ReadAllBytes(string path) => inner.ReadAllBytes(path);
        public long FileLength(string path) => inner.FileLength(path);
        public void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
        {
            Check(path);
            inner.WriteAllBytes(path, bytes);
        }
        public void AppendAllBytes(string path, ReadOnlySpan<byte> bytes)
        {
            Check(path);
            inner.AppendAllBytes(path, bytes);
        }
        public void Move(string source, string destination) => inner.Move(source, destination);
        public void Delete(string path) => inner.Delete(path);
        public void CreateDirectory(string path) { }
        public IReadOnlyList<string> ListFiles(string directory) => inner.ListFiles(directory);
        private void Check(string path)
        {
            // ENOSPC, as the runtime reports it on Linux.
            if (full) throw new IOException($"No space left on device : '{path}'", 28);
        }
    }

    private static (HeadlessHost host, MemoryLogSink log) Game(IStorage storage)
    {
        var log = new MemoryLogSink();
        var host = HeadlessHost.Create(5, o =>
        {
            o.Storage = storage;
            o.Log = log;
        });
        host.Runtime.MakeCurrent();
        SceneCatalog.RegisterAll(host.Runtime);
        // Any scene will do: the notice comes with every scene load.
        host.Runtime.Scenes.Register("Empty", static () => { });
        host.Runtime.Scenes.LoadImmediate("Empty");
        return (host, log);
    }

    private static bool Passes(IStorage storage, out SaveData record)
    {
        record = new SaveData();
        return new JsonSaver(storage, Dir).Load(record, new SettingData(), new FriendsData());
    }

    [Fact]
    public void Every_step_of_a_save_failing_in_turn_is_told_and_the_last_good_save_still_passes()
    {
        // Steps of one save with log lines: four temporary files, four renames, two appends.
        const int steps = 10;
        for (int k = 0; k < steps; k++)
        {
            var storage = new MemoryStorage();
            var (host, log) = Game(storage);
            var data = DataManager.Instance;
            data.SetNewPlayer("Ana");
            data.LogActivity("first");
            data.LogDebug("first");
            Assert.True(data.SaveOffline());
            host.Step();
            var notice = SaveFailedNotice.Ensure();
            Assert.False(notice.IsShown);

            data.AddGem(100);
            data.LogActivity("second");
            data.LogDebug("second");
            storage.FailAfter = k;
            Assert.False(data.SaveOffline(), $"step {k}: the save reported success");
            storage.FailAfter = -1;
            host.Step();

            Assert.Equal(1, data.saveFailureCount);
            Assert.True(notice.IsShown, $"step {k}: the player was not told");
            Assert.StartsWith("Your progress could not be saved: ", notice.messageText!.text);
            Assert.EndsWith(". It will be saved again when possible.", notice.messageText.text);
            Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.message == notice.messageText.text);
            // The files on disk are the last good save or the new one, whole either way.
            Assert.True(Passes(storage, out var onDisk), $"step {k}: the files on disk fail their check");
            Assert.Contains(onDisk.totalDiamond, new[] { 27, 127 });

            // The next save tries again by itself, and a save that succeeds takes the warning away.
            Assert.True(data.SaveOffline());
            host.Step();
            Assert.False(notice.IsShown);
            Assert.True(Passes(storage, out onDisk));
            Assert.Equal(127, onDisk.totalDiamond);
        }
    }

    [Fact]
    public void A_full_disk_is_told_in_the_players_words_at_every_save_until_there_is_room()
    {
        var storage = new FullDisk();
        var (host, log) = Game(storage);
        var data = DataManager.Instance;
        data.SetNewPlayer("Ana");
        Assert.True(data.SaveOffline());
        storage.full = true;
        var notice = SaveFailedNotice.Ensure();

        // A level's end save (local and cloud) and a purchase save, each told.
        data.ClearLevel(0, 900, new Reward { star = 2, diamond = 3 }, 0);
        host.Step();
        Assert.Equal(1, data.saveFailureCount);
        Assert.Equal("Your progress could not be saved: the disk is full. It will be saved again when possible.", notice.messageText!.text);
        notice.Close();
        data.TrackDiamondPurchase(10);
        host.Step();
        Assert.Equal(2, data.saveFailureCount);
        Assert.True(notice.IsShown);
        Assert.Equal(2, log.Lines.Count(l => l.level == LogLevel.Error && l.message.Contains("the disk is full")));
        Assert.True(Passes(storage, out var onDisk));
        Assert.Equal(27, onDisk.totalDiamond);

        storage.full = false;
        Assert.True(data.SaveOffline());
        host.Step();
        Assert.False(notice.IsShown);
        Assert.True(Passes(storage, out onDisk));
        Assert.Equal(40, onDisk.totalDiamond);
    }

    // exception -> reason told
    [Theory]
    [InlineData("nospace", "the disk is full")]
    [InlineData("readonly", "the disk is read-only")]
    [InlineData("directory", "a folder stands where the save file xd.sav should be")]
    [InlineData("permission", "the game may not write to its data folder")]
    [InlineData("other", "writing xd.sav failed (Input/output error)")]
    public void Storage_errors_are_told_in_the_players_words(string kind, string reason)
    {
        Exception e = kind switch
        {
            "nospace" => new IOException("No space left on device : '/x/xd.sav'", 28),
            "readonly" => new IOException("Read-only file system : '/x/xd.sav'", 30),
            "directory" => new IOException("Is a directory : '/x/xd.sav'", 21),
            "permission" => new UnauthorizedAccessException("Access to the path '/x/xd.sav' is denied."),
            _ => new IOException("Input/output error", 5),
        };
        Assert.Equal(reason, JsonSaver.FailureReason(e, JsonSaver.SAVE_FILE));
    }
}
