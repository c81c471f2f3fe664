/*
 * Checks the level simulation at three depths: whole commands through Cli.Run, the interval
 * arithmetic by a direct call, and a real child process that is interrupted while it streams. The
 * first kind compares runs by seed, with wall-clock time taken out, because seeds must decide the
 * games and thread count must not. The child process test collects lines on background callbacks,
 * so its lists are locked and read again once the output has ended.
 */
using System.Text.Json;
using Quillmoor.Desktop.Commands;

namespace Quillmoor.Desktop.Tests;

public class SimulateLevelCommandTests
{
    [Fact]
    public void Parallel_runs_print_one_line_each_in_seed_order_then_a_summary()
    {
        var (code, output, error) = Cli.Run("simulate", "level", "3", "--runs", "6", "--seed", "40", "--parallel", "3");
        Assert.True(code == 0, error);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(7, lines.Length);
        int wins = 0;
        for (int i = 0; i < 6; i++)
        {
            using var run = JsonDocument.Parse(lines[i]);
            var r = run.RootElement;
            Assert.Equal(3, r.GetProperty("level").GetInt32());
            // Three threads may finish out of turn, yet line i has to carry seed 40 + i, so the
            // lines run from 40 to 45.
            Assert.Equal(40 + i, r.GetProperty("seed").GetInt32());
            string winner = r.GetProperty("winner").GetString()!;
            Assert.Contains(winner, new[] { "player", "opponent" });
            if (winner == "player")
            {
                wins++;
                // Stars are checked for won games alone; a lost run is free to report another
                // value.
                Assert.InRange(r.GetProperty("stars").GetInt32(), 1, 3);
            }
            Assert.True(r.GetProperty("turns").GetInt32() > 0);
            Assert.True(r.GetProperty("score").GetInt32() >= 0);
            Assert.True(r.GetProperty("gameSeconds").GetDouble() > 0);
            Assert.True(r.GetProperty("wallSeconds").GetDouble() >= 0);
        }
        using var summary = JsonDocument.Parse(lines[6]);
        var s = summary.RootElement;
        Assert.True(s.GetProperty("summary").GetBoolean());
        Assert.Equal(6, s.GetProperty("runs").GetInt32());
        Assert.Equal(wins, s.GetProperty("wins").GetInt32());
        // Dividing by 6.0 keeps the fraction: 4 wins give 0.667, where whole-number division would
        // give 0 and could fall outside the interval.
        Assert.InRange(wins / 6.0, s.GetProperty("winRate95Low").GetDouble(), s.GetProperty("winRate95High").GetDouble());
        Assert.True(s.GetProperty("runsPerSecond").GetDouble() > 0);

        // The same seeds give the same games, however many threads play them.
        var (_, again, _) = Cli.Run("simulate", "level", "3", "--runs", "6", "--seed", "40");
        // Take(6) leaves out the summary, whose runsPerSecond depends on the speed of the machine.
        var a = lines.Take(6).Select(StripWall).ToArray();
        var b = again.Split('\n', StringSplitOptions.RemoveEmptyEntries).Take(6).Select(StripWall).ToArray();
        Assert.Equal(a, b);
    }

    /// <summary>
    /// Turns a run line into name=value pairs without its wall time, so that equal games compare
    /// equal. A line with level 3, seed 40 and some wallSeconds becomes "level=3,seed=40".
    /// Properties stay in the order they were printed, so a change of order counts as a difference
    /// too.
    /// </summary>
    private static string StripWall(string line)
    {
        using var doc = JsonDocument.Parse(line);
        return string.Join(",", doc.RootElement.EnumerateObject().Where(p => p.Name != "wallSeconds").Select(p => p.Name + "=" + p.Value));
    }

    [Theory]
    [InlineData("", "say which level")]
    [InlineData("77", "no level 77")]
    [InlineData("3 --runs 0", "at least 1")]
    [InlineData("3 --runs 999999999999", "--runs wants a whole number of at least 1 and at most 2147483647, not '999999999999'")]
    [InlineData("3 --parallel 5000", "at least 1 and at most 1024")]
    [InlineData("3 --seed 99999999999", "at least -2147483648 and at most 2147483647")]
    [InlineData("99999999999", "not '99999999999'")]
    [InlineData("3 --parallel x", "whole number")]
    [InlineData("3 --deck 3005,nope", "'nope'")]
    [InlineData("3 --deck 1,2,3,4,5", "1 to 4 card keys")]
    [InlineData("3 --fast", "unknown option")]
    public void Bad_usage_is_refused_with_a_reason(string args, string reason)
    {
        var words = new List<string> { "simulate", "level" };
        // Dropping empty entries matters for the first case: an empty string adds no word, so the
        // command sees no level at all rather than an empty one.
        words.AddRange(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var (code, _, error) = Cli.Run(words.ToArray());
        Assert.NotEqual(0, code);
        Assert.Contains(reason, error);
    }

    // wins, runs -> interval
    [Theory]
    [InlineData(0, 10, 0.0, 0.2775)]
    [InlineData(10, 10, 0.7225, 1.0)]
    [InlineData(5, 10, 0.2366, 0.7634)]
    [InlineData(50, 100, 0.4038, 0.5962)]
    public void The_win_rate_interval_is_the_95_percent_wilson_interval(int wins, int runs, double low, double high)
    {
        // Wilson's interval has width even at the extremes. With z = 1.96, 0 wins in 10 runs give
        // an upper end of 3.8416 / (10 + 3.8416) = 0.2775, and 10 wins mirror that to 0.7225. More
        // runs narrow it: half won gives 0.2366 to 0.7634 for 10 runs but 0.4038 to 0.5962 for
        // 100.
        var (l, h) = SimulateLevelCommand.WilsonInterval(wins, runs);
        Assert.Equal(low, l, 3);
        Assert.Equal(high, h, 3);
    }

    [SkippableFact]
    public async Task A_huge_run_count_streams_and_ctrl_c_stops_it_with_the_summary_so_far()
    {
        // A shell starts a background job with Ctrl+C ignored, and the program inherits that, as
        // nohup intends; then no Ctrl+C can reach it, so there is nothing to test.
        Skip.If(InterruptIgnored(), "this test process was started with SIGINT ignored (a background job), which the program would inherit");
        var info = new System.Diagnostics.ProcessStartInfo(WindowTests.ProgramPath())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The run count is so large that the program should still be busy when the signal arrives;
        // a small one could end first and leave nothing to interrupt.
        foreach (var a in new[] { "simulate", "level", "1", "--runs", "100000000", "--seed", "9" }) info.ArgumentList.Add(a);
        var lines = new List<string>();
        var errors = new List<string>();
        var firstLines = new TaskCompletionSource();
        using var process = new System.Diagnostics.Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            // Null data marks the end of the stream and is not a line.
            if (e.Data is null) return;
            lock (lines)
            {
                lines.Add(e.Data);
                // This is reached again for every line after the third, and SetResult would throw
                // the second time, so TrySetResult is used.
                if (lines.Count >= 3) firstLines.TrySetResult();
            }
        };
        // Errors are read as well, both to explain a failure below and to keep a full pipe from
        // blocking the program.
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.Add(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // One limit of 120 seconds covers both waits, for the first lines and for the exit after
        // the signal.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try
        {
            // Lines arrive while the runs go on, long before most of them have even started.
            await firstLines.Task.WaitAsync(limit.Token);
            Assert.False(process.HasExited, "the program ended by itself");
            // What Ctrl+C in a terminal sends.
            Assert.Equal(0, SendSignal(process.Id, SIGINT));
            await process.WaitForExitAsync(limit.Token);
        }
        finally
        {
            // A failed assertion or a timeout would otherwise leave the program running on after
            // the test.
            if (!process.HasExited) process.Kill();
        }
        // The wait without a timeout also waits until the redirected output has been handled to
        // its end. Without it the summary could still be on its way when the list is copied.
        process.WaitForExit();

        List<string> all;
        lock (lines) all = new List<string>(lines);
        // Three run lines were seen before the signal, so with the summary there are at least
        // four.
        Assert.True(all.Count >= 4, string.Join("\n", errors));
        using var summary = JsonDocument.Parse(all[^1]);
        var s = summary.RootElement;
        Assert.True(s.GetProperty("summary").GetBoolean());
        Assert.True(s.GetProperty("interrupted").GetBoolean());
        Assert.Equal(100000000, s.GetProperty("runsAsked").GetInt64());
        // The summary counts exactly the runs printed before it, in seed order.
        Assert.Equal(all.Count - 1, s.GetProperty("runs").GetInt32());
        for (int i = 0; i < all.Count - 1; i++)
        {
            using var run = JsonDocument.Parse(all[i]);
            Assert.Equal(9 + i, run.RootElement.GetProperty("seed").GetInt32());
        }
        // An interrupted simulation reports its summary but still ends with code 1, so a caller
        // can tell it from a finished one.
        Assert.Equal(1, process.ExitCode);
    }

    private const int SIGINT = 2;

    /// <summary>True when this process ignores SIGINT (bit 2 of the kernel's SigIgn mask).</summary>
    private static bool InterruptIgnored()
    {
        // The mask is a hexadecimal number in which signal n has bit n - 1, counted from zero.
        // SIGINT is 2, so the test is against 1 << 1 = 2: a mask ending in 6 has that bit set, one
        // ending in 4 does not.
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return (ulong.Parse(line["SigIgn:".Length..].Trim(), System.Globalization.NumberStyles.HexNumber) & (1UL << (SIGINT - 1))) != 0;
        return false;
    }

    /// <summary>
    /// The C function kill sends any signal, not just a fatal one, and returns 0 when it was sent.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);
}
