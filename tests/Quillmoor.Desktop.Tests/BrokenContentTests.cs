/*
 * Copies the game's content to a temporary folder, breaks one file in it and checks how the
 * commands and the level catalogue respond. The constructor makes the copy, Break damages a file
 * by a named method, and Dispose removes the folder. The tests then pass that folder through
 * --content, or through the launch options of a headless game, and look for the broken file's name
 * in the errors. A last test plays the undamaged copy.
 */
using System.Text.Json;
using Quillmoor.Desktop.Commands;

namespace Quillmoor.Desktop.Tests;

/// <summary>
/// A copy of the game's content with one file broken, read by every command that reads content
/// and by the level catalogue: the fault is named, the command fails, and every other level
/// stays itself.
/// </summary>
public sealed class BrokenContentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each breakage starts from a sound copy
    /// of its own.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "quillmoor-content-" + Guid.NewGuid().ToString("N"));

    public BrokenContentTests()
    {
        var source = FolderContent.FindDefault().Root;
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(m_dir, Path.GetRelativePath(source, file));
            // Only files are listed, so their folders are made on the way; creating one that
            // exists does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(m_dir, recursive: true); } catch (IOException) { }
    }

    private string PathOf(string relative) => Path.Combine(m_dir, relative);

    /// <summary>
    /// The damage is done in place, so it must come before the command or game that is to read the
    /// content.
    /// </summary>
    private void Break(string relative, string how)
    {
        string path = PathOf(relative);
        switch (how)
        {
            // The object is never closed, as in a file whose writing was cut off.
            case "not json": File.WriteAllText(path, "{ \"levelIndex\": 3, "); break;
            case "empty": File.WriteAllText(path, ""); break;
            // Still valid JSON, but with text where a number belongs. Both spellings, with and
            // without a space after the colon, are replaced; a file with neither would stay
            // unbroken.
            case "wrong type": File.WriteAllText(path, File.ReadAllText(path).Replace("\"levelIndex\": 3", "\"levelIndex\": \"three\"").Replace("\"levelIndex\":3", "\"levelIndex\":\"three\"")); break;
            case "folder":
                // The file has to go first, since a folder cannot be created under a name that a
                // file holds.
                File.Delete(path);
                Directory.CreateDirectory(path);
                break;
            default: throw new ArgumentException(how);
        }
    }

    public static TheoryData<string> Breakages => new() { "not json", "empty", "wrong type", "folder" };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_broken_level_file_is_missing_and_named_and_every_other_level_stays_itself(string how)
    {
        Break("Levels/Map/level_03.json", how);
        const string file = "Levels/Map/level_03.json";

        // The window refuses the level, naming the file, and never opens.
        bool played = false;
        var error = new StringWriter();
        // The last argument takes the place of opening the window. It would return 0, so a failure
        // code together with played still false shows that the run stopped before it.
        int code = Program.Run(new[] { "--content", m_dir, "--level", "3" }, new StringWriter(), error, (_, _) => { played = true; return 0; });
        Assert.Equal(Program.ExitFailure, code);
        Assert.False(played);
        Assert.Contains(file, error.ToString());
        Assert.Contains($"--level 3 cannot be played: its file {file} is broken.", error.ToString());

        // The simulation refuses it too, and says why on the error stream.
        var (simCode, simOut, simError) = Cli.Run("simulate", "level", "3", "--content", m_dir);
        Assert.Equal(1, simCode);
        // Standard output must stay empty, so a script reading results gets nothing that looks
        // like one.
        Assert.Equal("", simOut);
        Assert.Contains($"level 3 cannot be played: its file {file} is broken.", simError);

        // In the game, level 3 is missing and every other level is itself.
        var host = DesktopGame.CreateHeadless(1, LaunchOptions.Default with { ContentDir = m_dir });
        host.Runtime.MakeCurrent();
        var levels = LevelManager.Instance;
        // Looking the level up and preparing it both give null, not a neighbouring level;
        // WhyMissing supplies the reason.
        Assert.Null(levels.GetLevelObjectByLevel(3));
        Assert.Null(levels.PrepareLevel(3));
        Assert.Equal($"its file {file} is broken", levels.WhyMissing(3));
        Assert.Contains(levels.contentErrors, e => e.StartsWith(file, StringComparison.Ordinal));
        // Guards against a gap that shifts the rest: asking for level 4 must give index 4 from
        // level_04.json, not the level after it. The index, the source file and the prepared level
        // are checked separately, since each could slip alone.
        for (int i = 0; i <= ConstantHelper.LAST_NORMAL_LEVEL_INDEX; i++)
        {
            if (i == 3) continue;
            var def = levels.GetLevelObjectByLevel(i);
            Assert.NotNull(def);
            Assert.Equal(i, def.levelIndex);
            Assert.EndsWith($"level_{i:00}.json", def.sourceFile);
            Assert.Equal(i, levels.PrepareLevel(i)!.levelIndex);
        }
    }

    [Fact]
    public void A_folder_named_like_a_card_file_is_reported_by_every_command_that_reads_cards()
    {
        // A listing of files alone would pass over a folder and quietly lose these cards, so the
        // fault has to be reported explicitly.
        Break("Cards/Playable/3-Fire.json", "folder");
        const string expected = "Cards/Playable/3-Fire.json: is a folder, not a card file";

        var (code, _, error) = Cli.Run("cards", "--content", m_dir);
        Assert.Equal(1, code);
        Assert.Contains(expected, error);

        var (simCode, _, simError) = Cli.Run("simulate", "battle", "--seed", "1", "--content", m_dir);
        Assert.Equal(1, simCode);
        Assert.Contains(expected, simError);

        var windowError = new StringWriter();
        // No level is asked for here, yet the window run still fails: a card fault stops the game
        // whichever level would be played.
        Assert.Equal(Program.ExitFailure, Program.Run(new[] { "--content", m_dir }, new StringWriter(), windowError, (_, _) => 0));
        Assert.Contains(expected, windowError.ToString());
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("folder")]
    public void A_broken_placeholder_file_is_reported(string how)
    {
        Break("Cards/Placeholders.json", how);
        var (code, _, error) = Cli.Run("cards", "--content", m_dir);
        Assert.Equal(1, code);
        Assert.Contains("Cards/Placeholders.json", error);

        // Level 1's own file is intact, so the failure comes from the placeholder file alone.
        var (simCode, _, simError) = Cli.Run("simulate", "level", "1", "--content", m_dir);
        Assert.Equal(1, simCode);
        Assert.Contains("Cards/Placeholders.json", simError);
    }

    [Fact]
    public void Sound_content_given_with_content_plays()
    {
        // The counterpart to the other tests: the copy itself plays, so their failures come from
        // the damage and not from the copying.
        var (code, output, error) = Cli.Run("simulate", "level", "1", "--content", m_dir, "--seed", "4");
        Assert.True(code == 0, error);
        // A successful simulation prints two lines that are not empty.
        Assert.Equal(2, output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }
}
