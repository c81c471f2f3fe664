using Quillmoor.Engine;
using static Quillmoor.Tests.Data.SaveFixtures;

namespace Quillmoor.Tests.Data;

/// <summary>
/// A save cut off by a storage fault at each of its steps, then a load as the next start would
/// do it: the check always passes and the player has either the old or the new record.
/// </summary>
public class SaveCrashTests
{
    private static BaseData OldSave() => Bundle(RichRecord("Old"), activity: new[] { "old activity" }, debug: new[] { "old debug" });

    private static BaseData NewSave(int n = 1)
    {
        var record = RichRecord("New " + n);
        record.revision += n;
        record.totalDiamond += 100 * n;
        var settings = RichSettings();
        settings.isTreasureTutorComplete = n % 2 == 1;
        var friends = RichFriends();
        friends.nextRefreshTime = "2026-02-0" + n + " 09:00:00";
        return Bundle(record, settings, friends, new[] { "new activity " + n }, new[] { "new debug " + n });
    }

    private static int StepsOfOneSave(bool development)
    {
        var storage = new MemoryStorage();
        int steps = 0;
        Host(development, storage).Runtime.With(() =>
        {
            var saver = new JsonSaver(storage, Dir, JsonSaver.DEFAULT_KEY, development);
            saver.SaveLocal(OldSave());
            int before = storage.Operations.Count;
            saver.SaveLocal(NewSave());
            steps = storage.Operations.Count - before;
        });
        return steps;
    }

    private static void AssertLoadsOneOf(MemoryStorage storage, bool development, params BaseData?[] candidates)
    {
        var save = SaveData.NewGame();
        var settings = new SettingData();
        var friends = new FriendsData();
        Assert.True(new JsonSaver(storage, Dir, JsonSaver.DEFAULT_KEY, development).Load(save, settings, friends));
        Assert.Contains(Json(save), candidates.Select(c => Json(c?._saveData ?? SaveData.NewGame())));
        Assert.Contains(Json(settings), candidates.Select(c => Json(c?._settingData ?? new SettingData())));
        Assert.Contains(Json(friends), candidates.Select(c => Json(c?._friendData ?? new FriendsData())));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_save_cut_off_at_any_step_leaves_a_record_that_passes(bool development, bool hadSave)
    {
        int steps = StepsOfOneSave(development);
        // Four temporary files, four renames, two appends.
        Assert.Equal(10, steps);
        for (int k = 0; k <= steps; k++)
        {
            var storage = new MemoryStorage();
            Host(development, storage).Runtime.With(() =>
            {
                var saver = new JsonSaver(storage, Dir, JsonSaver.DEFAULT_KEY, development);
                if (hadSave) Assert.True(saver.SaveLocal(OldSave()));
                storage.FailAfter = k;
                bool saved = saver.SaveLocal(NewSave());
                storage.FailAfter = -1;
                Assert.Equal(k >= steps, saved);

                // The next start: a fresh saver, as after a crash.
                if (saved) AssertLoadsOneOf(storage, development, NewSave());
                else AssertLoadsOneOf(storage, development, hadSave ? OldSave() : null, NewSave());

                // And the start after that one is as good: the interrupted save was finished or forgotten.
                AssertLoadsOneOf(storage, development, hadSave ? OldSave() : null, NewSave());
                var next = new JsonSaver(storage, Dir, JsonSaver.DEFAULT_KEY, development);
                Assert.True(next.SaveLocal(NewSave(3)));
                AssertLoadsOneOf(storage, development, NewSave(3));
            });
        }
    }

    [Fact]
    public void Two_failed_saves_in_a_row_in_one_run_still_leave_a_record_that_passes()
    {
        int steps = StepsOfOneSave(false);
        for (int k = 0; k < steps; k++)
        {
            for (int j = 0; j <= steps; j++)
            {
                var storage = new MemoryStorage();
                Host(false, storage).Runtime.With(() =>
                {
                    var saver = new JsonSaver(storage, Dir);
                    saver.SaveLocal(OldSave());
                    storage.FailAfter = k;
                    Assert.False(saver.SaveLocal(NewSave(1)));
                    // The game goes on with the same saver; its next save fails too, at another step.
                    storage.FailAfter = j;
                    saver.SaveLocal(NewSave(2));
                    storage.FailAfter = -1;
                    AssertLoadsOneOf(storage, false, OldSave(), NewSave(1), NewSave(2));
                });
            }
        }
    }

    [Fact]
    public void A_save_stopped_between_the_record_and_its_digest_loads_the_new_record()
    {
        var storage = new MemoryStorage();
        Host(false, storage).Runtime.With(() =>
        {
            var saver = new JsonSaver(storage, Dir);
            saver.SaveLocal(OldSave());
            // Four temporary files, then the record's rename: the fault hits the digest's rename.
            storage.FailAfter = 5;
            Assert.False(saver.SaveLocal(NewSave()));
            storage.FailAfter = -1;
            Assert.NotEqual(JsonSaver.Digest(Json(NewSave()._saveData)), Text(storage, "xh.sav"));

            var save = new SaveData();
            Assert.True(new JsonSaver(storage, Dir).Load(save, new SettingData(), new FriendsData()));
            Assert.Equal(Json(NewSave()._saveData), Json(save));
            // The load finished the save: the digest is in place and no temporary digest is left.
            Assert.Equal(JsonSaver.Digest(Json(NewSave()._saveData)), Text(storage, "xh.sav"));
            Assert.False(storage.FileExists(Dir + "/xh.sav.tmp"));
        });
    }
}
