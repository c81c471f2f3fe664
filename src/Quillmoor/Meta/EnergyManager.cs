using System.Collections;
using System.Globalization;

namespace Quillmoor.Meta;

/// <summary>
/// Hearts: spends one per level started, refills them over time up to the cap from the times
/// stored in the player record (so the refill goes on while the game is closed), and keeps the
/// top panel's heart count and countdown current. Every time is the game's clock, never the
/// machine's.
/// </summary>
public sealed class EnergyManager : Singleton<EnergyManager>
{
    public const string FULL_TEXT = "Full";

    /// <summary>Minutes per heart; start-up replaces it with the configured value.</summary>
    public int energyRestoreMinutes = 30;

    /// <summary>The heart count label, handed over by the top panel whenever it is shown.</summary>
    public Text? textLifeAmount;

    /// <summary>The countdown (or "Full") label, handed over the same way.</summary>
    public Text? textLifeTimer;

    /// <summary>The refill routine is running.</summary>
    public bool replenishing;

    private Routine? m_refill;

    public EnergyManager() => dontDestroy = true;

    protected override void Start()
    {
        energyRestoreMinutes = ConfigManager.Instance.EnergyRestore;
        CatchUp(atStart: true);
        StartReplenish();
    }

    public int GetEnergy() => DataManager.Instance.TotalLife;

    public bool IsFull() => GetEnergy() >= ConstantHelper.MAX_LIFE;

    /// <summary>Spends one heart for a level start; false (and nothing changed) with none left.</summary>
    public bool UseEnergy()
    {
        var data = DataManager.Instance;
        int count = data.TotalLife;
        if (count < 1) return false;
        if (count >= ConstantHelper.MAX_LIFE && count - 1 < ConstantHelper.MAX_LIFE)
            data.NextLifeTime = Later(Now, data.LifeAddedTime).AddMinutes(energyRestoreMinutes);
        data.TotalLife = count - 1;
        UpdateLifeAmountUI();
        StartReplenish();
        return true;
    }

    /// <summary>One heart more, past the cap too; not saved here.</summary>
    public void AddOneEnergy()
    {
        DataManager.Instance.TotalLife += 1;
        UpdateLifeAmountUI();
    }

    public void CheckMaxLife()
    {
        if (IsFull()) if (textLifeTimer is not null) textLifeTimer.text = FULL_TEXT;
    }

    public void UpdateLifeAmountUI()
    {
        if (textLifeAmount is not null) textLifeAmount.text = CountText(GetEnergy());
    }

    private static readonly string[] s_counts = Enumerable.Range(0, 100).Select(static i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    private static string CountText(int value) => (uint)value < (uint)s_counts.Length ? s_counts[value] : value.ToString(CultureInfo.InvariantCulture);

    public void UpdateLifeTimerUI()
    {
        if (textLifeTimer is null) return;
        if (IsFull())
        {
            textLifeTimer.text = FULL_TEXT;
            return;
        }
        var next = DataManager.Instance.NextLifeTime;
        textLifeTimer.text = DateHelper.IsDateNull(next) ? "" : CountdownText(next - Now);
    }

    /// <summary>
    /// Adds the hearts due by now. At start an empty due time counts from now; the refill routine
    /// leaves an empty one alone. Returns the hearts added.
    /// </summary>
    public int CatchUp(bool atStart)
    {
        var data = DataManager.Instance;
        var next = data.NextLifeTime;
        if (DateHelper.IsDateNull(next))
        {
            if (!atStart) return 0;
            next = Now.AddMinutes(energyRestoreMinutes);
        }
        int added = HeartSchedule.CatchUp(Now, next, data.LifeAddedTime, data.TotalLife, energyRestoreMinutes, out var newNext);
        if (added > 0)
        {
            data.TotalLife += added;
            data.LifeAddedTime = Now;
            data.NextLifeTime = newNext;
            UpdateLifeAmountUI();
        }
        return added;
    }

    private void StartReplenish()
    {
        if (replenishing && m_refill is { IsDone: false }) return;
        if (!gameObject.activeInHierarchy) return;
        m_refill = StartRoutine(ReplenishRoutine());
    }

    private IEnumerator ReplenishRoutine()
    {
        yield return null;
        replenishing = true;
        while (!IsFull())
        {
            CatchUp(atStart: false);
            UpdateLifeTimerUI();
            yield return s_second;
        }
        yield return null;
        UpdateLifeTimerUI();
        replenishing = false;
    }

    private static readonly WaitForSeconds s_second = new(1f);

    private DateTime Now => Runtime.Clock.Now;

    private static DateTime Later(DateTime a, DateTime b) => DateHelper.IsDateNull(b) || a >= b ? a : b;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, string> s_countdowns = new();

    /// <summary>
    /// The time to the next heart as the top panel shows it: "4:07" (minutes without a leading
    /// zero), "1:5:03" from an hour on. A time already passed shows "0:00".
    /// </summary>
    public static string CountdownText(TimeSpan remaining)
    {
        int total = remaining <= TimeSpan.Zero ? 0 : (int)Math.Min(remaining.TotalSeconds, int.MaxValue);
        if (s_countdowns.TryGetValue(total, out var cached)) return cached;
        int hours = total / 3600, minutes = total / 60 % 60, seconds = total % 60;
        string text = hours > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{hours}:{minutes}:{seconds:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{minutes}:{seconds:00}");
        // A countdown repeats the same few thousand texts; keep them rather than make each anew.
        if (s_countdowns.Count < 20000) s_countdowns.TryAdd(total, text);
        return text;
    }
}

/// <summary>The heart refill arithmetic, apart from any component so it can be checked on its own.</summary>
public static class HeartSchedule
{
    /// <summary>
    /// Hearts due between <paramref name="next"/> and <paramref name="now"/>, never past the cap.
    /// Each heart's successor is due one interval after the later of that heart's due time and the
    /// last time hearts were added (as stored before this catch-up), so a heart bought after a due
    /// time restarts the schedule from the purchase.
    /// </summary>
    public static int CatchUp(DateTime now, DateTime next, DateTime lifeAddedTime, int count, int minutesPerHeart, out DateTime newNext)
    {
        int added = 0;
        // A zero or negative interval would never move the due time on; one minute is the least.
        int minutes = Math.Max(1, minutesPerHeart);
        while (now > next && count + added < ConstantHelper.MAX_LIFE)
        {
            added++;
            var from = DateHelper.IsDateNull(lifeAddedTime) || next >= lifeAddedTime ? next : lifeAddedTime;
            next = from.AddMinutes(minutes);
        }
        newNext = next;
        return added;
    }
}
