/*
 * Checks what the game does with a damaged save: whether the player is held, what is copied aside
 * and how play can go on. The tests write a healthy record with JsonSaver into in-memory storage,
 * damage the files there, and start a new host on the same storage so that DataManager loads them
 * as after a restart. A damaged main record sets hacked and blocks saving until StartOver, while a
 * broken settings file is only copied aside. The remaining tests cover the size limit, the naming
 * of the copies and the limit on player names.
 */
using System.Text;
using Quillmoor.Engine;
using static Quillmoor.Tests.Data.SaveFixtures;

namespace Quillmoor.Tests.Data;

/// <summary>
/// Records cut, zeroed, scrambled or edited by hand, loaded at start, then a level played and
/// the game quit, as an unlucky or hostile player would: the player is held, the files are
/// kept aside byte for byte, and nothing is written over them.
/// </summary>
public class DamagedRecordTests
{
    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>A long-time player: many stars and diamonds, eleven levels.</summary>
    private static SaveData Veteran()
    {
        var record = RichRecord("Veteran");
        // Damage finds these values by their text in the JSON, such as "totalDiamond":500. If a
        // number changes here but not there, the Replace finds nothing and the record stays
        // healthy.
        record.totalStar = 99;
        record.totalDiamond = 500;
        record.levelInfo.Clear();
        // Levels 0 to 9 have 3 stars and level 10 has -1, all of them unlocked.
        for (int i = 0; i <= 10; i++) record.levelInfo.Add(new MapLevel { levelIndex = i, star = i == 10 ? -1 : 3, score = 1000 + i, unlocked = true });
        return record;
    }

    // Writes a record whose digest matches, as a careful editor would.
    private static void WriteMatching(IStorage storage, string json)
    {
        // The digest is taken from the plain JSON, not from the scrambled text. Since both files
        // agree, a record written this way can be refused only for what it contains.
        var saver = new JsonSaver(storage, Dir);
        storage.WriteAllBytes(Dir + "/" + JsonSaver.SAVE_FILE, Utf8.GetBytes(saver.Scramble(json)));
        storage.WriteAllBytes(Dir + "/" + JsonSaver.HASH_FILE, Utf8.GetBytes(JsonSaver.Digest(json)));
    }

    private static string VeteranJson() => Json(Veteran());

    /// <summary>
    /// Each name needs its own case in Damage, which throws on a name it doesn't know.
    /// </summary>
    public static TheoryData<string> Kinds => new()
    {
        "cut", "zeroed", "half", "random", "deep nesting", "wrong type", "huge number", "negative diamonds", "negative hearts",
        "huge name", "long name", "huge file",
    };

    /// <summary>
    /// Damages a record that must already be saved in the storage. The first four kinds change the
    /// bytes of the save file and leave the digest file alone, so the two no longer match. The
    /// others write both files anew with a matching digest, so the values themselves have to be
    /// caught.
    /// </summary>
    private static void Damage(MemoryStorage storage, string kind)
    {
        string path = Dir + "/" + JsonSaver.SAVE_FILE;
        byte[] bytes = storage.ReadAllBytes(path);
        switch (kind)
        {
            // One missing byte at the end is the smallest cut.
            case "cut": storage.WriteAllBytes(path, bytes[..^1]); break;
            case "zeroed": storage.WriteAllBytes(path, new byte[bytes.Length]); break;
            case "half": storage.WriteAllBytes(path, bytes[..(bytes.Length / 2)]); break;
            case "random":
                var noise = new byte[bytes.Length];
                // The fixed seed gives the same noise on each run, so a failure can be repeated.
                new System.Random(7).NextBytes(noise);
                storage.WriteAllBytes(path, noise);
                break;
            case "deep nesting":
                // The 200 opening brackets are closed again and followed by a comma, so the text
                // stays well-formed JSON and only its depth is unusual.
                WriteMatching(storage, VeteranJson().Replace("\"decks\":[", "\"decks\":[" + new string('[', 200) + new string(']', 200) + ","));
                break;
            case "wrong type": WriteMatching(storage, VeteranJson().Replace("\"totalDiamond\":500", "\"totalDiamond\":\"lots\"")); break;
            // 1e300 is a valid JSON number but far beyond the range of any integer type.
            case "huge number": WriteMatching(storage, VeteranJson().Replace("\"totalStar\":99", "\"totalStar\":1e300")); break;
            case "negative diamonds": WriteMatching(storage, VeteranJson().Replace("\"totalDiamond\":500", "\"totalDiamond\":-1000000")); break;
            // The 4 hearts come from RichRecord, not from Veteran, so this text depends on that
            // record keeping the value.
            case "negative hearts": WriteMatching(storage, VeteranJson().Replace("\"totalLife\":4", "\"totalLife\":-5")); break;
            case "huge name": WriteMatching(storage, VeteranJson().Replace("\"Veteran\"", "\"" + new string('W', 100_000) + "\"")); break;
            // One character over the limit tests the exact border, where the two huge names go far
            // past it.
            case "long name": WriteMatching(storage, VeteranJson().Replace("\"Veteran\"", "\"" + new string('W', SaveCheck.MAX_NAME_LENGTH + 1) + "\"")); break;
            case "huge file": WriteMatching(storage, VeteranJson().Replace("\"Veteran\"", "\"" + new string('W', 1_500_000) + "\"")); break;
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// Keeps the files directly inside Dir: their last slash stands right after the folder's own
    /// path, at index Dir.Length. Files in a damaged-copy folder have a later slash and are left
    /// out, so making a copy doesn't count as a change.
    /// </summary>
    private static Dictionary<string, byte[]> TopLevelFiles(MemoryStorage storage) =>
        storage.Snapshot().Where(kv => kv.Key.LastIndexOf('/') == Dir.Length).ToDictionary(kv => kv.Key, kv => kv.Value);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_damaged_record_is_held_kept_aside_and_never_written_over(string kind)
    {
        var storage = new MemoryStorage();
        Host(false, storage).Runtime.With(() =>
            Assert.True(new JsonSaver(storage, Dir).SaveLocal(Bundle(Veteran(), activity: new[] { "old line" }))));
        Damage(storage, kind);
        // The snapshot is taken after the damage, because the damaged bytes are what must survive
        // the rest of the test.
        var damaged = TopLevelFiles(storage);

        // A new host on the same storage stands for the next start of the game, with nothing
        // carried over in memory.
        var host = HeadlessHost.Create(3, o =>
        {
            o.Storage = storage;
            o.Content = FolderContent.FindDefault();
        }, LevelSimulation.FRAME_TIME);
        var rt = host.Runtime;
        rt.MakeCurrent();
        // The scenes have to be registered before the Game scene can be loaded further down.
        SceneCatalog.RegisterAll(rt);
        var data = DataManager.Instance;
        data.Load();
        Assert.True(host.RunUntil(() => data.loaded, 5));
        Assert.True(data.hacked, "a damaged record must be held");
        Assert.False(data.isSafeToSave);
        Assert.False(string.IsNullOrEmpty(data.loadProblem));

        // The files as they were, byte for byte, in a folder of their own.
        Assert.NotNull(data.damagedCopyFolder);
        // The settings and friends files are healthy here but are copied as well, so the copy
        // holds the whole save and not just the broken file.
        foreach (var file in new[] { JsonSaver.SAVE_FILE, JsonSaver.HASH_FILE, JsonSaver.SETTING_FILE, JsonSaver.FRIEND_FILE })
            Assert.Equal(damaged[Dir + "/" + file], storage.ReadAllBytes(data.damagedCopyFolder + "/" + file));
        Assert.Equal(new[] { data.damagedCopyFolder }, data._jsonSaver.DamagedCopies());

        // A level won and the game quit: every save path is held back.
        LevelManager.Instance.PrepareLevel(1);
        SceneManager.LoadScene(Constant.Scene.Game);
        Assert.True(host.RunUntil(() => GManager.Exists && GManager.Instance.Phase == LevelPhase.Playing, 60), "the level never started");
        // Setting the counts to 1 and 0 ends the level at once instead of waiting for a fight to
        // finish.
        GManager.Instance.UpdateCharacterCount(1, 0);
        Assert.True(host.RunUntil(() => GManager.Instance.Ending != LevelEnding.None, 60), "the level never ended");
        host.RunFor(2);
        // Pausing and quitting are further moments when a game may save, so both are triggered
        // before the files are compared.
        rt.NotifyPause(true);
        rt.Quit();

        var after = TopLevelFiles(storage);
        // Comparing the paths first shows that no file was added or removed; the loop then
        // compares the contents.
        Assert.Equal(damaged.Keys.Order(), after.Keys.Order());
        foreach (var (path, bytes) in damaged) Assert.True(bytes.AsSpan().SequenceEqual(after[path]), path + " was written over");
    }

    [Fact]
    public void An_oversized_record_is_refused_without_being_read()
    {
        // This storage notes the paths passed to ReadAllBytes. Asking for a file's length isn't
        // noted, so the size can be checked without counting as a read.
        var storage = new CountingStorage();
        HeadlessHost.Create(1, o => o.Storage = storage).Runtime.With(() =>
        {
            WriteMatching(storage, VeteranJson().Replace("\"Veteran\"", "\"" + new string('W', 3_000_000) + "\""));
            var saver = new JsonSaver(storage, Dir);
            Assert.False(saver.Load(new SaveData(), new SettingData(), new FriendsData()));
            Assert.Contains("larger than any save", saver.LoadProblem);
            // The message alone would not prove this: the file could have been read first and
            // refused afterwards.
            Assert.DoesNotContain(Dir + "/" + JsonSaver.SAVE_FILE, storage.Read);
        });
    }

    [Fact]
    public void A_second_copy_never_replaces_the_first()
    {
        var storage = new MemoryStorage();
        Host(false, storage).Runtime.With(() =>
        {
            var saver = new JsonSaver(storage, Dir);
            saver.SaveLocal(Bundle(Veteran()));
            // Both copies use the same time. The folder is named after it to the second, so the
            // second copy meets a name already taken and gets "-2" at the end.
            var now = new DateTime(2026, 12, 25, 4, 0, 0);
            string? first = saver.CopyAside(now);
            var firstBytes = storage.ReadAllBytes(first + "/xd.sav");
            // A different record is saved in between, so writing the second copy into the first
            // folder would change the bytes compared below.
            saver.SaveLocal(Bundle(RichRecord("Changed")));
            string? second = saver.CopyAside(now);
            Assert.Equal(Dir + "/damaged-20261225-040000", first);
            Assert.Equal(Dir + "/damaged-20261225-040000-2", second);
            Assert.Equal(firstBytes, storage.ReadAllBytes(first + "/xd.sav"));
            Assert.Equal(new[] { first, second }, saver.DamagedCopies());
        });
    }

    [Fact]
    public void A_held_player_can_start_over_once_the_files_are_aside()
    {
        var storage = new MemoryStorage();
        Host(false, storage).Runtime.With(() =>
            Assert.True(new JsonSaver(storage, Dir).SaveLocal(Bundle(Veteran(), settings: RichSettings()))));
        Damage(storage, "cut");
        var host = Host(false, storage);
        host.Runtime.With(() =>
        {
            var data = DataManager.Instance;
            data.Load();
            Assert.True(host.RunUntil(() => data.loaded, 5));
            Assert.True(data.hacked);
            // While the player is held, saving reports false; the same call succeeds after
            // StartOver and a new name.
            Assert.False(data.SaveOffline());

            // The order matters: StartOver lifts the hold and makes the player new, and only a new
            // player can be given a name by SetNewPlayer.
            Assert.True(data.StartOver());
            Assert.False(data.hacked);
            Assert.True(data.NewPlayer);
            Assert.True(data.SetNewPlayer("Fresh"));
            Assert.True(data.SaveOffline());
            // A separate saver reads the files back, which shows that the new record and its
            // digest match on disk. The old files must still be in their folder afterwards.
            Assert.True(new JsonSaver(storage, Dir).Load(new SaveData(), new SettingData(), new FriendsData()));
            Assert.True(storage.FileExists(data.damagedCopyFolder + "/xd.sav"));
        });
    }

    [Fact]
    public void A_broken_settings_file_does_not_turn_a_returning_player_into_a_new_one()
    {
        var storage = new MemoryStorage();
        Host(false, storage).Runtime.With(() =>
            Assert.True(new JsonSaver(storage, Dir).SaveLocal(Bundle(Veteran(), settings: RichSettings()))));
        // These two bytes are not valid UTF-8: 0xC3 opens a two-byte character and 0x28 cannot
        // continue it. Only the settings file is replaced, so the player's record stays readable.
        storage.WriteAllBytes(Dir + "/xs.sav", new byte[] { 0xC3, 0x28 });
        var host = Host(false, storage);
        host.Runtime.With(() =>
        {
            var data = DataManager.Instance;
            data.Load();
            Assert.True(host.RunUntil(() => data.loaded, 5));
            Assert.False(data.hacked);
            Assert.False(data.NewPlayer);
            // The player's record was loaded, so a sign-up must be refused and the name "Veteran"
            // kept.
            Assert.False(data.SetNewPlayer("Someone else"));
            Assert.Equal("Veteran", data.PlayerName);
            Assert.Equal(new byte[] { 0xC3, 0x28 }, storage.ReadAllBytes(data.damagedCopyFolder + "/xs.sav"));
        });
    }

    // name -> accepted at sign-up, shown as
    [Theory]
    [InlineData("Ana", true, "Ana")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWX", true, "ABCDEFGHIJKLMNOPQRSTUVWX")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXY", false, "ABCDEFGHIJKLMNOPQRSTUVWX")]
    [InlineData("🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉", true, "🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉")]
    [InlineData("🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉", false, "🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉")]
    [InlineData("", false, "")]
    [InlineData("two\nlines", false, "two\nlines")]
    public void Names_are_refused_at_entry_above_the_limit_and_cut_for_display(string name, bool accepted, string shown)
    {
        // The limit is 24 and counts whole characters, not UTF-16 units: 24 dragons take 48 units
        // and are still accepted. A 25th character is refused at entry and cut off for display. A
        // line break is refused too, but DisplayName leaves it in.
        var host = Host(false);
        host.Runtime.With(() =>
        {
            Assert.Equal(accepted, DataManager.Instance.SetNewPlayer(name));
            // A refused name changes nothing, so the player keeps the default name "Player".
            Assert.Equal(accepted ? name : "Player", DataManager.Instance.PlayerName);
            Assert.Equal(shown, SaveCheck.DisplayName(name));
        });
    }

    /// <summary>
    /// Passes all calls on to a MemoryStorage and only adds the list of paths read.
    /// </summary>
    private sealed class CountingStorage : IStorage
    {
        private readonly MemoryStorage m_inner = new();
        public List<string> Read { get; } = new();
        public string PersistentDataPath => m_inner.PersistentDataPath;
        public string TemporaryCachePath => m_inner.TemporaryCachePath;
        public bool FileExists(string path) => m_inner.FileExists(path);
        public byte[] ReadAllBytes(string path)
        {
            // The path is noted before the read, so an attempt that throws is recorded as well.
            Read.Add(path);
            return m_inner.ReadAllBytes(path);
        }
        public long FileLength(string path) => m_inner.FileLength(path);
        public void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => m_inner.WriteAllBytes(path, bytes);
        public void Move(string source, string destination) => m_inner.Move(source, destination);
        public void Delete(string path) => m_inner.Delete(path);
        public void CreateDirectory(string path) => m_inner.CreateDirectory(path);
        public IReadOnlyList<string> ListFiles(string directory) => m_inner.ListFiles(directory);
    }
}
