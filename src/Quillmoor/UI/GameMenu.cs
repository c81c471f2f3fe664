using System.Collections;

namespace Quillmoor.UI;

/// <summary>The level scene's full-screen menu: it owns the end-of-level panels.</summary>
public sealed class GameMenu : Menu<GameMenu>
{
    public WinMessagePanel? winPanel;
    public LoseMessagePanel? losePanel;
    public ArenaMessagePanel? arenaMessagePanel;
    public PauseMenuPanel? pausePanel;
    public GameObject? pauseButton;
    public GameObject? debugPanel;

    protected override void Start()
    {
        if (debugPanel is not null) debugPanel.SetActive(false);
    }

    public void ShowWinPanel(int score, Reward reward)
    {
        if (winPanel is not null) winPanel.ShowNormalPanel(score, reward);
    }

    /// <summary>The final level's win: the reward and the damage dealt.</summary>
    public void ShowFinalWinPanel(int score, Reward reward, int damageDone)
    {
        if (winPanel is not null) winPanel.ShowFinalPanel(score, reward, damageDone);
    }

    public const string PRACTICE_NOTE = "A practice game: nothing was recorded, granted or spent.";

    /// <summary>Says on the end panel that was opened that this game was practice.</summary>
    public void ShowPracticeNote()
    {
        if (winPanel is { opened: true, shareResultText: { } win }) win.text = PRACTICE_NOTE;
        if (losePanel is { opened: true, hintText: { } lose }) lose.text = "All your minions fell.\n" + PRACTICE_NOTE;
    }

    public void ShowLosePanel()
    {
        if (losePanel is not null) losePanel.ShowPanel(null);
    }

    /// <summary>The final level's loss: only the damage dealt, which is still recorded.</summary>
    public void ShowFinalLosePanel(int damageDone)
    {
        if (losePanel is not null) losePanel.ShowDamagePanel(damageDone);
    }

    public void ShowArenaPanel(bool win)
    {
        if (arenaMessagePanel is not null) arenaMessagePanel.ShowPanel(win);
    }

    /// <summary>A rewarded video watched on the win panel paid out.</summary>
    public void UpdateRewardUI(CollectibleType reward, int amount)
    {
        if (winPanel is not null) winPanel.AddReward(reward, amount);
    }

    // ---- development controls ----

    public void HackWin()
    {
        if (!Debug.isDebugBuild || !GManager.Exists) return;
        GManager.Instance.UpdateCharacterCount(1, 0);
    }

    public void HackWinTwoStar() => HackWinWithStars(1);

    public void HackWinThreeStar() => HackWinWithStars(2);

    private void HackWinWithStars(int stars)
    {
        if (!Debug.isDebugBuild || !GManager.Exists) return;
        GManager.Instance.SetReward(new Reward { star = stars, life = 1 });
        GManager.Instance.UpdateCharacterCount(1, 0);
    }

    public void HackLose()
    {
        if (!Debug.isDebugBuild || !GManager.Exists) return;
        GManager.Instance.UpdateCharacterCount(0, 1);
    }

    public void HackLoseAllLife()
    {
        if (!Debug.isDebugBuild || !GManager.Exists) return;
        DataManager.Instance.TotalLife = 0;
        GManager.Instance.SetReward(new Reward());
        GManager.Instance.UpdateCharacterCount(0, 1);
    }
}

/// <summary>Counts one label up from 0 to a target in fixed steps, one step a frame.</summary>
public static class CountUp
{
    public const int MAX_STEPS = 10000;

    public static IEnumerator Routine(Text? label, int target, int step, Action<int>? shown = null)
    {
        int value = 0;
        int steps = 0;
        while (value < target && steps < MAX_STEPS)
        {
            value += step;
            steps++;
            SetText(label, value);
            shown?.Invoke(value);
            yield return null;
        }
        SetText(label, target);
        shown?.Invoke(target);
    }

    public static void SetText(Text? label, int value)
    {
        if (label is not null) label.text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static void SetText(Text? label, string value)
    {
        if (label is not null) label.text = value;
    }
}

/// <summary>The win panel: counts the score and the rewards up, offers a video and a share.</summary>
public sealed class WinMessagePanel : MessagePanel
{
    public const string WIN_TITLE = "You Win!";
    public const int SCORE_STEP = 150;

    /// <summary>The body's height with the final level's damage row, and without it (no blank band where it would be).</summary>
    public const float FULL_HEIGHT = 1070f;
    public const float COMPACT_HEIGHT = 960f;

    /// <summary>Says where a share went (or why it did not), under the rewards.</summary>
    public Text? shareResultText;

    public Text? scoreText;
    public Text? starGainedText;
    public Text? diamondGainedText;
    public Text? energyGainedText;
    public Text? titleText;
    public Text? goldText;
    public GameObject? goldObject;
    public GameObject? shareButton;
    public GameObject? watchAdsBtn;
    public Image? starImage;
    public Sprite? starSprite1;
    public Sprite? starSprite2;
    public Sprite? starSprite3;
    public Bitmap? shareImage;

    public int starGained;
    public int lifeGained;
    public int diamondGained;

    /// <summary>True while the count-up runs.</summary>
    public bool IsCounting { get; private set; }

    /// <summary>Every score number shown during the count-up, in order (the score label's history).</summary>
    public readonly List<int> shownScores = new();

    protected override void Awake()
    {
        base.Awake();
        isMute = true;
        if (goldObject is not null) goldText ??= goldObject.GetComponentInChildren<Text>(includeInactive: true);
    }

    /// <summary>The body fits what it shows: the damage row's band is there only on the final level.</summary>
    private void FitBody(bool goldShown)
    {
        if (panelBody?.rectTransform is { } body) body.sizeDelta = new Vector2(body.sizeDelta.X, goldShown ? FULL_HEIGHT : COMPACT_HEIGHT);
        CountUp.SetText(shareResultText, "");
    }

    public void ShowNormalPanel(int score, Reward reward)
    {
        CountUp.SetText(titleText, WIN_TITLE);
        if (goldObject is not null) goldObject.SetActive(false);
        FitBody(goldShown: false);
        ShowOffer(IsVideoOffered);
        var sprite = reward.star switch { 1 => starSprite1, 2 => starSprite2, 3 => starSprite3, _ => null };
        if (sprite is not null && starImage is not null) starImage.sprite = sprite;
        ShowPanel(score, reward, 0);
    }

    /// <summary>The final level: the same count-up, then the damage dealt in gold.</summary>
    public void ShowFinalPanel(int score, Reward reward, int damageDone)
    {
        CountUp.SetText(titleText, WIN_TITLE);
        if (goldObject is not null) goldObject.SetActive(true);
        FitBody(goldShown: true);
        ShowOffer(IsVideoOffered);
        var sprite = reward.star switch { 1 => starSprite1, 2 => starSprite2, 3 => starSprite3, _ => null };
        if (sprite is not null && starImage is not null) starImage.sprite = sprite;
        ShowPanel(score, reward, damageDone);
    }

    public void ShowPanel(int score, Reward reward, int damageDone)
    {
        starGained = reward.star;
        lifeGained = reward.life;
        diamondGained = reward.diamond;
        CountUp.SetText(scoreText, "0");
        CountUp.SetText(starGainedText, "0");
        CountUp.SetText(energyGainedText, "0");
        CountUp.SetText(diamondGainedText, "0");
        CountUp.SetText(goldText, "0");
        shownScores.Clear();
        base.ShowPanel(null);
        PlaySound(SoundEffect.Win);
        LevelSound.FadeOutMusic();
        if (gameObject.activeInHierarchy) StartRoutine(CountPanelRewardRoutine(score, starGained, lifeGained, diamondGained, damageDone));
    }

    public IEnumerator CountPanelRewardRoutine(int score, int star, int life, int diamond, int damageDone)
    {
        IsCounting = true;
        yield return CountUp.Routine(scoreText, score, SCORE_STEP, shownScores.Add);
        yield return CountUp.Routine(starGainedText, star, 1);
        yield return CountUp.Routine(energyGainedText, life, 1);
        yield return CountUp.Routine(diamondGainedText, diamond, 1);
        if (damageDone > 0) yield return CountUp.Routine(goldText, damageDone, 1);
        IsCounting = false;
    }

    public void PressOk()
    {
        if (gameObject.activeInHierarchy) StartRoutine(PressOkRoutine());
    }

    private IEnumerator PressOkRoutine()
    {
        PlaySoundAlways(SoundEffect.ClosePanel);
        yield return HidePanelRoutine();
        if (GManager.Exists) GManager.Instance.ReloadScene();
        yield return MenuManager.Instance.SceneToMainMenuRoutine();
    }

    /// <summary>
    /// The video is offered when the video service has one ready (an advert network's readiness
    /// includes its network; the game's own reel needs none), and never after a practice game,
    /// which grants nothing.
    /// </summary>
    public static bool IsVideoOffered => !LevelManager.Instance.Practice && AdsManager.Instance.IsRewardVideoReady;

    /// <summary>Where the share button stands beside the video offer, and alone.</summary>
    public const float SHARE_BESIDE_OFFER_X = -200f;

    /// <summary>The share button stands beside the video offer, or in the middle when there is none.</summary>
    public void ShowOffer(bool offered)
    {
        if (watchAdsBtn is not null) watchAdsBtn.SetActive(offered);
        if (shareButton?.rectTransform is { } share)
            share.anchoredPosition = new Vector2(offered ? SHARE_BESIDE_OFFER_X : 0f, share.anchoredPosition.Y);
    }

    public void ClickWatchAds()
    {
        ShowOffer(false);
        AdsManager.Instance.WatchRewardAds(static (reward, amount) =>
        {
            LevelSound.Effect(SoundEffect.BuyItem);
            if (GameMenu.Instance is { } menu) menu.UpdateRewardUI(reward, amount);
        });
    }

    public void AddReward(CollectibleType reward, int amount)
    {
        if (reward == CollectibleType.Life) CountUp.SetText(energyGainedText, lifeGained + 1);
        else if (reward == CollectibleType.Diamond) CountUp.SetText(diamondGainedText, diamondGained + 1);
    }

    public void PressShare()
    {
        if (gameObject.activeInHierarchy) StartRoutine(ShareRoutine());
    }

    public const string SHARE_FILE = "shared img.png";

    /// <summary>The store page link put at the end of the share text (a setting).</summary>
    public string storePageLink = "https://quillmoor.example/store";

    /// <summary>What the last share said on the panel ("" before one).</summary>
    public string ShareMessage => shareResultText?.text ?? m_shareMessage;
    private string m_shareMessage = "";

    public IEnumerator ShareRoutine()
    {
        shareImage ??= GameArt.SharePicture(LevelManager.Instance.lastPlayedLevel, starGained);
        yield return null;
        string path = Path.Combine(Application.temporaryCachePath, SHARE_FILE);
        try
        {
            Runtime.Storage.CreateDirectory(Application.temporaryCachePath);
            Runtime.Storage.ReplaceAtomically(path, PngEncoder.Encode(shareImage));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogHelper.LogError("Could not write the share picture to " + path + ": " + e.Message);
            SayShared("The picture could not be made: " + e.Message);
            yield break;
        }
        var share = Runtime.GetService<IShareService>();
        if (share is null)
        {
            LogHelper.LogWarning("No share service on this platform; the picture was saved to " + path + ".");
            SayShared("Picture saved to " + path);
            yield break;
        }
        var outcome = share.Share(path, GetShareString());
        if (!outcome.Succeeded) LogHelper.LogWarning("Sharing the win failed: " + outcome.Message);
        SayShared(outcome.Message);
    }

    private void SayShared(string message)
    {
        m_shareMessage = message;
        CountUp.SetText(shareResultText, message);
    }

    public string GetShareString() =>
        "OMG! I cleared level " + LevelManager.Instance.lastPlayedLevel + " with " + starGained + " " + (starGained < 2 ? "star" : "stars") +
        " in Quillmoor. " + storePageLink;

    private void PlaySoundAlways(SoundEffect effect)
    {
        LevelSound.Effect(effect);
    }
}

/// <summary>The lose panel: replay the level or go back to the map.</summary>
public sealed class LoseMessagePanel : MessagePanel
{
    public const string HINT = "All your minions fell.\nA replay costs no heart.";

    public Text? goldText;
    public GameObject? goldObject;

    /// <summary>What happened and what a replay costs; the final level's damage row takes its place.</summary>
    public Text? hintText;

    protected override void Awake()
    {
        base.Awake();
        isMute = true;
    }

    public override void ShowPanel(Action? action = null)
    {
        if (goldObject is not null) goldObject.SetActive(false);
        if (hintText is not null) hintText.gameObject.SetActive(true);
        base.ShowPanel(action);
        LevelSound.Effect(SoundEffect.Lose);
        LevelSound.FadeOutMusic();
    }

    /// <summary>A lost final level still shows (and keeps) the damage dealt.</summary>
    public void ShowDamagePanel(int damageDone)
    {
        ShowPanel(null);
        if (goldObject is not null) goldObject.SetActive(true);
        if (hintText is not null) hintText.gameObject.SetActive(false);
        if (gameObject.activeInHierarchy) StartRoutine(CountUp.Routine(goldText, damageDone, 1));
        else CountUp.SetText(goldText, damageDone);
    }

    public void PressOk()
    {
        if (gameObject.activeInHierarchy) StartRoutine(PressOkRoutine());
    }

    private IEnumerator PressOkRoutine()
    {
        LevelSound.Effect(SoundEffect.ClosePanel);
        yield return HidePanelRoutine();
        if (GManager.Exists) GManager.Instance.ReloadScene();
        yield return MenuManager.Instance.SceneToMainMenuRoutine();
    }

    /// <summary>Plays the same level again at once; a replay costs no heart.</summary>
    public void PressReplay()
    {
        if (gameObject.activeInHierarchy) StartRoutine(PressReplayRoutine());
    }

    private IEnumerator PressReplayRoutine()
    {
        yield return HidePanelRoutine();
        opened = false;
        if (GManager.Exists) GManager.Instance.ReloadScene();
        LevelManager.Instance.ReloadLevel();
    }
}

/// <summary>The result of an arena battle; OK goes back to the arena screen.</summary>
public sealed class ArenaMessagePanel : MessagePanel
{
    public Text? titleText;
    public Text? contentText;

    protected override void Awake()
    {
        base.Awake();
        isMute = true;
    }

    public void ShowPanel(bool win)
    {
        CountUp.SetText(titleText, win ? WinMessagePanel.WIN_TITLE : "Fail");
        CountUp.SetText(contentText, win ? "Excellent! You're good!" : "Try harder next time.");
        base.ShowPanel(null);
        LevelSound.Effect(win ? SoundEffect.Win : SoundEffect.Lose);
        LevelSound.FadeOutMusic();
    }

    public void PressOk()
    {
        if (gameObject.activeInHierarchy) StartRoutine(PressOkRoutine());
    }

    private IEnumerator PressOkRoutine()
    {
        LevelSound.Effect(SoundEffect.ClosePanel);
        yield return HidePanelRoutine();
        opened = false;
        if (GManager.Exists) GManager.Instance.ReloadScene();
        if (Runtime.Scenes.IsRegistered(Constant.Scene.Arena)) TransitionManager.Instance.LoadArenaScene();
        else yield return MenuManager.Instance.SceneToMainMenuRoutine();
    }
}
