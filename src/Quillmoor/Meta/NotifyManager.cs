namespace Quillmoor.Meta;

/// <summary>
/// The platform's local notifications, as the game needs them: one pending notification at a
/// time, replaced or removed whole. A platform without a way to notify leaves the service out.
/// </summary>
public interface INotificationScheduler
{
    /// <summary>Removes every pending notification of the game.</summary>
    void CancelAll();

    /// <summary>Schedules one notification to appear <paramref name="after"/> from now.</summary>
    void Schedule(string title, string text, TimeSpan after);
}

/// <summary>
/// Brings a player back when the hearts are full: on leaving the game one notification is
/// scheduled for the moment the last missing heart arrives (or a day later when none is
/// missing), and coming back removes it.
/// </summary>
public sealed class NotifyManager : Singleton<NotifyManager>
{
    public string title = "Quillmoor";
    public string content = "Your hearts have fully regenerated! Come back and play!";

    public NotifyManager() => dontDestroy = true;

    /// <summary>The manager of this run, made on first use.</summary>
    public static void Ensure() => _ = Instance;

    private static INotificationScheduler? Scheduler => Runtime.Current.GetService<INotificationScheduler>();

    protected override void Awake()
    {
        base.Awake();
        // The game has just started: whatever was pending to call the player back is moot.
        Scheduler?.CancelAll();
    }

    protected override void OnApplicationPause(bool paused)
    {
        var scheduler = Scheduler;
        if (scheduler is null) return;
        scheduler.CancelAll();
        if (paused) ScheduleReturn(scheduler);
    }

    protected override void OnApplicationQuit()
    {
        var scheduler = Scheduler;
        if (scheduler is null) return;
        scheduler.CancelAll();
        ScheduleReturn(scheduler);
    }

    private void ScheduleReturn(INotificationScheduler scheduler)
    {
        var now = Runtime.Clock.Now;
        var at = CalculateNextNotificationDate(now, DataManager.Instance.TotalLife, DataManager.Instance.NextLifeTime, RefillMinutes());
        scheduler.Schedule(title, content, at - now);
    }

    private static int RefillMinutes() =>
        EnergyManager.Exists ? EnergyManager.Instance.energyRestoreMinutes : ConfigManager.Instance.EnergyRestore;

    public DateTime CalculateNextNotificationDate() =>
        CalculateNextNotificationDate(Runtime.Clock.Now, DataManager.Instance.TotalLife, DataManager.Instance.NextLifeTime, RefillMinutes());

    /// <summary>When the last missing heart arrives; a day from now when none is missing or none is on its way.</summary>
    public static DateTime CalculateNextNotificationDate(DateTime now, int totalLife, DateTime nextLifeTime, int minutesPerHeart)
    {
        int missing = ConstantHelper.MAX_LIFE - totalLife;
        if (missing <= 0) return now.AddHours(24);
        // A next-heart time beyond what a full refill takes is no heart on its way (an unset date
        // reads as the largest one), and must not push the reminder past the calendar's end.
        var latest = now.AddMinutes(ConstantHelper.MAX_LIFE * (double)Math.Max(minutesPerHeart, 1));
        if (nextLifeTime > now && nextLifeTime <= latest) return nextLifeTime.AddMinutes((missing - 1) * (double)minutesPerHeart);
        return now.AddHours(24);
    }
}
