/*
 * Runs commands in process through Cli.Run and checks their help, their exit codes and the hints
 * for misspelt options, then runs the generated completion script in a real bash. Commands come
 * from Program.DiscoverCommands, so a newly added one is covered by the help and completion checks
 * without a new row. The completion test needs bash to be installed and starts it as a separate
 * process.
 */
using System.Diagnostics;
using Quillmoor.Desktop.Commands;

namespace Quillmoor.Desktop.Tests;

/// <summary>Every command answers --help and -h with its own usage, and a misspelt option gets a hint.</summary>
public sealed class CommandHelpTests
{
    public static TheoryData<string, string> EveryCommandAndFlag()
    {
        var data = new TheoryData<string, string>();
        foreach (var command in Program.DiscoverCommands())
        {
            data.Add(command.Name, "--help");
            data.Add(command.Name, "-h");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryCommandAndFlag))]
    public void Every_command_prints_its_usage_for_help_and_exits_0(string name, string flag)
    {
        var (code, output, error) = Cli.Run(name, flag);
        Assert.Equal("", error);
        Assert.Equal(0, code);
        Assert.StartsWith("Usage:", output);
        // Help lines that begin with whitespace are descriptions and are skipped. For the others,
        // the text before the first three spaces is the usage: 'x --a   does b' must show up as '
        // x --a' on a line of its own. Carriage returns are dropped on both sides so that the
        // comparison holds on Windows.
        var command = Program.DiscoverCommands().Single(c => c.Name == name);
        // Every usage line of the command is there, and no other command's.
        foreach (var line in command.Help.Replace("\r", "").Split('\n', StringSplitOptions.RemoveEmptyEntries))
            if (!char.IsWhiteSpace(line[0])) Assert.Contains("  " + line.Split("   ")[0].Trim() + "\n", output.Replace("\r", ""));
        // A command whose name extends this one is left out of the check, since its usage begins
        // with the same words. The newline and two spaces in front match only the start of a usage
        // line, so a mention inside a description does no harm.
        foreach (var other in Program.DiscoverCommands().Where(c => c.Name != name && !c.Name.StartsWith(name, StringComparison.Ordinal)))
            Assert.DoesNotContain("\n  " + other.Name + " ", output);
    }

    /// <summary>
    /// The second row puts -h after a level number: the flag must win wherever it stands after the
    /// subcommand.
    /// </summary>
    [Theory]
    [InlineData(new[] { "simulate", "battle", "--help" }, "simulate battle", "simulate level")]
    [InlineData(new[] { "simulate", "level", "3", "-h" }, "simulate level", "simulate battle")]
    [InlineData(new[] { "cloud", "review", "--help" }, "cloud review", "cloud serve")]
    public void Help_after_a_subcommand_shows_that_subcommand_only(string[] args, string shown, string hidden)
    {
        var (code, output, _) = Cli.Run(args);
        Assert.Equal(0, code);
        Assert.Contains("  " + shown, output);
        Assert.DoesNotContain("  " + hidden, output);
    }

    /// <summary>
    /// Options for playing get a sentence starting 'Did you mean', while options of a command get
    /// 'did you mean' with the misspelt word named as well. The search is case-sensitive, so each
    /// row must use its own form.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--sed", "3" }, "Did you mean '--seed'?")]
    [InlineData(new[] { "--levle", "3" }, "Did you mean '--level'?")]
    [InlineData(new[] { "--screnshot", "a.png" }, "Did you mean '--screenshot'?")]
    [InlineData(new[] { "simulate", "level", "1", "--rnus", "3" }, "did you mean '--runs' for '--rnus'?")]
    [InlineData(new[] { "simulate", "battle", "--seed", "1", "--oponent", "1001" }, "did you mean '--opponent' for '--oponent'?")]
    public void A_misspelt_option_is_refused_with_the_nearest_one(string[] args, string hint)
    {
        var (code, _, error) = Cli.Run(args);
        Assert.Equal(2, code);
        Assert.Contains(hint, error);
    }

    [Theory]
    [InlineData("--zzzzzz")]
    [InlineData("simulate level 1 --zzzzzz 3")]
    public void An_option_far_from_every_known_one_gets_no_guess(string line)
    {
        var (code, _, error) = Cli.Run(line.Split(' '));
        Assert.Equal(2, code);
        // The first letter is left out so that both 'Did you mean' and 'did you mean' are caught.
        Assert.DoesNotContain("id you mean", error);
    }

    /// <summary>
    /// The number is the index of the word being completed, counting the program's name as 0: in
    /// 'quillmoor simulate level --r' the word '--r' is 3.
    /// </summary>
    [Theory]
    [InlineData("quillmoor sim", 1, "simulate")]
    [InlineData("quillmoor simulate x", 2, "battle level")]
    [InlineData("quillmoor simulate level --r", 3, "--runs")]
    [InlineData("quillmoor --se", 1, "--seed")]
    [InlineData("quillmoor export-art --i", 2, "--icons")]
    public void The_bash_completion_offers_the_programs_own_commands_and_options(string line, int word, string expected)
    {
        using var temp = new TempFolder();
        string script = Path.Combine(temp.Path, "quillmoor.bash");
        File.WriteAllText(script, CompletionCommand.BashScript(Program.DiscoverCommands()));
        var words = line.Split(' ').ToList();
        // A final ' x' marks a word not yet typed. 'quillmoor simulate x' becomes 'quillmoor',
        // 'simulate' and an empty word, for which every subcommand is offered.
        if (word < words.Count && line.EndsWith(" x", StringComparison.Ordinal)) words[word] = "";
        // The quotes keep an empty word as an element of the bash array; unquoted it would vanish
        // and the index would point past the end.
        string array = string.Join(' ', words.Select(w => "'" + w + "'"));
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add("-c");
        // Bash fills COMP_WORDS and COMP_CWORD itself when a user presses Tab; here they are set
        // by hand before the function is called. The offers are printed joined by spaces, hence
        // 'battle level' as one expected string.
        info.ArgumentList.Add($"source '{script}'; COMP_WORDS=({array}); COMP_CWORD={word}; _quillmoor; echo \"${{COMPREPLY[*]}}\"");
        using var bash = Process.Start(info)!;
        string output = bash.StandardOutput.ReadToEnd().Trim();
        string err = bash.StandardError.ReadToEnd();
        bash.WaitForExit();
        Assert.True(bash.ExitCode == 0, err);
        Assert.Equal(expected, output);
    }
}
