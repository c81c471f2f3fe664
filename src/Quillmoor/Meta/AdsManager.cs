using System.Collections;

namespace Quillmoor.Meta;

/// <summary>
/// Rewarded videos in their two places. The cave on the main menu opens on a timer; while open,
/// a video watched to its end pays one heart and closes it for <see cref="caveReopenMinutes"/>.
/// After a won level the win panel offers one video for a random heart or diamond. Nothing is
/// ever granted except on the video service's "finished".
/// </summary>
public sealed class AdsManager : Singleton<AdsManager>
{
    public const string PLACEMENT_ID = "rewardedVideo";
    public const string DEFAULT_GAME_ID = "quillmoor-desktop";

    public const string INVITATION_TITLE = "Reward";
    public const string INVITATION_TEXT = "Watch a video?\nYou will get rewards.";
    public const string REWARD_TITLE = "Cave";
    public const string REWARD_TEXT = "Video watched\nYou get";
    public const string SKIPPED_TITLE = "Skipped";
    public const string SKIPPED_TEXT = "Unfortunately, you are one step away from the reward.";
    public const string FAILED_TITLE = "Oops!";
    public const string FAILED_TEXT = "Something not right in the cave.";
    public const string WAITING_TITLE = "Cave";
    public const string WAITING_TEXT = "The cave is resting.\nIt opens again in ";
    public const string NO_VIDEO_TITLE = "Opps!";
    public const string NO_VIDEO_MESSAGE = "No video is available right now. Please try again later.";
    public const string WIN_VIDEO_FAILED_TEXT = "The video could not be shown, so it paid nothing. Please try again later.";
    public const string OPEN_TIMER_TEXT = "00:00";

    /// <summary>The video service's identifier of this game (a setting).</summary>
    public string gameId = DEFAULT_GAME_ID;

    public string placementId = PLACEMENT_ID;

    /// <summary>Minutes the cave stays closed after use; replaced at start by the configuration's cave setting.</summary>
    public int caveReopenMinutes = 60;

    /// <summary>The cave timer routine is running.</summary>
    public bool replenishing;

    private readonly List<ICaveView> m_views = new();
    private static readonly WaitForSecondsRealtime s_second = new(1f);
    private bool m_started;
    private bool m_showing;
    private Func<string>? m_countdown;

    /// <summary>The countdown the cave's views show now ("00:00" while open).</summary>
    public string CountdownText { get; private set; } = OPEN_TIMER_TEXT;

    /// <summary>The outcome of the last video shown here, or null before the first.</summary>
    public ShowResult? LastResult { get; private set; }

    /// <summary>A video is playing for this manager now (a second request waits its turn by failing).</summary>
    public bool IsShowing => m_showing;

    public AdsManager() => dontDestroy = true;

    private static IRewardedVideoService? Service => Runtime.Current.GetService<IRewardedVideoService>();

    private static ICaveMessages? Messages => Runtime.Current.GetService<ICaveMessages>();

    private DateTime Now => Runtime.Clock.Now;

    protected override void Start()
    {
        if (!IsRegisteredInstance) return;
        var service = Service;
        bool production = ConfigManager.Instance.IsProduction;
        if (service is { IsSupported: true, IsInitialized: false }) service.Initialize(gameId, testMode: !production);
        caveReopenMinutes = ConfigManager.Instance.CaveReopen;
        StartRoutine(StartCaveRoutine());
    }

    private IEnumerator StartCaveRoutine()
    {
        yield return null;
        m_started = true;
        if (IsCaveOpen()) OpenCave();
        else CloseCave(false);
    }

    // ---------------------------------------------------------------- the cave's views

    /// <summary>A cave view shows itself: it follows the cave from now on.</summary>
    public void Register(ICaveView view)
    {
        if (!m_views.Contains(view)) m_views.Add(view);
        if (IsCaveOpen()) view.SetCaveReady();
        else view.SetCaveOff();
        UpdateCaveOpenTimerUI();
    }

    public void Unregister(ICaveView view) => m_views.Remove(view);

    // ---------------------------------------------------------------- cave state

    /// <summary>True when the cave is open, or its reopening time has passed (none stored counts as not yet).</summary>
    public bool IsCaveOpen()
    {
        var data = DataManager.Instance;
        return IsCaveOpen(data.IsCaveOpen, data.NextCaveOpenTime, Now, caveReopenMinutes);
    }

    public static bool IsCaveOpen(bool cave, DateTime nextCaveOpenTime, DateTime now, int reopenMinutes)
    {
        if (cave) return true;
        var next = DateHelper.IsDateNull(nextCaveOpenTime) ? now.AddMinutes(reopenMinutes) : nextCaveOpenTime;
        return now > next;
    }

    public void OpenCave()
    {
        var data = DataManager.Instance;
        data.CaveFullTime = Now;
        data.IsCaveOpen = true;
        foreach (var view in m_views.ToArray()) view.SetCaveReady();
        UpdateCaveOpenTimerUI();
    }

    /// <summary>
    /// Closes the cave and starts its timer; with <paramref name="resetTimer"/> it reopens the
    /// reopen minutes after the later of its last opening and now.
    /// </summary>
    public void CloseCave(bool resetTimer)
    {
        var data = DataManager.Instance;
        if (resetTimer) data.NextCaveOpenTime = NextOpenTime(data.CaveFullTime, Now, caveReopenMinutes);
        data.IsCaveOpen = false;
        if (gameObject.activeInHierarchy) StartRoutine(CaveTimerRoutine());
        foreach (var view in m_views.ToArray()) view.SetCaveOff();
        UpdateCaveOpenTimerUI();
    }

    /// <summary>When a cave used at <paramref name="now"/> opens again (a cave never opened counts as opened now).</summary>
    public static DateTime NextOpenTime(DateTime caveFullTime, DateTime now, int reopenMinutes)
    {
        var from = DateHelper.IsDateNull(caveFullTime) || caveFullTime < now ? now : caveFullTime;
        return from.AddMinutes(reopenMinutes);
    }

    /// <summary>
    /// The next opening time the timer waits for. A stored time further away than a whole wait
    /// can only come from a clock that was set back (or an edited record); it is brought in to
    /// one wait from now, so the cave never stays shut for longer than its reopen minutes.
    /// </summary>
    public static DateTime TimerTarget(DateTime nextCaveOpenTime, DateTime now, int reopenMinutes)
    {
        var latest = now.AddMinutes(reopenMinutes);
        if (DateHelper.IsDateNull(nextCaveOpenTime) || nextCaveOpenTime > latest) return latest;
        return nextCaveOpenTime;
    }

    private IEnumerator CaveTimerRoutine()
    {
        if (replenishing) yield break;
        replenishing = true;
        var data = DataManager.Instance;
        data.NextCaveOpenTime = TimerTarget(data.NextCaveOpenTime, Now, caveReopenMinutes);
        while (Now < data.NextCaveOpenTime)
        {
            UpdateCaveOpenTimerUI();
            yield return s_second;
        }
        yield return null;
        replenishing = false;
        OpenCave();
    }

    /// <summary>Writes the countdown into the cave's views: "00:00" while open, else the time left.</summary>
    public void UpdateCaveOpenTimerUI()
    {
        var data = DataManager.Instance;
        string text = data.IsCaveOpen ? OPEN_TIMER_TEXT : FormatCountdown(data.NextCaveOpenTime - Now);
        if (text != CountdownText) CountdownText = text;
        // Once a second while the cave rests: walked by index, so the tick allocates nothing but its text.
        for (int i = m_views.Count - 1; i >= 0; i--)
            if (i < m_views.Count) m_views[i].UpdateTimer(CountdownText);
    }

    /// <summary>
    /// Minutes, ":" and two-digit seconds of the time left, rounded up so a closed cave never
    /// reads 0:00. The minutes count whole hours too (a fresh hour's wait reads 60:00, not 0:00).
    /// </summary>
    public static string FormatCountdown(TimeSpan left)
    {
        if (left <= TimeSpan.Zero) return "0:00";
        long seconds = (long)Math.Ceiling(left.TotalSeconds);
        long minutes = seconds / 60;
        return minutes.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + Helper.Format2Digit((int)(seconds % 60));
    }

    // ---------------------------------------------------------------- the cave's video

    /// <summary>The cave or its button was pressed: the invitation while it is open, the countdown while it rests.</summary>
    public void ClickCave()
    {
        var messages = Messages;
        if (!IsCaveOpen())
        {
            messages?.ShowWaiting(WAITING_TITLE, WAITING_TEXT, m_countdown ??= () => CountdownText);
            return;
        }
        if (messages is null)
        {
            ShowAd();
            return;
        }
        messages.ShowInvitation(INVITATION_TITLE, INVITATION_TEXT, ShowAd);
    }

    /// <summary>Plays the cave's video if one is ready; its outcome goes to <see cref="HandleShowResult"/>.</summary>
    public void ShowAd()
    {
        if (!IsCaveOpen()) return;
        if (!TryShow(HandleShowResult)) Messages?.ShowInform(NO_VIDEO_TITLE, NO_VIDEO_MESSAGE);
    }

    /// <summary>What a cave video's outcome does: a finished one pays a heart, a skipped one only closes the cave.</summary>
    public void HandleShowResult(ShowResult result)
    {
        LastResult = result;
        PlayRecord.Video("cave", ResultName(result));
        var messages = Messages;
        switch (result)
        {
            case ShowResult.Finished:
                var reward = new Reward { life = 1 };
                // Closed before the credit, so the save that records the heart records the closed cave with it.
                CloseCave(true);
                DataManager.Instance.TrackCaveReward(reward.life, reward.diamond);
                messages?.ShowReward(REWARD_TITLE, REWARD_TEXT, reward, RefreshMenus);
                break;
            case ShowResult.Skipped:
                LogHelper.LogWarning("The cave's video was skipped: no reward, and the cave closes for " + caveReopenMinutes + " minutes.");
                CloseCave(true);
                DataManager.Instance.SaveOffline();
                messages?.ShowInform(SKIPPED_TITLE, SKIPPED_TEXT);
                break;
            default:
                LogHelper.LogError("The cave's video failed to play; the cave stays open for another try.");
                messages?.ShowInform(FAILED_TITLE, FAILED_TEXT);
                break;
        }
    }

    /// <summary>Raised when a cave reward has been shown and closed: the menus bring their counters up to date.</summary>
    public event Action? RewardClosed;

    private void RefreshMenus() => RewardClosed?.Invoke();

    // ---------------------------------------------------------------- the win panel's video

    /// <summary>True when the service has a video ready now.</summary>
    public bool IsRewardVideoReady => !m_showing && Service is { } s && s.IsReady(placementId);

    /// <summary>
    /// The win panel's video. Only a finished video pays: a heart or a diamond (even odds),
    /// saved at once, then told to <paramref name="paid"/> so the panel counts it.
    /// </summary>
    public void WatchRewardAds(Action<CollectibleType, int>? paid = null)
    {
        bool shown = TryShow(result =>
        {
            LastResult = result;
            PlayRecord.Video("win", ResultName(result));
            if (result == ShowResult.Finished)
            {
                var kind = PayWinVideo(DataManager.Instance, Random.Range(0, 10));
                paid?.Invoke(kind, 1);
            }
            else if (result == ShowResult.Failed)
            {
                LogHelper.LogError("The win panel's video failed to play; nothing was paid.");
                Messages?.ShowInform(FAILED_TITLE, WIN_VIDEO_FAILED_TEXT);
            }
            else LogHelper.LogWarning("The win panel's video was skipped; nothing was paid.");
        });
        if (!shown)
        {
            LogHelper.LogWarning("A rewarded video was asked for on the win panel, but none is ready.");
            Messages?.ShowInform(NO_VIDEO_TITLE, NO_VIDEO_MESSAGE);
        }
    }

    /// <summary>What a finished win-panel video pays for a draw of 0 to 9: 5 to 9 a diamond, 0 to 4 a heart.</summary>
    public static CollectibleType WinVideoReward(int draw) => draw >= 5 ? CollectibleType.Diamond : CollectibleType.Life;

    /// <summary>Credits the win-panel video's reward for <paramref name="draw"/> and saves it (a reward not saved is lost to a crash).</summary>
    public static CollectibleType PayWinVideo(DataManager data, int draw)
    {
        var kind = WinVideoReward(draw);
        if (kind == CollectibleType.Diamond) data.AddGem(1);
        else data.AddLife(1);
        data.SaveOnline();
        return kind;
    }

    private bool TryShow(Action<ShowResult> handler)
    {
        var service = Service;
        if (m_showing || service is null || !service.IsReady(placementId)) return false;
        m_showing = true;
        bool answered = false;
        service.Show(placementId, result =>
        {
            // A service that answers twice pays once.
            if (answered) return;
            answered = true;
            m_showing = false;
            handler(result);
        });
        return true;
    }

    public static string ResultName(ShowResult result) => result switch
    {
        ShowResult.Finished => "finished",
        ShowResult.Skipped => "skipped",
        _ => "failed",
    };

    /// <summary>True once the start-up check (open or close at start) has run.</summary>
    public bool IsStarted => m_started;
}
