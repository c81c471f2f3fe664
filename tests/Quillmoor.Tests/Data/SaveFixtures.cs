/*
 * Supplies the save tests with filled records, headless hosts and the string forms they compare.
 * The Rich methods build a new object on every call, so a test may change its own copy and call
 * again for the unchanged values. Bundle joins the three records and two logs into the argument of
 * a local save. Json then shows a record as text, and Text shows what a storage holds under Dir.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Quillmoor.Engine;

namespace Quillmoor.Tests.Data;

/// <summary>Records and hosts the save tests share.</summary>
internal static class SaveFixtures
{
    /// <summary>
    /// Savers are constructed on this directory and tests build paths as Dir + "/" + file, so both
    /// must go through this constant to meet in the same storage.
    /// </summary>
    public const string Dir = "/mem/data";

    /// <summary>
    /// Pass a storage when the test has to prepare or read its files; without one the host gets a
    /// MemoryStorage of its own that the caller holds no reference to.
    /// </summary>
    public static HeadlessHost Host(bool development, MemoryStorage? storage = null, int seed = 11) =>
        HeadlessHost.Create(seed, o =>
        {
            o.Device.IsDevelopmentBuild = development;
            o.Storage = storage ?? new MemoryStorage();
        });

    /// <summary>A record with every field set away from its default, and text that needs care.</summary>
    public static SaveData RichRecord(string name = "Zoë 林 🐉")
    {
        // The golden files are written from this record and SaveFormTests repeats many of its
        // values as literals, so a change here means updating both. The quotes and backslash in
        // fbId need escaping, and the default name has characters of two, three and four UTF-8
        // bytes.
        return new SaveData
        {
            playerName = name,
            totalStar = 37,
            totalLife = 4,
            totalDiamond = 125,
            levelInfo =
            {
                new MapLevel { levelIndex = 0, star = 3, score = 1200, unlocked = true },
                new MapLevel { levelIndex = 1, star = 2, score = 950, unlocked = true },
                new MapLevel { levelIndex = 2, star = -1, score = 0, unlocked = true },
            },
            cards =
            {
                new StoreCard { key = "NumberOf5008", quantity = 3, level = 2 },
                new StoreCard { key = "NumberOf3005", quantity = 1, level = 1 },
                new StoreCard { key = "NumberOf6009", quantity = 9, level = 4 },
            },
            decks = { new StoreDeck { cards = { "5008", "3005", "6009", "3007" } } },
            nextLifeTime = "2026-01-01 09:25:00",
            lifeAddedTime = "2026-01-01 09:00:00.5",
            nextCaveOpenTime = "2026-01-01 10:00:00",
            caveFullTime = "2026-01-01 08:00:00",
            cave = true,
            treasureCount = 2,
            openTreasureCount = 5,
            purchasedTreasureCount = 6,
            purchasedCount = 2,
            revision = 41,
            check = true,
            replace = true,
            saveTime = "2026-01-01 09:00:00",
            uuId = "English-LinuxPlayer-1767222000-0-123456789",
            finalLevelDamage = 5400,
            finalStar = 2,
            fbId = "fb-\"quoted\"\\slash",
            exp = 880,
            deviceModel = "Desktop",
            versionNumber = "1.0.0",
            purchaseDiamondCount = 3,
            purchaseDiamondAmount = 215,
            arenaPerfectRun = 1,
            arenaCurrentRun = 3,
            arenaFailAt = -1,
            arenaShuffleCount = 2,
            arenaStatus = ArenaStatus.Running,
            arenaCards = { "4001", "1002", "2006", "3007" },
        };
    }

    /// <summary>
    /// The treasure, builder and level-two flags keep their default of false, so a reader that gave
    /// every flag the same value would be noticed.
    /// </summary>
    public static SettingData RichSettings() => new()
    {
        newPlayer = false,
        isIntroTutorComplete = true,
        isBeginnerTutorComplete = true,
        isLevelOneTutorComplete = true,
    };

    /// <summary>
    /// The tab in the friend's name has to be escaped in JSON, and the accented letter takes two
    /// bytes in UTF-8.
    /// </summary>
    public static FriendsData RichFriends() => new()
    {
        nextRefreshTime = "2026-01-02 09:00:00",
        friends = { new StoreFriend { fbId = "f1", fbName = "Ana\tMaría", star = 40, gold = 9000 } },
    };

    /// <summary>
    /// A null record is replaced by its rich counterpart and a null log by an empty one. The logs
    /// are copied into new lists, so what happens to the bundle's lists leaves the caller's
    /// sequence alone.
    /// </summary>
    public static BaseData Bundle(SaveData? save = null, SettingData? settings = null, FriendsData? friends = null,
        IEnumerable<string>? activity = null, IEnumerable<string>? debug = null) => new()
    {
        _saveData = save ?? RichRecord(),
        _settingData = settings ?? RichSettings(),
        _friendData = friends ?? RichFriends(),
        _activityLog = new List<string>(activity ?? Array.Empty<string>()),
        _debugLog = new List<string>(debug ?? Array.Empty<string>()),
    };

    public static string Json(object record) => RecordJson.ToJson(record);

    /// <summary>
    /// The second argument makes the decoder throw on invalid UTF-8, where the default one would
    /// put in replacement characters and hide broken bytes.
    /// </summary>
    public static string Text(MemoryStorage storage, string file) =>
        new UTF8Encoding(false, true).GetString(storage.ReadAllBytes(Dir + "/" + file));

    /// <summary>
    /// Call it without an argument: the compiler then fills in the path of the calling source file,
    /// so the folder found is the "golden" one beside that test in the source tree, not in the
    /// build output.
    /// </summary>
    public static string GoldenDir([CallerFilePath] string source = "") => Path.Combine(Path.GetDirectoryName(source)!, "golden");
}
