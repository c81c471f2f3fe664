/*
 * Checks what rewarded videos pay and when the cave opens and closes. The Game fixture starts a
 * headless host with a new player, puts in fakes for the video service and the cave's messages,
 * and then lets AdsManager start. A test clicks the cave or asks for the win panel's video, has
 * the fake answer, and compares the player's record, the messages shown and often the save on
 * disk. The timer rules are also tested directly through AdsManager's static functions, which take
 * the present time as an argument and need no host.
 */
using Quillmoor.Engine;

namespace Quillmoor.Tests.Meta;

/// <summary>
/// Rewarded videos and the cave: what each outcome of the video service grants in each place it
/// is offered, and the cave's timer.
/// </summary>
public sealed class AdsManagerTests
{
    /// <summary>A video service that answers each show with the outcome it is told, a frame later, as a real one would.</summary>
    internal sealed class FakeVideos : IRewardedVideoService
    {
        /// <summary>
        /// Read when Answer runs and not when the video is shown, so a test may set it at any
        /// moment before the answer.
        /// </summary>
        public ShowResult outcome = ShowResult.Finished;
        public bool ready = true;
        public readonly List<string> shownPlacements = new();
        /// <summary>
        /// Doubles as the initialised flag: IsInitialized stays false until Initialize has stored a
        /// game id here.
        /// </summary>
        public string? initializedWith;
        public bool? testMode;
        private readonly List<Action<ShowResult>> m_pending = new();

        public bool IsSupported => true;
        public bool IsInitialized => initializedWith is not null;

        public void Initialize(string gameId, bool testMode)
        {
            initializedWith = gameId;
            this.testMode = testMode;
        }

        public bool IsReady(string placementId) => ready;

        public void Show(string placementId, Action<ShowResult> onResult)
        {
            shownPlacements.Add(placementId);
            m_pending.Add(onResult);
        }

        /// <summary>Answers every show not answered yet.</summary>
        public void Answer()
        {
            // The list is copied and emptied before any callback runs. A callback that shows
            // another video then queues it for the next Answer instead of changing the list while
            // it is being walked.
            var pending = m_pending.ToArray();
            m_pending.Clear();
            foreach (var p in pending) p(outcome);
        }
    }

    /// <summary>Keeps the cave's messages instead of showing them; the invitation is confirmed at once.</summary>
    internal sealed class FakeMessages : ICaveMessages
    {
        public readonly List<(string title, string text)> shown = new();
        public Reward? reward;
        public Action? onRewardClose;
        public Func<string>? countdown;
        /// <summary>
        /// With true, ShowInvitation runs confirm before it returns, so one ClickCave leads
        /// straight on to the video. With false the invitation is only recorded.
        /// </summary>
        public bool confirmInvitations = true;

        public void ShowInvitation(string title, string text, Action confirm)
        {
            shown.Add((title, text));
            if (confirmInvitations) confirm();
        }

        public void ShowReward(string title, string text, Reward reward, Action onClose)
        {
            shown.Add((title, text));
            this.reward = reward;
            onRewardClose = onClose;
        }

        public void ShowInform(string title, string text) => shown.Add((title, text));

        public void ShowWaiting(string title, string text, Func<string> countdown)
        {
            shown.Add((title, text));
            this.countdown = countdown;
        }
    }

    /// <summary>
    /// Holds one running game with its fakes and storage. Each test builds its own, so hearts,
    /// timers and files do not carry over from one case to the next.
    /// </summary>
    private sealed class Game
    {
        public readonly HeadlessHost host;
        public readonly FakeVideos videos = new();
        public readonly FakeMessages messages = new();
        public readonly MemoryStorage storage = new();
        public readonly DataManager data;
        public readonly AdsManager ads;

        public Game(bool development = false, Action<DataManager>? record = null)
        {
            host = HeadlessHost.Create(21, o =>
            {
                o.Device.IsDevelopmentBuild = development;
                o.Storage = storage;
                o.Content = FolderContent.FindDefault();
            });
            // Both fakes go in before AdsManager.Instance is first touched below, so the manager
            // finds them from its first frame on.
            host.Runtime.SetService<IRewardedVideoService>(videos);
            host.Runtime.SetService<ICaveMessages>(messages);
            data = DataManager.Instance;
            data.Load();
            Assert.True(data.SetNewPlayer("Tester"));
            // Runs after the player exists and before the manager is created, so that the manager
            // starts from the changed record, as it would from a loaded save.
            record?.Invoke(data);
            ads = AdsManager.Instance;
            // A few frames let the manager start up: by then the video service has been
            // initialised and a cave whose time has passed has been opened.
            host.RunFrames(3);
        }

        public DateTime Now => host.Runtime.Clock.Now;

        /// <summary>
        /// Reads the save with a fresh JsonSaver into a fresh record, so the result shows what was
        /// written and nothing that lives only in memory. The settings and friends objects are
        /// needed for the call and then dropped.
        /// </summary>
        public SaveData OnDisk()
        {
            var save = new SaveData();
            Assert.True(new JsonSaver(storage, Application.persistentDataPath, JsonSaver.DEFAULT_KEY, host.Runtime.Device.IsDevelopmentBuild)
                .Load(save, new SettingData(), new FriendsData()));
            return save;
        }

        /// <summary>The activity log as written, unscrambled.</summary>
        public string WrittenActivity()
        {
            string path = Application.persistentDataPath + "/xa.sav";
            if (!storage.FileExists(path)) return "";
            var saver = new JsonSaver(storage, Application.persistentDataPath, JsonSaver.DEFAULT_KEY, host.Runtime.Device.IsDevelopmentBuild);
            // The file is scrambled line by line, so it must be split before each line is passed
            // through Scramble, which also undoes its own work. A missing file has already given
            // an empty string above.
            return string.Join("\n", storage.ReadAllText(path).Split("\r\n").Select(saver.Scramble));
        }

        /// <summary>
        /// Goes through one whole cave video: click, a frame with the video pending, the answer,
        /// and a frame to settle. If the click showed no video, Answer finds nothing pending and
        /// does nothing.
        /// </summary>
        public void Watch()
        {
            ads.ClickCave();
            host.RunFrames(1);
            videos.Answer();
            host.RunFrames(1);
        }
    }

    public static TheoryData<ShowResult, int, bool, string> CaveOutcomes => new()
    {
        // outcome, hearts granted, cave closed for an hour, the message's title
        { ShowResult.Finished, 1, true, AdsManager.REWARD_TITLE },
        { ShowResult.Skipped, 0, true, AdsManager.SKIPPED_TITLE },
        { ShowResult.Failed, 0, false, AdsManager.FAILED_TITLE },
    };

    [Theory]
    [MemberData(nameof(CaveOutcomes))]
    public void A_cave_video_grants_one_heart_only_when_watched_to_its_end(ShowResult outcome, int hearts, bool closes, string title)
    {
        var game = new Game();
        Assert.True(game.data.IsCaveOpen, "a new player finds the cave open");
        int heartsBefore = game.data.TotalLife, diamondsBefore = game.data.TotalDiamond;
        game.videos.outcome = outcome;

        game.Watch();

        Assert.Equal(new[] { AdsManager.PLACEMENT_ID }, game.videos.shownPlacements);
        // The invitation must come first and the outcome's message last; whatever might be shown
        // between them is not checked.
        Assert.Equal((AdsManager.INVITATION_TITLE, AdsManager.INVITATION_TEXT), game.messages.shown[0]);
        Assert.Equal(title, game.messages.shown[^1].title);
        Assert.Equal(heartsBefore + hearts, game.data.TotalLife);
        Assert.Equal(diamondsBefore, game.data.TotalDiamond);
        Assert.Equal(!closes, game.data.IsCaveOpen);
        Assert.Equal(!closes, game.ads.IsCaveOpen());
        // The second of tolerance covers the frames run between the moment the hour was counted
        // from and the reading of Now.
        if (closes) Assert.Equal(game.Now.AddMinutes(60), game.data.NextCaveOpenTime, TimeSpan.FromSeconds(1));
        else Assert.True(DateHelper.IsDateNull(game.data.NextCaveOpenTime));

        // What was granted, and the closed cave with it, is on disk: a crash now loses nothing and gives nothing twice.
        if (outcome == ShowResult.Failed) return;
        var disk = game.OnDisk();
        Assert.Equal(heartsBefore + hearts, disk.totalLife);
        Assert.False(disk.cave);
        if (outcome == ShowResult.Finished)
        {
            Assert.Equal(1, game.messages.reward!.life);
            Assert.Equal(0, game.messages.reward.diamond);
            Assert.Contains("Cave reward. Earned 1 life, 0gems.", game.WrittenActivity());
        }
    }

    [Fact]
    public void A_closed_cave_shows_its_countdown_instead_of_a_video_and_pays_nothing()
    {
        var game = new Game();
        game.Watch();
        int hearts = game.data.TotalLife;
        // The first video's invitation and reward are cleared away, so the counts below see only
        // what the closed cave does.
        game.messages.shown.Clear();
        game.videos.shownPlacements.Clear();

        game.ads.ClickCave();
        // Calls the video directly as well, past the click: a closed cave must refuse it there
        // too. The two calls together may leave just one message, the waiting one.
        game.ads.ShowAd();
        game.host.RunFrames(2);
        game.videos.Answer();

        Assert.Empty(game.videos.shownPlacements);
        Assert.Equal(hearts, game.data.TotalLife);
        var (title, text) = Assert.Single(game.messages.shown);
        Assert.Equal(AdsManager.WAITING_TITLE, title);
        Assert.Equal(AdsManager.WAITING_TEXT, text);
        // Only a few frames have passed since the cave closed, so a little under 3600 seconds
        // remain and rounding up still reads 60:00. After 2.5 more seconds about 3597.4 remain,
        // which round up to 3598 and read 59:58.
        Assert.Equal("60:00", game.messages.countdown!());
        game.host.RunFor(2.5);
        Assert.Equal("59:58", game.messages.countdown!());
    }

    [Fact]
    public void No_video_ready_leaves_the_cave_open_and_grants_nothing()
    {
        var game = new Game();
        game.videos.ready = false;
        int hearts = game.data.TotalLife;
        // The click still goes through the invitation; it is the readiness check after it that
        // stops the video, so the no-video message comes last.
        game.Watch();
        Assert.Empty(game.videos.shownPlacements);
        Assert.True(game.data.IsCaveOpen);
        Assert.Equal(hearts, game.data.TotalLife);
        Assert.Equal(AdsManager.NO_VIDEO_MESSAGE, game.messages.shown[^1].text);
    }

    [Fact]
    public void A_service_that_answers_twice_pays_once()
    {
        var game = new Game();
        Action<ShowResult>? answer = null;
        var twice = new TwiceVideos(a => answer = a);
        // The service is replaced after the manager has started, so the manager has to look it up
        // when a video is shown. If it kept the first one, answer would still be null below.
        game.host.Runtime.SetService<IRewardedVideoService>(twice);
        int hearts = game.data.TotalLife;
        game.ads.ShowAd();
        answer!(ShowResult.Finished);
        // The second call brings the same callback the same result. It must be ignored, which
        // leaves one heart more and not two.
        answer(ShowResult.Finished);
        Assert.Equal(hearts + 1, game.data.TotalLife);
    }

    /// <summary>
    /// Hands the manager's callback to the test instead of queueing it. FakeVideos drops each
    /// callback once answered and so could not call one twice.
    /// </summary>
    private sealed class TwiceVideos(Action<Action<ShowResult>> keep) : IRewardedVideoService
    {
        public bool IsSupported => true;
        public bool IsInitialized => true;
        public void Initialize(string gameId, bool testMode) { }
        public bool IsReady(string placementId) => true;
        public void Show(string placementId, Action<ShowResult> onResult) => keep(onResult);
    }

    [Theory]
    [InlineData(false, 60)]
    [InlineData(true, 2)]
    public void The_cave_reopens_on_its_timer_after_a_video(bool development, int minutes)
    {
        var game = new Game(development);
        // testMode is nullable, and null == false is false. The release row therefore passes only
        // if the service really was initialised, and with test mode off.
        Assert.Equal(!development, game.videos.testMode == false);
        game.Watch();
        Assert.False(game.data.IsCaveOpen);

        // Stops three seconds short of the reopening and then runs five more. For the development
        // row that is 117 and then 122 seconds around a wait of 120, which leaves room for the few
        // frames already run.
        game.host.RunFor(minutes * 60 - 3);
        Assert.False(game.data.IsCaveOpen);
        Assert.False(game.ads.IsCaveOpen());
        game.host.RunFor(5);
        Assert.True(game.data.IsCaveOpen);
        Assert.Equal(AdsManager.OPEN_TIMER_TEXT, game.ads.CountdownText);
        // The cave opened about two seconds before this line, at the end of its wait, so the
        // recorded time lies within three seconds of now.
        Assert.Equal(game.Now, game.data.CaveFullTime, TimeSpan.FromSeconds(3));
    }

    [Theory]
    [InlineData(-1, true)]    // the reopening time passed while the game was closed
    [InlineData(30, false)]
    public void At_start_the_cave_is_as_its_timer_says(int nextInMinutes, bool open)
    {
        // The record needs an absolute time before the host and its clock exist, so the starting
        // time is taken from a separate default clock. The expected 30:00 relies on the game's
        // clock starting at that same moment.
        var start = ManualClock.Default().Now;
        var game = new Game(record: d =>
        {
            d.IsCaveOpen = false;
            d.NextCaveOpenTime = start.AddMinutes(nextInMinutes);
        });
        Assert.Equal(open, game.data.IsCaveOpen);
        Assert.Equal(!open, game.ads.replenishing);
        // An open cave shows 00:00 with two digits for the minutes, unlike the 0:00 that
        // FormatCountdown gives for no time left.
        Assert.Equal(open ? "00:00" : "30:00", game.ads.CountdownText);
    }

    private static readonly DateTime NOW = new(2026, 12, 25, 10, 0, 0);

    [Theory]
    [InlineData(true, null, true)]      // open
    [InlineData(false, null, false)]    // never timed: counts as a full wait from now
    [InlineData(false, -1, true)]
    [InlineData(false, 0, false)]       // only later than the time opens it
    [InlineData(false, 5, false)]
    [InlineData(true, 5, true)]
    public void The_cave_is_open_when_set_or_past_its_time(bool cave, int? nextInMinutes, bool open)
    {
        // DateTime.MaxValue plays the part of a date that was never set. Taken as an ordinary time
        // it would lie ahead of every now, and adding minutes to it would throw.
        var next = nextInMinutes is { } m ? NOW.AddMinutes(m) : DateTime.MaxValue;
        // The flag alone is enough to open the cave, even with a time still ahead. When it is
        // false, the time must lie strictly before now: minus one minute opens it, zero does not.
        Assert.Equal(open, AdsManager.IsCaveOpen(cave, next, NOW, 60));
    }

    [Theory]
    [InlineData(-10, 60, 60)]     // used 10 minutes after it opened: an hour after use
    [InlineData(0, 60, 60)]
    [InlineData(15, 60, 75)]      // opened "later" than now (a clock set back): from the opening
    [InlineData(null, 60, 60)]    // never opened: from now, never an overflow
    [InlineData(-10, 2, 2)]
    public void The_reopening_counts_from_the_later_of_opening_and_use(int? openedInMinutes, int reopen, int expected)
    {
        var opened = openedInMinutes is { } m ? NOW.AddMinutes(m) : DateTime.MaxValue;
        // Opened ten minutes ago and used now, the later moment is now, so 60 minutes give now +
        // 60. Opened at now + 15, the opening is the later one, and 15 + 60 gives 75.
        Assert.Equal(NOW.AddMinutes(expected), AdsManager.NextOpenTime(opened, NOW, reopen));
    }

    [Theory]
    [InlineData(30, 30)]
    [InlineData(60, 60)]
    [InlineData(61, 60)]          // further than one wait: a clock set back, brought in
    [InlineData(24 * 60, 60)]
    [InlineData(null, 60)]
    [InlineData(-5, -5)]          // past: opens at once
    public void The_timer_never_waits_longer_than_one_reopening(int? nextInMinutes, int expected)
    {
        var next = nextInMinutes is { } m ? NOW.AddMinutes(m) : DateTime.MaxValue;
        // The target is the earlier of the stored time and now plus one wait: 61 is cut to 60 and
        // 30 stays. A past time such as -5 is returned unchanged, and an unset one gets the full
        // 60.
        Assert.Equal(NOW.AddMinutes(expected), AdsManager.TimerTarget(next, NOW, 60));
    }

    [Theory]
    [InlineData(3600.0, "60:00")]
    [InlineData(3599.2, "60:00")]
    [InlineData(3599.0, "59:59")]
    [InlineData(90.0, "1:30")]
    [InlineData(61.5, "1:02")]
    [InlineData(0.3, "0:01")]     // still closed: never 0:00
    [InlineData(0.0, "0:00")]
    [InlineData(-4.0, "0:00")]
    public void The_countdown_reads_minutes_and_seconds_rounded_up(double seconds, string text)
    {
        // Seconds are rounded up first and split afterwards, so 61.5 becomes 62 and reads 1:02.
        // Minutes are neither padded nor turned into hours, which keeps 3600 at 60:00, and
        // negative time is held at zero.
        Assert.Equal(text, AdsManager.FormatCountdown(TimeSpan.FromSeconds(seconds)));
    }

    // ---------------------------------------------------------------- the win panel's video

    public static TheoryData<ShowResult, int> WinOutcomes => new()
    {
        { ShowResult.Finished, 1 },
        { ShowResult.Skipped, 0 },
        { ShowResult.Failed, 0 },
    };

    [Theory]
    [MemberData(nameof(WinOutcomes))]
    public void A_win_panel_video_pays_one_heart_or_diamond_only_when_watched_to_its_end(ShowResult outcome, int paid)
    {
        var game = new Game();
        game.videos.outcome = outcome;
        int hearts = game.data.TotalLife, diamonds = game.data.TotalDiamond;
        // Collects each call of the callback, so its count can be compared with what was paid: one
        // call for a payment, none for a skipped or failed video.
        var told = new List<(CollectibleType, int)>();

        game.ads.WatchRewardAds((kind, amount) => told.Add((kind, amount)));
        game.host.RunFrames(1);
        game.videos.Answer();

        Assert.Equal(new[] { AdsManager.PLACEMENT_ID }, game.videos.shownPlacements);
        // Which of the two is paid depends on a draw, so the test checks the sum here. Further
        // down it checks that the kind reported to the callback is the one whose total rose.
        int gotHearts = game.data.TotalLife - hearts, gotDiamonds = game.data.TotalDiamond - diamonds;
        Assert.Equal(paid, gotHearts + gotDiamonds);
        Assert.Equal(paid, told.Count);
        if (paid == 1)
        {
            Assert.Equal((gotHearts == 1 ? CollectibleType.Life : CollectibleType.Diamond, 1), told[0]);
            var disk = game.OnDisk();
            Assert.Equal((game.data.TotalLife, game.data.TotalDiamond), (disk.totalLife, disk.totalDiamond));
        }
        if (outcome == ShowResult.Failed) Assert.Equal(AdsManager.FAILED_TITLE, game.messages.shown[^1].title);
        // The cave is another place: a win-panel video leaves it as it was.
        Assert.True(game.data.IsCaveOpen);
    }

    [Theory]
    [InlineData(0, CollectibleType.Life)]
    [InlineData(4, CollectibleType.Life)]
    [InlineData(5, CollectibleType.Diamond)]
    [InlineData(9, CollectibleType.Diamond)]
    public void The_win_panel_draw_pays_a_heart_below_five_and_a_diamond_from_five(int draw, CollectibleType kind)
    {
        // The rows sit at both ends of each half. With draws from 0 to 9, five values pay a heart
        // and five a diamond, which gives the even split tested next.
        Assert.Equal(kind, AdsManager.WinVideoReward(draw));
    }

    [Fact]
    public void Over_many_win_panel_videos_half_pay_a_heart_and_half_a_diamond()
    {
        var game = new Game();
        int hearts = 0, diamonds = 0;
        for (int i = 0; i < 2000; i++)
        {
            game.ads.WatchRewardAds((kind, _) =>
            {
                if (kind == CollectibleType.Life) hearts++;
                else diamonds++;
            });
            // The answer follows in the same frame, with no time between videos. A request that
            // was refused or lost would make the sum below fall short of 2000.
            game.videos.Answer();
        }
        Assert.Equal(2000, hearts + diamonds);
        // 1000 each, give or take four standard deviations (about 22).
        Assert.InRange(hearts, 910, 1090);
    }

    [Theory]
    [InlineData(true, true, false, true)]
    [InlineData(false, true, false, false)]
    [InlineData(true, false, false, false)]
    [InlineData(true, true, true, false)]     // the cave was used once: its lesson is over
    public void The_caves_pointer_shows_only_after_the_builder_and_treasure_lessons_until_first_use(bool builder, bool treasure, bool used, bool shown)
    {
        var game = new Game(record: d =>
        {
            d.IsBuilderTutorComplete = builder;
            d.IsTreasureTutorComplete = treasure;
        });
        // The default outcome is Finished, so this one video both ends the pointer's lesson and
        // closes the cave. That is why the last assertion expects the cave to be shown open only
        // when it was not used.
        if (used) game.Watch();
        var go = new GameObject("Cave", ui: true);
        var pointer = new GameObject("Pointer", ui: true, parent: go.transform);
        var cave = go.AddComponent<Cave>();
        // The pointer is attached before any frame runs, so the cave's first update already finds
        // it and can show or hide it.
        cave.tutorialPointer = pointer;
        game.host.RunFrames(2);
        Assert.Equal(shown, pointer.activeSelf);
        Assert.Equal(!used, cave.IsShownOpen);
    }
}
