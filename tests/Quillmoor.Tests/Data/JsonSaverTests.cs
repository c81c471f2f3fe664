/*
 * Tests what JsonSaver writes to an in-memory storage, what it accepts on load, and how it copes
 * with changed, broken, missing or unwritable files. Run sets up storage, host and saver for one
 * build kind and calls the test body inside that host's runtime; LoadFresh loads into new records,
 * so nothing left in memory can pass for file content. A save writes the record (xd), its digest
 * (xh), settings (xs) and friends (xf), then appends the activity (xa) and debug (xb) lines. The
 * digest covers the record alone and decides whether a load passes.
 */
using System.Text;
using Quillmoor.Engine;
using static Quillmoor.Tests.Data.SaveFixtures;

namespace Quillmoor.Tests.Data;

public class JsonSaverTests
{
    /// <summary>
    /// Writes no byte-order mark and throws on invalid text, so a broken character fails the test
    /// instead of turning into a replacement character.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(false, true);

    /// <summary>
    /// Host and saver get the same build kind, since that decides whether files are scrambled. The
    /// body must do its work before returning, while the host's runtime is current.
    /// </summary>
    private static void Run(bool development, Action<MemoryStorage, JsonSaver, MemoryLogSink> body)
    {
        var storage = new MemoryStorage();
        var host = Host(development, storage);
        host.Runtime.With(() => body(storage, new JsonSaver(storage, Dir, JsonSaver.DEFAULT_KEY, development), (MemoryLogSink)host.Runtime.Options.Log));
    }

    /// <summary>
    /// Load fills the records it is given. They start as a first start would have them, so a record
    /// that Load leaves alone can be recognised by its new-game or default values.
    /// </summary>
    private static (bool ok, SaveData save, SettingData settings, FriendsData friends) LoadFresh(JsonSaver saver)
    {
        var save = SaveData.NewGame();
        var settings = new SettingData();
        var friends = new FriendsData();
        bool ok = saver.Load(save, settings, friends);
        return (ok, save, settings, friends);
    }

    /// <summary>
    /// Call this inside Run's body, so that DataManager.Instance is the one the saver under test
    /// logs to.
    /// </summary>
    private static List<string> DebugLines() => DataManager.Instance._debugLog;

    /// <summary>
    /// The names cover accented letters, Chinese characters, emoji made of surrogate pairs, and the
    /// quotes, backslash and control characters that JSON must escape.
    /// </summary>
    [Theory]
    [InlineData(false, "Zoë Ångström-Çelik")]
    [InlineData(false, "林小龙")]
    [InlineData(false, "Drake 🐉🔥")]
    [InlineData(false, "Zoë 林 🐉 \"q\" \\ \t\n")]
    [InlineData(true, "Zoë 林 🐉")]
    [InlineData(true, "Player")]
    public void Save_then_load_gives_the_same_records_and_passes(bool development, string name)
    {
        Run(development, (storage, saver, _) =>
        {
            var data = Bundle(RichRecord(name));
            Assert.True(saver.SaveLocal(data));

            // A second saver has only the storage in common with the first, as after a restart.
            var (ok, save, settings, friends) = LoadFresh(new JsonSaver(storage, Dir, JsonSaver.DEFAULT_KEY, development));
            Assert.True(ok);
            Assert.Equal(name, save.playerName);
            // Comparing the JSON text covers every serialised field, including ones added later.
            Assert.Equal(Json(data._saveData), Json(save));
            Assert.Equal(Json(data._settingData), Json(settings));
            Assert.Equal(Json(data._friendData), Json(friends));
        });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Files_are_plain_in_development_builds_and_scrambled_in_release_builds(bool development)
    {
        Run(development, (storage, saver, _) =>
        {
            var data = Bundle(activity: new[] { "a1", "a2" }, debug: new[] { "d1" });
            saver.SaveLocal(data);
            string json = Json(data._saveData);

            foreach (var (file, plain) in new[] { ("xd.sav", json), ("xs.sav", Json(data._settingData)), ("xf.sav", Json(data._friendData)) })
            {
                string stored = Text(storage, file);
                if (development) Assert.Equal(plain, stored);
                else
                {
                    Assert.NotEqual(plain, stored);
                    // Scrambling is its own inverse: applying the same key again gives back the
                    // plain text.
                    Assert.Equal(plain, JsonSaver.ScrambleWith(stored, JsonSaver.DEFAULT_KEY));
                }
            }
            // The digest is of the plain text and never scrambled.
            Assert.Equal(JsonSaver.Digest(json), Text(storage, "xh.sav"));
            // SHA-256 gives 32 bytes, which make 64 hex digits; they are stored in lower case with
            // no line break.
            Assert.Matches("^[0-9a-f]{64}$", Text(storage, "xh.sav"));

            string block = "a1\r\na2";
            // The lines of one save are joined and scrambled as a single block, and the closing
            // line break is added unscrambled. The debug log below is plain in both builds.
            Assert.Equal((development ? block : JsonSaver.ScrambleWith(block, JsonSaver.DEFAULT_KEY)) + "\r\n", Text(storage, "xa.sav"));
            Assert.Equal("d1\r\n", Text(storage, "xb.sav"));
            // No file bears a byte-order mark.
            foreach (var f in storage.ListFiles(Dir)) Assert.False(storage.ReadAllBytes(f) is [0xEF, 0xBB, 0xBF, ..]);
        });
    }

    /// <summary>
    /// The second hash runs over the 64 hex characters of the first, not over its 32 raw bytes. The
    /// row with a non-ASCII letter also pins the text encoding. Changing either would make existing
    /// saves fail their check.
    /// </summary>
    [Theory]
    [InlineData("", "cd372fb85148700fa88095e3492d3f9f5beb43e555e5ff26d95f5a6adc36f8e6")]
    [InlineData("{\"a\":1}", "0bf65a9cb35c2522fadeee570fc10201cc487bb41dee24fb569a2de1b8874b72")]
    [InlineData("Zoë", "b627c65a8eb2b21a1b310d248bfc996eb5ae734a35e8d325fce7d6b423f724d8")]
    public void Digest_is_sha256_of_the_lowercase_hex_of_sha256(string text, string expected) =>
        Assert.Equal(expected, JsonSaver.Digest(text));

    /// <summary>
    /// Each name needs a case in the switch below. Without one the files would stay intact, the
    /// load would pass and the test would fail.
    /// </summary>
    public static TheoryData<string, bool> Tampering => new()
    {
        // what is done to the files after a good save, and the build kind
        { "record char", true },
        { "record char", false },
        { "digest char", false },
        { "digest uppercase", false },
        { "digest line break", true },
        { "digest missing", false },
        { "digest empty", true },
        { "record from other build", false },
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void A_changed_record_or_digest_fails_the_check(string change, bool development)
    {
        Run(development, (storage, saver, _) =>
        {
            saver.SaveLocal(Bundle());
            string xd = Dir + "/xd.sav", xh = Dir + "/xh.sav";
            string digest = Text(storage, "xh.sav");
            string record = Text(storage, "xd.sav");
            switch (change)
            {
                // Scramble follows the saver's build: in release it first recovers the plain text
                // and then scrambles the edited text again, while in development it leaves both as
                // they are.
                case "record char":
                    // Edit the diamonds as a cheater would, keeping the file well-formed.
                    string plain = saver.Scramble(record).Replace("\"totalDiamond\":125", "\"totalDiamond\":925");
                    storage.WriteAllBytes(xd, Utf8.GetBytes(saver.Scramble(plain)));
                    break;
                case "digest char":
                    // Picks a digit that differs from the present one, so the digest really
                    // changes.
                    storage.WriteAllBytes(xh, Utf8.GetBytes((digest[0] == 'a' ? "b" : "a") + digest[1..]));
                    break;
                case "digest uppercase":
                    // A digest of decimal digits alone would not change in upper case, and the
                    // case would test nothing. The comparison is case-sensitive.
                    Assert.Matches("[a-f]", digest);
                    storage.WriteAllBytes(xh, Utf8.GetBytes(digest.ToUpperInvariant()));
                    break;
                case "digest line break":
                    // The stored digest is not trimmed before it is compared, so even one line
                    // break at its end fails the check.
                    storage.WriteAllBytes(xh, Utf8.GetBytes(digest + "\n"));
                    break;
                case "digest missing":
                    // A missing digest fails the load when a record is present; with no files at
                    // all, as on a first start, the load passes.
                    storage.Delete(xh);
                    break;
                case "digest empty":
                    // An empty digest file counts as a wrong digest, not a missing one, so "No
                    // hash found." must not be logged.
                    storage.WriteAllBytes(xh, Array.Empty<byte>());
                    break;
                case "record from other build":
                    // Scrambling the release file once more leaves plain JSON, the form a
                    // development build stores. A release saver must refuse it although the digest
                    // still belongs to that record.
                    storage.WriteAllBytes(xd, Utf8.GetBytes(saver.Scramble(record)));
                    break;
            }

            var (ok, save, _, _) = LoadFresh(new JsonSaver(storage, Dir, JsonSaver.DEFAULT_KEY, development));
            Assert.False(ok);
            Assert.Contains(DebugLines(), l => l.EndsWith("\tJSON SAVER LOAD: invalid hash. aborting file read"));
            Assert.Equal(change == "digest missing", DebugLines().Exists(l => l.EndsWith("\tNo hash found.")));
            // The record holds the file's content whatever the check says, so the cloud check can compare revisions.
            if (change == "record char") Assert.Equal(925, save.totalDiamond);
            if (change.StartsWith("digest")) Assert.Equal(Json(RichRecord()), Json(save));
        });
    }

    [Fact]
    public void First_start_without_files_passes_and_keeps_the_new_game_records()
    {
        Run(false, (storage, saver, _) =>
        {
            var (ok, save, settings, friends) = LoadFresh(saver);
            Assert.True(ok);
            Assert.Equal(Json(SaveData.NewGame()), Json(save));
            Assert.Equal(Json(new SettingData()), Json(settings));
            Assert.Equal(Json(new FriendsData()), Json(friends));
            Assert.Contains(DebugLines(), l => l.EndsWith("\tNo hash found."));
            // Loading from an empty storage must not create or change files.
            Assert.Empty(storage.Operations);
        });
    }

    [Fact]
    public void A_save_without_log_lines_neither_creates_nor_touches_the_logs()
    {
        Run(false, (storage, saver, _) =>
        {
            saver.SaveLocal(Bundle());
            Assert.False(storage.FileExists(Dir + "/xa.sav"));
            Assert.False(storage.FileExists(Dir + "/xb.sav"));

            saver.SaveLocal(Bundle(activity: new[] { "one" }, debug: new[] { "two" }));
            // Keeps the logs as the save with lines left them, to compare after a save without
            // lines.
            var before = storage.Snapshot();
            int ops = storage.Operations.Count;
            saver.SaveLocal(Bundle());
            Assert.Equal(before[Dir + "/xa.sav"], storage.ReadAllBytes(Dir + "/xa.sav"));
            Assert.Equal(before[Dir + "/xb.sav"], storage.ReadAllBytes(Dir + "/xb.sav"));
            // Looks only at operations since the mark, which also catches a log rewritten with the
            // very same bytes.
            Assert.DoesNotContain(storage.Operations.Skip(ops), op => op.Contains("xa.sav") || op.Contains("xb.sav"));
        });
    }

    [Fact]
    public void Each_save_appends_one_block_and_takes_only_the_written_lines_off_the_lists()
    {
        Run(false, (storage, saver, _) =>
        {
            var first = Bundle(activity: new[] { "[t1] \tPurchased 5 diamond.", "[t2] \tCleared level 3. Earned 2 star, 0 life, 10gems." });
            saver.SaveLocal(first);
            // The saver empties the caller's own list once its lines are stored; otherwise the
            // next save would append them again.
            Assert.Empty(first._activityLog);
            saver.SaveLocal(Bundle(activity: new[] { "[t3] \tPurchased 1 treasure." }));

            string key(string s) => JsonSaver.ScrambleWith(s, JsonSaver.DEFAULT_KEY);
            // Two saves give two blocks: the break between the first two lines is scrambled with
            // them, while the break after each block stays readable as the boundary.
            string expected =
                key("[t1] \tPurchased 5 diamond.\r\n[t2] \tCleared level 3. Earned 2 star, 0 life, 10gems.") + "\r\n" +
                key("[t3] \tPurchased 1 treasure.") + "\r\n";
            Assert.Equal(expected, Text(storage, "xa.sav"));
        });
    }

    [Fact]
    public void Lines_stay_pending_when_their_log_cannot_be_written()
    {
        Run(false, (s, saver, _) =>
        {
            var data = Bundle(activity: new[] { "kept" }, debug: new[] { "also kept" });
            // Let the four record files through (write and rename each), then fail the activity log.
            s.FailAfter = 8;
            // The result is false although the record files are already in place, because a log
            // that fails also counts as a failed save.
            Assert.False(saver.SaveLocal(data));
            s.FailAfter = -1;
            Assert.Equal(new[] { "kept" }, data._activityLog);
            // Only the first line is compared, because the failed save may itself add debug lines
            // behind it.
            Assert.Equal(new[] { "also kept" }, data._debugLog.Take(1));
            Assert.Contains(DebugLines(), l => l.Contains("xa.sav"));
            // With the fault switched off by -1, saving the same data again writes the pending
            // lines and clears both lists.
            Assert.True(saver.SaveLocal(data));
            Assert.Empty(data._activityLog);
            Assert.Empty(data._debugLog);
            // The cut-off append may leave a fragment (even half a character); the whole block follows it.
            Assert.EndsWith(JsonSaver.ScrambleWith("kept", JsonSaver.DEFAULT_KEY) + "\r\n", Encoding.UTF8.GetString(s.ReadAllBytes(Dir + "/xa.sav")));
            // The failed save stopped at the activity log, so the debug log holds no fragment and
            // begins with the pending line.
            Assert.StartsWith("also kept\r\n", Text(s, "xb.sav"));
        });
    }

    /// <summary>
    /// The rows are JSON cut off half way, bytes that are not valid UTF-8, an array where an object
    /// is expected, and an empty file.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "xs.sav", Utf8.GetBytes("{\"newPlayer\":false,") },
        { "xs.sav", new byte[] { 0xC3, 0x28, 0xFF } },
        { "xf.sav", Utf8.GetBytes("[1,2,3]") },
        { "xf.sav", Utf8.GetBytes("") },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_broken_settings_or_friends_file_keeps_that_record_and_the_load_goes_on(string file, byte[] content)
    {
        Run(true, (storage, saver, _) =>
        {
            saver.SaveLocal(Bundle());
            storage.WriteAllBytes(Dir + "/" + file, content);
            var (ok, save, settings, friends) = LoadFresh(saver);
            // The digest does not cover settings or friends, so damage there cannot fail the
            // check.
            Assert.True(ok);
            Assert.Equal(Json(RichRecord()), Json(save));
            // Only the broken file falls back to its defaults; the other one must still be read.
            Assert.Equal(Json(file == "xs.sav" ? new SettingData() : RichSettings()), Json(settings));
            Assert.Equal(Json(file == "xf.sav" ? new FriendsData() : RichFriends()), Json(friends));
            Assert.Contains(DebugLines(), l => l.Contains(file));
        });
    }

    /// <summary>
    /// The first content is not valid UTF-8; the second is, but holds no complete JSON. Neither may
    /// leave a half-filled record behind.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xC3, 0x28, 0xFF })]
    [InlineData(new byte[] { (byte)'{', (byte)'"', (byte)'t' })]
    public void A_broken_record_file_keeps_the_new_game_record_and_fails_the_check(byte[] content)
    {
        Run(false, (storage, saver, _) =>
        {
            saver.SaveLocal(Bundle());
            storage.WriteAllBytes(Dir + "/xd.sav", content);
            var (ok, save, settings, _) = LoadFresh(saver);
            Assert.False(ok);
            Assert.Equal(Json(SaveData.NewGame()), Json(save));
            // A record that cannot be read does not stop the load: the settings are still taken
            // from their file.
            Assert.Equal(Json(RichSettings()), Json(settings));
        });
    }

    /// <summary>
    /// The two halves of a surrogate pair start at 0xD800 and 0xDC00, which differ by 0x400. A key
    /// that reaches that bit could turn one half into the other and leave text that UTF-8 cannot
    /// hold.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(0x400)]
    [InlineData(0xD800)]
    public void Keys_that_could_break_text_are_refused(int key) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new JsonSaver(new MemoryStorage(), Dir, (char)key));

    [Fact]
    public void Every_key_below_0x400_keeps_surrogate_pairs_whole()
    {
        // Mixes ASCII, an accented letter, a Chinese character, a surrogate pair and both ends of
        // the 16-bit range, 0xFFFF and 0.
        string text = "a\u00e9\u6797\ud83d\udc09\uffff\u0000";
        // Tries the 1023 keys from 1 to 0x3FF, which stay within the low ten bits.
        for (int key = 1; key < 0x400; key++)
        {
            string scrambled = JsonSaver.ScrambleWith(text, (char)key);
            // Valid UTF-16 encodes without a fallback; the strict encoder would throw otherwise.
            Assert.Equal(text, JsonSaver.ScrambleWith(Utf8.GetString(Utf8.GetBytes(scrambled)), (char)key));
        }
    }
}

/// <summary>
/// Covers log text that is not valid UTF-16, such as a name cut in the middle of an emoji. The save
/// must still succeed, since one bad line would otherwise block it each time.
/// </summary>
public class JsonSaverLogTextTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_log_line_with_half_a_surrogate_pair_is_stored_with_a_replacement_character(bool development)
    {
        var storage = new MemoryStorage();
        Host(development, storage).Runtime.With(() =>
        {
            var saver = new JsonSaver(storage, Dir, JsonSaver.DEFAULT_KEY, development);
            var data = Bundle(activity: new[] { "name \ud83d cut 🐉" }, debug: new[] { "\udc00" });
            Assert.True(saver.SaveLocal(data));
            // The replacement comes before the scrambling, so unscrambling the log shows U+FFFD in
            // that place. The complete emoji in the same line stays whole.
            Assert.Equal(saver.Scramble("name \ufffd cut 🐉") + "\r\n", Text(storage, "xa.sav"));
            Assert.Equal("\ufffd\r\n", Text(storage, "xb.sav"));
        });
    }
}
