/*
 * Runs the command line in process against real save files in a temporary folder and checks exit
 * code, output, error text and the bytes left on disk. SaveInto first writes a valid save through
 * JsonSaver, in release or development form. A test then edits, cuts or moves those files, or asks
 * for the other kind of build, and calls Cli.Run or Program.Run on the folder. Snapshots are taken
 * after the damage and before the run, so they isolate what the command itself changes.
 */
using System.Text;
using Quillmoor.Engine;

namespace Quillmoor.Desktop.Tests;

public class SaveCommandTests
{
    /// <summary>
    /// Returns the JSON of the record it saved, for comparison with what the command prints. The
    /// default name mixes an accent, a Chinese character and an emoji, so a lossy encoding anywhere
    /// between file and output breaks the comparison.
    /// </summary>
    private static string SaveInto(string dir, bool development, string name = "Zoë 林 🐉")
    {
        var storage = new FileStorage(dir, Path.Combine(dir, "cache"));
        string json = "";
        // Saving runs inside a Runtime on the same storage. The lambda hands its result back
        // through the captured json variable.
        new Runtime(new RuntimeOptions { Storage = storage, Log = new MemoryLogSink() }).With(() =>
        {
            var record = SaveData.NewGame();
            record.playerName = name;
            // The tampering tests search the saved text for exactly this amount. With another
            // number their Replace would change nothing and the record would still pass.
            record.totalDiamond = 27;
            var saver = new JsonSaver(storage, storage.PersistentDataPath, JsonSaver.DEFAULT_KEY, development);
            Assert.True(saver.SaveLocal(new BaseData { _saveData = record }));
            json = RecordJson.ToJson(record);
        });
        return json;
    }

    /// <summary>
    /// The first two cases give no build option, so the command has to work out the kind from the
    /// files. The last two name the kind that wrote them.
    /// </summary>
    [Theory]
    [InlineData(false, new string[0])]
    [InlineData(true, new string[0])]
    [InlineData(false, new[] { "--release" })]
    [InlineData(true, new[] { "--dev" })]
    public void Show_prints_the_plain_record_and_a_passed_check(bool development, string[] extra)
    {
        using var temp = new TempFolder();
        string json = SaveInto(temp.Path, development);
        var (code, output, _) = Cli.Run(new[] { "save", "show", "--data-dir", temp.Path }.Concat(extra).ToArray());
        Assert.Equal(0, code);
        // The record must be the first non-empty line and the verdict the second. Trimming '\r'
        // lets the comparison hold with Windows line ends too.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(json, lines[0].TrimEnd('\r'));
        Assert.StartsWith("check: passed (" + (development ? "development" : "release"), lines[1]);
    }

    [Fact]
    public void Show_reports_a_record_that_fails_its_check_and_changes_no_file()
    {
        using var temp = new TempFolder();
        SaveInto(temp.Path, development: true);
        string xd = Path.Combine(temp.Path, "xd.sav");
        // A development save is readable text, so a plain replace alters the amount and leaves the
        // digest stale. UTF8Encoding(false) adds no byte order mark in front of the record.
        File.WriteAllText(xd, File.ReadAllText(xd).Replace("\"totalDiamond\":27", "\"totalDiamond\":9999"), new UTF8Encoding(false));
        var before = Directory.GetFiles(temp.Path).ToDictionary(f => f, File.ReadAllBytes);

        var (code, output, error) = Cli.Run("save", "show", "--data-dir", temp.Path);
        Assert.Equal(1, code);
        // The altered record is still printed. The verdict goes to the same output, while the hash
        // complaint goes to the error stream.
        Assert.Contains("\"totalDiamond\":9999", output);
        Assert.Contains("check: FAILED", output);
        Assert.Contains("invalid hash", error);
        // Comparing names catches an added or removed file, which the byte comparison below would
        // miss or trip over. GetFiles looks at the top folder only.
        Assert.Equal(before.Keys.Order(), Directory.GetFiles(temp.Path).Order());
        foreach (var (f, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(f));
    }

    [Fact]
    public void Show_of_a_save_interrupted_before_its_digest_passes_without_touching_it()
    {
        using var temp = new TempFolder();
        SaveInto(temp.Path, development: false, name: "Old");
        // The second save makes "New" the current record, so finding that name below shows the
        // command did not go back to the earlier one.
        SaveInto(temp.Path, development: false, name: "New");
        // As if the last save stopped right after renaming the record: the new digest is still temporary.
        string xh = Path.Combine(temp.Path, "xh.sav");
        File.Move(xh, xh + ".tmp");
        // The digest under its final name no longer fits the record, and the fitting one exists
        // only as xh.sav.tmp. Exit code 0 therefore needs the command to take the temporary digest
        // into account.
        File.WriteAllText(xh, new string('0', 64));

        var (code, output, error) = Cli.Run("save", "show", "--data-dir", temp.Path);
        Assert.Equal(0, code);
        Assert.Contains("\"playerName\":\"New\"", output);
        // The temporary file must still be there: showing a save may not finish the interrupted
        // rename.
        Assert.True(File.Exists(xh + ".tmp"));
        Assert.Contains("only reads", error);
    }

    /// <summary>
    /// Usage errors exit with 2, apart from the 1 used when a save is missing or fails its check.
    /// The third case ends right after --data-dir, so the option has no value to read.
    /// </summary>
    [Theory]
    [InlineData(new[] { "save" }, 2, "save show")]
    [InlineData(new[] { "save", "list" }, 2, "unknown action")]
    [InlineData(new[] { "save", "show", "--data-dir" }, 2, "needs a folder")]
    [InlineData(new[] { "save", "show", "--colour" }, 2, "unknown option")]
    public void Bad_usage_is_refused_with_a_clear_message(string[] args, int code, string message)
    {
        var (actual, _, error) = Cli.Run(args);
        Assert.Equal(code, actual);
        Assert.Contains(message, error);
    }

    [Fact]
    public void A_folder_without_a_save_says_so()
    {
        using var temp = new TempFolder();
        var (code, output, _) = Cli.Run("save", "show", "--data-dir", temp.Path);
        Assert.Equal(1, code);
        // This explanation is expected on the normal output, not on the error stream as for bad
        // usage.
        Assert.Contains("No player record", output);
    }

    [Fact]
    public void A_folder_where_the_record_should_be_is_named_as_such()
    {
        using var temp = new TempFolder();
        // A folder takes the record's name, so a file lookup finds nothing there. The answer must
        // not be the one for a player who never saved.
        Directory.CreateDirectory(Path.Combine(temp.Path, "xd.sav"));
        var (code, output, _) = Cli.Run("save", "show", "--data-dir", temp.Path);
        Assert.Equal(1, code);
        Assert.Contains("xd.sav' is a folder, not a save file", output);
        Assert.DoesNotContain("has not saved there yet", output);
    }

    // files written by -> kind asked -> says
    [Theory]
    [InlineData(false, "--dev", "these are release build files, not development build files")]
    [InlineData(true, "--release", "these are development build files, not release build files")]
    public void Files_of_the_other_kind_of_build_are_named_so_and_not_called_tampered(bool writtenByDevelopment, string asked, string says)
    {
        using var temp = new TempFolder();
        SaveInto(temp.Path, writtenByDevelopment);
        // The build option overrides detection here and contradicts the files. The answer has to
        // name the mismatch of kinds, because a digest complaint would suggest that an intact save
        // was altered.
        var (code, output, _) = Cli.Run("save", "show", "--data-dir", temp.Path, asked);
        Assert.Equal(1, code);
        Assert.Contains(says, output);
        Assert.DoesNotContain("does not match its digest", output);
    }

    [Fact]
    public void The_copies_kept_aside_are_listed_and_a_damaged_record_says_what_is_wrong()
    {
        using var temp = new TempFolder();
        SaveInto(temp.Path, development: false);
        string xd = Path.Combine(temp.Path, "xd.sav");
        var bytes = File.ReadAllBytes(xd);
        // Drops the last byte only, which is enough to make the record unreadable.
        File.WriteAllBytes(xd, bytes[..^1]);
        var storage = new FileStorage(temp.Path, Path.Combine(temp.Path, "cache"));
        string? folder = null;
        new Runtime(new RuntimeOptions { Storage = storage, Log = new MemoryLogSink() }).With(() =>
            folder = new JsonSaver(storage, storage.PersistentDataPath).CopyAside(new DateTime(2026, 12, 25, 4, 5, 6)));
        // The folder name is built from the time passed in, with padded parts: 25 December 2026,
        // 4:05:06 becomes 20261225-040506.
        Assert.Equal(Path.Combine(temp.Path, "damaged-20261225-040506"), folder);

        var (code, output, _) = Cli.Run("save", "show", "--data-dir", temp.Path);
        Assert.Equal(1, code);
        Assert.Contains("check: FAILED: the file xd.sav cannot be read", output);
        // The command was given only the data folder, so it has to find the copies itself. Passing
        // output as the message shows the whole text on failure.
        Assert.True(output.Contains($"kept aside: '{folder}' (xd.sav, xf.sav, xh.sav, xs.sav)"), output);
        // The copy was made after the cut, so it holds the damaged bytes and not the sound record.
        Assert.Equal(bytes[..^1], File.ReadAllBytes(Path.Combine(folder!, "xd.sav")));
    }

    [Fact]
    public void A_level_started_from_the_command_line_on_a_held_record_stops_with_the_suspended_message()
    {
        using var temp = new TempFolder();
        SaveInto(temp.Path, development: true);
        string xd = Path.Combine(temp.Path, "xd.sav");
        File.WriteAllText(xd, File.ReadAllText(xd).Replace("\"totalDiamond\":27", "\"totalDiamond\":9999"), new UTF8Encoding(false));
        var before = Directory.GetFiles(temp.Path).ToDictionary(f => f, File.ReadAllBytes);

        bool played = false;
        var error = new StringWriter();
        // The last argument takes the place of the game window. It sets played, so a false value
        // afterwards proves that the start was stopped before any game opened.
        int code = Program.Run(new[] { "--data-dir", temp.Path, "--dev", "--level", "1" }, new StringWriter(), error, (_, _) => { played = true; return 0; });
        Assert.Equal(Program.ExitFailure, code);
        Assert.False(played);
        Assert.Contains("--level 1 cannot start: Your progress is held for review: the record does not match its digest.", error.ToString());
        foreach (var (f, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(f));

        // A sound record plays.
        using var sound = new TempFolder();
        // The same arguments on an untouched save must reach the window callback, whose 0 is the
        // expected exit code. This shows that the refusal above came from the altered record and
        // not from the options.
        SaveInto(sound.Path, development: true);
        Assert.Equal(0, Program.Run(new[] { "--data-dir", sound.Path, "--dev", "--level", "1" }, new StringWriter(), new StringWriter(), (_, _) => 0));
    }
}
