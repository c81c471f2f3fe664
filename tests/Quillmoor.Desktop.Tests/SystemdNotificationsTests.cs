/*
 * Tests the notification timer first with a fake process runner, then with the machine's own
 * systemd. The fake records each command or answers with a failure, so the exact arguments and the
 * log can be checked without scheduling anything. The last test goes through RunProcess to the
 * real systemctl, is skipped where no user instance answers, and removes its timer whatever
 * happens.
 */
namespace Quillmoor.Desktop.Tests;

/// <summary>The notification reaches the desktop after the game quits through the user's systemd, or is honestly not scheduled.</summary>
public sealed class SystemdNotificationsTests
{
    [Fact]
    public void Scheduling_asks_for_one_transient_timer_running_notify_send_and_cancelling_stops_it()
    {
        var asked = new List<(string file, string[] args)>();
        var notifications = new SystemdNotifications(new MemoryLogSink(), (file, args) =>
        {
            // Every command is recorded in order and reported as successful, so the code under
            // test carries on to its last step.
            asked.Add((file, args.ToArray()));
            return (0, "");
        });
        notifications.CancelAll();
        notifications.Schedule("Quillmoor", "Your hearts have fully regenerated! Come back and play!", TimeSpan.FromMinutes(60.2));
        Assert.Equal("systemctl", asked[0].file);
        Assert.Equal(new[] { "--user", "stop", "quillmoor-hearts.timer" }, asked[0].args);
        // The last command is taken, not the second, so Schedule may run others before it starts
        // the timer.
        var (run, runArgs) = asked[^1];
        Assert.Equal("systemd-run", run);
        Assert.Contains("--user", runArgs);
        Assert.Contains("--unit=quillmoor-hearts", runArgs);
        // 60.2 minutes are 3612 seconds; rounding to whole minutes would give 3600 and fail.
        Assert.Contains("--on-active=3612s", runArgs);
        int send = Array.IndexOf(runArgs, "notify-send");
        Assert.True(send > 0);
        // Title and text go as two arguments of their own, never through a shell.
        Assert.Equal(new[] { "Quillmoor", "Your hearts have fully regenerated! Come back and play!" }, runArgs[^2..]);
    }

    [Fact]
    public void Without_a_user_systemd_nothing_is_scheduled_and_the_log_says_so_once()
    {
        var log = new MemoryLogSink();
        var notifications = new SystemdNotifications(log, (_, _) => (1, "Failed to connect to bus: No medium found"));
        notifications.Schedule("Quillmoor", "text", TimeSpan.FromHours(24));
        notifications.Schedule("Quillmoor", "text", TimeSpan.FromHours(24));
        // Schedule was called twice and failed twice, yet Single allows one such line, so the
        // second failure must stay quiet.
        var line = Assert.Single(log.Lines, l => l.message.Contains("No notification was scheduled", StringComparison.Ordinal));
        Assert.Contains("Failed to connect to bus", line.message);
    }

    [SkippableFact]
    public void With_a_user_systemd_the_timer_is_pending_for_the_right_time_and_gone_after_cancelling()
    {
        var (state, output) = SystemdNotifications.RunProcess("systemctl", new[] { "--user", "is-system-running" });
        // A degraded system answers with a non-zero code although it can still run timers, so the
        // text is looked at before skipping.
        Skip.If(state != 0 && !output.Contains("degraded", StringComparison.Ordinal),
            $"this machine has no user systemd instance to schedule on ('systemctl --user is-system-running' answered: {output.Trim()})");
        var notifications = new SystemdNotifications(new MemoryLogSink());
        try
        {
            notifications.Schedule("Quillmoor", "test of the schedule, cancelled at once", TimeSpan.FromHours(2));
            var (code, timers) = SystemdNotifications.RunProcess("systemctl", new[] { "--user", "list-timers", "--all", "--no-legend", "quillmoor-hearts.timer" });
            Assert.Equal(0, code);
            Assert.Contains("quillmoor-hearts.timer", timers);
            var (_, next) = SystemdNotifications.RunProcess("systemctl", new[] { "--user", "show", "quillmoor-hearts.timer", "--property=NextElapseUSecMonotonic,TimersMonotonic" });
            // systemd may write two hours as "2h", which is turned into 7200 seconds before the
            // comparison.
            Assert.Contains("7200", next.Replace("2h", "7200"));
        }
        finally
        {
            // The timer lives in the user's systemd and not in this process, so a failed check
            // would otherwise leave a real notification pending.
            notifications.CancelAll();
        }
        var (_, after) = SystemdNotifications.RunProcess("systemctl", new[] { "--user", "list-timers", "--all", "--no-legend", "quillmoor-hearts.timer" });
        // The --all option lists inactive timers too, so the unit must be gone and not merely
        // stopped.
        Assert.DoesNotContain("quillmoor-hearts.timer", after);
    }
}
