using System.Collections;

namespace Quillmoor.UI;

/// <summary>The direction of the next reveal on the treasure screen.</summary>
public enum RewardFlip
{
    None = 0,
    Left = 1,
    Up = 2,
    Right = 3,
}

/// <summary>
/// The treasure screen: opens one box at a time. A box's three cards are drawn, credited and
/// saved before anything is shown, then revealed one by one; while that runs, back, the shop and
/// another open are refused.
/// </summary>
public sealed class TreasurePanel : MessagePanel
{
    public const float OPEN_DELAY = 0.6f;
    private static readonly WaitForSeconds s_openDelay = new(OPEN_DELAY);

    public RewardCard[] rewardCards = Array.Empty<RewardCard>();
    public Animator? treasureBoxAnimator;
    public Animator? treasureBoxContainer;
    public Text? treasureCountText;

    /// <summary>Starts the treasure tutorial (set by the tutorial when it has a script for this screen).</summary>
    public Action? treasureTutorial;

    public Animator? buttonAnimator;
    public ShopPanel? shopPanel;
    public bool isOpening;
    public RewardFlip flipIndex;

    /// <summary>The box picture, shut or open.</summary>
    public Image? boxImage;

    /// <summary>The cards of the last box opened, in reveal order.</summary>
    public readonly List<CardAsset> lastReward = new(TreasureRules.CARDS_PER_BOX);

    /// <summary>Raised when a box's cards are credited and saved, before the reveal.</summary>
    public event Action<IReadOnlyList<CardAsset>>? RewardSaved;

    protected override void Awake()
    {
        base.Awake();
        muteOpen = true;
    }

    public void ShowPanel(ShopPanel? shop, Action? action)
    {
        base.ShowPanel(action);
        shopPanel = shop;
        HelperManager.Instance.CheckInternetConnection(OnConnected, OnNoConnection);
    }

    public override void ShowPanel(Action? action = null) => ShowPanel(shopPanel, action);

    private void OnConnected()
    {
        SetBodyActive(true);
        UpdateTreasureCount();
        if (treasureTutorial is not null && !DataManager.Instance.IsTreasureTutorComplete) treasureTutorial();
    }

    private void OnNoConnection()
    {
        if (isOpening) return;
        HidePanel();
        GlobalMenu.Instance?.generalMessagePanel?.ShowNoConnectionPanel();
    }

    public void OpenTreasure()
    {
        if (isOpening || DataManager.Instance.Treasure <= 0 || !isActiveAndEnabled) return;
        AnimatorHelper.SetTrigger(treasureBoxContainer, "stop");
        StartRoutine(OpenTreasureRoutine());
        ActionManager.Broadcast(PlayerAction.OpenTreasure);
    }

    private IEnumerator OpenTreasureRoutine()
    {
        isOpening = true;
        foreach (var slot in rewardCards) slot.ResetSlot();
        if (treasureBoxAnimator is not null)
        {
            treasureBoxAnimator.Play("idle", -1, 0f);
            treasureBoxAnimator.SetTrigger("open");
        }
        if (boxImage is not null) boxImage.sprite = GameArt.TreasureBoxOpen;
        var cards = TreasureRules.GenerateTreasure();
        SaveRewardToData(cards);
        yield return s_openDelay;
        UpdateTreasureCount();
        flipIndex = RewardFlip.None;
        for (int i = 0; i < rewardCards.Length && i < cards.Count; i++)
        {
            flipIndex++;
            yield return rewardCards[i].ShowRewardRoutine(cards[i], flipIndex);
        }
        yield return null;
        if (boxImage is not null) boxImage.sprite = GameArt.TreasureBox;
        isOpening = false;
    }

    public void PressBack()
    {
        if (isOpening) return;
        HidePanel();
    }

    public override void HidePanel()
    {
        base.HidePanel();
        SetBodyActive(false);
    }

    public void ShowShop()
    {
        if (isOpening || shopPanel == null) return;
        ActionManager.Broadcast(PlayerAction.ShowShopPanelFromTreasure);
        shopPanel.ShowPanel(HideShopCallback);
        AnimatorHelper.SetTrigger(buttonAnimator, "end", "end");
    }

    public void HideShopCallback()
    {
        ActionManager.Broadcast(PlayerAction.HideShopPanelFromTreasure);
        AnimatorHelper.SetTrigger(buttonAnimator, "start", "start");
        UpdateTreasureCount();
    }

    public void UpdateTreasureCount()
    {
        if (treasureCountText is not null) treasureCountText.text = "x " + DataManager.Instance.Treasure;
    }

    /// <summary>Credits one copy of each card, counts the box as opened and saves locally and to the cloud.</summary>
    public void SaveRewardToData(List<CardAsset> cards)
    {
        TreasureRules.SaveRewardToData(cards);
        lastReward.Clear();
        lastReward.AddRange(cards);
        RewardSaved?.Invoke(lastReward);
    }
}

/// <summary>One of the treasure screen's three reveal slots: a card back that flips to show the card.</summary>
public sealed class RewardCard : Behaviour
{
    public const string IDLE = "idle";
    public const string FLIP_UP = "flipUp";
    public const string FLIP_LEFT = "flipLeft";
    public const string FLIP_RIGHT = "flipRight";

    public Animator? cardBackAnimator;
    public AnimatorController? controller;
    public CollectionCardUI? collectionUI;
    public Text? cardNameText;
    public RewardCardback? rewardCardback;

    public void ResetSlot()
    {
        AnimatorHelper.SetTrigger(cardBackAnimator, IDLE);
        AnimatorHelper.SetTrigger(collectionUI?.animator, IDLE);
        if (cardNameText is not null) cardNameText.text = "";
        collectionUI?.SetGlow(RarityOptions.None);
    }

    public void Hide()
    {
        if (cardNameText is not null) cardNameText.text = "";
    }

    public static string FlipTrigger(RewardFlip direction) => direction switch
    {
        RewardFlip.Left => FLIP_LEFT,
        RewardFlip.Up => FLIP_UP,
        RewardFlip.Right => FLIP_RIGHT,
        _ => "",
    };

    public IEnumerator ShowRewardRoutine(CardAsset card, RewardFlip direction)
    {
        var view = collectionUI!;
        view.Activate(card, CardUIType.Treasure);
        view.SetGlow(RarityOptions.None);
        rewardCardback?.SetBack(card.Element);
        yield return null;
        LevelSound.Effect(SoundEffect.FlipCard);
        string trigger = FlipTrigger(direction);
        AnimatorHelper.SetTrigger(cardBackAnimator, trigger);
        AnimatorHelper.SetTrigger(view.animator, trigger);
        yield return null;
        while (view.animator != null && !string.IsNullOrEmpty(trigger) && CollectionAnimations.IsPlaying(view.animator, trigger)) yield return null;
        view.SetGlow(card.Rarity);
        if (card.Rarity is RarityOptions.Uncommon or RarityOptions.Rare or RarityOptions.Epic) LevelSound.Effect(SoundEffect.RareCard);
        if (cardNameText is not null) cardNameText.text = SplitName(card.minionName);
    }

    /// <summary>A two-word name on two lines; words past the second are dropped.</summary>
    public static string SplitName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        int space = name.IndexOf(' ');
        if (space < 0) return name;
        string first = name[..space];
        string rest = name[(space + 1)..];
        int next = rest.IndexOf(' ');
        return first + "\n" + (next < 0 ? rest : rest[..next]);
    }
}

/// <summary>The back of a reveal slot's card, one picture per element.</summary>
public sealed class RewardCardback : Behaviour
{
    public Sprite? cardback_darkness;
    public Sprite? cardback_nature;
    public Sprite? cardback_fire;
    public Sprite? cardback_light;
    public Sprite? cardback_earth;
    public Sprite? cardback_water;
    public Image? img;

    /// <summary>Tint the back in the element's colour (when the pictures are one shared back).</summary>
    public bool tintByElement;

    public void SetBack(Element element)
    {
        if (img is null) return;
        Sprite? back = element switch
        {
            Element.Darkness => cardback_darkness,
            Element.Nature => cardback_nature,
            Element.Fire => cardback_fire,
            Element.Light => cardback_light,
            Element.Earth => cardback_earth,
            Element.Water => cardback_water,
            _ => null,
        };
        img.gameObject.SetActive(back is not null);
        if (back is null) return;
        img.sprite = back;
        // One back picture may serve every element; the element shows in its tint.
        img.color = tintByElement ? Color.Lerp(Color.white, GameArt.ElementColor(element), 0.55f) : Color.white;
    }
}

/// <summary>The main menu's button that opens the treasure screen, with its tutorial pointer.</summary>
public sealed class TreasureButton : Behaviour
{
    public GameObject? pointer;
    public Action? openTreasure;

    protected override void Start()
    {
        var data = DataManager.Instance;
        if (data.IsTreasureTutorComplete || !data.IsLevelOneTutorComplete) RemovePointer();
    }

    protected override void OnEnable()
    {
        if (Runtime.HasCurrent && DataManager.Exists && !DataManager.Instance.IsTreasureTutorComplete && DataManager.Instance.IsLevelOneTutorComplete)
            ShowPointer();
    }

    public void OnClick()
    {
        bool tutorialRunning = TutorialManager.Exists && TutorialManager.Instance.IsTutorialOngoing;
        if (!DataManager.Instance.IsLevelOneTutorComplete && tutorialRunning) return;
        openTreasure?.Invoke();
        RemovePointer();
    }

    public void ShowPointer() => Helper.SetActive(pointer, true);

    public void RemovePointer() => Helper.SetActive(pointer, false);
}
