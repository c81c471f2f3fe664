using System.Diagnostics;

namespace Quillmoor.Desktop.Tests;

/// <summary>
/// A failure on any kind of thread ends the window with a report in the data folder, leaves the
/// player's record as the last good save, and the next start says where the report is, once.
/// The failures are made on purpose through the development build's crash hook.
/// </summary>
public sealed class CrashReportTests
{
    [Theory]
    [InlineData(CrashTestHook.MAIN, "the main loop")]
    [InlineData(CrashTestHook.ROUTINE, "routine <FailRoutine>")]
    [InlineData(CrashTestHook.SAVE, "routine <SaveRoutine>")]
    [InlineData(CrashTestHook.BACKGROUND, "making pictures and sounds ahead (a background task)")]
    public void A_failure_writes_a_report_keeps_the_record_and_is_told_once_at_the_next_start(string kind, string where)
    {
        using var temp = new TempFolder();
        string data = Path.Combine(temp.Path, "data");

        var crashed = RunWindow(data, kind, "--dev", "--level", "1", "--seed", "4");
        Assert.True(crashed.code == 1, $"exit {crashed.code}, expected 1 for a crash\n{crashed.stdout}\n{crashed.stderr}");
        var reports = Directory.GetDirectories(data, CrashReports.FOLDER_PREFIX + "*");
        Assert.True(reports.Length == 1, $"expected one report, found {reports.Length}\n{crashed.stdout}\n{crashed.stderr}");
        string folder = reports[0];
        Assert.Contains("a report is in " + folder, crashed.stderr);

        string report = File.ReadAllText(Path.Combine(folder, CrashReports.REPORT_FILE));
        Assert.Contains("Where:    " + where, report);
        Assert.Contains("Crash test: ", report);
        Assert.Matches(@"Version:  quillmoor \d+\.\d+\.\d+ \(commit", report);
        Assert.Contains("System:   ", report);
        Assert.Matches(@"Graphics: \S", report);
        Assert.Contains("at Quillmoor.", report);
        Assert.True(File.Exists(Path.Combine(folder, CrashReports.LOG_FILE)));
        string record = File.ReadAllText(Path.Combine(folder, CrashReports.RECORD_FILE));
        Assert.StartsWith("{", record);
        // The record of play carries the player's save files, never the cloud's session or database.
        using (var start = System.Text.Json.JsonDocument.Parse(record.Split('\n')[0]))
        {
            var files = start.RootElement.GetProperty("files").EnumerateObject().Select(f => f.Name).ToList();
            Assert.DoesNotContain(files, f => f.StartsWith("cloud", StringComparison.Ordinal));
        }
        // The cloud session's token never goes into a report.
        string session = Path.Combine(data, "cloud.session");
        if (File.Exists(session))
        {
            string token = File.ReadAllText(session).Trim();
            foreach (var file in Directory.GetFiles(folder))
                if (token.Length >= 16) Assert.DoesNotContain(token, File.ReadAllText(file));
        }

        // The record on disk is a whole, checked save.
        var (code, output, error) = Cli.Run("save", "show", "--data-dir", data, "--dev");
        Assert.True(code == 0, error + "\n" + crashed.stderr);
        Assert.Contains("check: passed", output);

        // The next start tells the player, and marks the report told so it is said once.
        var next = RunWindow(data, crashTest: null, "--seed", "4", "--screenshot", Path.Combine(temp.Path, "next.png"), "--after", "1");
        Assert.True(next.code == 0, next.stderr);
        Assert.True(File.Exists(Path.Combine(folder, CrashReports.TOLD_FILE)), "the next start did not tell the player of the report");
        Assert.Null(CrashReports.FindUntold(data));
    }

    [Fact]
    public void A_record_of_play_keeps_the_save_files_and_settings_but_never_the_cloud_session()
    {
        var storage = new MemoryStorage();
        foreach (var name in new[] { "xd.sav", "xh.sav", "prefs.json", "cloud.session", "cloud.db", "cloud.db-wal", "xd.sav.tmp" })
            storage.WriteAllBytes(Path.Combine(storage.PersistentDataPath, name), new byte[] { 1, 2, 3 });
        var files = PlayRecordStart.SnapshotFiles(storage, except: null);
        Assert.Equal(new[] { "prefs.json", "xd.sav", "xh.sav" }, files.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_release_build_ignores_the_crash_hook()
    {
        using var temp = new TempFolder();
        string data = Path.Combine(temp.Path, "data");
        var run = RunWindow(data, CrashTestHook.MAIN, "--level", "1", "--seed", "4", "--screenshot", Path.Combine(temp.Path, "shot.png"), "--after", "3");
        Assert.True(run.code == 0, run.stderr);
        Assert.Empty(Directory.GetDirectories(data, CrashReports.FOLDER_PREFIX + "*"));
    }

    [Fact]
    public void The_newest_untold_report_is_the_one_offered()
    {
        using var temp = new TempFolder();
        foreach (var (name, told) in new[] { ("crash-20261201-100000", false), ("crash-20261203-100000", true), ("crash-20261202-100000", false), ("crash-20261204-100000", false) })
        {
            string dir = Directory.CreateDirectory(Path.Combine(temp.Path, name)).FullName;
            // The newest has no report file: a report whose writing was cut off is not offered.
            if (name != "crash-20261204-100000") File.WriteAllText(Path.Combine(dir, CrashReports.REPORT_FILE), "x");
            if (told) File.WriteAllText(Path.Combine(dir, CrashReports.TOLD_FILE), "");
        }
        Assert.Equal(Path.Combine(temp.Path, "crash-20261202-100000"), CrashReports.FindUntold(temp.Path));
        var reports = new CrashReports(temp.Path, new TailLogSink(new MemoryLogSink()));
        Assert.False(reports.OpenFolder(Path.Combine(temp.Path, "..")), "only a report folder of the data folder may be opened");
        Assert.False(reports.OpenFolder("/etc"));
    }

    private static (int code, string stdout, string stderr) RunWindow(string data, string? crashTest, params string[] args)
    {
        // Virtual screens started at the same moment by other test runs can race for one display
        // number; a window that never opened is tried once more.
        var run = RunWindowOnce(data, crashTest, args);
        if (run.stderr.Contains("window could not be opened", StringComparison.Ordinal) || run.stderr.Contains("Xvfb failed", StringComparison.Ordinal))
            run = RunWindowOnce(data, crashTest, args);
        return run;
    }

    private static (int code, string stdout, string stderr) RunWindowOnce(string data, string? crashTest, string[] args)
    {
        var info = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The program's own exit code is echoed, because xvfb-run can end with its own (a clean-up
        // of its temporary folder that another run raced) after the program has exited.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "sh", "-c", "\"$0\" \"$@\"; code=$?; echo \"program-exit: $code\" >&2; exit $code",
            WindowTests.ProgramPath(), "--data-dir", data })
            info.ArgumentList.Add(a);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment.Remove("DISPLAY");
        if (crashTest is null) info.Environment.Remove(CrashReports.CRASH_TEST_VARIABLE);
        else info.Environment[CrashReports.CRASH_TEST_VARIABLE] = crashTest;
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the window run did not end within 120 s");
        }
        process.WaitForExit();
        string err = stderr.Result;
        var echoed = System.Text.RegularExpressions.Regex.Match(err, @"program-exit: (\d+)");
        return (echoed.Success ? int.Parse(echoed.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : process.ExitCode, stdout.Result, err);
    }
}
