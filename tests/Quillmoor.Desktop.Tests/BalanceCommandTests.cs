/*
 * Runs the "balance" command through the command line and examines the files it writes. The first
 * test runs one small sweep with one thread and again with four, each into its own folder, and
 * requires equal reports before checking their contents. The second feeds in options that are
 * unknown, out of range or wrongly combined, and expects exit code 2 with a message that names the
 * problem.
 */
namespace Quillmoor.Desktop.Tests;

/// <summary>"balance" plays its sweep on all cores and writes the same reports for the same seed whatever the threads.</summary>
public sealed class BalanceCommandTests
{
    [Fact]
    public void The_same_seed_writes_the_same_reports_on_one_thread_and_on_many()
    {
        using var temp = new TempFolder();
        // Everything but the thread count and the output folder is the same between calls, so a
        // difference in the reports can only come from the threading.
        string Run(int parallel)
        {
            string dir = Path.Combine(temp.Path, "p" + parallel);
            var (code, output, error) = Cli.Run("balance", "--levels", "1,2", "--decks", "2", "--runs", "2", "--seed", "5", "--parallel", parallel.ToString(System.Globalization.CultureInfo.InvariantCulture), "--out", dir);
            // The error text is passed as the message, so a failed run shows its reason.
            Assert.True(code == 0, error);
            Assert.Contains("wrote ", output);
            return dir;
        }
        string one = Run(1), many = Run(4);
        // The names are matched by their ending, because what comes before it is not fixed here.
        foreach (var suffix in new[] { "_Test_Randomize.sav", "_Test_Randomize_Rate.sav" })
            Assert.Equal(Read(one, "*" + suffix), Read(many, "*" + suffix));
        Assert.Equal(Read(one, "Test_Level_*.sav"), Read(many, "Test_Level_*.sav"));
        Assert.Equal(File.ReadAllText(Path.Combine(one, "runs.csv")), File.ReadAllText(Path.Combine(many, "runs.csv")));

        string level = Read(one, "Test_Level_*.sav");
        Assert.StartsWith("Level Test\r\nLevel 01\tTry number: ", level);
        string rates = Read(one, "*_Test_Randomize_Rate.sav");
        // Both sides are counted: some card lost a game, so not every rate is 1.
        Assert.Contains(rates.Split("\r\n", StringSplitOptions.RemoveEmptyEntries), l => l.Split('\t')[3] != "1");
        var rows = File.ReadAllLines(Path.Combine(one, "runs.csv"));
        // One heading row, then 2 levels times 3 decks times 2 runs: 13 rows. The third deck is
        // the starting deck, numbered 0, beside the 2 asked for.
        Assert.Equal(1 + 2 * 3 * 2, rows.Length);
        // The starting deck plays the collection; the modelled decks carry a level for each card.
        foreach (var row in rows.Skip(1).Select(r => r.Split(',')))
            Assert.Equal(row[1] == "0" ? 0 : 4, row[11].Split(' ', StringSplitOptions.RemoveEmptyEntries).Length);
        // 0x89 is the first byte of the PNG signature, so this tells an image from an empty or
        // text file.
        foreach (var png in new[] { "winrate_by_level.png", "card_winrates.png" })
            Assert.Equal(0x89, File.ReadAllBytes(Path.Combine(one, png))[0]);
    }

    [Theory]
    [InlineData("--levels", "0-99", "--levels takes")]
    [InlineData("--levels", "abc", "--levels takes")]
    [InlineData("--decks", "-1", "--decks takes")]
    [InlineData("--runs", "0", "--runs takes")]
    [InlineData("--parallel", "0", "--parallel takes")]
    [InlineData("--frobnicate", "1", "unknown option")]
    [InlineData("--decks-from", "shop", "--decks-from takes")]
    [InlineData("--deck-level", "2", "use it with --decks-from catalogue")]
    public void Bad_options_exit_2_saying_the_range(string option, string value, string message)
    {
        var (code, _, error) = Cli.Run("balance", option, value);
        Assert.Equal(2, code);
        Assert.Contains(message, error);
    }

    /// <summary>
    /// Exactly one file must match: none or several fail the test, so a stray extra report is
    /// noticed as well.
    /// </summary>
    private static string Read(string dir, string pattern) => File.ReadAllText(Assert.Single(Directory.GetFiles(dir, pattern)));
}
