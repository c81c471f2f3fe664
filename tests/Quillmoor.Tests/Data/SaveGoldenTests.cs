/*
 * Holds the release save format to files checked in beside the test. One test saves a fixed bundle
 * to memory and compares the stored bytes with those files; the other loads the files and compares
 * the records with the fixtures. A failure of the first alone points to a change in writing, since
 * the old files can still be read.
 */
using Quillmoor.Engine;
using static Quillmoor.Tests.Data.SaveFixtures;

namespace Quillmoor.Tests.Data;

/// <summary>
/// The six files of a fixed save in a release build, byte for byte, so the stored format cannot
/// drift unnoticed. After a deliberate format change, regenerate them with
/// QUILLMOOR_UPDATE_GOLDEN=1 and review the difference.
/// </summary>
public class SaveGoldenTests
{
    /// <summary>
    /// The comparison, the regeneration and the check for leftover files all go through this list.
    /// </summary>
    private static readonly string[] Files = { "xd.sav", "xh.sav", "xs.sav", "xf.sav", "xa.sav", "xb.sav" };

    [Fact]
    public void A_fixed_save_in_a_release_build_gives_the_checked_in_bytes()
    {
        var storage = new MemoryStorage();
        Host(false, storage).Runtime.With(() =>
        {
            var saver = new JsonSaver(storage, Dir, JsonSaver.DEFAULT_KEY, developmentBuild: false);
            Assert.True(saver.SaveLocal(Bundle(
                activity: new[] { "[2026-01-01 09:00:00] \tPurchased 55 diamond.", "[2026-01-01 09:01:00] \tCleared level 3. Earned 2 star, 0 life, 10gems." },
                debug: new[] { "[2026-01-01 09:00:00] \tNo hash found." })));
            // Saving again to the same storage brings replaced record files and an appended
            // activity log into the compared bytes. This save has no debug lines.
            Assert.True(saver.SaveLocal(Bundle(activity: new[] { "[2026-01-01 09:02:00] \tPurchased 1 treasure." })));
        });

        string dir = GoldenDir();
        // The files are rewritten before the comparison, so a run with the variable set compares
        // the output with itself and proves nothing about the old format.
        if (Environment.GetEnvironmentVariable("QUILLMOOR_UPDATE_GOLDEN") == "1")
        {
            Directory.CreateDirectory(dir);
            foreach (var f in Files) File.WriteAllBytes(Path.Combine(dir, f), storage.ReadAllBytes(Dir + "/" + f));
        }
        foreach (var f in Files)
            Assert.True(File.ReadAllBytes(Path.Combine(dir, f)).AsSpan().SequenceEqual(storage.ReadAllBytes(Dir + "/" + f)), $"{f} differs from the checked-in golden file.");
        // No file other than the six (no temporary left behind).
        Assert.Equal(Files.Select(f => Dir + "/" + f).Order(StringComparer.Ordinal), storage.ListFiles(Dir));
    }

    [Fact]
    public void The_golden_record_loads_and_passes_its_check()
    {
        var storage = new MemoryStorage();
        // The files xa.sav and xb.sav are left out, so loading and its check must succeed without
        // them.
        foreach (var f in new[] { "xd.sav", "xh.sav", "xs.sav", "xf.sav" })
            storage.WriteAllBytes(Dir + "/" + f, File.ReadAllBytes(Path.Combine(GoldenDir(), f)));
        Host(false, storage).Runtime.With(() =>
        {
            var save = new SaveData();
            var settings = new SettingData();
            var friends = new FriendsData();
            Assert.True(new JsonSaver(storage, Dir).Load(save, settings, friends));
            Assert.Equal(Json(RichRecord()), Json(save));
            Assert.Equal(Json(RichSettings()), Json(settings));
            Assert.Equal(Json(RichFriends()), Json(friends));
        });
    }
}
