using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Quillmoor.Desktop;

/// <summary>
/// What the program leaves behind when it fails: a "crash-&lt;stamp&gt;" folder in the data folder
/// with the exception, the version, the system and graphics driver, the last lines of the log and
/// the record of play of the session, so a player can hand one folder to whoever fixes it. Nothing
/// is sent anywhere. The next start finds the newest report nobody has been told of and offers it
/// once (<see cref="IPreviousCrash"/>).
/// </summary>
public sealed class CrashReports : IPreviousCrash
{
    public const string FOLDER_PREFIX = "crash-";
    public const string REPORT_FILE = "report.txt";
    public const string RECORD_FILE = "record-of-play.jsonl";
    public const string LOG_FILE = "log-tail.txt";

    /// <summary>Written once the player has been told, so a report is offered once.</summary>
    public const string TOLD_FILE = "told";

    /// <summary>The environment switch of the development hook that fails on purpose, for tests.</summary>
    public const string CRASH_TEST_VARIABLE = "QUILLMOOR_CRASH_TEST";

    private readonly string m_dataFolder;
    private readonly Func<DateTime> m_now;
    private readonly object m_gate = new();
    private Exception? m_background;
    private string? m_backgroundWhere;

    public CrashReports(string dataFolder, TailLogSink log, Func<DateTime>? now = null)
    {
        m_dataFolder = dataFolder;
        Log = log;
        var clock = new SystemClock();
        m_now = now ?? (() => clock.Now);
        Previous = FindUntold(dataFolder);
    }

    public TailLogSink Log { get; }

    /// <summary>The record of play this session writes, copied into a report.</summary>
    public string? RecordPath { get; set; }

    /// <summary>The graphics driver as the window reported it ("Mesa llvmpipe ..."), or null headless.</summary>
    public string? GraphicsDriver { get; set; }

    /// <summary>The report of an earlier run nobody has been told of, or null.</summary>
    public string? Previous { get; private set; }

    string? IPreviousCrash.ReportFolder => Previous;

    /// <summary>The first failure of a background thread, kept for the main thread to report.</summary>
    public (Exception error, string where)? BackgroundFailure
    {
        get { lock (m_gate) return m_background is null ? null : (m_background, m_backgroundWhere!); }
    }

    /// <summary>Keeps a background thread's failure for the main loop, which stops and reports it.</summary>
    public void FailInBackground(Exception e, string where)
    {
        lock (m_gate)
        {
            if (m_background is not null) return;
            m_background = e;
            m_backgroundWhere = where;
        }
        Log.Write(LogLevel.Error, $"{where} failed: {e.GetType().Name}: {e.Message}");
    }

    /// <summary>
    /// Writes the report of <paramref name="error"/>, raised in <paramref name="where"/>, and
    /// returns its folder; null when even that could not be written (the reason goes to the log).
    /// </summary>
    public string? Write(Exception error, string where)
    {
        string stamp = m_now().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string folder = Path.Combine(m_dataFolder, FOLDER_PREFIX + stamp);
        for (int n = 2; Directory.Exists(folder); n++) folder = Path.Combine(m_dataFolder, $"{FOLDER_PREFIX}{stamp}-{n}");
        try
        {
            Directory.CreateDirectory(folder);
            Commands.ExportFiles.WriteAtomically(Path.Combine(folder, REPORT_FILE), Encoding.UTF8.GetBytes(Describe(error, where)));
            Commands.ExportFiles.WriteAtomically(Path.Combine(folder, LOG_FILE), Encoding.UTF8.GetBytes(string.Join('\n', Log.Tail()) + "\n"));
            if (RecordPath is { } record && File.Exists(record))
                File.Copy(record, Path.Combine(folder, RECORD_FILE), overwrite: false);
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write(LogLevel.Error, $"The crash report could not be written to '{folder}' ({e.Message}).");
            return null;
        }
    }

    /// <summary>The report's text: what failed and where, and what it ran on.</summary>
    public string Describe(Exception error, string where)
    {
        var sb = new StringBuilder();
        sb.AppendLine("Quillmoor closed unexpectedly.");
        sb.AppendLine();
        sb.AppendLine("Where:    " + where);
        sb.AppendLine("When:     " + m_now().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        sb.AppendLine("Version:  " + Program.VersionLine());
        sb.AppendLine("System:   " + RuntimeInformation.OSDescription + " (" + RuntimeInformation.OSArchitecture + ")");
        sb.AppendLine(".NET:     " + RuntimeInformation.FrameworkDescription);
        sb.AppendLine("Graphics: " + (GraphicsDriver ?? "no window"));
        sb.AppendLine();
        sb.AppendLine("Exception:");
        sb.AppendLine(error.ToString());
        return sb.ToString();
    }

    public bool OpenFolder(string folder)
    {
        // Only a report folder of this data folder is ever opened.
        string full = Path.GetFullPath(folder);
        if (!string.Equals(Path.GetDirectoryName(full), Path.GetFullPath(m_dataFolder), StringComparison.Ordinal)
            || !Path.GetFileName(full).StartsWith(FOLDER_PREFIX, StringComparison.Ordinal) || !Directory.Exists(full))
            return false;
        return DesktopShell.Open(full, Log);
    }

    public void Acknowledge()
    {
        if (Previous is null) return;
        try
        {
            File.WriteAllText(Path.Combine(Previous, TOLD_FILE), "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write(LogLevel.Warning, $"Could not mark the crash report '{Previous}' as seen ({e.Message}); it will be offered again next time.");
        }
        Previous = null;
    }

    /// <summary>The newest report folder without its "told" mark.</summary>
    public static string? FindUntold(string dataFolder)
    {
        if (!Directory.Exists(dataFolder)) return null;
        string? newest = null;
        foreach (var dir in Directory.GetDirectories(dataFolder, FOLDER_PREFIX + "*"))
        {
            if (!File.Exists(Path.Combine(dir, REPORT_FILE)) || File.Exists(Path.Combine(dir, TOLD_FILE))) continue;
            if (newest is null || string.CompareOrdinal(Path.GetFileName(dir), Path.GetFileName(newest)) > 0) newest = dir;
        }
        return newest;
    }
}

/// <summary>Forwards every line and keeps the last ones for a crash report.</summary>
public sealed class TailLogSink : ILogSink
{
    public const int KEPT_LINES = 200;

    private readonly ILogSink m_inner;
    private readonly Queue<string> m_lines = new();
    private readonly object m_gate = new();

    public TailLogSink(ILogSink inner) => m_inner = inner;

    public void Write(LogLevel level, string message)
    {
        m_inner.Write(level, message);
        lock (m_gate)
        {
            if (m_lines.Count == KEPT_LINES) m_lines.Dequeue();
            m_lines.Enqueue($"{level}: {message}");
        }
    }

    public IReadOnlyList<string> Tail()
    {
        lock (m_gate) return m_lines.ToArray();
    }
}

/// <summary>Opens a folder in the desktop's file manager.</summary>
internal static class DesktopShell
{
    public static bool Open(string folder, ILogSink log)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            // The folder goes as one argument, never through a shell, so no name can become a command.
            var info = new System.Diagnostics.ProcessStartInfo(opener) { UseShellExecute = false };
            info.ArgumentList.Add(folder);
            using var process = System.Diagnostics.Process.Start(info);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Write(LogLevel.Warning, $"Could not open '{folder}' with {opener} ({e.Message}); open it in your file manager.");
            return false;
        }
    }
}
