/*
 * Builds and checks what players receive. The publish test runs dotnet publish for each profile
 * and inspects the output folder; on Linux it also copies the linux-x64 build elsewhere and starts
 * it with a nearly empty environment, as a command-line tool and as a cloud server. The other test
 * runs the external validators on the Linux desktop files and compares the names inside them. Run
 * and RunBare differ in the environment they pass on, and both end in Wait, which enforces the
 * time limit and collects the output.
 */
using System.Diagnostics;

namespace Quillmoor.Desktop.Tests;

/// <summary>
/// The player's builds: each publish profile makes its single-file program, the Linux one runs
/// on a machine without the SDK, and the desktop entry and metainfo pass the freedesktop
/// validators. Publishing takes a while, so these run one at a time in their own collection.
/// </summary>
[Collection(PackagingCollection.NAME)]
public sealed class PackagingTests
{
    private static string Root
    {
        get
        {
            // Climbs from the test binaries' folder until a folder holds Quillmoor.sln. Passing
            // the drive's root leaves dir null, which becomes the exception.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quillmoor.sln"))) dir = dir.Parent;
            return dir?.FullName ?? throw new DirectoryNotFoundException("The repository (Quillmoor.sln) is not above the test folder.");
        }
    }

    [Theory]
    [InlineData("linux-x64", "quillmoor")]
    [InlineData("win-x64", "quillmoor.exe")]
    [InlineData("osx-arm64", "quillmoor")]
    public void Each_profile_publishes_one_self_contained_program_beside_its_content(string rid, string program)
    {
        using var temp = new TempFolder();
        // The trailing separator follows the MSBuild convention for properties that name a
        // directory.
        string publishDir = Path.Combine(temp.Path, "publish") + Path.DirectorySeparatorChar;
        var (code, output, error) = Run("dotnet", Root, TimeSpan.FromMinutes(8),
            "publish", Path.Combine(Root, "src", "Quillmoor.Desktop"), $"-p:PublishProfile={rid}", $"-p:PublishDir={publishDir}", "-nologo");
        Assert.True(code == 0, $"dotnet publish for {rid} failed ({code}):\n{output}\n{error}");

        // Only the top level is listed, so the checks for loose libraries do not look inside the
        // content folder.
        var files = Directory.GetFiles(publishDir).Select(Path.GetFileName).ToArray();
        // One program, nothing loose beside it: no libraries and no symbol files.
        Assert.Contains(program, files);
        Assert.DoesNotContain(files, f => f!.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".pdb", StringComparison.OrdinalIgnoreCase)
            || f.EndsWith(".so", StringComparison.Ordinal) || f.EndsWith(".dylib", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(publishDir, "content", "Cards", "Playable", "1-Darkness.json")), "the card content is not beside the program");

        // The other profiles end here: only the linux-x64 program is started, and only on Linux.
        if (rid != "linux-x64" || !OperatingSystem.IsLinux()) return;

        // Copied into an empty folder and started with no SDK, no HOME data and no DOTNET_ variables.
        string shipped = Path.Combine(temp.Path, "shipped");
        CopyFolder(publishDir, shipped);
        // Serves as both working directory and HOME, so the program finds no files of the
        // repository or of a user there.
        string empty = Directory.CreateDirectory(Path.Combine(temp.Path, "cwd")).FullName;
        string exe = Path.Combine(shipped, program);

        var version = RunBare(exe, empty, "--version");
        Assert.True(version.code == 0, version.error);
        // Accepts for example "quillmoor 1.2.3 (commit unknown)", or a commit of 7 to 12
        // lower-case hexadecimal digits.
        Assert.Matches(@"^quillmoor \d+\.\d+\.\d+ \((commit [0-9a-f]{7,12}|commit unknown)\)\s*$", version.output);

        var simulate = RunBare(exe, empty, "simulate", "level", "1", "--runs", "3");
        Assert.True(simulate.code == 0, simulate.error);
        var lines = simulate.output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Three runs print a line each and the summary comes last, which makes 4.
        Assert.Equal(4, lines.Length);
        Assert.Contains("\"summary\":true", lines[^1]);
        Assert.Contains("\"runs\":3", lines[^1]);

        // The trimmed framework still carries the cloud service the game starts for itself.
        AssertCloudServes(exe, empty);
    }

    private static void AssertCloudServes(string exe, string cwd)
    {
        int port;
        // Port 0 makes the system pick a free port. The listener is disposed before the server
        // starts, so that the server can bind the same number.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        var info = new ProcessStartInfo(exe) { WorkingDirectory = cwd, RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment.Clear();
        info.Environment["PATH"] = "/usr/bin:/bin";
        info.Environment["HOME"] = cwd;
        foreach (var a in new[] { "cloud", "serve", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--db", Path.Combine(cwd, "cloud.db") })
            info.ArgumentList.Add(a);
        using var server = Process.Start(info)!;
        // Both pipes are drained though nobody reads the text; a full pipe would block the server.
        _ = server.StandardOutput.ReadToEndAsync();
        _ = server.StandardError.ReadToEndAsync();
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            string? health = null;
            // Up to 60 tries, ended early if the server exits. A refused connection or an error
            // status waits half a second; a timeout has already used its 5 seconds and retries at
            // once.
            for (int i = 0; i < 60 && health is null && !server.HasExited; i++)
            {
                try { health = http.GetStringAsync($"http://127.0.0.1:{port}/health").GetAwaiter().GetResult(); }
                catch (HttpRequestException) { Thread.Sleep(500); }
                // A server still starting on a loaded machine may take longer than one request waits.
                catch (TaskCanceledException) { }
            }
            Assert.NotNull(health);
            Assert.Contains("\"status\":\"ok\"", health);
        }
        finally
        {
            // In the finally block, so a failed assertion does not leave the server running.
            if (!server.HasExited) server.Kill(entireProcessTree: true);
        }
    }

    [Fact]
    public void The_desktop_entry_and_metainfo_pass_the_freedesktop_validators()
    {
        string linux = Path.Combine(Root, "packaging", "linux");
        string entry = Path.Combine(linux, "org.quillmoor.Quillmoor.desktop");
        string metainfo = Path.Combine(linux, "org.quillmoor.Quillmoor.metainfo.xml");

        var desktop = Run("desktop-file-validate", linux, TimeSpan.FromMinutes(1), entry);
        Assert.True(desktop.code == 0, "desktop-file-validate: " + desktop.output + desktop.error);
        // The --no-net option keeps the validation from depending on the network.
        var appstream = Run("appstreamcli", linux, TimeSpan.FromMinutes(1), "validate", "--no-net", metainfo);
        Assert.True(appstream.code == 0, "appstreamcli validate: " + appstream.output + appstream.error);

        // The entry, the icon theme and the metainfo name the same application.
        string text = File.ReadAllText(entry);
        Assert.Contains("Icon=" + Commands.ExportArtCommand.ICON_NAME, text);
        Assert.Contains("Exec=quillmoor", text);
        Assert.Contains($"<launchable type=\"desktop-id\">{Path.GetFileName(entry)}</launchable>", File.ReadAllText(metainfo));
    }

    /// <summary>
    /// Runs the program with only PATH and HOME set, so that it cannot lean on DOTNET_ variables or
    /// other settings of the test process.
    /// </summary>
    private static (int code, string output, string error) RunBare(string exe, string cwd, params string[] args)
    {
        var info = new ProcessStartInfo(exe) { WorkingDirectory = cwd, RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment.Clear();
        info.Environment["PATH"] = "/usr/bin:/bin";
        info.Environment["HOME"] = cwd;
        foreach (var a in args) info.ArgumentList.Add(a);
        return Wait(info, TimeSpan.FromMinutes(2));
    }

    /// <summary>
    /// Runs a tool with the test's own environment. A tool that cannot be started fails the test
    /// with a hint on how to install it.
    /// </summary>
    private static (int code, string output, string error) Run(string file, string cwd, TimeSpan limit, params string[] args)
    {
        var info = new ProcessStartInfo(file) { WorkingDirectory = cwd, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            return Wait(info, limit);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Assert.Fail($"'{file}' could not be started ({e.Message}); .ci/run installs it (desktop-file-utils, appstream).");
            // Never reached, since Assert.Fail throws, but the compiler requires this path to
            // return or throw.
            throw;
        }
    }

    private static (int code, string output, string error) Wait(ProcessStartInfo info, TimeSpan limit)
    {
        using var process = Process.Start(info)!;
        // Both reads start before the wait: a child that fills a pipe nobody reads would stop and
        // never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"'{info.FileName}' did not finish within {limit.TotalMinutes} min");
        }
        process.WaitForExit();
        // Result blocks until each stream reaches its end, so the text is complete.
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Copies the whole tree. The target must not hold the same files yet, because File.Copy
    /// without overwrite throws on them.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // Needed for a source without subfolders, where the loop above creates nothing.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            File.Copy(file, target);
            // Carries over the Unix mode, execute bit included, without which the copied program
            // could not be started.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(target, File.GetUnixFileMode(file));
        }
    }
}

/// <summary>
/// PackagingTests joins this collection through the same constant. With parallelization disabled,
/// xUnit does not run it alongside other collections, so the long publishes do not compete with
/// their timings.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class PackagingCollection
{
    public const string NAME = "packaging";
}
