/*
 * Holds the overlay that lies over every scene, the arena menu, the shared dialog box, the pause
 * panel and a small goal window. GlobalMenu builds its parts once, in Start, from template
 * factories. After that, callers reach the parts through its Show and Hide methods, which do
 * nothing when a part is missing. Dialog requests go on to GeneralMessagePanel, which fills and
 * lays out one reused body and closes it through a routine that clears the button handlers and
 * destroys the custom content. PauseMenuPanel freezes Time.timeScale and borrows that same dialog
 * to confirm a forfeit, so the dialog has to work while a level is paused.
 */
using System.Collections;

namespace Quillmoor.UI;

/// <summary>
/// The overlay menu of every scene: the dialog box, the card info panel, the credits, the
/// loading overlay, banners, the no-connection icon and the token of a bought item. It is never
/// stacked and stays over whatever menu is open.
/// </summary>
public sealed class GlobalMenu : Menu<GlobalMenu>, ITutorialPanelHost
{
    public const float REFERENCE_WIDTH = 1080f;
    public const string OVERLAY_CLOSE_TRIGGER = "end";
    public const float BANNER_TIME = 1.5f;
    private static readonly WaitForSeconds s_bannerTime = new(BANNER_TIME);

    /// <summary>The text of the last banner shown (empty before the first).</summary>
    public string LastBanner { get; private set; } = "";

    /// <summary>A short message over everything that goes away by itself after 1.5 seconds.</summary>
    public void ShowBanner(string text)
    {
        // Recorded before the guard, so LastBanner changes even when no banner can be drawn. A
        // null text is stored as an empty string.
        LastBanner = text ?? "";
        // An inactive menu builds no banner at all, so none is made without the routine that takes
        // it away.
        if (bannerTemplate is null || !gameObject.activeInHierarchy) return;
        var label = bannerTemplate(transform);
        label.text = LastBanner;
        StartRoutine(RemoveBannerRoutine(BannerRoot(label)));
    }

    // The banner is the template's top object under this menu.
    private GameObject BannerRoot(Text label)
    {
        // Climbs from the label until the parent is this menu. For menu > frame > label it returns
        // the frame, so the whole banner goes and not just its text; a label placed directly under
        // the menu is returned at once.
        var t = label.gameObject.transform;
        while (t.parent is not null && !ReferenceEquals(t.parent, transform)) t = t.parent;
        return t.gameObject;
    }

    private IEnumerator RemoveBannerRoutine(GameObject banner)
    {
        yield return s_bannerTime;
        // Something else may have destroyed the banner during the wait, hence the check.
        if (banner != null) Destroy(banner);
    }

    /// <summary>
    /// Each factory may be left null, which turns its feature off: the matching Show method then
    /// returns without an error. Those for the card info, message, tutorial and credit panels are
    /// read once, in Start, so they must be set before it runs; the others are read at each use.
    /// </summary>
    public Func<RectTransform, CardInfoPanel>? cardInfoPanelTemplate;
    public Func<Transform, GeneralMessagePanel>? generalMessagePanelTemplate;
    public Func<Transform, TutorialPanel>? tutorialPanelTemplate;
    public Func<Transform, GameObject>? loadingOverlayTemplate;
    public Func<Transform, Text>? bannerTemplate;
    public Func<Transform, CreditPanel>? creditPanelTemplate;
    public Func<Transform, GameObject>? noConnectionIconTemplate;
    public Func<Transform, Sprite?, string, GameObject>? obtainedItemTemplate;

    /// <summary>
    /// Start fills the four panel fields only where they are still null, so a panel assigned
    /// earlier is kept. The loading overlay and the no-connection icon are made on demand, and
    /// their fields also serve as the "already shown" flag.
    /// </summary>
    public CardInfoPanel? cardInfoPanel;
    public GeneralMessagePanel? generalMessagePanel;
    public TutorialPanel? tutorialPanel;
    public GameObject? loadingOverlayObject;
    public CreditPanel? creditMenuPanel;
    public GameObject? noWifiOb;
    public float canvasScaleFactor = 1f;

    protected override void Start()
    {
        var root = gameObject.rectTransform;
        if (cardInfoPanel is null && cardInfoPanelTemplate is not null && root is not null) cardInfoPanel = cardInfoPanelTemplate(root);
        if (generalMessagePanel is null && generalMessagePanelTemplate is not null) generalMessagePanel = generalMessagePanelTemplate(transform);
        if (tutorialPanel is null && tutorialPanelTemplate is not null)
        {
            tutorialPanel = tutorialPanelTemplate(transform);
            // Stretched over the whole menu at scale one, then switched off until
            // ShowTutorialPanel asks for it.
            tutorialPanel.gameObject.rectTransform?.Stretch();
            tutorialPanel.transform.localScale = Vector3.One;
            tutorialPanel.gameObject.SetActive(false);
        }
        if (creditMenuPanel is null && creditPanelTemplate is not null) creditMenuPanel = creditPanelTemplate(transform);
        // Screen pixels per reference unit, worked out once here: a screen 1440 wide gives 1440 /
        // 1080 = 1.33, one 540 wide gives 0.5. Until Start has run the factor is 1, and a later
        // change of width does not update it.
        canvasScaleFactor = Screen.width / REFERENCE_WIDTH;
    }

    public void ShowCreditPanel()
    {
        if (creditMenuPanel is not null) creditMenuPanel.ShowPanel(null);
    }

    public void ShowCardInfoPanel(MinionLevelInfo? minionInfo, Action? callbackPanelOpen, Action? callbackPanelClose, bool upgrade)
    {
        if (minionInfo is null || cardInfoPanel is null) return;
        // While a tutorial runs, card info opens only in the steps that allow it. A refused call
        // runs neither callback, so a caller must not count on callbackPanelOpen to continue.
        if (TutorialManager.Instance.IsTutorialOngoing && !TutorialManager.Instance.IsCardInfoAllow) return;
        cardInfoPanel.Show(minionInfo, callbackPanelClose, upgrade);
        callbackPanelOpen?.Invoke();
    }

    public void ShowGeneralMessagePanel(Func<Transform, GameObject>? content, string title, Action? callbackClick, Action? callbackPanelClose, bool showPlayButton, bool smallPanel)
    {
        if (generalMessagePanel is not null) generalMessagePanel.ShowPanel(content, title, callbackClick, callbackPanelClose, showPlayButton, smallPanel);
    }

    public void ShowGeneralMessagePanel(string title, string content, Action? callbackClick, Action? callbackPanelClose, bool showPlayButton, bool smallPanel)
    {
        if (generalMessagePanel is not null) generalMessagePanel.ShowPanel(null, title, content, callbackClick, callbackPanelClose, showPlayButton, smallPanel);
    }

    public void ShowNoConnectionPanel()
    {
        if (generalMessagePanel is not null) generalMessagePanel.ShowNoConnectionPanel();
    }

    public TutorialPanel? ShowTutorialPanel()
    {
        if (tutorialPanel is null) return null;
        // Over every other part of this menu (dialogs made later included).
        tutorialPanel.transform.SetAsLastSibling();
        tutorialPanel.gameObject.SetActive(true);
        return tutorialPanel;
    }

    /// <summary>
    /// Written explicitly because the public method returns the concrete TutorialPanel, and C# does
    /// not let a method with a different return type implement the interface member by itself.
    /// </summary>
    ITutorialPanel? ITutorialPanelHost.ShowTutorialPanel() => ShowTutorialPanel();

    public void HideTutorialPanel()
    {
        if (tutorialPanel is not null) tutorialPanel.gameObject.SetActive(false);
    }

    public float GetHeight() => gameObject.rectTransform?.rect.height ?? 0f;

    public float GetWidth() => gameObject.rectTransform?.rect.width ?? 0f;

    public float GetScaleFactor() => canvasScaleFactor;

    public void ShowLoadingOverlay()
    {
        if (loadingOverlayObject != null || loadingOverlayTemplate is null) return;
        loadingOverlayObject = loadingOverlayTemplate(transform);
        // First among the siblings means drawn beneath them, so dialogs and banners stay visible
        // over the loading overlay.
        loadingOverlayObject.transform.SetAsFirstSibling();
    }

    public void HideLoadingOverlay()
    {
        if (loadingOverlayObject == null) return;
        var animator = loadingOverlayObject.GetComponent<Animator>();
        if (animator is null || !gameObject.activeInHierarchy) return;
        StartRoutine(HideOverlayRoutine(loadingOverlayObject, animator));
    }

    private IEnumerator HideOverlayRoutine(GameObject overlay, Animator animator)
    {
        animator.SetTrigger(OVERLAY_CLOSE_TRIGGER);
        yield return new WaitForSeconds(1f);
        Destroy(overlay);
        // Clears the field only if it still holds the overlay destroyed here, so a newer one is
        // not forgotten.
        if (ReferenceEquals(loadingOverlayObject, overlay)) loadingOverlayObject = null;
    }

    public void ShowNoWifiIcon()
    {
        if (noWifiOb != null || noConnectionIconTemplate is null) return;
        noWifiOb = noConnectionIconTemplate(transform);
    }

    public void DestroyNoWifiIcon()
    {
        if (noWifiOb == null) return;
        Destroy(noWifiOb);
        // Emptied so that the next ShowNoWifiIcon call makes a new icon.
        noWifiOb = null;
    }

    /// <summary>The token of an obtained item (the shop passes the item's picture and name), with its sound.</summary>
    public void ObtainItem(Sprite? icon, string caption)
    {
        // The sound is asked for even when there is no template to draw the token.
        LevelSound.Effect(SoundEffect.BuyItem);
        if (obtainedItemTemplate is not null) obtainedItemTemplate(transform, icon, caption);
    }
}

/// <summary>The arena scene's menu: the arena screen, brought up to date each time it opens.</summary>
public sealed class ArenaMenu : Menu<ArenaMenu>
{
    public ArenaPanel? arenaPanel;

    public override void OnOpen()
    {
        if (arenaPanel != null) arenaPanel.Refresh();
    }

    /// <summary>Back leaves the arena for the main menu; the run stays as it is.</summary>
    public override void OnBackPressed()
    {
        if (arenaPanel != null) arenaPanel.PressMenuButton();
    }
}

/// <summary>
/// The one dialog box of the game: a title, a text or custom content, an optional action
/// button and a close control.
/// </summary>
public sealed class GeneralMessagePanel : MessagePanel
{
    public static readonly Vector2 SMALL_BODY = new(830f, 625f);
    public static readonly Vector2 NORMAL_BODY = new(830f, 928f);

    public Text? textTitle;
    public Text? textContent;
    public GameObject? playButton;
    public GameObject? playButtonContainer;
    public GameObject? header;
    public GameObject? textContentObject;
    public GameObject? contentObject;

    /// <summary>The close control, kept on the header's corner in both layouts.</summary>
    public GameObject? closeButton;
    /// <summary>
    /// Run by ClickClose only. It is separate from the base class's hidePanelCallback, which this
    /// panel's way of hiding does not run.
    /// </summary>
    public Action? callbackPanelClose;

    /// <summary>Makes the content shown in the body (the code form of a content template).</summary>
    public Func<Transform, GameObject>? contentTemplate;

    public bool IsSmallLayout { get; private set; }

    public void ShowPanel(Func<Transform, GameObject>? objectContent, string title, Action? onClick, Action? onPanelClose, bool showPlayButton, bool smallPanel) =>
        Show(objectContent, title, "", onClick, onPanelClose, showPlayButton, smallPanel);

    public void ShowPanel(Func<Transform, GameObject>? objectContent, string title, string textContentValue, Action? onClick, Action? onPanelClose, bool showPlayButton, bool smallPanel) =>
        Show(objectContent, title, textContentValue, onClick, onPanelClose, showPlayButton, smallPanel);

    /// <summary>
    /// Every ShowPanel overload ends here. The action button's handler is added only when the
    /// button exists and is wanted, and it waits in m_playHandlers until PressPlay. Custom content
    /// is built under the body and kept in contentObject, so that HideRoutine can destroy it.
    /// </summary>
    public void Show(Func<Transform, GameObject>? content, string title, string text, Action? onClick, Action? onClose, bool showPlayButton, bool smallPanel)
    {
        Layout(smallPanel);
        if (playButton is not null)
        {
            (playButtonContainer ?? playButton).SetActive(showPlayButton);
            if (showPlayButton) m_playHandlers.Add(() => PlayRoutineStart(onClick));
        }
        callbackPanelClose = onClose;
        if (content is not null && panelBody is not null) contentObject = content(panelBody.transform);
        CountUp.SetText(textTitle, title);
        CountUp.SetText(textContent, text);
        base.ShowPanel(null);
    }

    public void ShowNoConnectionPanel() =>
        ShowInformMessagePanel("Opps!", "No Internet connection was found. Please try again later.");

    public void ShowInformMessagePanel(string title, string content)
    {
        if (playButton is not null) (playButtonContainer ?? playButton).SetActive(false);
        Layout(small: true);
        CountUp.SetText(textTitle, title);
        CountUp.SetText(textContent, content);
        base.ShowPanel(null);
    }

    public void ClickClose()
    {
        var callback = callbackPanelClose;
        // Taken out of the field before it runs, so a second click during the closing slide cannot
        // run it again.
        callbackPanelClose = null;
        callback?.Invoke();
        HidePanel();
    }

    /// <summary>
    /// Replaces the base version, which hides at once: here a routine waits for the body to leave
    /// before the content is destroyed. It tests whether the object is active, not the opened flag.
    /// </summary>
    public override void HidePanel()
    {
        if (!gameObject.activeInHierarchy) return;
        StartRoutine(HideRoutine());
    }

    /// <summary>The action button was pressed: hide, then run its action (not the close callback).</summary>
    public void PressPlay()
    {
        if (m_playHandlers.Count == 0) return;
        // Iterates over a copy because a handler starts HideRoutine, which clears m_playHandlers;
        // changing the list during the foreach would throw.
        var handlers = m_playHandlers.ToArray();
        foreach (var h in handlers) h();
    }

    private readonly List<Action> m_playHandlers = new(1);

    /// <summary>Press handlers on the action button now.</summary>
    public int PlayHandlerCount => m_playHandlers.Count;

    private void PlayRoutineStart(Action? onClick)
    {
        if (gameObject.activeInHierarchy) StartRoutine(PlayRoutine(onClick));
    }

    private IEnumerator PlayRoutine(Action? onClick)
    {
        // The action waits until the dialog is fully hidden. If it opens this same dialog again,
        // the earlier hide can no longer close it or destroy its new content.
        yield return HideRoutine();
        onClick?.Invoke();
    }

    private IEnumerator HideRoutine()
    {
        // Cleared first, so another press while the body slides away finds no handler. The opened
        // flag is reset here because HidePanelRoutine leaves it alone.
        m_playHandlers.Clear();
        opened = false;
        yield return HidePanelRoutine();
        // Destroyed only after the body has left, so the content stays in view during the slide.
        if (contentObject is not null) Destroy(contentObject);
        contentObject = null;
    }

    /// <summary>
    /// The offsets belong to the two body heights and must change together with them. From normal
    /// to small, the header goes from 405.5 to 310 and the close control from 420 to 324.5, both by
    /// 95.5, which keeps them 14.5 apart in either layout. The close control keeps its own x.
    /// </summary>
    private void Layout(bool small)
    {
        IsSmallLayout = small;
        var body = panelBody?.rectTransform;
        if (body is not null) body.sizeDelta = small ? SMALL_BODY : NORMAL_BODY;
        RectHelper.SetRectPosition(header?.rectTransform, 0.25f, small ? 310f : 405.5f);
        if (closeButton?.rectTransform is { } close) close.anchoredPosition = new Vector2(close.anchoredPosition.X, small ? 324.5f : 420f);
        RectHelper.SetRectPosition(textContentObject?.rectTransform, 0f, 0f);
        RectHelper.SetRectPosition(playButtonContainer?.rectTransform, 0f, small ? -303f : -407.5f);
    }
}

/// <summary>The pause menu of a level: time stands still until the player resumes or gives up.</summary>
public sealed class PauseMenuPanel : MessagePanel
{
    private float m_previousTimeScale = 1f;

    public bool IsPaused { get; private set; }

    public void Pause()
    {
        // A second Pause would otherwise save the frozen 0 as the previous time scale, and the
        // level's real speed would be lost.
        if (IsPaused) return;
        if (GManager.Exists && GManager.Instance.IsGameOver) return;
        IsPaused = true;
        PlayRecord.Pause(true);
        m_previousTimeScale = Time.timeScale;
        Time.timeScale = 0f;
        ShowPanel(null);
    }

    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        PlayRecord.Pause(false);
        // Gives back the speed from before the pause: 2 returns to 2. If time already stood at 0,
        // it becomes 1, so resuming never leaves the level frozen.
        Time.timeScale = m_previousTimeScale <= 0f ? 1f : m_previousTimeScale;
        HidePanel();
    }

    /// <summary>Gives the level up: the same as conceding, after asking.</summary>
    public void PressQuit()
    {
        var menu = GlobalMenu.Instance;
        // The dialog gets no close callback, so closing it leaves the level paused. Without a
        // dialog the level is forfeited at once, unasked.
        if (menu?.generalMessagePanel is { } dialog)
            dialog.ShowPanel(null, "Forfeit", "Are you sure you want to forfeit the game?", Forfeit, null, true, true);
        else Forfeit();
    }

    private void Forfeit()
    {
        // Time and the play record run again before the concession is handled; when not paused,
        // this does nothing.
        Resume();
        if (GManager.Exists) GManager.Instance.PlayerConncede();
    }
}

/// <summary>A simple message window with a picture, a message and a button caption.</summary>
public sealed class MessageWindow : Behaviour
{
    public Image? messageImage;
    public Text? messageText;
    public Text? buttonText;
    public Sprite? goalIcon;
    public Sprite? winIcon;
    public Sprite? loseIcon;
    public Sprite? timerIcon;
    public Sprite? movesIcon;
    public Sprite? collectIcon;
    public Image? goalImage;
    public Text? goalText;
    public GameObject? collectionGoalLayout;

    public void ShowMessage(Sprite? picture, string message, string buttonMsg)
    {
        if (messageImage is not null) messageImage.sprite = picture;
        CountUp.SetText(messageText, message);
        CountUp.SetText(buttonText, buttonMsg);
    }

    public void ShowScoreMessage(int scoreGoal) => ShowMessage(goalIcon, "score goal \n" + scoreGoal, "start");

    public void ShowWinMessage() => ShowMessage(winIcon, "level complete", "ok");

    public void ShowLoseMessage() => ShowMessage(loseIcon, "level\nfailed", "ok");

    public void ShowTimedGoal(int time) => ShowGoalCaption(time + " seconds", timerIcon);

    public void ShowMovesGoal(int moves) => ShowGoalCaption(moves + " moves", movesIcon);

    public void ShowCollectionGoal(bool state = true)
    {
        // Passing false only hides the layout; the caption and icon stay as they were.
        if (collectionGoalLayout is not null) collectionGoalLayout.SetActive(state);
        if (state) ShowGoalCaption("", collectIcon);
    }

    public void ShowGoalCaption(string caption, Sprite? icon, int offsetX = 0, int offsetY = 0)
    {
        CountUp.SetText(goalText, caption);
        if (goalText?.gameObject.rectTransform is { } rt) rt.anchoredPosition = new Vector2(offsetX, offsetY);
        if (goalImage is null) return;
        // No icon hides the picture, and a later call with one switches it back on. The caption is
        // set either way, for example "60 seconds" from ShowTimedGoal(60).
        if (icon is null) goalImage.gameObject.SetActive(false);
        else
        {
            goalImage.gameObject.SetActive(true);
            goalImage.sprite = icon;
        }
    }
}
