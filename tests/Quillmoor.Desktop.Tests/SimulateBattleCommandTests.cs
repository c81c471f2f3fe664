/*
 * Runs the battle simulation through Cli.Run, which hands back the exit code, the output and the
 * error text, and checks what a script would rely on. Good arguments must give exit code 0 and one
 * JSON object on each line. Bad ones must give exit code 2 and an error that names the trouble.
 * The tests share no state, so their order does not matter.
 */
using System.Text.Json;

namespace Quillmoor.Desktop.Tests;

public class SimulateBattleCommandTests
{
    [Fact]
    public void Each_run_prints_a_json_line_then_a_summary()
    {
        var (code, output, error) = Cli.Run("simulate", "battle", "--seed", "3", "--runs", "2");
        Assert.True(code == 0, error);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Two runs and one summary make three lines, so a stray line of other output fails here.
        Assert.Equal(3, lines.Length);
        for (int i = 0; i < 2; i++)
        {
            using var run = JsonDocument.Parse(lines[i]);
            Assert.Equal(3 + i, run.RootElement.GetProperty("seed").GetInt32());
            Assert.Contains(run.RootElement.GetProperty("winner").GetString(), new[] { "player", "opponent" });
            Assert.True(run.RootElement.GetProperty("turns").GetInt32() > 0);
            Assert.True(run.RootElement.GetProperty("gameSeconds").GetDouble() > 0);
            // The bound includes 0, so a run too quick to measure still passes.
            Assert.True(run.RootElement.GetProperty("wallSeconds").GetDouble() >= 0);
        }
        using var summary = JsonDocument.Parse(lines[2]);
        Assert.Equal(2, summary.RootElement.GetProperty("runs").GetInt32());
        // The two counts must add up to the runs, so a run without a winner would fail.
        Assert.Equal(2, summary.RootElement.GetProperty("playerWins").GetInt32() + summary.RootElement.GetProperty("opponentWins").GetInt32());
    }

    [Theory]
    [InlineData("--runs 2", "--seed")]
    [InlineData("--seed x", "whole number")]
    [InlineData("--seed 1 --runs 0", "at least 1")]
    [InlineData("--seed 1 --deck 3001,nope", "'nope'")]
    [InlineData("--seed 1 --colour red", "unknown option")]
    public void Bad_usage_is_refused_with_a_message(string args, string message)
    {
        var (code, _, error) = Cli.Run(new[] { "simulate", "battle" }.Concat(args.Split(' ')).ToArray());
        Assert.Equal(2, code);
        Assert.Contains(message, error);
    }

    [Fact]
    public void An_unknown_kind_names_the_kinds_there_are()
    {
        var (code, _, error) = Cli.Run("simulate", "chess");
        Assert.Equal(2, code);
        Assert.Contains("battle", error);
    }
}
