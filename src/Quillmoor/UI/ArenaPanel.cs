using System.Collections;

namespace Quillmoor.UI;

/// <summary>
/// The arena screen between battles: the run's five stage badges, the dealt deck, the counters
/// and the buttons for the run's state. Every rule is the arena manager's; this screen asks it,
/// shows the answer and saves after each step, so quitting at any point keeps the run.
/// </summary>
public sealed class ArenaPanel : Behaviour
{
    public const string LOCKED_TEXT = "Unlock at level 20";
    public const string PERFECT_RUN_PREFIX = "Perfect Run : ";
    public const string CONFIRM_TITLE = "Confirm";
    public const string CONFIRM_ABANDON = "Are you sure you want to abandon current run?";
    public const float DEAL_WAIT = 0.5f;
    public const float DEAL_STEP = 0.2f;

    public TopPanel? topPanel;
    public ArenaButtonPanel? buttonPanel;
    public readonly List<ArenaBadge> badges = new();

    /// <summary>The four card views of the deck, left to right.</summary>
    public readonly List<CollectionCardUI> deckCards = new(ConstantHelper.MAX_CARD_IN_DECK);

    public Text? perfectRunText;

    /// <summary>One line that tells the player what the run is waiting for.</summary>
    public Text? statusText;

    /// <summary>The last pay-out, shown after a finish until the next run starts.</summary>
    public Text? payoutText;

    private readonly List<CardAsset> m_emptyCards = new(ConstantHelper.MAX_CARD_IN_DECK);
    private Routine? m_deal;
    private static readonly WaitForSeconds s_dealWait = new(DEAL_WAIT);
    private static readonly WaitForSeconds s_dealStep = new(DEAL_STEP);

    /// <summary>The diamonds the last finish paid, or -1 before any finish on this visit.</summary>
    public int LastPayout { get; private set; } = -1;

    /// <summary>True while a dealt deck is turning over.</summary>
    public bool IsDealing => m_deal is { IsDone: false };

    private static ArenaManager Arena => ArenaManager.Instance;

    protected override void OnEnable() => Refresh();

    /// <summary>
    /// The screen as the record has it (each time it is shown): the badges, the counters, the deck
    /// (or four empty cards), the perfect-run line and the buttons. A locked arena holds no run.
    /// </summary>
    public void Refresh()
    {
        m_leaving = false;
        if (!DataManager.Exists) return;
        if (m_emptyCards.Count == 0)
            for (int i = 0; i < ConstantHelper.MAX_CARD_IN_DECK; i++) m_emptyCards.Add(DeckManager.Instance.emptyCard);
        if (buttonPanel is not null) buttonPanel.Setup();
        else Arena.ClearIfLocked();
        InitBadges();
        RefreshTopPanel();
        var deck = Arena.GetDeckCards();
        ShowDeck(deck.Count > 0 ? deck : m_emptyCards, flip: false);
        WritePerfectRun();
        WriteStatus();
        if (Arena.Status != ArenaStatus.None && payoutText is not null) payoutText.text = "";
    }

    private void InitBadges()
    {
        foreach (var badge in badges)
            if (badge != null) badge.InitBadge(Arena.Stage, Arena.FailAt);
    }

    public void RefreshTopPanel()
    {
        if (topPanel is null || !DataManager.Exists) return;
        var data = DataManager.Instance;
        topPanel.SetStar(data.TotalStar);
        topPanel.SetLife(data.TotalLife);
        topPanel.SetDiamond(data.TotalDiamond);
    }

    private void WritePerfectRun()
    {
        if (perfectRunText is null) return;
        perfectRunText.text = ArenaManager.IsUnlocked ? PERFECT_RUN_PREFIX + Arena.PerfectRun : LOCKED_TEXT;
    }

    /// <summary>What the player is asked to do now, in words.</summary>
    public static string StatusLine()
    {
        var arena = Arena;
        if (!ArenaManager.IsUnlocked) return "Win your way to level 20 on the map to enter the arena.";
        switch (arena.Status)
        {
            case ArenaStatus.Draft:
                int left = arena.ShufflesLeft;
                return left > 0
                    ? "Your arena deck. Reshuffle it (" + left + " left) or play your first battle."
                    : "Your arena deck is set. Play your first battle.";
            case ArenaStatus.Running:
                return "Battle " + arena.Stage + " of " + ArenaManager.PERFECT_RUN_STAGE + " is next. Give up now to collect " + Diamonds(arena.PendingReward) + ".";
            case ArenaStatus.End:
                string result = arena.Stage > ArenaManager.PERFECT_RUN_STAGE
                    ? "A perfect run: five wins!"
                    : "The run is over after " + arena.Wins + (arena.Wins == 1 ? " win." : " wins.");
                return result + " Finish to collect " + Diamonds(arena.PendingReward) + ".";
            default:
                return "Pay " + Constant.Cost.ArenaAmount + " diamonds to be dealt four cards, then win up to five battles in a row.";
        }
    }

    private static string Diamonds(int n) => n + (n == 1 ? " diamond" : " diamonds");

    private void WriteStatus()
    {
        if (statusText is not null) statusText.text = StatusLine();
    }

    // ---------------------------------------------------------------- the deck

    /// <summary>Shows the cards on the deck panel; with <paramref name="flip"/> they are dealt face down and turn over one by one.</summary>
    public void ShowDeck(IReadOnlyList<CardAsset> cards, bool flip)
    {
        if (m_deal is { IsDone: false }) StopRoutine(m_deal);
        m_deal = null;
        for (int i = 0; i < deckCards.Count; i++)
        {
            var view = deckCards[i];
            if (view == null) continue;
            var card = i < cards.Count ? cards[i] : DeckManager.Instance.emptyCard;
            view.Apply(card, CardUIType.ArenaPreview, ArenaManager.CardLevel(i));
            if (flip && !CardAsset.IsEmpty(card)) view.ActivateCardbackForPreview(card, grayScale: false);
        }
        if (flip && gameObject.activeInHierarchy) m_deal = StartRoutine(FlipRoutine());
    }

    private IEnumerator FlipRoutine()
    {
        yield return s_dealWait;
        foreach (var view in deckCards)
        {
            if (view == null || view.cardbackUI is not { } back || !back.gameObject.activeSelf) continue;
            back.gameObject.SetActive(false);
            if (view.cardUI?.rarityIcon is { } rarity && !CardAsset.IsEmpty(view.Card)) rarity.gameObject.SetActive(true);
            LevelSound.Effect(SoundEffect.AwakeCard);
            yield return s_dealStep;
        }
    }

    /// <summary>The deck views' cards as shown now (tests and the screenshots read it).</summary>
    public IEnumerable<CardAsset?> ShownDeck => deckCards.Select(v => v.Card);

    // ---------------------------------------------------------------- buttons

    public void PressStart()
    {
        if (!ArenaManager.IsUnlocked) return;
        if (!Arena.CanAffordStart)
        {
            Refuse("You need " + Constant.Cost.ArenaAmount + " diamonds to enter the arena.");
            return;
        }
        if (!Arena.StartRun()) return;
        LevelSound.Effect(SoundEffect.ClosePanel);
        if (payoutText is not null) payoutText.text = "";
        LastPayout = -1;
        RefreshTopPanel();
        InitBadges();
        // The first deck is free.
        var deck = Arena.GenerateRandomArenaDeck();
        DataManager.Instance.SaveOnline();
        buttonPanel?.UpdateButtonByStatus();
        ShowDeck(deck, flip: true);
        WriteStatus();
    }

    public void PressShuffle()
    {
        if (!Arena.CanAffordShuffle)
        {
            Refuse("A reshuffle costs " + Constant.Cost.ArenaShuffleAmount + " diamond.");
        }
        else if (Arena.Reshuffle())
        {
            LevelSound.Effect(SoundEffect.BuyItem);
            DataManager.Instance.SaveOnline();
            ShowDeck(Arena.GetDeckCards(), flip: true);
            RefreshTopPanel();
        }
        buttonPanel?.UpdateButtonByStatus();
        WriteStatus();
    }

    public void PressPlay()
    {
        if (!Arena.BeginBattle()) return;
        LevelSound.Effect(SoundEffect.ClosePanel);
        // Saved before the battle loads: a battle the game never comes back from counts as lost.
        DataManager.Instance.SaveOnline();
        buttonPanel?.SetAllHidden();
        LevelManager.Instance.LoadArenaLevel();
    }

    public void PressAbandon()
    {
        var global = GlobalMenu.Instance;
        if (global is null || global.generalMessagePanel is null)
        {
            Abandon();
            return;
        }
        global.ShowGeneralMessagePanel(CONFIRM_TITLE, CONFIRM_ABANDON, Abandon, null, true, true);
    }

    private void Abandon()
    {
        if (!Arena.AbandonPlay()) return;
        DataManager.Instance.SaveOnline();
        buttonPanel?.UpdateButtonByStatus();
        InitBadges();
        WriteStatus();
        LevelSound.Effect(SoundEffect.ClosePanel);
    }

    public void PressFinish()
    {
        if (Arena.Status != ArenaStatus.End) return;
        int stage = Arena.Stage;
        ShowDeck(m_emptyCards, flip: false);
        int paid = Arena.FinishAndClaim();
        LastPayout = paid;
        DataManager.Instance.SaveOnline();
        buttonPanel?.UpdateButtonByStatus();
        WritePerfectRun();
        foreach (var badge in badges)
            if (badge != null) badge.PlayFinish();
        RefreshTopPanel();
        WriteStatus();
        if (payoutText is not null)
            payoutText.text = stage > ArenaManager.PERFECT_RUN_STAGE
                ? "Perfect run! +" + Diamonds(paid)
                : paid > 0 ? "Run finished: +" + Diamonds(paid) : "Run finished: no diamonds this time.";
        LevelSound.Effect(stage >= ArenaManager.PERFECT_RUN_STAGE ? SoundEffect.RareCard : SoundEffect.ClosePanel);
    }

    public void PressMenuButton()
    {
        // Once is enough: a second press would start a second scene change behind the first.
        if (m_leaving || !MenuManager.Exists) return;
        m_leaving = true;
        LevelSound.Effect(SoundEffect.ClosePanel);
        MenuManager.Instance.SceneToMainMenu();
    }

    private bool m_leaving;

    private static void Refuse(string message)
    {
        LevelSound.Effect(SoundEffect.BuyItemFail);
        GlobalMenu.Instance?.ShowBanner(message);
    }
}

/// <summary>The arena screen's buttons: Start, Shuffle, Play, Abandon and Finish, shown by the run's state.</summary>
public sealed class ArenaButtonPanel : Behaviour
{
    public GameObject? startButton;
    public GameObject? shuffleButton;
    public GameObject? playButton;
    public GameObject? abandonButton;
    public GameObject? finishButton;

    /// <summary>The Start button's image, greyed while the arena is locked.</summary>
    public Image? startImage;

    /// <summary>The finish button's caption, which says what it pays.</summary>
    public Text? finishText;

    /// <summary>The shuffle button's caption, which says how many are left.</summary>
    public Text? shuffleText;

    protected override void Start() => Setup();

    /// <summary>Start works only once level 20 is unlocked; a locked arena holds no run.</summary>
    public void Setup()
    {
        bool open = ArenaManager.IsUnlocked;
        if (!open) ArenaManager.Instance.ClearIfLocked();
        if (startButton?.GetComponent<PressButton>() is { } press) press.enabled = open;
        if (startImage is not null) startImage.grayAmount = open ? 0f : 1f;
        UpdateButtonByStatus();
    }

    public void SetAllHidden()
    {
        Helper.SetActive(startButton, false);
        Helper.SetActive(shuffleButton, false);
        Helper.SetActive(playButton, false);
        Helper.SetActive(abandonButton, false);
        Helper.SetActive(finishButton, false);
    }

    public void UpdateButtonByStatus()
    {
        SetAllHidden();
        var arena = ArenaManager.Instance;
        switch (arena.Status)
        {
            case ArenaStatus.None:
                Helper.SetActive(startButton, true);
                break;
            case ArenaStatus.Draft:
                Helper.SetActive(shuffleButton, arena.ShuffleOffered);
                Helper.SetActive(playButton, true);
                if (shuffleText is not null) shuffleText.text = "Shuffle (" + arena.ShufflesLeft + " left)";
                break;
            case ArenaStatus.Running:
                Helper.SetActive(playButton, true);
                Helper.SetActive(abandonButton, true);
                break;
            case ArenaStatus.End:
                Helper.SetActive(finishButton, true);
                if (finishText is not null) finishText.text = "Finish +" + arena.PendingReward;
                break;
        }
    }
}

/// <summary>
/// One stage marker of the run: in colour once passed, grey otherwise, with a marker on the
/// stage being played and a cross where the run failed. Its diamond picture is display only.
/// </summary>
public sealed class ArenaBadge : Behaviour
{
    public const string GLOW_TRIGGER = "glow";
    public const float REWARD_SECONDS = 1f;
    private static readonly WaitForSeconds s_rewardTime = new(REWARD_SECONDS);

    /// <summary>The stage this badge stands for, 1 to 5.</summary>
    public int badgeIndex;

    public Image? image;
    public GameObject? currentMarker;
    public GameObject? failMarker;
    public GameObject? diamond1;
    public GameObject? diamond2;
    public BadgeReward badgeReward;
    public Animator? glowAnimator;

    /// <summary>The stage was won in this run.</summary>
    public bool passed;

    public bool IsGrey => image is not null && image.grayAmount >= 1f;

    public void InitBadge(int stage, int failAt)
    {
        RemoveMarkers();
        passed = badgeIndex < stage;
        if (image is not null) image.grayAmount = passed ? 0f : 1f;
        if (failAt == badgeIndex) Helper.SetActive(failMarker, true);
        else if (stage == badgeIndex)
        {
            Helper.SetActive(currentMarker, true);
            if (glowAnimator is not null) glowAnimator.SetTrigger(GLOW_TRIGGER);
        }
    }

    private void RemoveMarkers()
    {
        Helper.SetActive(currentMarker, false);
        Helper.SetActive(failMarker, false);
    }

    /// <summary>Runs the finish routine when the badge is on screen, or settles it at once.</summary>
    public void PlayFinish()
    {
        if (isActiveAndEnabled) StartRoutine(FinishRoutine());
        else
        {
            if (image is not null) image.grayAmount = 1f;
            RemoveMarkers();
            passed = false;
        }
    }

    public IEnumerator FinishRoutine()
    {
        if (image is not null) image.grayAmount = 1f;
        RemoveMarkers();
        var picture = !passed ? null : badgeReward switch
        {
            BadgeReward.Diamond1 => diamond1,
            BadgeReward.Diamond2 => diamond2,
            _ => null,
        };
        passed = false;
        if (picture is null) yield break;
        picture.SetActive(true);
        yield return s_rewardTime;
        if (picture != null) picture.SetActive(false);
    }
}

/// <summary>The main menu's arena button: keeps the map where it was and goes to the arena scene.</summary>
public sealed class ButtonArena : Behaviour
{
    public const float REPEAT_SECONDS = 3f;
    private float m_pressedAt = float.NegativeInfinity;

    public void PressArena()
    {
        // A second press while the curtain closes or the scene loads would load it twice.
        if (TransitionManager.Instance.CurrentLoad is not null || Time.unscaledTime - m_pressedAt < REPEAT_SECONDS) return;
        m_pressedAt = Time.unscaledTime;
        if (MenuManager.Exists) MenuManager.Instance.UpdateWorldMapScrollPosition();
        TransitionManager.Instance.LoadArenaScene();
    }
}
