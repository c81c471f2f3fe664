using Quillmoor.Engine;

namespace Quillmoor.Tests.Meta;

/// <summary>The hearts-full notification: when it is due, and that one is pending at most, removed when the player returns.</summary>
public sealed class NotifyManagerTests
{
    private static readonly DateTime NOW = new(2026, 12, 25, 10, 0, 0);

    [Theory]
    [InlineData(2, 10, 25, 60)]          // two missing after the one due in 10 minutes: 10 + 2 x 25
    [InlineData(4, 7, 25, 7)]            // one missing: when the next heart is due
    [InlineData(0, 3, 30, 3 + 4 * 30)]
    [InlineData(5, 10, 25, 24 * 60)]     // full: a day later
    [InlineData(9, 10, 25, 24 * 60)]
    [InlineData(2, 0, 25, 24 * 60)]      // no heart on its way (due now): a day later
    [InlineData(2, -30, 25, 24 * 60)]
    public void The_notification_is_due_when_the_last_missing_heart_arrives(int hearts, int nextInMinutes, int minutesPerHeart, int expectedMinutes)
    {
        var at = NotifyManager.CalculateNextNotificationDate(NOW, hearts, NOW.AddMinutes(nextInMinutes), minutesPerHeart);
        Assert.Equal(NOW.AddMinutes(expectedMinutes), at);
    }

    private sealed class FakeScheduler : INotificationScheduler
    {
        public readonly List<(string title, string text, TimeSpan after)> pending = new();
        public int cancels;

        public void CancelAll()
        {
            cancels++;
            pending.Clear();
        }

        public void Schedule(string title, string text, TimeSpan after) => pending.Add((title, text, after));
    }

    [Fact]
    public void An_unset_next_heart_time_schedules_a_day_later_instead_of_failing()
    {
        Assert.Equal(NOW.AddHours(24), NotifyManager.CalculateNextNotificationDate(NOW, 2, DateTime.MaxValue, 25));
        Assert.Equal(NOW.AddHours(24), NotifyManager.CalculateNextNotificationDate(NOW, 2, DateTime.MinValue, 25));
    }

    [Fact]
    public void Leaving_schedules_one_notification_and_coming_back_removes_it()
    {
        var scheduler = new FakeScheduler();
        var host = HeadlessHost.Create(3, o => o.Content = FolderContent.FindDefault());
        host.Runtime.SetService<INotificationScheduler>(scheduler);
        var data = DataManager.Instance;
        data.Load();
        host.RunFrames(2);
        var notify = NotifyManager.Instance;
        host.RunFrames(1);
        Assert.Equal(1, scheduler.cancels); // the game started: nothing pending is left
        data.TotalLife = 3;
        data.NextLifeTime = host.Runtime.Clock.Now.AddMinutes(12);

        host.Runtime.NotifyPause(true);
        var (title, text, after) = Assert.Single(scheduler.pending);
        Assert.Equal("Quillmoor", title);
        Assert.Equal("Your hearts have fully regenerated! Come back and play!", text);
        int perHeart = EnergyManager.Exists ? EnergyManager.Instance.energyRestoreMinutes : ConfigManager.Instance.EnergyRestore;
        Assert.Equal(TimeSpan.FromMinutes(12 + perHeart), after);

        host.Runtime.NotifyPause(true);
        Assert.Single(scheduler.pending); // never two at once

        host.Runtime.NotifyPause(false);
        Assert.Empty(scheduler.pending); // back: removed

        host.Runtime.Quit();
        Assert.Single(scheduler.pending);
        Assert.NotNull(notify);
    }
}
