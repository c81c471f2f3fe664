using System.Diagnostics;
using System.Globalization;

namespace Quillmoor.Desktop;

/// <summary>
/// The game's notification delivered after it has quit, through the user's own systemd
/// instance: a transient timer ("quillmoor-hearts.timer") that runs notify-send, which shows it
/// through the desktop's notification service. Scheduling replaces the one timer, so the game
/// never has more than one pending. Where the session has no user systemd or no notify-send,
/// nothing is scheduled and the log says so once.
/// </summary>
public sealed class SystemdNotifications : INotificationScheduler
{
    public const string UNIT = "quillmoor-hearts";

    private readonly ILogSink m_log;
    private readonly Func<string, IReadOnlyList<string>, (int code, string output)> m_run;
    private bool m_toldUnavailable;

    public SystemdNotifications(ILogSink log, Func<string, IReadOnlyList<string>, (int code, string output)>? run = null)
    {
        m_log = log;
        m_run = run ?? RunProcess;
    }

    /// <summary>The commands of the last calls, for tests that watch what was asked of the session.</summary>
    public List<string> Calls { get; } = new();

    /// <summary>
    /// The cancel in flight. Cancelling runs off the main thread, because the game cancels as it
    /// starts and two process starts would delay its first screen; a schedule waits for it, so the
    /// two never reach systemd out of order.
    /// </summary>
    private Task m_cancel = Task.CompletedTask;

    public void CancelAll()
    {
        m_cancel = m_cancel.ContinueWith(_ =>
        {
            // Stopping a timer that is not there is fine; the unit may also have failed before.
            Run("systemctl", "--user", "stop", UNIT + ".timer");
            Run("systemctl", "--user", "reset-failed", UNIT + ".service", UNIT + ".timer");
        }, TaskScheduler.Default);
    }

    public void Schedule(string title, string text, TimeSpan after)
    {
        m_cancel.Wait();
        long seconds = Math.Max(1, (long)Math.Ceiling(after.TotalSeconds));
        var (code, output) = Run("systemd-run", "--user", "--unit=" + UNIT, "--description=Quillmoor: hearts are full",
            "--on-active=" + seconds.ToString(CultureInfo.InvariantCulture) + "s", "--timer-property=AccuracySec=1s", "--collect",
            "notify-send", "--app-name=Quillmoor", "--icon=" + Commands.ExportArtCommand.ICON_NAME, "--urgency=normal", title, text);
        if (code == 0)
        {
            m_log.Write(LogLevel.Info, $"A notification is scheduled in {seconds} s: \"{title}: {text}\".");
            return;
        }
        if (!m_toldUnavailable)
        {
            m_toldUnavailable = true;
            m_log.Write(LogLevel.Info, "No notification was scheduled for when the hearts are full: the session's user systemd could not take the timer that delivers it after the game quits"
                + (output.Length > 0 ? $" ({output.Trim()})." : "."));
        }
    }

    private (int code, string output) Run(string file, params string[] args)
    {
        Calls.Add(file + " " + string.Join(' ', args));
        return m_run(file, args);
    }

    /// <summary>Runs a command with its arguments passed one by one (never through a shell), a few seconds at most.</summary>
    public static (int code, string output) RunProcess(string file, IReadOnlyList<string> args)
    {
        try
        {
            var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var process = Process.Start(info);
            if (process is null) return (-1, file + " did not start");
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(5000))
            {
                process.Kill(entireProcessTree: true);
                return (-1, file + " did not answer within 5 s");
            }
            process.WaitForExit();
            return (process.ExitCode, stdout.Result + stderr.Result);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, $"{file}: {e.Message}");
        }
    }
}
