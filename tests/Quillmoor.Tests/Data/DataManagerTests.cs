/*
 * Drives DataManager on an in-memory host and checks both the live record and the files after an
 * operation. Fixture joins a MemoryStorage, a HeadlessHost and the manager; a test acts inside
 * Host.Runtime.With, then reads the files back through a separate JsonSaver. The host's clock
 * starts at 2026-01-01 09:00:00, so log lines and save times can be compared exactly. No cloud
 * account exists, so an attempted cloud save shows itself by the failure it logs. The last class
 * builds its hosts directly and follows log lines from memory to the files.
 */
using Quillmoor.Engine;
using static Quillmoor.Tests.Data.SaveFixtures;

namespace Quillmoor.Tests.Data;

public class DataManagerTests
{
    /// <summary>
    /// The prefix of a log line written before a test moves the clock: the time in brackets, a
    /// space and a tab.
    /// </summary>
    private const string Now = "[2026-01-01 09:00:00] \t";

    /// <summary>
    /// One manager with its host and storage. Passing in the storage of an earlier fixture imitates
    /// a restart: the files remain, while the manager and its memory are new.
    /// </summary>
    private sealed class Fixture
    {
        public readonly MemoryStorage Storage;
        public readonly HeadlessHost Host;
        public readonly DataManager Data;

        public Fixture(bool development = false, MemoryStorage? storage = null)
        {
            Storage = storage ?? new MemoryStorage();
            Host = SaveFixtures.Host(development, Storage);
            Host.Runtime.Device.DeviceModel = "Test Tablet";
            Host.Runtime.Device.AppVersion = "2.3.4";
            // Read after the host has been built, so that the instance belongs to this host and
            // not to one from an earlier test.
            Data = DataManager.Instance;
        }

        /// <summary>
        /// Reads the save into a fresh record with a saver of its own, so nothing can leak in from
        /// the manager's memory. The assertion on Load also demands a valid digest, and the
        /// development flag keeps reader and writer in the same mode.
        /// </summary>
        public SaveData OnDisk()
        {
            var save = new SaveData();
            Assert.True(new JsonSaver(Storage, Dir, JsonSaver.DEFAULT_KEY, Host.Runtime.Device.IsDevelopmentBuild).Load(save, new SettingData(), new FriendsData()));
            return save;
        }

        /// <summary>The activity log as plain text: each scrambled block unscrambled, the plain line breaks between blocks kept.</summary>
        public string WrittenActivity()
        {
            // A log that was never written counts as empty text, so a test can expect no activity
            // without checking for the file first.
            if (!Storage.FileExists(Dir + "/xa.sav")) return "";
            var saver = new JsonSaver(Storage, Dir, JsonSaver.DEFAULT_KEY, Host.Runtime.Device.IsDevelopmentBuild);
            return string.Join("\r\n", Text(Storage, "xa.sav").Split("\r\n").Select(saver.Scramble));
        }

        /// <summary>
        /// Searches the log in memory rather than the file, because the failure is logged after the
        /// local files have been written. The match is on the line's end, as a time stamp stands in
        /// front.
        /// </summary>
        public bool CloudSaveFailed() => Data._debugLog.Exists(l => l.EndsWith("\tFail to save data to server."));
    }

    /// <summary>
    /// The three outcomes told apart below: None leaves the revision and the files alone, Offline
    /// writes the local files, and Online writes them and then tries the cloud as well.
    /// </summary>
    public enum Save { None, Offline, Online }

    public static TheoryData<string, Save, string?, bool> Operations => new()
    {
        // operation, how it saves, its activity line, whether the line is written by that save
        { "AddGem", Save.None, null, false },
        { "ReduceGem", Save.None, null, false },
        { "AddLife", Save.None, null, false },
        { "TrackOpenTreasure", Save.None, null, false },
        { "TrackTreasurePurchase", Save.Online, "Purchased 3 treasure.", true },
        { "TrackLifePurchase", Save.Online, "Purchased 2 life.", false },
        { "TrackCaveReward", Save.Online, "Cave reward. Earned 1 life, 20gems.", true },
        { "TrackDiamondPurchase", Save.Online, "Purchased 55 diamond.", true },
        { "EarnRecycleCardDiamond", Save.Online, null, false },
        { "StoreLinkedFbId", Save.Offline, null, false },
        { "SaveFriendsData", Save.Offline, null, false },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_changes_the_record_logs_and_saves_as_it_should(string op, Save save, string? line, bool writtenBySave)
    {
        var f = new Fixture();
        f.Host.Runtime.With(() =>
        {
            var d = f.Data;
            // Starting amounts of 100 gems, 3 lives and 2 treasures let the results show that an
            // operation adds to what is there: buying 3 treasures gives 5, and a cave reward of 1
            // life and 20 gems gives 4 and 120.
            d.AddGem(100);
            d.AddLife(3);
            d._saveData.treasureCount = 2;
            var before = RecordJson.ToJson(d._saveData);
            int revision = d._saveData.revision;
            var friends = new List<StoreFriend> { new() { fbId = "f", fbName = "Friend", star = 3, gold = 4 } };

            switch (op)
            {
                case "AddGem": d.AddGem(5); Assert.Equal(105, d.TotalDiamond); break;
                case "ReduceGem": d.ReduceGem(30); Assert.Equal(70, d.TotalDiamond); break;
                case "AddLife": d.AddLife(2); Assert.Equal(5, d.TotalLife); break;
                case "TrackOpenTreasure":
                    d.TrackOpenTreasure();
                    Assert.Equal((1, 1), (d.Treasure, d._saveData.openTreasureCount));
                    break;
                case "TrackTreasurePurchase":
                    d.TrackTreasurePurchase(3);
                    Assert.Equal((5, 1, 3), (d.Treasure, d._saveData.purchasedCount, d._saveData.purchasedTreasureCount));
                    break;
                case "TrackLifePurchase":
                    // Moves the clock off its starting time, so that LifeAddedTime at 09:01 can
                    // only come from this purchase. The activity line gets the later stamp too,
                    // hence the special case further down.
                    f.Host.Runtime.Clock.As<ManualClock>().Advance(TimeSpan.FromMinutes(1));
                    d.TrackLifePurchase(2);
                    Assert.Equal(5, d.TotalLife);
                    Assert.Equal(new DateTime(2026, 1, 1, 9, 1, 0), d.LifeAddedTime);
                    break;
                case "TrackCaveReward":
                    d.TrackCaveReward(1, 20);
                    Assert.Equal((4, 120), (d.TotalLife, d.TotalDiamond));
                    break;
                case "TrackDiamondPurchase":
                    d.TrackDiamondPurchase(55);
                    Assert.Equal((155, 1, 55), (d.TotalDiamond, d._saveData.purchaseDiamondCount, d._saveData.purchaseDiamondAmount));
                    break;
                // The reward is a fixed 4 gems, taking 100 to 104, and it leaves no activity line.
                case "EarnRecycleCardDiamond": d.EarnRecycleCardDiamond(); Assert.Equal(104, d.TotalDiamond); break;
                case "StoreLinkedFbId": d.StoreLinkedFbId("fb-77"); Assert.Equal("fb-77", d._saveData.fbId); break;
                case "SaveFriendsData":
                    d.SaveFriendsData(friends);
                    // The manager keeps the caller's list itself, not a copy, so later changes to
                    // that list also change the manager's friends.
                    Assert.Same(friends, d.GetFriendsData());
                    break;
            }
            // Friends are kept outside the save record, so for that operation the added x makes
            // the texts differ whatever the record holds.
            Assert.NotEqual(before, RecordJson.ToJson(d._saveData) + (op == "SaveFriendsData" ? "x" : ""));

            if (save == Save.None)
            {
                Assert.Equal(revision, d._saveData.revision);
                Assert.False(f.Storage.FileExists(Dir + "/xd.sav"));
            }
            else
            {
                // Exactly one save per operation: a second one would raise the revision by two.
                Assert.Equal(revision + 1, d._saveData.revision);
                // Comparing whole records also shows that the revision and the other save stamps
                // are set in the live record and in the file alike.
                Assert.Equal(RecordJson.ToJson(d._saveData), RecordJson.ToJson(f.OnDisk()));
                // Without a cloud account the online save reports its failure; the local files are written all the same.
                Assert.Equal(save == Save.Online, f.CloudSaveFailed());
            }
            if (op == "SaveFriendsData")
            {
                var onDisk = new FriendsData();
                new JsonSaver(f.Storage, Dir).Load(new SaveData(), new SettingData(), onDisk);
                Assert.Equal("Friend", Assert.Single(onDisk.friends).fbName);
            }

            string stamp = op == "TrackLifePurchase" ? "[2026-01-01 09:01:00] \t" : Now;
            if (line is null)
            {
                Assert.Empty(d._activityLog);
                Assert.Equal("", f.WrittenActivity());
            }
            else if (writtenBySave)
            {
                Assert.Equal(stamp + line + "\r\n", f.WrittenActivity());
                // Lines leave the queue once they are in the file, so the next save does not write
                // them twice.
                Assert.Empty(d._activityLog);
            }
            else
            {
                // Queued after its save began: it waits for the next save instead of being lost.
                Assert.Equal(new[] { stamp + line }, d._activityLog);
                d.SaveOffline();
                Assert.Equal(stamp + line + "\r\n", f.WrittenActivity());
            }
        });
    }

    /// <summary>
    /// The limit of six applies to one grant, not to the total. A grant of 7 is dropped whole
    /// rather than cut to 6, and a negative one is applied as it is, even below zero.
    /// </summary>
    [Theory]
    [InlineData(6, 6)]
    [InlineData(7, 0)]
    [InlineData(-1, -1)]
    [InlineData(0, 0)]
    public void A_single_grant_of_more_than_six_hearts_is_ignored(int life, int added)
    {
        var f = new Fixture();
        f.Host.Runtime.With(() =>
        {
            f.Data.AddLife(life);
            Assert.Equal(added, f.Data.TotalLife);
        });
    }

    /// <summary>
    /// Stars are paid as the gain over the earlier best, with -1 counted as none: a first clear
    /// with 2 stars pays 2, and going from 2 to 3 pays 1. The best score is kept separately, so
    /// 1000 replaces 900 even when no star is gained. Clearing the last level in the list adds the
    /// next one at -1; if the next is already there, as in the last row, the list stays as it was.
    /// </summary>
    public static TheoryData<int[], int, int, int, int, int, int[], int, int> Clears => new()
    {
        // stars of reached levels 0..n-1 (-1 = never cleared), level cleared, stars won, score won, score before,
        //   -> totalStar gained, stars afterwards, reward.star afterwards, stored score
        { new[] { 3, 2, 1, -1 }, 3, 2, 500, 0, 2, new[] { 3, 2, 1, 2, -1 }, 2, 500 },
        { new[] { 3, 2 }, 1, 3, 100, 900, 1, new[] { 3, 3, -1 }, 1, 900 },
        { new[] { 3, 2 }, 1, 2, 1000, 900, 0, new[] { 3, 2, -1 }, 0, 1000 },
        { new[] { 3, 2 }, 1, 1, 10, 900, 0, new[] { 3, 2, -1 }, 0, 900 },
        { new[] { 3, 2, -1 }, 0, 3, 10, 900, 0, new[] { 3, 2, -1 }, 0, 900 },
    };

    [Theory]
    [MemberData(nameof(Clears))]
    public void Clearing_a_level_pays_only_new_stars_opens_the_next_and_saves(int[] stars, int level, int won, int score, int scoreBefore,
        int gained, int[] after, int rewardAfter, int storedScore)
    {
        var f = new Fixture();
        f.Host.Runtime.With(() =>
        {
            var d = f.Data;
            d._saveData.levelInfo.Clear();
            for (int i = 0; i < stars.Length; i++)
                d._saveData.levelInfo.Add(new MapLevel { levelIndex = i, star = stars[i], score = i == level ? scoreBefore : 0, unlocked = true });
            d.TotalStar = 10;
            var reward = new Reward { star = won, diamond = 10, life = 1 };

            // ClearLevel writes to the reward it is given: star is lowered to the stars actually
            // paid, so the caller must not expect its own number afterwards.
            d.ClearLevel(level, score, reward, 0);

            Assert.Equal(10 + gained, d.TotalStar);
            Assert.Equal(rewardAfter, reward.star);
            Assert.Equal(after, d._saveData.levelInfo.Select(l => l.star).ToArray());
            Assert.Equal(Enumerable.Range(0, after.Length), d._saveData.levelInfo.Select(l => l.levelIndex));
            Assert.True(d._saveData.levelInfo.All(l => l.unlocked));
            Assert.Equal(storedScore, d.GetMapLevelInfo(level).score);
            // Diamonds and life are paid in full on a repeat clear too; just the stars depend on
            // the earlier result.
            Assert.Equal((10, 1), (d.TotalDiamond, d.TotalLife));
            // The line reports the lowered star count, so it has to be composed after the reward
            // has been adjusted.
            Assert.Equal(Now + $"Cleared level {level}. Earned {rewardAfter} star, 1 life, 10gems.\r\n", f.WrittenActivity());
            Assert.Equal(1, f.OnDisk().revision);
        });
    }

    [Fact]
    public void Clearing_a_level_missing_from_the_list_pays_all_its_stars_and_sorts_the_list()
    {
        var f = new Fixture();
        f.Host.Runtime.With(() =>
        {
            var d = f.Data;
            d._saveData.levelInfo = new List<MapLevel>
            {
                new() { levelIndex = 0, star = 3, unlocked = true },
                new() { levelIndex = 7, star = -1, unlocked = true },
                new() { levelIndex = 2, star = 1, unlocked = true },
            };
            var reward = new Reward { star = 3 };
            d.ClearLevel(4, 100, reward, 0);
            Assert.Equal(3, reward.star);
            Assert.Equal(3, d.TotalStar);
            // Level 5 is opened as the follower of level 4, but level 4 itself gets no entry. The
            // sort moves 2 in front of 7, which stood before it in the list.
            Assert.Equal(new[] { 0, 2, 5, 7 }, d._saveData.levelInfo.Select(l => l.levelIndex));
            Assert.Equal(-1, d._saveData.levelInfo[2].star);
        });
    }

    /// <summary>
    /// Stars and damage each keep their own best. In the second row 3 stars beat 2 and pay 1, while
    /// the damage stays at 300 because 250 is lower; in the third row neither improves, so nothing
    /// is paid in stars.
    /// </summary>
    [Theory]
    [InlineData(-1, 2, 100, 250, 2, 2, 250)]
    [InlineData(2, 3, 300, 250, 1, 3, 300)]
    [InlineData(3, 1, 300, 250, 0, 3, 300)]
    public void The_final_level_keeps_its_stars_and_best_damage_apart(int finalStar, int won, int damageBefore, int damage,
        int gained, int starAfter, int damageAfter)
    {
        var f = new Fixture();
        f.Host.Runtime.With(() =>
        {
            var d = f.Data;
            d._saveData.finalStar = finalStar;
            d._saveData.finalLevelDamage = damageBefore;
            int levels = d._saveData.levelInfo.Count;
            var reward = new Reward { star = won, diamond = 5 };
            d.ClearLevel(ConstantHelper.FINAL_LEVEL_INDEX, 99999, reward, damage);
            Assert.Equal((starAfter, damageAfter, gained, gained), (d.FinalStar, d.FinalDamage, d.TotalStar, reward.star));
            // The final level is stored in its own fields, so neither an entry for it nor a
            // following level may appear in the list, and the score of 99999 goes to no list
            // entry.
            Assert.Equal(levels, d._saveData.levelInfo.Count);
            Assert.Equal(Now + $"Cleared level 9999. Earned {gained} star, 0 life, 5gems.\r\n", f.WrittenActivity());
        });
    }

    [Theory]
    [InlineData(0, 0, true, 0)]
    [InlineData(1, -1, false, -1)]
    [InlineData(5, -1, false, -1)]
    [InlineData(-3, -1, false, -1)]
    public void Level_info_of_a_level_not_reached_is_a_new_locked_entry(int level, int star, bool unlocked, int index)
    {
        var f = new Fixture();
        f.Host.Runtime.With(() =>
        {
            var info = f.Data.GetMapLevelInfo(level);
            Assert.Equal((star, unlocked), (info.star, info.unlocked));
            // An index of -1 in the data marks a level without an entry. The new object then
            // carries levelIndex 0, whatever level was asked for, so callers cannot learn the
            // level from it.
            Assert.Equal(index == -1 ? 0 : index, info.levelIndex);
            // The returned entry is not added to the record: asking about a level must not open
            // it.
            Assert.Single(f.Data._saveData.levelInfo);
        });
    }

    [Fact]
    public void Level_info_beyond_the_list_length_does_not_search()
    {
        var f = new Fixture();
        f.Host.Runtime.With(() =>
        {
            // Level 9 stands in a two-entry list: its index is past the count, so it is not looked up.
            f.Data._saveData.levelInfo = new List<MapLevel> { new() { levelIndex = 9, star = 3, unlocked = true }, new() { levelIndex = 0, unlocked = true } };
            Assert.Equal(-1, f.Data.GetMapLevelInfo(9).star);
            // This search does find level 9 in the same list, since it is not bound by the entry
            // count. An empty list gives 0 instead of an error.
            Assert.Equal(9, f.Data.GetClearedLevelIndex());
            f.Data._saveData.levelInfo = new List<MapLevel>();
            Assert.Equal(0, f.Data.GetClearedLevelIndex());
        });
    }

    [Fact]
    public void A_new_player_gets_the_starting_grant_once()
    {
        var f = new Fixture();
        f.Host.Runtime.With(() =>
        {
            var d = f.Data;
            // The starting grant sets the total instead of adding to it, so these 500 gems still
            // end as 27.
            d.AddGem(500);
            d.SetNewPlayer("Ana");
            Assert.Equal(("Ana", 27, 6, true, false), (d.PlayerName, d.TotalDiamond, d.TotalLife, d.IsCaveOpen, d.NewPlayer));
            Assert.Matches(@"^English-LinuxPlayer-\d+-\d+-\d+$", d._saveData.uuId);
            Assert.Equal(RecordJson.ToJson(SaveData.NewGame().levelInfo[0]), RecordJson.ToJson(d.GetMapLevelInfo(0)));
            // SetNewPlayer changes memory alone; the caller has to save afterwards.
            Assert.False(f.Storage.FileExists(Dir + "/xd.sav"));

            string id = d._saveData.uuId;
            // With NewPlayer now false, a second call is ignored, which protects the name, the
            // balance and the identifier of a running game.
            d.SetNewPlayer("Other");
            Assert.Equal(("Ana", 27, id), (d.PlayerName, d.TotalDiamond, d._saveData.uuId));
        });
    }

    [Fact]
    public void The_identifier_counts_seconds_from_eight_in_the_morning_utc_of_1970()
    {
        var f = new Fixture();
        f.Host.Runtime.With(() =>
        {
            // 16 minutes and 40 seconds after eight o'clock make 1000 seconds, the third part of
            // the identifier. The fourth part is the running time in millionths: 0.5 gives about
            // 500000, with some room for the length of a frame.
            f.Host.Runtime.Clock.As<ManualClock>().Set(new DateTime(1970, 1, 1, 8, 16, 40));
            f.Host.RunFor(0.5);
            var parts = Helper.GetUniqueID().Split('-');
            Assert.Equal(5, parts.Length);
            Assert.Equal(("English", "LinuxPlayer"), (parts[0], parts[1]));
            Assert.Equal(1000, int.Parse(parts[2]));
            Assert.InRange(int.Parse(parts[3]), 499000, 501000);
            Assert.InRange(int.Parse(parts[4]), 0, 999999999);
        });
    }

    [Fact]
    public void A_save_stamps_revision_time_device_and_version()
    {
        var f = new Fixture();
        f.Host.Runtime.With(() =>
        {
            f.Data.SaveOffline();
            f.Data.SaveOffline();
            var disk = f.OnDisk();
            Assert.Equal((2, "2026-01-01 09:00:00", "Test Tablet", "2.3.4"), (disk.revision, disk.saveTime, disk.deviceModel, disk.versionNumber));
        });
    }

    /// <summary>
    /// The cloud is skipped when both conditions hold: a development build and offDb set. The local
    /// save happens in each row, and the two log lines together prove that a cloud save was
    /// attempted and ended for want of a user.
    /// </summary>
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    [InlineData(false, false, true)]
    public void The_online_save_is_local_only_in_a_development_build_with_the_cloud_off(bool development, bool offDb, bool triesCloud)
    {
        var f = new Fixture(development);
        f.Host.Runtime.With(() =>
        {
            ConfigManager.Instance.offDb = offDb;
            f.Data.SaveOnline();
            Assert.Equal(1, f.OnDisk().revision);
            Assert.Equal(triesCloud, f.CloudSaveFailed());
            Assert.Equal(triesCloud, f.Data._debugLog.Exists(l => l.EndsWith("\tUser not found, aborting saving to cloud")));
        });
    }

    [Fact]
    public void Load_of_a_good_save_marks_it_safe_at_once()
    {
        var f = new Fixture();
        f.Host.Runtime.With(() =>
        {
            f.Data.SetNewPlayer("Ana");
            f.Data.IsBeginnerTutorComplete = true;
            f.Data.SaveOffline();
        });

        // A second manager on the same storage, so the values below must come from the file. The
        // host is not run on after Load: a valid digest needs no cloud answer, unlike a failed
        // check.
        var g = new Fixture(storage: f.Storage);
        g.Host.Runtime.With(() =>
        {
            g.Data.Load();
            Assert.Equal((true, true, false), (g.Data.loaded, g.Data.isSafeToSave, g.Data.hacked));
            Assert.Equal(("Ana", 27, false, true), (g.Data.PlayerName, g.Data.TotalDiamond, g.Data.NewPlayer, g.Data.IsBeginnerTutorComplete));
        });
    }
}

internal static class TestExtensions
{
    /// <summary>
    /// A hard cast, not the as operator: a wrong type throws InvalidCastException here instead of
    /// giving null later. It lets a test reach the clock's Advance and Set.
    /// </summary>
    public static T As<T>(this object o) where T : class => (T)o;
}

public class DataManagerLogTests
{
    /// <summary>
    /// Load finds no save and logs that, and SetNewPlayer then fills the record. Neither step may
    /// empty the log queues, or the earlier lines would be lost before the first save. A
    /// development build is used so that the activity file is plain text.
    /// </summary>
    [Fact]
    public void Lines_logged_before_a_new_game_starts_reach_the_files()
    {
        var storage = new MemoryStorage();
        var host = Host(true, storage);
        host.Runtime.With(() =>
        {
            var d = DataManager.Instance;
            d.Load();
            d.LogActivity("before the name");
            d.SetNewPlayer("Ana");
            d.SaveOffline();
            Assert.Contains("\tNo hash found.", Text(storage, "xb.sav"));
            Assert.Equal("[2026-01-01 09:00:00] \tbefore the name\r\n", Text(storage, "xa.sav"));
        });
    }

    [Fact]
    public void A_line_logged_while_a_save_fails_is_kept_for_the_next_save()
    {
        var storage = new MemoryStorage();
        var host = Host(true, storage);
        host.Runtime.With(() =>
        {
            var d = DataManager.Instance;
            d.LogActivity("bought");
            // FailAfter of 0 makes the save's write fail, and -1 lets writes succeed again. The
            // activity queue may be emptied only after a successful write; the exact comparison
            // below proves that the line is neither lost nor doubled.
            storage.FailAfter = 0;
            Assert.False(d.SaveOffline());
            storage.FailAfter = -1;
            Assert.True(d.SaveOffline());
            Assert.Equal("[2026-01-01 09:00:00] \tbought\r\n", Text(storage, "xa.sav"));
            // The failure itself is in the debug log.
            Assert.Contains("Could not write the save file", Text(storage, "xb.sav"));
        });
    }

    /// <summary>
    /// The release rows are matched against the raw text, so the debug file is readable without
    /// unscrambling even in a release build.
    /// </summary>
    [Theory]
    [InlineData(false, "critical\r\n", "error\r\n")]
    [InlineData(true, "info", "warning")]
    public void The_debug_file_of_a_release_build_holds_only_critical_warnings_and_errors(bool development, string present, string alsoPresent)
    {
        var storage = new MemoryStorage();
        Host(development, storage).Runtime.With(() =>
        {
            LogHelper.LogInfo("info");
            LogHelper.LogWarning("warning");
            LogHelper.LogCriticalWarning("critical");
            LogHelper.LogError("error");
            LogHelper.LogDebugFile("file");
            DataManager.Instance.SaveOffline();
            string xb = Text(storage, "xb.sav");
            Assert.Contains(present, xb);
            Assert.Contains(alsoPresent, xb);
            // The exact count rules out extra lines as well: 5 in development, one per call above,
            // and 2 in release, the critical warning and the error.
            Assert.Equal(development ? 5 : 2, xb.Split("\r\n", StringSplitOptions.RemoveEmptyEntries).Length);
            Assert.Equal(development, xb.Contains("\tinfo"));
        });
    }
}
