/*
 * Exercises how DataManager loads a save, what it does when the integrity check fails, and how its
 * properties translate the stored record. Tests that need an existing save make it with one host
 * through Saved, may alter it with Tamper, then start a second host on the same MemoryStorage, so
 * what the new manager knows comes from the files. Cloud answers are mostly passed in directly as
 * JSON to SettleWithCloud or ReplaceByCloud. The property tests at the end work on the live record
 * without loading a file.
 */
using Quillmoor.Engine;
using static Quillmoor.Tests.Data.SaveFixtures;

namespace Quillmoor.Tests.Data;

public class DataManagerLoadTests
{
    /// <summary>
    /// Returns storage holding one save of player Ana at the given revision, with a new player's 27
    /// diamonds. The optional change runs just before the save, so its edits reach the files.
    /// </summary>
    private static (HeadlessHost host, MemoryStorage storage) Saved(int revision, Action<DataManager>? change = null)
    {
        var storage = new MemoryStorage();
        var host = Host(false, storage);
        host.Runtime.With(() =>
        {
            var d = DataManager.Instance;
            d.SetNewPlayer("Ana");
            // SaveOffline adds one to the revision, so Saved(5) sets 4 here and the file ends up
            // with 5.
            d._saveData.revision = revision - 1;
            change?.Invoke(d);
            Assert.True(d.SaveOffline());
        });
        return (host, storage);
    }

    /// <summary>
    /// Raises the stored diamonds without renewing the digest, so the next Load fails its check.
    /// The save must still hold exactly 27: with any other total the Replace matches nothing and
    /// the save stays valid.
    /// </summary>
    private static void Tamper(MemoryStorage storage)
    {
        var saver = new JsonSaver(storage, Dir);
        // Scramble undoes itself, so the same call gives plain JSON here and the file form again
        // below.
        string plain = saver.Scramble(Text(storage, "xd.sav")).Replace("\"totalDiamond\":27", "\"totalDiamond\":9999");
        storage.WriteAllBytes(Dir + "/xd.sav", new System.Text.UTF8Encoding(false).GetBytes(saver.Scramble(plain)));
    }

    [Fact]
    public void A_tampered_save_is_held_as_hacked_when_the_cloud_has_no_copy()
    {
        var (_, storage) = Saved(5);
        Tamper(storage);
        var host = Host(false, storage);
        host.Runtime.With(() =>
        {
            var d = DataManager.Instance;
            d.Load();
            // After a failed check the load is still open when Load returns: the manager tries the
            // cloud copy first, and loaded turns true while the host runs on.
            Assert.False(d.loaded);
            Assert.True(host.RunUntil(() => d.loaded, 1));
            Assert.Equal((true, false), (d.hacked, d.isSafeToSave));
            // The record in memory is the file's, tampered or not, so support can see it.
            Assert.Equal(9999, d.TotalDiamond);
            Assert.Contains(d._debugLog, l => l.EndsWith("\tInvalid hash and cloud data unable to load, do nothing"));
            Assert.Contains(d._debugLog, l => l.EndsWith("\tfail to get cloud data: user is null"));

            // Neither pausing nor quitting overwrites the suspect files.
            var before = storage.Snapshot();
            host.Runtime.NotifyPause(true);
            host.Runtime.Quit();
            Assert.Equal(before[Dir + "/xd.sav"], storage.ReadAllBytes(Dir + "/xd.sav"));
        });
    }

    /// <summary>
    /// Without an operator's check, the cloud copy wins when it is zero to two revisions behind: 5
    /// against 3 takes the cloud, while 5 against 2 or 6 keeps the local record and writes a review
    /// copy. Either way hacked stays true. Once checked is set, replace alone picks the record,
    /// whatever the revisions, and hacked is cleared. Replace without checked has no effect, as the
    /// last row shows.
    /// </summary>
    public static TheoryData<int, int, bool, bool, string, bool, bool> Settling => new()
    {
        // local revision, cloud revision, operator checked, operator replace -> record kept ("local"/"cloud"), hacked after, review copy written
        { 5, 5, false, false, "cloud", true, false },
        { 5, 4, false, false, "cloud", true, false },
        { 5, 3, false, false, "cloud", true, false },
        { 5, 2, false, false, "local", true, true },
        { 5, 6, false, false, "local", true, true },
        { 5, 2, true, false, "local", false, false },
        { 5, 2, true, true, "cloud", false, false },
        { 5, 9, true, true, "cloud", false, false },
        { 5, 2, false, true, "local", true, true },
    };

    [Theory]
    [MemberData(nameof(Settling))]
    public void A_failed_check_is_settled_against_the_cloud_copy(int local, int cloudRevision, bool check, bool replace,
        string kept, bool hackedAfter, bool reviewWritten)
    {
        var (_, storage) = Saved(local);
        Tamper(storage);
        var host = Host(false, storage);
        host.Runtime.With(() =>
        {
            var d = DataManager.Instance;
            // Load reports the bad digest with false but still fills the record, which is why 9999
            // is already in memory before settling.
            Assert.False(d._jsonSaver.Load(d._saveData, d._settingData, d._friendData));
            d.hacked = true;
            var cloud = JsonSaver.SimplifyData(d._saveData);
            cloud.r = cloudRevision;
            cloud.g = 40;
            cloud.ck = check;
            cloud.rp = replace;
            // Counted after the setup, so the comparison below sees just the storage operations
            // made by settling.
            int writes = storage.Operations.Count;

            d.SettleWithCloud(RecordJson.ToJson(cloud));

            // The diamond total shows which record won: 40 comes from the cloud copy, 9999 from
            // the tampered file.
            Assert.Equal(kept == "cloud" ? 40 : 9999, d.TotalDiamond);
            Assert.Equal(kept == "cloud" ? cloudRevision : local, d._saveData.revision);
            Assert.False(d._saveData.replace);
            Assert.Equal(hackedAfter, d.hacked);
            Assert.Equal(reviewWritten, storage.Operations.Count > writes);
            if (reviewWritten)
            {
                // The local files now hold the live record with a fresh digest; the review copy needs an account.
                Assert.True(new JsonSaver(storage, Dir).Load(new SaveData(), new SettingData(), new FriendsData()));
                Assert.Contains(d._debugLog, l => l.EndsWith("\tUser not found, aborting saving to cloud"));
            }
        });
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{\"r\":5,")]
    public void A_cloud_answer_that_is_no_record_changes_nothing(string? answer)
    {
        var host = Host(false);
        host.Runtime.With(() =>
        {
            var d = DataManager.Instance;
            d.SetNewPlayer("Ana");
            d.hacked = true;
            d.SettleWithCloud(answer);
            Assert.Equal(("Ana", 27, true), (d.PlayerName, d.TotalDiamond, d.hacked));
            Assert.Contains(d._debugLog, l => l.EndsWith("\tInvalid hash and cloud data unable to load, do nothing"));

            d.ReplaceByCloud(answer);
            Assert.Equal(("Ana", 27), (d.PlayerName, d.TotalDiamond));
            // ReplaceByCloud saves after a successful replacement, so the absent file shows that
            // it stopped before that step.
            Assert.False(Runtime.Current.Storage.FileExists(Dir + "/xd.sav"));
        });
    }

    [Fact]
    public void Replacing_by_the_cloud_copy_takes_it_whole_and_saves_it()
    {
        var host = Host(false);
        host.Runtime.With(() =>
        {
            var d = DataManager.Instance;
            d.SetNewPlayer("Ana");
            var cloud = JsonSaver.SimplifyData(RichRecord("Cloud Ana"));
            d.ReplaceByCloud(RecordJson.ToJson(cloud));
            Assert.Equal(("Cloud Ana", 125, 42), (d.PlayerName, d.TotalDiamond, d._saveData.revision));
            Assert.All(d._saveData.cards, c => Assert.Equal(1, c.level));
            var disk = new SaveData();
            Assert.True(new JsonSaver(Runtime.Current.Storage, Dir).Load(disk, new SettingData(), new FriendsData()));
            Assert.Equal("Cloud Ana", disk.playerName);
        });
    }

    [Theory]
    // hacked, loaded, safe -> saves on pause, resume and quit
    [InlineData(false, true, true, true)]
    [InlineData(true, true, true, false)]
    [InlineData(false, false, true, false)]
    [InlineData(false, true, false, false)]
    public void Pause_resume_and_quit_save_only_a_trusted_loaded_record(bool hacked, bool loaded, bool safe, bool saves)
    {
        var host = Host(false);
        host.Runtime.With(() =>
        {
            var d = DataManager.Instance;
            (d.hacked, d.loaded, d.isSafeToSave) = (hacked, loaded, safe);
            host.Runtime.NotifyPause(true);
            // A save adds one to the revision, which starts at 0 here, so it counts saves: 1 after
            // pause, 2 after resume, 3 after quit. One wrong flag out of the three keeps it at 0.
            Assert.Equal(saves ? 1 : 0, d._saveData.revision);
            host.Runtime.NotifyPause(false);
            Assert.Equal(saves ? 2 : 0, d._saveData.revision);
            host.Runtime.Quit();
            Assert.Equal(saves ? 3 : 0, d._saveData.revision);
            Assert.Equal(saves, host.Runtime.Storage.FileExists(Dir + "/xd.sav"));
        });
    }

    [Fact]
    public void Load_runs_once_per_run()
    {
        var (_, storage) = Saved(3);
        var host = Host(false, storage);
        host.Runtime.With(() =>
        {
            var d = DataManager.Instance;
            d.Load();
            Assert.Equal(3, d._saveData.revision);
            // AddGem changes memory alone: the file still says 27 while the record says 28. A
            // second read of the file would bring back 27.
            d.AddGem(1);
            d.Load();
            Assert.Equal(28, d.TotalDiamond);
        });
    }
}

public class DataManagerPropertyTests
{
    [Fact]
    public void Cards_and_decks_are_copies_keyed_as_stored()
    {
        var host = Host(false);
        host.Runtime.With(() =>
        {
            var d = DataManager.Instance;
            d._saveData.cards = RichRecord().cards;
            // A second entry with a key already present. The first one wins, so Cards yields
            // quantity 3 at level 2, not 99 at level 9, and the duplicate does not throw.
            d._saveData.cards.Add(new StoreCard { key = "NumberOf5008", quantity = 99, level = 9 });
            var cards = d.Cards;
            Assert.Equal(new[] { "NumberOf5008", "NumberOf3005", "NumberOf6009" }, cards.Keys);
            Assert.Equal((3, 2), (cards["NumberOf5008"].quantity, cards["NumberOf5008"].level));
            // Cards hands out copies, so this edit does not reach the record; a change has to be
            // assigned back through the setter.
            cards["NumberOf3005"].quantity = 50;
            Assert.Equal(1, d._saveData.cards[1].quantity);

            d.Cards = new Dictionary<string, PlayerCardInfo> { ["NumberOf2006"] = new("NumberOf2006", 2, 3), ["NumberOf3007"] = new("NumberOf3007", 1, 1) };
            Assert.Equal(new[] { ("NumberOf2006", 2, 3), ("NumberOf3007", 1, 1) }, d._saveData.cards.Select(c => (c.key, c.quantity, c.level)));

            var deck = new List<string> { "5008", "3005" };
            d.Decks = new List<List<string>> { deck };
            // Decks are copied on the way in and again on the way out, so neither this addition
            // nor the one to the returned list alters the two stored cards.
            deck.Add("6009");
            Assert.Equal(new[] { "5008", "3005" }, d.Decks[0]);
            d.Decks[0].Add("x");
            Assert.Equal(2, d._saveData.decks[0].cards.Count);
        });
    }

    [Fact]
    public void The_mute_switch_lives_in_the_preferences_as_one_or_zero()
    {
        var host = Host(false);
        host.Runtime.With(() =>
        {
            var d = DataManager.Instance;
            Assert.False(d.SoundOff);
            d.SoundOff = true;
            Assert.Equal(1, PlayerPrefs.GetInt("SOUNDOFF"));
            // Just the exact value 1 reads as muted; 2 counts as sound on.
            PlayerPrefs.SetInt("SOUNDOFF", 2);
            Assert.False(d.SoundOff);
            d.SoundOff = false;
            Assert.Equal(0, PlayerPrefs.GetInt("SOUNDOFF"));
        });
    }

    [Fact]
    public void Dates_read_empty_as_no_date_and_write_back_losslessly()
    {
        var host = Host(false);
        host.Runtime.With(() =>
        {
            var d = DataManager.Instance;
            Assert.True(Helper.IsDateNull(d.NextLifeTime));
            Assert.True(DateHelper.IsDateNull(d.BoardRefreshTime));
            // The added ticks make a fraction of 0.1234567 seconds, which must survive the text
            // form. A whole second is written without a fraction, as caveFullTime shows.
            var when = new DateTime(2026, 3, 4, 5, 6, 7).AddTicks(1234567);
            d.NextLifeTime = when;
            d.CaveFullTime = new DateTime(2026, 3, 4, 5, 6, 7);
            Assert.Equal(when, d.NextLifeTime);
            Assert.Equal("2026-03-04 05:06:07", d._saveData.caveFullTime);
            // DateTime.MaxValue is stored as empty text, the form that reads as no date. Text that
            // cannot be parsed also reads as no date instead of throwing.
            d.NextCaveOpenTime = DateTime.MaxValue;
            Assert.Equal("", d._saveData.nextCaveOpenTime);
            d._saveData.lifeAddedTime = "garbage";
            Assert.True(Helper.IsDateNull(d.LifeAddedTime));
        });
    }
}
