/*
 * Checks when a simulation restarts itself with a garbage collector heap limit, and how large that
 * limit is. LimitFor is tested as a plain decision from arguments and environment variable names,
 * where null means no restart. The last test starts the real program and reads its environment
 * under /proc, to see that the restart kept the process id and the output streams.
 */
namespace Quillmoor.Desktop.Tests;

public class SimulationRelaunchTests
{
    /// <summary>
    /// 1 &lt;&lt; 20 is 1,048,576 bytes, so the cases below can be written in megabytes.
    /// </summary>
    private const long MB = 1L << 20;

    /// <summary>
    /// The expected sizes follow 40 MB plus 2 MB a thread: 15 threads give 70, even for 9 runs. The
    /// count stops at 1024, and an unreadable one is taken as 1, which leaves the complaint to the
    /// command itself. A row with -1 expects no restart: other commands, help, a restart already
    /// done, or a runtime setting of the user's own, matched whatever its case. DOTNET_TieredPGO
    /// and DOTNET_ROOT do not stand in the way.
    /// </summary>
    [Theory]
    [InlineData("simulate level 1", "", 42)]
    [InlineData("simulate level 1 --runs 9 --parallel 15", "", 70)]
    [InlineData("simulate battle --seed 5", "PATH HOME", 42)]
    [InlineData("balance --parallel 4", "", 48)]
    [InlineData("simulate level 1 --parallel 5000", "", 40 + 2 * 1024)]
    [InlineData("simulate level 1 --parallel x", "", 42)]
    [InlineData("--level 1", "", -1)]
    [InlineData("", "", -1)]
    [InlineData("cards", "", -1)]
    [InlineData("simulate level --help", "", -1)]
    [InlineData("balance -h", "", -1)]
    [InlineData("simulate level 1", "QUILLMOOR_RELAUNCHED", -1)]
    [InlineData("simulate level 1", "DOTNET_GCHeapCount", -1)]
    [InlineData("simulate level 1", "dotnet_gcServer", -1)]
    [InlineData("balance", "COMPlus_GCgen0size", -1)]
    [InlineData("simulate level 1", "DOTNET_GCHeapHardLimit", -1)]
    [InlineData("simulate level 1", "PATH DOTNET_DiagnosticPorts", -1)]
    [InlineData("simulate level 1", "DOTNET_EnableEventPipe", -1)]
    [InlineData("balance", "CORECLR_ENABLE_PROFILING", -1)]
    [InlineData("simulate level 1", "DOTNET_STARTUP_HOOKS", -1)]
    [InlineData("simulate level 1", "DOTNET_TieredPGO DOTNET_ROOT", 42)]
    public void Simulations_start_again_with_a_heap_limit_for_their_threads_unless_told_otherwise(string commandLine, string environment, long megabytes)
    {
        var args = commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var names = environment.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        long? limit = SimulationRelaunch.LimitFor(args, names);
        Assert.Equal(megabytes < 0 ? null : megabytes * MB, limit);
    }

    [Fact]
    public void Balance_without_a_thread_count_has_room_for_one_thread_a_core() =>
        Assert.Equal(SimulationRelaunch.BASE_BYTES + SimulationRelaunch.BYTES_PER_THREAD * Environment.ProcessorCount,
            SimulationRelaunch.LimitFor(new[] { "balance", "--runs", "2" }, Array.Empty<string>()));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_simulation_runs_on_in_the_same_process_with_the_limit_unless_the_user_set_the_collector(bool ownSetting)
    {
        // The test reads /proc and looks for a diagnostics socket file, so it passes without
        // checking anything on other systems.
        if (!OperatingSystem.IsLinux()) return;
        var info = new System.Diagnostics.ProcessStartInfo(WindowTests.ProgramPath())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "simulate", "level", "1", "--runs", "100000000", "--seed", "4", "--parallel", "3" }) info.ArgumentList.Add(a);
        // A marker inherited from the test's own environment would stop the restart before it
        // began.
        info.Environment.Remove(SimulationRelaunch.DONE_VARIABLE);
        if (ownSetting) info.Environment["DOTNET_GCHeapCount"] = "2";
        using var process = System.Diagnostics.Process.Start(info)!;
        try
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
            // A run line comes from the program as started again: same process, same streams.
            string? first = await process.StandardOutput.ReadLineAsync(limit.Token);
            Assert.NotNull(first);
            Assert.Contains("\"seed\":4", first);
            // Entries in this file are name=value pairs separated by zero characters. It shows the
            // environment the program image was started with, so it tells whether the restart
            // passed the variables on.
            var environment = File.ReadAllText($"/proc/{process.Id}/environ").Split('\0');
            if (ownSetting)
            {
                Assert.DoesNotContain(environment, e => e.StartsWith(SimulationRelaunch.LIMIT_VARIABLE + "=", StringComparison.Ordinal));
                Assert.DoesNotContain(environment, e => e.StartsWith(SimulationRelaunch.DONE_VARIABLE + "=", StringComparison.Ordinal));
            }
            else
            {
                // The limit is written in hexadecimal: three threads give 40 + 3 * 2 = 46 MB,
                // which is 2E00000.
                Assert.Contains(SimulationRelaunch.LIMIT_VARIABLE + "=" + (46 * MB).ToString("X", System.Globalization.CultureInfo.InvariantCulture), environment);
                Assert.Contains(SimulationRelaunch.DONE_VARIABLE + "=1", environment);
            }
            // The runtime started again made the only diagnostics socket under this pid.
            string folder = Environment.GetEnvironmentVariable("TMPDIR") is { Length: > 0 } tmp ? tmp : "/tmp";
            Assert.Single(Directory.GetFiles(folder, $"dotnet-diagnostic-{process.Id}-*-socket"));
        }
        finally
        {
            // The run count is far too high to wait for, so the program is killed whether the
            // checks passed or not.
            process.Kill();
            await process.WaitForExitAsync();
        }
    }
}
