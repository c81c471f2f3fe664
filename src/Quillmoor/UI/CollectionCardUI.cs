namespace Quillmoor.UI;

/// <summary>
/// One card on the collection screens: a controller around a card face that knows the card's role
/// (in the collection, in the deck, in a reward, in a preview) and offers the matching actions:
/// select, information, add to deck, remove from deck, recycle. Every rule is the deck manager's;
/// this view asks it and shows the answer.
/// </summary>
public sealed class CollectionCardUI : Behaviour, ICollectionCardView
{
    public const string RECYCLE_TITLE = "Recycle";

    public static string RecycleQuestion => "Do you want to recycle one of this card for " + ConstantHelper.RECYCLE_CARD_AMOUNT + " diamonds?";

    public GameObject? selectPanel;
    public GameObject? addButton;
    public GameObject? removeButton;
    public GameObject? recycleButton;
    public GameObject? cardPanelBtn;
    public Text? textQuantity;

    /// <summary>What shows and hides with the copies (the label's backing); the label itself when not set.</summary>
    public GameObject? quantityBadge;
    public Image? glowImg;
    public Color uncommonGlow = new(0.35f, 0.75f, 1f, 0.9f);
    public Color rareGlow = new(0.75f, 0.4f, 1f, 0.9f);
    public Color epicGlow = new(1f, 0.7f, 0.15f, 0.95f);
    public Animator? animator;
    public GameObject? upgradeBadge;

    /// <summary>The deck slot this view shows, or -1.</summary>
    public int positionIndex = -1;

    public bool isDisable;
    public bool isUnavailable;
    public CardUI? cardUI;
    public CardbackUI? cardbackUI;
    public CardUIType cardUIType = CardUIType.None;

    /// <summary>The card information panel to open (the screen sets it).</summary>
    public CardInfoPanel? infoPanel;

    /// <summary>Asked to confirm a recycle; without one the recycle happens at once (tests, previews).</summary>
    public GeneralMessagePanel? dialog;

    private CardAsset? m_card;
    private int m_level;

    public CardAsset? Card => m_card;

    public int Level => m_level;

    public bool IsSelected => selectPanel != null && selectPanel.activeSelf;

    private static DeckManager Decks => DeckManager.Instance;

    private GameObject? QuantityObject => quantityBadge ?? textQuantity?.gameObject;

    // ---------------------------------------------------------------- activation

    /// <summary>Shows a card in a deck slot (<paramref name="deckPosition"/> ≥ 0) or elsewhere (-1).</summary>
    public void Activate(CardAsset? card, CardUIType type, int deckPosition)
    {
        positionIndex = deckPosition;
        if (deckPosition >= 0)
        {
            Helper.SetActive(QuantityObject, false);
            Helper.SetActive(removeButton, true);
        }
        Activate(card, type);
    }

    public void Activate(CardAsset? card, CardUIType type)
    {
        gameObject.SetActive(true);
        // Our views are awake as soon as they are active, so the card is shown at once (a view
        // under a hidden screen is drawn the same way and shows it when the screen opens).
        Apply(card, type);
    }

    /// <summary>Shows the card for its role at once (the activation routine's work).</summary>
    public void Apply(CardAsset? card, CardUIType type, int level = 0)
    {
        m_card = card;
        cardUIType = type;
        isDisable = false;
        isUnavailable = false;
        Helper.SetActive(upgradeBadge, false);
        switch (type)
        {
            case CardUIType.Collection:
                ShowCard(card, Decks.GetCardLevel(card));
                Helper.SetActive(cardbackUI?.gameObject, false);
                cardUI?.EnableGrayScale(false);
                WriteQuantity();
                Helper.SetActive(QuantityObject, positionIndex < 0);
                if (Decks.IsAllowUpgrade(card)) PlayCanUpgradeAnimation();
                else ResetAnimation();
                break;
            case CardUIType.CollectionUnavailable:
                ShowCard(card, card is null ? 0 : Math.Max(1, Decks.GetCardLevel(card)));
                Helper.SetActive(cardbackUI?.gameObject, false);
                Helper.SetActive(QuantityObject, false);
                cardUI?.EnableGrayScale(true);
                ResetAnimation();
                isDisable = true;
                isUnavailable = true;
                break;
            case CardUIType.InfoPreview:
                SetAnimatorController(null);
                ShowCard(card, level);
                break;
            default:
                Helper.SetActive(cardPanelBtn, true);
                Helper.SetActive(cardbackUI?.gameObject, false);
                cardUI?.EnableGrayScale(false);
                // A dealt arena card is not the player's: it plays at the arena's level, whatever the collection holds.
                ShowCard(card, type == CardUIType.ArenaPreview ? level
                    : type == CardUIType.Deck || type == CardUIType.Treasure ? Decks.GetCardLevel(card) : Math.Max(level, Decks.GetCardLevel(card)));
                break;
        }
        if (type == CardUIType.Deck) Helper.SetActive(cardPanelBtn, !CardAsset.IsEmpty(card));
        SetGlow(type == CardUIType.Treasure || CardAsset.IsEmpty(card) ? RarityOptions.None : card!.Rarity);
    }

    private void ShowCard(CardAsset? card, int level)
    {
        m_level = level;
        if (cardUI is null) return;
        cardUI.gameObject.SetActive(true);
        cardUI.indexInPanel = positionIndex;
        cardUI.cardUIType = cardUIType;
        cardUI.ActivateCard(card, level);
    }

    public void ActivateForInfoPanel(CardAsset? card, int level) => Apply(card, CardUIType.InfoPreview, level);

    /// <summary>The element's card back for previews (level preview, arena deck), grey and inert if asked.</summary>
    public void ActivateCardbackForPreview(CardAsset? card, bool grayScale)
    {
        m_card = card;
        gameObject.SetActive(true);
        if (cardbackUI is not null)
        {
            cardbackUI.gameObject.SetActive(true);
            if (cardbackUI.back is not null && card is not null)
                cardbackUI.back.color = Color.Lerp(Color.white, GameArt.ElementColor(card.Element), 0.45f);
        }
        if (cardUI?.rarityIcon is not null) cardUI.rarityIcon.gameObject.SetActive(false);
        if (grayScale)
        {
            cardUI?.EnableGrayScale(true);
            isDisable = true;
        }
    }

    // ---------------------------------------------------------------- clicks

    /// <summary>A tap on the card itself.</summary>
    public void OnClick()
    {
        switch (cardUIType)
        {
            case CardUIType.Collection:
            case CardUIType.Deck:
                Decks.SelectCard(this);
                break;
            case CardUIType.CollectionUnavailable:
            case CardUIType.Treasure:
            case CardUIType.ArenaPreview:
                ShowInfo();
                break;
        }
    }

    public void OpenCardInfo() => ShowInfo();

    /// <summary>Opens the card's information, with the upgrade offer unless it is a reward being shown.</summary>
    public void ShowInfo()
    {
        if (isDisable || isUnavailable || CardAsset.IsEmpty(m_card) || infoPanel == null) return;
        // A lesson other than the deck builder's keeps the screen to its own steps.
        if (TutorialManager.Exists && TutorialManager.Instance.IsTutorialOngoing && !TutorialManager.Instance.IsCardInfoAllow) return;
        var card = m_card!;
        bool arena = cardUIType == CardUIType.ArenaPreview;
        int level = arena ? Math.Max(1, m_level) : Math.Max(1, Decks.GetCardLevel(card));
        var info = MinionLevelHelper.GetMinionInfoByLevel(card, level);
        if (info is null) return;
        // The collection's upgrade offer has no place on a reward being shown or a dealt arena card.
        bool collection = cardUIType != CardUIType.Treasure && !arena;
        infoPanel.Show(info, OnInfoClosed, collection, Decks.GetCardQuantity(card), DeckManager.GetUpgradeRequiredAmount(level));
        ActionManager.Broadcast(PlayerAction.ShowCardInfo);
    }

    private void OnInfoClosed()
    {
        if (cardUIType == CardUIType.Collection && gameObject.activeInHierarchy) RefreshCard();
    }

    public void Select()
    {
        if (CardAsset.IsEmpty(m_card) || isDisable) return;
        ResetAnimation();
        LevelSound.Effect(SoundEffect.SelectCard);
        WriteQuantity();
        AnimatorHelper.SetBoolean(animator, "selected", true);
        Helper.SetActive(selectPanel, true);
        Helper.SetActive(addButton, CanAdd());
        Helper.SetActive(recycleButton, cardUIType == CardUIType.Collection && Decks.CanRecycle(m_card));
        Helper.SetActive(removeButton, cardUIType == CardUIType.Deck);
        ActionManager.Broadcast(PlayerAction.SelectCard);
    }

    private bool CanAdd() =>
        cardUIType == CardUIType.Collection && Decks.SearchCardInDeck(m_card) == 0 && Decks.IsDeckInvalid();

    public void Deselect()
    {
        AnimatorHelper.SetBoolean(animator, "selected", false);
        Helper.SetActive(selectPanel, false);
        if (cardUIType == CardUIType.Collection && Decks.IsAllowUpgrade(m_card)) PlayCanUpgradeAnimation();
    }

    public void AddToDeck()
    {
        if (m_card is null) return;
        LevelSound.Effect(SoundEffect.SelectCard);
        Decks.AddCardToDeck(m_card);
        Helper.SetActive(addButton, CanAdd());
        WriteQuantity();
        ActionManager.Broadcast(PlayerAction.AddCardToDeck);
    }

    public void RemoveFromDeck()
    {
        if (positionIndex < 0 || positionIndex >= Decks.mainDeck.Count || CardAsset.IsEmpty(Decks.mainDeck[positionIndex])) return;
        Decks.RemoveCardFromDeck(positionIndex);
        WriteQuantity();
        var empty = Decks.emptyCard;
        m_card = empty;
        ShowCard(empty, 0);
        SetGlow(RarityOptions.None);
        Helper.SetActive(cardPanelBtn, false);
        if (ReferenceEquals(Decks.selectedCard, this)) Decks.ClearSelectedCard();
        else Deselect();
        LevelSound.Effect(SoundEffect.DeSelectCard);
        ActionManager.Broadcast(PlayerAction.RemoveCardFromDeck);
    }

    public void RecycleClick()
    {
        if (!Decks.CanRecycle(m_card)) return;
        var box = dialog ?? GlobalMenu.Instance?.generalMessagePanel;
        if (box == null)
        {
            RecycleCard();
            return;
        }
        box.Show(null, RECYCLE_TITLE, RecycleQuestion, RecycleCard, null, showPlayButton: true, smallPanel: true);
    }

    public void RecycleCard()
    {
        if (!Decks.RecycleCard(m_card)) return;
        ShopItem.Show(transform.root, ShopItemType.Diamond_Recycle);
        if (MainMenu.Instance is { } menu) menu.RefreshTopPanel();
        WriteQuantity();
        Helper.SetActive(recycleButton, Decks.CanRecycle(m_card));
        if (Decks.builderPanel is BuilderPanel builder) builder.RefreshDiamonds();
    }

    /// <summary>Redraws the view as a collection card (after an upgrade, a recycle or new copies).</summary>
    public void RefreshCard() => UpdateSelectedCard();

    public void UpdateSelectedCard()
    {
        WriteQuantity();
        if (cardUIType == CardUIType.Collection || cardUIType == CardUIType.CollectionUnavailable)
            Apply(m_card, Decks.GetCardQuantity(m_card) > 0 ? CardUIType.Collection : CardUIType.CollectionUnavailable);
        else if (cardUIType == CardUIType.Deck) Apply(m_card, CardUIType.Deck);
        if (IsSelected) Helper.SetActive(recycleButton, cardUIType == CardUIType.Collection && Decks.CanRecycle(m_card));
    }

    private void WriteQuantity()
    {
        if (textQuantity is not null) textQuantity.text = "x" + Decks.GetCardQuantity(m_card);
    }

    // ---------------------------------------------------------------- looks

    public void SetGlow(RarityOptions rarity)
    {
        if (glowImg is null) return;
        switch (rarity)
        {
            case RarityOptions.Uncommon: glowImg.color = uncommonGlow; break;
            case RarityOptions.Rare: glowImg.color = rareGlow; break;
            case RarityOptions.Epic: glowImg.color = epicGlow; break;
            default:
                glowImg.gameObject.SetActive(false);
                return;
        }
        glowImg.gameObject.SetActive(true);
    }

    public void SetAnimatorController(AnimatorController? controller)
    {
        if (animator is null) return;
        animator.runtimeAnimatorController = controller;
    }

    public void ResetAnimation()
    {
        if (animator is null || animator.runtimeAnimatorController is null) return;
        Helper.SetActive(upgradeBadge, false);
        if (animator.HasState("idle")) animator.Play("idle", -1, 0f);
    }

    public void PlayCanUpgradeAnimation()
    {
        Helper.SetActive(upgradeBadge, true);
        if (animator is null || animator.runtimeAnimatorController is null) return;
        if (animator.HasState("upgrade")) animator.Play("upgrade", -1, 0f);
    }
}

/// <summary>
/// The click target of a collection card. It takes the press as well, so a tap on a card is the
/// card's and never reaches the page behind it (whose tap clears the selection).
/// </summary>
public sealed class CollectionCardButton : Behaviour, IPointerClickHandler, IPointerDownHandler
{
    public CollectionCardUI? owner;

    public void OnPointerDown(PointerEventData eventData)
    {
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (owner != null) owner.OnClick();
    }
}
