using System.Collections;
using System.Globalization;

namespace Quillmoor.UI;

/// <summary>The title screen: the logo, then Play and Credits once the title has come in.</summary>
public sealed class StartMenu : Menu<StartMenu>
{
    public const string START_TRIGGER = "start";
    public const float TITLE_DELAY = 0.2f;

    /// <summary>The intro lesson, played over the title the first time.</summary>
    public Tutorial? tutorial;

    public ScreenFader? fader;
    public GameObject? playButton;
    public GameObject? creditButton;
    public Animator? titleAnimator;
    public Animator? containerAnimator;

    /// <summary>Guards the play button: only the first press counts.</summary>
    public bool pressed;

    /// <summary>The title routine has shown the buttons.</summary>
    public bool IsTitleShown { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        if (!IsRegisteredMenu) return;
        if (playButton is not null) playButton.SetActive(false);
        if (creditButton is not null) creditButton.SetActive(false);
    }

    protected override void Start()
    {
        if (!TutorGate.IsIntroTutorDone) StartRoutine(IntroRoutine());
        else
        {
            if (fader is not null) fader.gameObject.SetActive(false);
            StartRoutine(TitleRoutine());
        }
    }

    private IEnumerator IntroRoutine()
    {
        tutorial ??= TutorialManager.Instance.GetScript(TutorialTag.Intro);
        yield return TutorialManager.Instance.StartTutorialRoutine(tutorial);
        if (fader is not null) fader.FadeOff();
        yield return TitleRoutine();
    }

    private IEnumerator TitleRoutine()
    {
        yield return new WaitForSeconds(TITLE_DELAY);
        LevelSound.PlayMusic(Music.Menu);
        if (playButton is not null) playButton.SetActive(true);
        if (creditButton is not null) creditButton.SetActive(true);
        AnimatorHelper.SetTrigger(titleAnimator, START_TRIGGER);
        IsTitleShown = true;
        Debug.Log("Title screen shown.");
    }

    public void PressPlayButton()
    {
        if (pressed) return;
        pressed = true;
        LevelSound.Effect(SoundEffect.OpenPanel);
        DeckManager.Instance.Init();
        var data = DataManager.Instance;
        if (TutorGate.IsBeginnerTutorDone)
        {
            // With the beginner lesson behind the player (played, left, or not in this build) the
            // map always has level 1 open, so no half-finished lesson strands anyone.
            if (!data.GetMapLevelInfo(1).unlocked) data.ClearLevel(0, 0, new Reward(), 0);
            StartRoutine(OpenMainMenuRoutine());
        }
        else LevelManager.Instance.LoadLevel(0);
    }

    private IEnumerator OpenMainMenuRoutine()
    {
        AnimatorHelper.SetTrigger(containerAnimator, START_TRIGGER);
        yield return new WaitForSeconds(TITLE_DELAY);
        Menu<MainMenu>.Open();
        pressed = false;
    }

    public void PressCreditButton()
    {
        if (GlobalMenu.Instance is { } global) global.ShowCreditPanel();
    }
}

/// <summary>
/// The main menu over the world map: the top bar of counters, the side bar of buttons and the
/// panels they open. Sub-panels built elsewhere plug in through <see cref="IMainMenuPanelProvider"/>.
/// </summary>
public sealed class MainMenu : Menu<MainMenu>
{
    public RectXformMover? startPanelMover;
    public ScreenFader? fader;
    public GameObject? playButton;
    public LeftPanel? leftPanel;
    public TopPanel? topPanel;
    public EndPanel? endPanel;
    public SettingsPanel? settingsPanel;
    public ShopPanel? shopPanel;
    public TreasurePanel? treasurePanel;
    public BuilderPanel? builderPanel;

    /// <summary>The lesson that points a new player at level 1 on the map.</summary>
    public Tutorial? tutorialOneSelect;

    public Func<Transform, LevelSelectMessagePanel>? levelSelectPanelTemplate;
    public LevelSelectMessagePanel? levelSelectPanel;

    /// <summary>The whole menu's touch and alpha group.</summary>
    public CanvasGroup? canvasGroup;

    private readonly Dictionary<MenuPanel, (IMainMenuPanelProvider provider, MessagePanel panel)> m_plugged = new();

    /// <summary>Invoked after each refresh of the top bar's counters.</summary>
    public event Action? TopPanelRefreshed;

    protected override void Awake()
    {
        base.Awake();
        if (!IsRegisteredMenu) return;
        canvasGroup ??= GetComponent<CanvasGroup>();
        if (canvasGroup is not null) canvasGroup.alpha = 0f;
    }

    protected override void Start()
    {
        if (DataManager.Exists) RefreshTopPanel();
        if (levelSelectPanelTemplate is not null && levelSelectPanel is null) levelSelectPanel = levelSelectPanelTemplate(transform);
        foreach (var provider in MainMenuPanels.Providers)
        {
            if (provider.Kind is MenuPanel.None or MenuPanel.LevelSelectPanel or MenuPanel.EndPanel) continue;
            var panel = provider.Create(transform);
            m_plugged[provider.Kind] = (provider, panel);
        }
        StartRoutine(ShowRoutine());
    }

    private IEnumerator ShowRoutine()
    {
        yield return new WaitForSeconds(0.1f);
        if (canvasGroup is not null) canvasGroup.alpha = 1f;
    }

    protected override void OnEnable()
    {
        ShowMap(true);
        if (Runtime.HasCurrent) TutorialManager.Instance.LessonDone += OnLessonDone;
        if (leftPanel is null) return;
        if (TutorGate.IsLevelOneTutorDone) leftPanel.gameObject.SetActive(true);
        else leftPanel.gameObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        ShowMap(false);
        if (Runtime.HasCurrent && TutorialManager.Exists) TutorialManager.Instance.LessonDone -= OnLessonDone;
    }

    // The level-one lesson done (or left) on the map itself: the side bar and the map's dragging open now.
    private void OnLessonDone(TutorialTag tag)
    {
        if (tag != TutorialTag.LevelOne) return;
        if (leftPanel is not null) leftPanel.gameObject.SetActive(true);
        if (Runtime.FindObjectOfType<WorldMap>(includeInactive: false) is { } map) map.UpdateDragging();
    }

    /// <summary>
    /// The map shows only under the main menu: behind the title or a level nobody sees it, and
    /// its picture (the largest of the game) need not be drawn before the title is up.
    /// </summary>
    private void ShowMap(bool state)
    {
        if (!Runtime.HasCurrent) return;
        var map = Runtime.FindObjectOfType<WorldMap>(includeInactive: true);
        var canvas = map?.GetComponentInParent<Canvas>();
        if (canvas is not null && canvas.gameObject.activeSelf != state) canvas.gameObject.SetActive(state);
    }

    public override void OnOpen()
    {
        // The map was built with the scene, under the title; progress made since (the first
        // level opened, hearts caught up) shows as soon as the menu opens.
        if (Runtime.FindObjectOfType<WorldMap>(includeInactive: false) is { } map) map.Refresh();
        RefreshTopPanel();
        if (LevelManager.Instance.GetClearedLevelIndex() == ConstantHelper.LAST_NORMAL_LEVEL_INDEX + 1
            && LevelManager.Instance.lastPlayedLevel == ConstantHelper.LAST_NORMAL_LEVEL_INDEX)
            ShowPanel(MenuPanel.EndPanel);
        if (gameObject.activeInHierarchy && TutorGate.IsBeginnerTutorDone && !TutorGate.IsLevelOneTutorDone) StartRoutine(TutorialRoutine());
    }

    /// <summary>Points a player fresh from the beginner lesson at level 1.</summary>
    public IEnumerator TutorialRoutine()
    {
        yield return new WaitForSeconds(0.1f);
        tutorialOneSelect ??= TutorialManager.Instance.GetScript(TutorialTag.LevelOneSelect);
        TutorialManager.Instance.StartTutorial(tutorialOneSelect);
    }

    /// <summary>The panel shown for a kind, or null when this build has none.</summary>
    public MessagePanel? GetSubPanel(MenuPanel kind) => kind switch
    {
        MenuPanel.LevelSelectPanel => levelSelectPanel,
        MenuPanel.EndPanel => endPanel,
        MenuPanel.BuilderPanel when builderPanel != null => builderPanel,
        MenuPanel.TreasurePanel when treasurePanel != null => treasurePanel,
        MenuPanel.ShopPanel when shopPanel != null => shopPanel,
        _ => m_plugged.TryGetValue(kind, out var entry) ? entry.panel : null,
    };

    public void ShowPanel(int panel) => ShowPanel((MenuPanel)panel);

    public void ShowPanel(MenuPanel panel)
    {
        if (!ShowPanelByType(panel)) return;
        HideBars();
        if (fader is not null) fader.FadeOn();
    }

    /// <summary>Shows the sub-panel of that kind; false when there is none to show.</summary>
    public bool ShowPanelByType(MenuPanel panel)
    {
        switch (panel)
        {
            case MenuPanel.LevelSelectPanel:
                if (levelSelectPanel is null) return false;
                levelSelectPanel.ShowPanel(OnSubPanelHide);
                return true;
            case MenuPanel.EndPanel:
                if (endPanel is null) return false;
                endPanel.ShowPanel(OnSubPanelHide);
                return true;
            case MenuPanel.BuilderPanel when builderPanel != null:
                if (builderPanel.opened) return false;
                builderPanel.ShowPanel(OnSubPanelHide);
                return true;
            case MenuPanel.TreasurePanel when treasurePanel != null:
                if (treasurePanel.opened) return false;
                treasurePanel.ShowPanel(shopPanel, OnSubPanelHide);
                return true;
            case MenuPanel.ShopPanel when shopPanel != null:
                if (shopPanel.opened) return false;
                shopPanel.showDiamond = true;
                shopPanel.ShowPanel(OnSubPanelHide);
                return true;
            default:
                if (!m_plugged.TryGetValue(panel, out var entry)) return false;
                return entry.provider.Show(entry.panel, this, OnSubPanelHide);
        }
    }

    public void ShowLevelSelectPanel(int level)
    {
        if (levelSelectPanel is null)
        {
            Debug.LogWarning("Message Panel is null!");
            return;
        }
        HideBars();
        if (fader is not null) fader.FadeOn();
        levelSelectPanel.ShowPanel(level, OnSubPanelHide);
    }

    public void ShowSettingsPanel()
    {
        if (settingsPanel is null) return;
        HideBars();
        if (fader is not null) fader.FadeOn();
        settingsPanel.ShowPanel(OnSubPanelHide);
    }

    public void OnSubPanelHide()
    {
        if (topPanel is not null) topPanel.Show();
        if (leftPanel is not null) leftPanel.Show();
        if (fader is not null) fader.FadeOff();
    }

    private void HideBars()
    {
        if (topPanel is not null) topPanel.Hide();
        if (leftPanel is not null) leftPanel.Hide();
    }

    public void RefreshTopPanel()
    {
        if (topPanel is not null && DataManager.Exists)
        {
            var data = DataManager.Instance;
            topPanel.SetStar(data.TotalStar);
            topPanel.SetLife(data.TotalLife);
            topPanel.SetDiamond(data.TotalDiamond);
        }
        TopPanelRefreshed?.Invoke();
    }

    public void RefreshButtonsPanel() => RefreshTopPanel();

    /// <summary>A purchase succeeded: the shop shows what came, the treasure count and the top bar catch up.</summary>
    public void ObtainItem(ShopItemType item)
    {
        if (shopPanel != null) shopPanel.ObtainItem(item);
        if (treasurePanel != null) treasurePanel.UpdateTreasureCount();
        RefreshTopPanel();
    }

    public void ShopPurchaseFail(string reason)
    {
        if (shopPanel != null) shopPanel.PurchaseFail(reason);
    }

    /// <summary>True when this build has a panel of that kind to show.</summary>
    public bool HasSubPanel(MenuPanel kind) => GetSubPanel(kind) is not null || MainMenuPanels.Providers.Any(p => p.Kind == kind);

    public void PlayBgMusic() => LevelSound.PlayMusic(Music.Menu);

    public void OnPlayPressed()
    {
        if (fader is not null) fader.FadeOff();
        if (startPanelMover is not null) startPanelMover.MoveOff();
        if (playButton is not null) playButton.SetActive(false);
    }

    /// <summary>The open panels, top first: the one Escape closes and Enter answers.</summary>
    public MessagePanel? TopOpenPanel()
    {
        if (settingsPanel is { opened: true }) return settingsPanel;
        if (shopPanel != null && shopPanel.opened) return shopPanel;
        if (treasurePanel != null && treasurePanel.opened) return treasurePanel;
        if (builderPanel != null && builderPanel.opened) return builderPanel;
        if (levelSelectPanel is { opened: true }) return levelSelectPanel;
        if (endPanel is { opened: true }) return endPanel;
        foreach (var entry in m_plugged.Values)
            if (entry.panel != null && entry.panel.opened) return entry.panel;
        return null;
    }
}

/// <summary>The top bar: stars, hearts with their countdown, diamonds, and the settings button.</summary>
public sealed class TopPanel : Behaviour
{
    public const float COUNT_SECONDS = 0.5f;

    public Text? starText;
    public Text? lifeText;
    public Text? lifeTimerText;
    public Text? diamondText;
    public Animator? animator;

    private Routine? m_star, m_life, m_diamond;

    protected override void Awake()
    {
        CountUp.SetText(starText, 0);
        CountUp.SetText(lifeText, 0);
        CountUp.SetText(diamondText, 0);
        CountUp.SetText(lifeTimerText, "");
    }

    protected override void OnEnable()
    {
        var hearts = EnergyManager.Instance;
        hearts.textLifeAmount = lifeText;
        hearts.textLifeTimer = lifeTimerText;
        hearts.CheckMaxLife();
        hearts.UpdateLifeTimerUI();
    }

    public void SetStar(int value) => Count(ref m_star, starText, value);

    public void SetLife(int value) => Count(ref m_life, lifeText, value);

    public void SetDiamond(int value) => Count(ref m_diamond, diamondText, value);

    private void Count(ref Routine? running, Text? label, int value)
    {
        if (label is null) return;
        if (running is { IsDone: false }) StopRoutine(running);
        if (!gameObject.activeInHierarchy)
        {
            CountUp.SetText(label, value);
            return;
        }
        running = StartRoutine(CountRoutine(label, value));
    }

    private static IEnumerator CountRoutine(Text label, int target)
    {
        int from = int.TryParse(label.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var shown) ? shown : 0;
        if (from == target)
        {
            CountUp.SetText(label, target);
            yield break;
        }
        float t = 0f;
        int last = from;
        while (t < COUNT_SECONDS)
        {
            t += Time.deltaTime;
            int value = from + (int)MathF.Round((target - from) * Math.Min(1f, t / COUNT_SECONDS));
            if (value != last) CountUp.SetText(label, value);
            last = value;
            yield return null;
        }
        CountUp.SetText(label, target);
    }

    public void Show() => BarMotion.Show(this, animator);

    public void Hide() => BarMotion.Hide(this, animator);

    public void OpenShop()
    {
        if (!TutorGate.IsTreasureTutorDone) return;
        if (MainMenu.Instance is { } menu) menu.ShowPanel(MenuPanel.ShopPanel);
    }

    public void OpenSettings()
    {
        if (MainMenu.Instance is { } menu) menu.ShowSettingsPanel();
    }
}

/// <summary>The side bar: the buttons to the main menu's other screens.</summary>
public sealed class LeftPanel : Behaviour
{
    public Animator? animator;

    public void OpenTreasurePanel() => Open(MenuPanel.TreasurePanel);

    public void OpenLeaderBoardPanel() => Open(MenuPanel.LeaderboardPanel);

    public void OpenBuilderPanel() => Open(MenuPanel.BuilderPanel);

    public void Open(MenuPanel panel)
    {
        LevelSound.Effect(SoundEffect.OpenPanel);
        if (MainMenu.Instance is { } menu) menu.ShowPanel(panel);
    }

    public void Show() => BarMotion.Show(this, animator);

    public void Hide() => BarMotion.Hide(this, animator);
}

/// <summary>The bars' show and hide: their animation when they have one, else their group fades out of the way.</summary>
internal static class BarMotion
{
    public static void Show(Behaviour bar, Animator? animator)
    {
        if (animator is not null) AnimatorHelper.SetTrigger(animator, StartMenu.START_TRIGGER, "start");
        else Set(bar, true);
    }

    public static void Hide(Behaviour bar, Animator? animator)
    {
        if (animator is not null) AnimatorHelper.SetTrigger(animator, "end", "hidden");
        else Set(bar, false);
    }

    private static void Set(Behaviour bar, bool shown)
    {
        if (bar.GetComponent<CanvasGroup>() is not { } group) return;
        group.alpha = shown ? 1f : 0f;
        group.blocksRaycasts = shown;
        group.interactable = shown;
    }
}

/// <summary>The credits.</summary>
public sealed class CreditPanel : MessagePanel
{
    public void PressClose() => HidePanel();
}

/// <summary>Shown once the last normal level is beaten.</summary>
public sealed class EndPanel : MessagePanel
{
    public void PressClose() => HidePanel();
}
