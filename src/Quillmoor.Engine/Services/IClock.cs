namespace Quillmoor.Engine;

/// <summary>The calendar clock. Game code reads dates only through this, never from the system.</summary>
public interface IClock
{
    /// <summary>The local date-time (saves store local time as text).</summary>
    DateTime Now { get; }

    DateTime UtcNow { get; }
}

/// <summary>
/// A clock that only moves when told to: headless hosts advance it with the frames they step,
/// so dates in a seeded run are repeatable.
/// </summary>
public sealed class ManualClock : IClock
{
    private readonly TimeSpan m_utcOffset;

    public ManualClock(DateTime localStart, TimeSpan? utcOffset = null)
    {
        Now = DateTime.SpecifyKind(localStart, DateTimeKind.Unspecified);
        m_utcOffset = utcOffset ?? TimeSpan.Zero;
    }

    /// <summary>A fixed start date, so runs that do not care about dates are repeatable.</summary>
    public static ManualClock Default() => new(new DateTime(2026, 1, 1, 9, 0, 0));

    public DateTime Now { get; private set; }
    public DateTime UtcNow => DateTime.SpecifyKind(Now - m_utcOffset, DateTimeKind.Utc);

    public void Advance(TimeSpan span) => Now += span;
    public void Set(DateTime localNow) => Now = localNow;
}
