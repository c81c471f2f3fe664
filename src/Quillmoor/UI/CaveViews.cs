namespace Quillmoor.UI;

/// <summary>
/// The cave on the main menu: open, it glows and invites a video for a heart; closed, it rests
/// behind its boulder with the time left under it. Its tutorial pointer shows the way to it
/// once the builder and treasure lessons are done, until the cave is first used.
/// </summary>
public sealed class Cave : Behaviour, ICaveView
{
    public const string OPEN_TRIGGER = "open";
    public const string CLOSE_TRIGGER = "close";
    public const string OPENED_STATE = "opened";
    public const string IDLE_STATE = "idle";

    public Animator? animator;
    public Image? caveImage;
    public Sprite? openSprite;
    public Sprite? closedSprite;
    public Text? timerText;
    public GameObject? tutorialPointer;

    /// <summary>True while the cave shows itself open.</summary>
    public bool IsShownOpen { get; private set; }

    /// <summary>What the timer label says while the cave rests (the button under it counts down).</summary>
    public const string RESTING_CAPTION = "Opens in";

    protected override void OnEnable()
    {
        var ads = AdsManager.Instance;
        ads.Register(this);
        ads.RewardClosed += RefreshMenu;
    }

    protected override void OnDisable()
    {
        if (!AdsManager.Exists) return;
        AdsManager.Instance.Unregister(this);
        AdsManager.Instance.RewardClosed -= RefreshMenu;
    }

    // The heart the cave gave shows in the top bar once its message is closed.
    private static void RefreshMenu()
    {
        if (MainMenu.Instance is { } menu) menu.RefreshButtonsPanel();
    }

    protected override void Start()
    {
        if (AdsManager.Instance.IsCaveOpen()) PlayOpen();
        else PlayClose();
        UpdatePointer();
    }

    /// <summary>The pointer stays only for a player past the builder and treasure lessons who never used the cave.</summary>
    public void UpdatePointer()
    {
        if (tutorialPointer is null) return;
        var data = DataManager.Instance;
        bool show = data.IsBuilderTutorComplete && data.IsTreasureTutorComplete && DateHelper.IsDateNull(data.NextCaveOpenTime);
        tutorialPointer.SetActive(show);
    }

    public void SetCaveReady() => PlayOpen();

    public void SetCaveOff() => PlayClose();

    /// <summary>The countdown itself is on the cave's button; the cave's label says what it counts to.</summary>
    public void UpdateTimer(string time) => SetTimerText(IsShownOpen ? "" : RESTING_CAPTION);

    private void PlayOpen()
    {
        IsShownOpen = true;
        SetTimerText("");
        if (caveImage is not null && openSprite is not null) caveImage.sprite = openSprite;
        if (animator is not null && !animator.GetCurrentStateInfo(0).IsName(OPENED_STATE)) animator.SetTrigger(OPEN_TRIGGER);
    }

    private void PlayClose()
    {
        IsShownOpen = false;
        SetTimerText(RESTING_CAPTION);
        if (caveImage is not null && closedSprite is not null) caveImage.sprite = closedSprite;
        if (animator is not null && !animator.GetCurrentStateInfo(0).IsName(IDLE_STATE)) animator.SetTrigger(CLOSE_TRIGGER);
    }

    /// <summary>
    /// A press: while open the video's invitation (and the pointer's work is done); while closed
    /// the time the cave still rests, so a press is never met with silence.
    /// </summary>
    public void OnClick()
    {
        LevelSound.Effect(SoundEffect.OpenPanel);
        var ads = AdsManager.Instance;
        if (DataManager.Instance.IsCaveOpen && tutorialPointer is not null) tutorialPointer.SetActive(false);
        ads.ClickCave();
    }

    public void SetTimerText(string time) => CountUp.SetText(timerText, time);
}

/// <summary>The cave's button: "Watch" while the cave is open, the countdown while it rests.</summary>
public sealed class WatchAdsButton : Behaviour, ICaveView
{
    public const string IDLE_STATE = "idle";
    public const string STOP_STATE = "stop";

    public PressButton? button;
    public Image? face;
    public Sprite? readySprite;
    public Sprite? offSprite;
    public Text? timerText;
    public GameObject? readyCaption;
    public Animator? animator;

    public bool IsReady { get; private set; }

    protected override void OnEnable() => AdsManager.Instance.Register(this);

    protected override void OnDisable()
    {
        if (AdsManager.Exists) AdsManager.Instance.Unregister(this);
    }

    public void SetCaveReady()
    {
        IsReady = true;
        if (button is not null) button.enabled = true;
        if (face is not null && readySprite is not null) face.sprite = readySprite;
        UpdateTimer(AdsManager.OPEN_TIMER_TEXT);
        ShowCaption();
        if (animator is not null) animator.Play(IDLE_STATE);
    }

    public void SetCaveOff()
    {
        IsReady = false;
        if (button is not null) button.enabled = false;
        if (face is not null && offSprite is not null) face.sprite = offSprite;
        ShowCaption();
        if (animator is not null) animator.Play(STOP_STATE);
    }

    public void UpdateTimer(string time) => CountUp.SetText(timerText, time);

    // The countdown reads "00:00" while the cave is open; the player sees what to do instead.
    private void ShowCaption()
    {
        if (readyCaption is not null) readyCaption.SetActive(IsReady);
        if (timerText is not null) timerText.gameObject.SetActive(!IsReady);
    }

    public void OnClick()
    {
        if (!IsReady) return;
        LevelSound.Effect(SoundEffect.OpenPanel);
        AdsManager.Instance.ClickCave();
    }
}

/// <summary>The body of the cave's messages: a text and, for a reward, its icon with the count.</summary>
public sealed class CaveMessage : Behaviour
{
    public bool isReward;
    public Text? text;
    public Image? rewardIcon;
    public Text? rewardCount;
    public Sprite? starSprite;
    public Sprite? heartSprite;
    public Sprite? diamondSprite;

    /// <summary>When set, the text is this prefix followed by the countdown, kept current while shown.</summary>
    public string countdownPrefix = "";
    public Func<string>? countdown;
    private string? m_shownCountdown;

    public void SetSample()
    {
        isReward = false;
        CountUp.SetText(text, AdsManager.INVITATION_TEXT);
        ShowIcon();
    }

    public void SetReward(Reward reward, string rewardText = AdsManager.REWARD_TEXT)
    {
        isReward = true;
        CountUp.SetText(text, rewardText);
        // The last positive count is the one that stays.
        SetIcon(reward.star, starSprite);
        SetIcon(reward.life, heartSprite);
        SetIcon(reward.diamond, diamondSprite);
        ShowIcon();
    }

    public void SetText(string value)
    {
        isReward = false;
        CountUp.SetText(text, value);
        ShowIcon();
    }

    private void SetIcon(int count, Sprite? picture)
    {
        if (count <= 0) return;
        if (rewardIcon is not null) rewardIcon.sprite = picture;
        CountUp.SetText(rewardCount, "x " + count.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private void ShowIcon()
    {
        if (rewardIcon is not null) rewardIcon.gameObject.SetActive(isReward);
    }

    protected override void Start() => ShowIcon();

    protected override void Update()
    {
        if (countdown is null) return;
        var now = countdown();
        if (ReferenceEquals(now, m_shownCountdown)) return;
        m_shownCountdown = now;
        CountUp.SetText(text, countdownPrefix + now);
    }
}

/// <summary>Shows the cave's messages in the game's general message panel, with a <see cref="CaveMessage"/> as the body.</summary>
public sealed class CaveMessagePresenter : ICaveMessages
{
    /// <summary>Makes a cave message's body under the panel's body (set by the scene's factory).</summary>
    public Func<Transform, CaveMessage>? template;

    /// <summary>The body shown last (for tests and screenshots), or null.</summary>
    public CaveMessage? Shown { get; private set; }

    public string LastTitle { get; private set; } = "";

    private static GeneralMessagePanel? Panel => GlobalMenu.Instance is { } menu ? menu.generalMessagePanel : null;

    public void ShowInvitation(string title, string text, Action confirm)
    {
        var panel = Panel;
        if (panel is null)
        {
            confirm();
            return;
        }
        Show(panel, title, m => m.SetSample(), confirm, null, showPlayButton: true);
    }

    public void ShowReward(string title, string text, Reward reward, Action onClose)
    {
        var panel = Panel;
        if (panel is null)
        {
            onClose();
            return;
        }
        LevelSound.Effect(SoundEffect.BuyItem);
        // Both ways out (OK and the close control) bring the menus up to date, once.
        Show(panel, title, m => m.SetReward(reward, text), onClose, onClose, showPlayButton: true);
    }

    public void ShowInform(string title, string text)
    {
        var panel = Panel;
        if (panel is null) return;
        Show(panel, title, m => m.SetText(text), null, null, showPlayButton: false);
    }

    public void ShowWaiting(string title, string text, Func<string> countdown)
    {
        var panel = Panel;
        if (panel is null) return;
        Show(panel, title, m =>
        {
            m.countdownPrefix = text;
            m.countdown = countdown;
            m.SetText(text + countdown());
        }, null, null, showPlayButton: false);
    }

    private void Show(GeneralMessagePanel panel, string title, Action<CaveMessage> fill, Action? onClick, Action? onClose, bool showPlayButton)
    {
        LastTitle = title;
        // A message still up (the invitation while its video's result arrives) gives way to the new one.
        if (panel.contentObject is not null) EngineObject.Destroy(panel.contentObject);
        panel.contentObject = null;
        panel.Show(parent =>
        {
            var body = template is not null ? template(parent) : DefaultBody(parent);
            fill(body);
            Shown = body;
            return body.gameObject;
        }, title, "", onClick, onClose, showPlayButton, smallPanel: true);
    }

    /// <summary>A plain body when the scene gave no template: the text and the reward row.</summary>
    public static CaveMessage DefaultBody(Transform parent)
    {
        var rt = BattleLook.Rect("CaveMessage", parent, Vector2.Zero, new Vector2(760f, 420f));
        var message = rt.gameObject.AddComponent<CaveMessage>();
        message.text = BattleLook.AddText(BattleLook.Rect("Text", rt, new Vector2(0f, 70f), new Vector2(740f, 200f)), "", 46, Palette.UI_INK);
        message.text.outlineWidth = 0f;
        message.text.wrap = true;
        var icon = BattleLook.Rect("RewardIcon", rt, new Vector2(-50f, -110f), new Vector2(120f, 120f));
        message.rewardIcon = BattleLook.AddImage(icon, Color.white);
        message.rewardCount = BattleLook.AddText(BattleLook.Rect("Count", icon, new Vector2(130f, 0f), new Vector2(160f, 90f)), "", 56, Palette.UI_INK);
        message.rewardCount.outlineWidth = 0f;
        message.starSprite = GameArt.StarIcon;
        message.heartSprite = GameArt.HeartIcon;
        message.diamondSprite = GameArt.DiamondIcon;
        return message;
    }
}
