/*
 * Checks the perf command, which measures frames of a named scene or runs a window with the game
 * and a bare window for comparison. The frames cases go through Cli.Run in this process and read
 * the exit code, output and error text, while the window case starts the program through
 * WindowTests.RunProgram. Exit code 2 stands for bad usage, 1 for a run that lost swaps and 0 for
 * a good measure. The last test plants a callback in the static PerfCommand.t_afterSceneLoad,
 * which has to be cleared afterwards because later runs in the process would meet it too.
 */
using System.Text.Json;

namespace Quillmoor.Desktop.Tests;

public class PerfCommandTests
{
    /// <summary>
    /// Zero and -3 frames fail for different reasons: -3 is refused as not being a whole number of
    /// 0 or more, while 0 passes that rule and is refused by the separate minimum of 1. A trailing
    /// option without its value is told apart from an option with a bad value.
    /// </summary>
    [Theory]
    [InlineData(new[] { "perf" }, "say what to measure")]
    [InlineData(new[] { "perf", "ticks" }, "unknown measure 'ticks'")]
    [InlineData(new[] { "perf", "frames", "--frames", "10" }, "--scene NAME and --frames N are required")]
    [InlineData(new[] { "perf", "frames", "--scene", "Board" }, "--scene NAME and --frames N are required")]
    [InlineData(new[] { "perf", "frames", "--scene", "Board", "--frames", "0" }, "at least 1")]
    [InlineData(new[] { "perf", "frames", "--scene", "Board", "--frames", "-3" }, "whole number of 0 or more")]
    [InlineData(new[] { "perf", "frames", "--scene", "Board", "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "perf", "frames", "--scene", "Board", "--frames", "5", "--fast" }, "unknown option '--fast'")]
    [InlineData(new[] { "perf", "frames", "--scene", "Nowhere", "--frames", "5" }, "no scene named 'Nowhere'")]
    [InlineData(new[] { "perf", "window", "--seconds", "1" }, "--seconds needs a number from 2.5 to 600")]
    [InlineData(new[] { "perf", "window", "--seconds", "soon" }, "--seconds needs a number")]
    [InlineData(new[] { "perf", "window", "--seconds" }, "--seconds needs a value")]
    [InlineData(new[] { "perf", "window", "--fps", "30" }, "unknown option '--fps'")]
    [InlineData(new[] { "perf", "window", "--part", "other" }, "--part is 'game' or 'bare'")]
    public void Bad_usage_is_refused_with_exit_two_and_says_why(string[] args, string expected)
    {
        var (code, output, error) = Cli.Run(args);
        Assert.Equal(2, code);
        // A refusal leaves standard output empty, so a caller that parses the JSON never receives
        // half a report.
        Assert.Equal("", output);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void A_board_run_makes_its_swaps_by_pointer_and_reports_one_json_object()
    {
        // Three swaps have to fit into the 900 frames, which is 15 seconds of game time at 60
        // frames a second.
        var (code, output, error) = Cli.Run("perf", "frames", "--scene", "Board", "--frames", "900", "--swaps", "3", "--seed", "4");

        Assert.Equal(0, code);
        Assert.Equal("", error);
        using var json = JsonDocument.Parse(output);
        var root = json.RootElement;
        Assert.Equal("Board", root.GetProperty("scene").GetString());
        Assert.Equal(900, root.GetProperty("frames").GetInt32());
        Assert.Equal(3, root.GetProperty("swaps").GetInt32());
        // 900 frames of 1/60 s.
        Assert.InRange(root.GetProperty("gameSeconds").GetDouble(), 14.9, 15.1);
        Assert.True(root.GetProperty("microsecondsPerFrame").GetDouble() > 0);
        // Zero is allowed here, unlike for the time above, because a frame may allocate nothing
        // but cannot take no time.
        Assert.True(root.GetProperty("bytesAllocatedPerFrame").GetDouble() >= 0);
        Assert.Equal(0, root.GetProperty("errors").GetInt32());
    }

    [Fact]
    public void The_window_measure_runs_the_game_and_a_bare_window_and_reports_both_with_their_ratios()
    {
        // The limit is far above the 3 seconds asked for, since two parts are measured and each
        // has to start up first.
        var (code, stdout, stderr) = WindowTests.RunProgram(new[] { "perf", "window", "--seconds", "3" }, TimeSpan.FromSeconds(180));
        Assert.True(code == 0, stderr);
        // Only the last line of the output is parsed, so lines printed before the report do no
        // harm. Trim comes first because a closing line break would otherwise leave an empty last
        // element.
        using var json = JsonDocument.Parse(stdout.Trim().Split('\n')[^1]);
        var root = json.RootElement;
        Assert.Equal(1, root.GetProperty("level").GetInt32());
        // Both parts report the same figures, so one loop holds them to the same rules, and the
        // part's name is the message when one fails.
        foreach (var part in new[] { "game", "bare" })
        {
            var p = root.GetProperty(part);
            Assert.True(p.GetProperty("frames").GetInt64() > 0, part);
            Assert.True(p.GetProperty("fps").GetDouble() > 0, part);
            Assert.True(p.GetProperty("rssMB").GetDouble() > 10, part);
            Assert.True(p.GetProperty("peakRssMB").GetDouble() >= p.GetProperty("rssMB").GetDouble(), part);
            Assert.True(p.GetProperty("firstFrameSeconds").GetDouble() > 0, part);
            Assert.True(p.GetProperty("cpuMsPerFrame").GetDouble() > 0, part);
            // The worst frames are no better than the typical one, and drawing's share of them is no more than the whole.
            double p99 = p.GetProperty("frameMsP99").GetDouble(), max = p.GetProperty("frameMsMax").GetDouble();
            Assert.True(p99 > 0 && max >= p99, $"{part}: p99 {p99}, largest {max}");
            // The small allowance keeps a rounding difference between two nearly equal figures
            // from failing the run.
            Assert.True(p.GetProperty("drawMsMax").GetDouble() <= max + 1e-3, part);
            Assert.True(p.GetProperty("drawAllocatedBytesPerFrame").GetDouble() <= p.GetProperty("allocatedBytesPerFrame").GetDouble(), part);
            // Steady and one-off frames are every frame measured; their bytes are the whole but the measure's own.
            var split = p.GetProperty("frameAllocation");
            // Reads the split of the part now in the loop, because it captures the local declared
            // just above.
            long Of(string kind, string figure) => split.GetProperty(kind).GetProperty(figure).GetInt64();
            Assert.Equal(p.GetProperty("frames").GetInt64(), Of("steady", "frames") + Of("oneOff", "frames"));
            // The cast comes before the division, or whole-number division would drop the
            // fraction: 150 bytes over 100 frames must give 1.5 and not 1.
            double perFrame = (double)(Of("steady", "allocatedBytes") + Of("oneOff", "allocatedBytes")) / p.GetProperty("frames").GetInt64();
            Assert.True(perFrame <= p.GetProperty("allocatedBytesPerFrame").GetDouble() + 0.1, $"{part}: {perFrame}");
            // Only steady and oneOff divide the frames between them. The two kinds with orbs
            // overlap those, which is why they are checked here but left out of the sums above.
            foreach (var kind in new[] { "steady", "steadyWithOrbsInFlight", "withOrbsInFlight", "oneOff" })
            {
                Assert.False(string.IsNullOrEmpty(split.GetProperty(kind).GetProperty("covers").GetString()), kind);
                Assert.InRange(Of(kind, "framesAllocating"), 0, Of(kind, "frames"));
                // One frame cannot allocate more than all frames of its kind together, and a kind
                // with no allocation must report 0 for both.
                Assert.InRange(Of(kind, "largestFrameBytes"), 0, Of(kind, "allocatedBytes"));
            }
            // These frames belong to both groups, so they cannot outnumber the smaller one: with
            // 170 steady frames and 40 with orbs, at most 40 can be both.
            Assert.InRange(Of("steadyWithOrbsInFlight", "frames"), 0, Math.Min(Of("steady", "frames"), Of("withOrbsInFlight", "frames")));
        }
        // Only the game steps a game.
        Assert.True(root.GetProperty("game").GetProperty("stepMsPerFrame").GetDouble() > 0);
        Assert.True(root.GetProperty("game").GetProperty("stepMsMax").GetDouble() >= root.GetProperty("game").GetProperty("stepMsP99").GetDouble());
        Assert.Equal(0, root.GetProperty("bare").GetProperty("stepMsPerFrame").GetDouble());
        var ratios = root.GetProperty("ratios");
        // The ratio is worked out again from the reported sizes, game over bare. The range of 0.01
        // either way leaves room for rounding in the report.
        double expected = root.GetProperty("game").GetProperty("rssMB").GetDouble() / root.GetProperty("bare").GetProperty("rssMB").GetDouble();
        Assert.InRange(ratios.GetProperty("rssMB").GetDouble(), expected - 0.01, expected + 0.01);
        // The bare window draws only its quads and text: it allocates nothing per frame.
        Assert.Equal(0, root.GetProperty("bare").GetProperty("allocatedBytesPerFrame").GetDouble());
        // Its frames begin nothing: all steady, no orbs.
        Assert.Equal(0, root.GetProperty("bare").GetProperty("frameAllocation").GetProperty("oneOff").GetProperty("frames").GetInt64());
        Assert.Equal(0, root.GetProperty("bare").GetProperty("frameAllocation").GetProperty("withOrbsInFlight").GetProperty("frames").GetInt64());
    }

    /// <summary>
    /// A reported count of -1 means that the exact number is not fixed, only that it is below the
    /// number asked for. The 60-frame row needs this, as one second of play is too short for three
    /// swaps.
    /// </summary>
    [Theory]
    // scene, frames, swaps asked, take the event system away, exit code, swaps reported, message
    [InlineData("Game", 3000, 3, false, 0, 3, "")]
    [InlineData("Game", 60, 3, false, 1, -1, "give more frames")]
    [InlineData("Game", 3000, 3, true, 1, 0, "never reached the board")]
    [InlineData("Board", 900, 2, true, 1, 0, "never reached the board")]
    public void Swaps_count_only_when_the_board_accepted_them_and_a_lost_or_missing_swap_fails(
        string scene, int frames, int swaps, bool noEventSystem, int code, int reported, string message)
    {
        // Destroying each event system's object after the scene loads leaves pointer events with
        // nothing to carry them, so the swaps cannot reach the board.
        Quillmoor.Desktop.Commands.PerfCommand.t_afterSceneLoad = noEventSystem
            ? rt => { foreach (var es in rt.FindObjectsOfType<EventSystem>()) EngineObject.Destroy(es.gameObject); }
            : null;
        // The callback is static and must be cleared even when an assertion throws, or it would
        // strip the event systems from later runs.
        try
        {
            var (exit, output, error) = Cli.Run("perf", "frames", "--scene", scene, "--frames", frames.ToString(), "--swaps", swaps.ToString(), "--seed", "4");
            Assert.True(exit == code, $"exit {exit}\n{output}\n{error}");
            // The row that succeeds passes an empty message, which any text contains, so the exit
            // code and swap count carry that case.
            Assert.Contains(message, error);
            // A failed run still prints its JSON, so the count can be read for exit code 1 as well
            // as 0.
            using var json = JsonDocument.Parse(output);
            if (reported >= 0) Assert.Equal(reported, json.RootElement.GetProperty("swaps").GetInt32());
            else Assert.True(json.RootElement.GetProperty("swaps").GetInt32() < swaps);
        }
        finally
        {
            Quillmoor.Desktop.Commands.PerfCommand.t_afterSceneLoad = null;
        }
    }
}
