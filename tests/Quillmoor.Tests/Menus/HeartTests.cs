/*
 * Drives the heart rules of EnergyManager against a manual clock, with hearts and due times kept
 * in DataManager. Game creates the host and stores the starting values, then Hearts fetches the
 * manager and sets its interval; this has to come before the frames run, because the first frame
 * performs the catch-up for the time away. After that the tests spend hearts, run frames or move
 * the clock, and read back the stored values and the timer text.
 */
using Quillmoor.Engine;

namespace Quillmoor.Tests.Menus;

/// <summary>Hearts: spending, the catch-up from stored times, the refill while open and the countdown text, all on the game's clock.</summary>
public class HeartTests
{
    private const int Interval = 25;

    /// <summary>
    /// Times are given in minutes from the clock's present, negative for the past; null stores
    /// DateHelper.NullDate, the empty date, not a time equal to now.
    /// </summary>
    private static (HeadlessHost host, ManualClock clock, DataManager data) Game(int hearts, double? nextInMinutes, double? addedInMinutes)
    {
        var host = HeadlessHost.Create(7);
        var clock = (ManualClock)host.Runtime.Clock;
        var config = ConfigManager.Instance;
        config.production = true;
        config.minutesPerHeart = Interval;
        var data = DataManager.Instance;
        data.TotalLife = hearts;
        data.NextLifeTime = nextInMinutes is { } n ? clock.Now.AddMinutes(n) : DateHelper.NullDate;
        data.LifeAddedTime = addedInMinutes is { } a ? clock.Now.AddMinutes(a) : DateHelper.NullDate;
        return (host, clock, data);
    }

    private static EnergyManager Hearts(HeadlessHost host, Text? timer = null)
    {
        var hearts = EnergyManager.Instance;
        hearts.textLifeTimer = timer;
        hearts.energyRestoreMinutes = Interval;
        return hearts;
    }

    /// <summary>
    /// Leaving the cap of 5 sets the due time to 25 minutes after now or after the last added time,
    /// whichever is later: added 10 minutes ahead gives 10 + 25 = 35, added 10 minutes ago gives
    /// 25. Going from 6 to 5 is still full, and going from 2 to 1 has a wait running already, so
    /// both keep the stored time.
    /// </summary>
    [Theory]
    // hearts, lifeAddedTime (minutes from now), hearts after, next heart due (minutes from now; null: unchanged)
    [InlineData(5, null, 4, 25.0)]
    [InlineData(5, -10.0, 4, 25.0)]
    [InlineData(5, 10.0, 4, 35.0)]
    [InlineData(6, null, 5, null)]
    [InlineData(2, null, 1, null)]
    public void Spending_a_heart_schedules_the_next_one_only_when_it_leaves_the_cap(int before, double? added, int after, double? dueIn)
    {
        var (host, clock, data) = Game(before, nextInMinutes: 3, addedInMinutes: added);
        var stored = data.NextLifeTime;
        Assert.True(Hearts(host).UseEnergy());
        Assert.Equal(after, data.TotalLife);
        Assert.Equal(dueIn is { } m ? clock.Now.AddMinutes(m) : stored, data.NextLifeTime);
    }

    [Fact]
    public void With_no_heart_a_level_cannot_be_started_and_nothing_changes()
    {
        var (host, _, data) = Game(0, nextInMinutes: 3, addedInMinutes: -1);
        var next = data.NextLifeTime;
        var added = data.LifeAddedTime;
        Assert.False(Hearts(host).UseEnergy());
        Assert.Equal(0, data.TotalLife);
        Assert.Equal(next, data.NextLifeTime);
        Assert.Equal(added, data.LifeAddedTime);
    }

    /// <summary>
    /// Each heart due moves the due time on by 25 minutes. In the first row it starts at -87.5 and
    /// passes -62.5 and -37.5 to reach -12.5 as hearts go from 2 to 5, where the cap ends the loop.
    /// In the third row the last heart came 10 minutes ago, after the due time of -20, so the next
    /// is due at -10 + 25 = 15.
    /// </summary>
    [Theory]
    // hearts, next due (minutes from now), last added (minutes from now), hearts after start, next due after (minutes from now)
    [InlineData(2, -3.5 * Interval, -200.0, 5, -0.5 * Interval)]   // three hearts due, the cap stops the fourth: the due time stays in the past
    [InlineData(2, -0.5 * Interval, -200.0, 3, 0.5 * Interval)]    // one heart due; half an interval to the next
    [InlineData(2, -20.0, -10.0, 3, 15.0)]                         // a heart bought after the due time restarts the schedule from the purchase
    [InlineData(4, 5.0, -200.0, 4, 5.0)]                           // nothing due yet
    [InlineData(5, -100.0, -200.0, 5, -100.0)]                     // full: nothing added, nothing moved
    public void Start_up_catches_up_the_hearts_due_while_the_game_was_closed(int hearts, double next, double added, int expected, double nextAfter)
    {
        var (host, clock, data) = Game(hearts, next, added);
        var before = data.LifeAddedTime;
        // Taken before the frame runs, since the expected due times count from this moment and the
        // clock may move during the frame.
        var start = clock.Now;
        Hearts(host);
        host.RunFrames(1);
        Assert.Equal(expected, data.TotalLife);
        Assert.Equal(start.AddMinutes(nextAfter), data.NextLifeTime);
        if (expected > hearts) Assert.InRange(data.LifeAddedTime, start, clock.Now);
        else Assert.Equal(before, data.LifeAddedTime);
    }

    [Fact]
    public void At_start_an_empty_due_time_counts_from_now_and_the_refill_routine_leaves_it_empty()
    {
        var (host, _, data) = Game(3, nextInMinutes: null, addedInMinutes: null);
        var hearts = Hearts(host);
        // Called by hand before the first frame, while the due time is still empty: the routine's
        // form of the call adds no heart and must not fill in a date.
        Assert.Equal(0, hearts.CatchUp(atStart: false));
        Assert.True(DateHelper.IsDateNull(data.NextLifeTime));
        host.RunFrames(1);
        Assert.Equal(3, data.TotalLife);
    }

    [Fact]
    public void While_open_the_refill_adds_a_heart_when_it_is_due_and_stops_at_the_cap()
    {
        var (host, clock, data) = Game(5, nextInMinutes: null, addedInMinutes: null);
        var timer = new GameObject("Timer", ui: true).AddComponent<Text>();
        var hearts = Hearts(host, timer);
        host.RunFrames(3);
        Assert.Equal("Full", timer.text);
        Assert.True(hearts.UseEnergy());
        host.RunFor(1.5);
        Assert.True(hearts.replenishing);
        // The text depends on which second it was last written in, so the values from 25:00 down
        // to 24:58 are accepted after 1.5 seconds.
        Assert.Contains(timer.text, new[] { "25:00", "24:59", "24:58" });
        // Jumping a whole interval makes the heart due at once; the following 2.5 seconds give the
        // refill routine time to notice it, add the fifth heart and stop.
        clock.Advance(TimeSpan.FromMinutes(Interval));
        host.RunFor(2.5);
        Assert.Equal(5, data.TotalLife);
        Assert.Equal("Full", timer.text);
        Assert.False(hearts.replenishing);
    }

    [Fact]
    public void A_clock_set_back_makes_the_wait_longer_and_adds_nothing()
    {
        var (host, clock, data) = Game(3, nextInMinutes: 10, addedInMinutes: -15);
        var timer = new GameObject("Timer", ui: true).AddComponent<Text>();
        Hearts(host, timer);
        host.RunFrames(2);
        // With 10 minutes left, setting the clock back an hour makes the wait 70 minutes, shown as
        // 1:10:00 or, a moment later, as 1:9:5x because minutes are not padded.
        clock.Set(clock.Now.AddHours(-1));
        host.RunFor(1.5);
        Assert.Equal(3, data.TotalLife);
        Assert.Matches(@"^1:(9:5\d|10:00)$", timer.text);
    }

    /// <summary>
    /// 3903 seconds are 1 hour, 5 minutes and 3 seconds, hence 1:5:03: only seconds are padded to
    /// two digits, and the hour appears only from 3600 on. A time already past reads 0:00, not a
    /// negative value.
    /// </summary>
    [Theory]
    [InlineData(247, "4:07")]
    [InlineData(3903, "1:5:03")]
    [InlineData(1500, "25:00")]
    [InlineData(59, "0:59")]
    [InlineData(3600, "1:0:00")]
    [InlineData(0, "0:00")]
    [InlineData(-30, "0:00")]
    public void The_countdown_reads_minutes_without_a_leading_zero_and_hours_in_front(int seconds, string text) =>
        Assert.Equal(text, EnergyManager.CountdownText(TimeSpan.FromSeconds(seconds)));

    [Theory]
    [InlineData(5)]
    [InlineData(7)]
    public void At_the_cap_or_above_the_timer_reads_Full(int hearts)
    {
        // The due time lies 500 minutes back, yet a full player gets the word and no countdown; no
        // frame runs here, so the text comes from the CheckMaxLife call itself.
        var (host, _, _) = Game(hearts, nextInMinutes: -500, addedInMinutes: null);
        var timer = new GameObject("Timer", ui: true).AddComponent<Text>();
        var manager = Hearts(host, timer);
        manager.CheckMaxLife();
        Assert.Equal("Full", timer.text);
        Assert.True(manager.IsFull());
    }
}
