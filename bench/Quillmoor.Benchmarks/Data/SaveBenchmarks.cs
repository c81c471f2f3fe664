/*
 * Times saving and loading one player's data through two JsonSaver instances, one over memory and
 * one over a temporary directory where file writes are flushed to the device. Setup builds the
 * data once and saves it through both, so the loads have files to read and the measured saves meet
 * existing ones. Each save takes its data from WithLogs, which adds log lines to the shared object
 * and deletes the log files at intervals. Cleanup removes the temporary directory with everything
 * in it.
 */
using BenchmarkDotNet.Attributes;
using Quillmoor.Engine;

namespace Quillmoor.Benchmarks.Data;

/// <summary>
/// A full local save (record, digest, settings, friends replaced atomically; both logs appended)
/// and a full load, for a well-advanced player, in memory and on the real disk with every file
/// flushed to the device. Budget: 2 ms each.
/// </summary>
[MemoryDiagnoser]
public class SaveBenchmarks
{
    private BaseData m_data = null!;
    private JsonSaver m_memorySaver = null!;
    private JsonSaver m_diskSaver = null!;
    private MemoryStorage m_memory = null!;
    private DiskStorage m_disk = null!;
    private string m_diskDir = "";

    [GlobalSetup]
    public void Setup()
    {
        m_data = new BaseData { _saveData = AdvancedPlayer(), _settingData = new SettingData { newPlayer = false, isBeginnerTutorComplete = true } };
        // The friends go into the list BaseData already holds, since the initializer above does
        // not set one. Friend 7 gets id "107", 47 stars and 7000 gold.
        for (int i = 0; i < 20; i++)
            m_data._friendData.friends.Add(new StoreFriend { fbId = "10" + i, fbName = "Friend number " + i, star = 40 + i, gold = 1000 * i });

        m_memory = new MemoryStorage();
        m_memorySaver = new JsonSaver(m_memory, m_memory.PersistentDataPath);
        m_diskDir = Directory.CreateTempSubdirectory("quillmoor-bench-").FullName;
        m_disk = new DiskStorage(m_diskDir);
        m_diskSaver = new JsonSaver(m_disk, m_diskDir);
        m_memorySaver.SaveLocal(WithLogs());
        m_diskSaver.SaveLocal(WithLogs());
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_diskDir, recursive: true);

    [Benchmark]
    public bool SaveLocalInMemory() => m_memorySaver.SaveLocal(WithLogs());

    /// <summary>
    /// New target objects are built on each call, so creating them counts towards the measured time
    /// and allocation.
    /// </summary>
    [Benchmark]
    public bool LoadInMemory() => m_memorySaver.Load(new SaveData(), new SettingData(), new FriendsData());

    [Benchmark]
    public bool SaveLocalOnDisk() => m_diskSaver.SaveLocal(WithLogs());

    [Benchmark]
    public bool LoadOnDisk() => m_diskSaver.Load(new SaveData(), new SettingData(), new FriendsData());

    /// <summary>
    /// Counts every WithLogs call, the two in Setup included, so the first log reset comes with the
    /// 126th save after set-up.
    /// </summary>
    private int m_saves;

    /// <summary>
    /// Returns the shared m_data itself, not a copy, with two activity lines and one debug line
    /// added so that each save has something new to log.
    /// </summary>
    private BaseData WithLogs()
    {
        // Start the logs afresh now and then, so a long run measures a save, not an ever longer log.
        if (++m_saves % 128 == 0)
        {
            foreach (var f in new[] { JsonSaver.ACTIVITY_FILE, JsonSaver.DEBUG_FILE })
            {
                // Both stores are cleared whichever saver is about to run, because they share one
                // counter.
                m_memory.Delete(m_memory.PersistentDataPath + "/" + f);
                File.Delete(Path.Combine(m_diskDir, f));
            }
        }
        m_data._activityLog.Add("[2026-01-01 09:00:00] \tCleared level 12. Earned 2 star, 0 life, 10gems.");
        m_data._activityLog.Add("[2026-01-01 09:00:01] \tPurchased 55 diamond.");
        m_data._debugLog.Add("[2026-01-01 09:00:00] \tFail to save data to server.");
        return m_data;
    }

    private static SaveData AdvancedPlayer()
    {
        var record = SaveData.NewGame();
        // These characters take from one to four bytes each in UTF-8, so the record holds more
        // than plain ASCII text.
        record.playerName = "Zoë 林 🐉";
        // Drops whatever levels a new game starts with, so that list position and levelIndex agree
        // from 0 to 50.
        record.levelInfo.Clear();
        for (int i = 0; i <= 50; i++) record.levelInfo.Add(new MapLevel { levelIndex = i, star = i % 4, score = 1000 + 37 * i, unlocked = true });
        // Makes sixty cards. With e = 3 and k = 7 the key is "NumberOf3007", the quantity 7 % 5 =
        // 2 and the level 1 + 7 % 4 = 4; k = 5 and k = 10 give a quantity of 0.
        for (int e = 1; e <= 6; e++)
            for (int k = 1; k <= 10; k++)
                record.cards.Add(new StoreCard { key = "NumberOf" + e + k.ToString("000"), quantity = k % 5, level = 1 + k % 4 });
        // The nested initializer adds to the list StoreDeck already has; it does not assign a new
        // one.
        record.decks.Add(new StoreDeck { cards = { "5008", "3005", "6009", "3007" } });
        record.arenaCards.AddRange(new[] { "1001", "2002", "3003", "4004" });
        record.nextLifeTime = "2026-01-01 09:25:00";
        record.saveTime = "2026-01-01 09:00:00";
        record.uuId = "English-LinuxPlayer-1767222000-0-123456789";
        record.revision = 1234;
        return record;
    }

    /// <summary>Files on disk, each write flushed to the device before it returns, renames in one step.</summary>
    private sealed class DiskStorage : IStorage
    {
        /// <summary>
        /// Both paths are the same directory, so a move between them stays on one volume and needs
        /// no copy.
        /// </summary>
        public DiskStorage(string dir) => PersistentDataPath = TemporaryCachePath = dir;

        public string PersistentDataPath { get; }
        public string TemporaryCachePath { get; }
        public bool FileExists(string path) => File.Exists(path);
        public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

        public void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
        {
            // A buffer size of 1 turns off FileStream's own buffering, so the bytes go straight to
            // the system and the flush below only has to push them to the device.
            using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1, FileOptions.None);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        public void WriteAllFiles(IReadOnlyList<(string path, byte[] bytes)> files)
        {
            var streams = new List<FileStream>(files.Count);
            try
            {
                foreach (var (path, bytes) in files)
                {
                    var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1, FileOptions.None);
                    // Listed before its first write, so the finally block closes it even if that
                    // write throws.
                    streams.Add(stream);
                    stream.Write(bytes);
                }
                // Flushing after all the writes lets one journal commit carry them all.
                foreach (var stream in streams) stream.Flush(flushToDisk: true);
            }
            finally
            {
                foreach (var stream in streams) stream.Dispose();
            }
        }

        public void AppendAllBytes(string path, ReadOnlySpan<byte> bytes)
        {
            // Append mode creates a missing file, which is what lets a log start again after
            // WithLogs has deleted it.
            using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 1, FileOptions.None);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        public void Move(string source, string destination) => File.Move(source, destination, overwrite: true);
        public void Delete(string path) => File.Delete(path);
        public void CreateDirectory(string path) => Directory.CreateDirectory(path);
        public IReadOnlyList<string> ListFiles(string directory) => Directory.GetFiles(directory);
    }
}
