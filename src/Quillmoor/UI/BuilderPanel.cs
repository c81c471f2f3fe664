using System.Collections;

namespace Quillmoor.UI;

/// <summary>
/// The deck builder: the four-slot deck on its sliding wooden panel above the paged collection.
/// It cannot be closed with a free slot unless the player accepts an automatic fill.
/// </summary>
public sealed class BuilderPanel : MessagePanel, IBuilderPanel
{
    public const string EMPTY_TITLE = "Empty";
    public const string EMPTY_MESSAGE = "Your board is not fully filled. Do you want to fill in automatically?";
    public const float FILL_CLOSE_DELAY = 0.5f;
    private static readonly WaitForSeconds s_fillClose = new(FILL_CLOSE_DELAY);
    private static readonly WaitForSeconds s_slideOut = new(CardPanelMove.MOVE_TIME);

    public CardPanelMove? deckPanel;

    /// <summary>The deck's four slot views, left to right.</summary>
    public readonly List<CollectionCardUI> deckCards = new(ConstantHelper.MAX_CARD_IN_DECK);

    public CollectionPanelContent? collectionContent;
    public GameObject? closeButton;
    public Text? diamondText;

    /// <summary>
    /// Starts the builder's tutorial (set by the tutorial when it has a script for this screen).
    /// Without one the builder opens as for a player who finished it: the tutorial's fixed deck
    /// is only for a player the tutorial is about to guide.
    /// </summary>
    public Action? builderTutorial;

    /// <summary>The dialog that asks before an automatic fill; the global menu's when not set.</summary>
    public GeneralMessagePanel? dialog;

    private Routine? m_closing;

    public bool IsClosing => m_closing is { IsDone: false };

    protected override void Awake()
    {
        base.Awake();
        Helper.SetActive(deckPanel?.gameObject, false);
        DeckManager.Instance.builderPanel = this;
    }

    protected override void OnDestroy()
    {
        if (DeckManager.Exists && ReferenceEquals(DeckManager.Instance.builderPanel, this)) DeckManager.Instance.builderPanel = null;
    }

    public override void ShowPanel(Action? action = null)
    {
        base.ShowPanel(action);
        DeckManager.Instance.builderPanel = this;
        Helper.SetActive(deckPanel?.gameObject, true);
        if (builderTutorial is not null && !DataManager.Instance.IsBuilderTutorComplete)
        {
            DeckManager.Instance.SetTutorialDeck();
            builderTutorial();
        }
        RefreshDeck();
        deckPanel?.MoveInFromRight();
        collectionContent?.Load();
        RefreshDiamonds();
    }

    public void PressClose() => HidePanel();

    public override void HidePanel()
    {
        if (!opened || IsClosing) return;
        var decks = DeckManager.Instance;
        decks.ClearSelectedCard();
        if (!decks.IsDeckInvalid())
        {
            m_closing = StartRoutine(CloseRoutine());
            return;
        }
        var box = dialog ?? GlobalMenu.Instance?.generalMessagePanel;
        if (box == null)
        {
            // No dialog to ask with: fill, as accepting would, rather than leave a slot empty.
            FillAndClose();
            return;
        }
        box.Show(null, EMPTY_TITLE, EMPTY_MESSAGE, FillAndClose, null, showPlayButton: true, smallPanel: true);
    }

    private void FillAndClose()
    {
        if (!opened || IsClosing) return;
        DeckManager.Instance.RandomFillDeck();
        m_closing = StartRoutine(CloseLaterRoutine());
    }

    private IEnumerator CloseLaterRoutine()
    {
        yield return s_fillClose;
        yield return CloseRoutine();
    }

    // The deck slides out before the screen goes, so the player sees it leave.
    private IEnumerator CloseRoutine()
    {
        if (deckPanel != null && deckPanel.isActiveAndEnabled)
        {
            deckPanel.MoveOutToRight();
            yield return s_slideOut;
            yield return null;
        }
        base.HidePanel();
    }

    /// <summary>Redraws the deck slots from the deck.</summary>
    public void RefreshDeck()
    {
        var deck = DeckManager.Instance.mainDeck;
        for (int i = 0; i < deckCards.Count; i++)
        {
            var slot = deckCards[i];
            var card = i < deck.Count ? deck[i] : DeckManager.Instance.emptyCard;
            slot.Deselect();
            slot.Activate(card, CardUIType.Deck, i);
        }
        collectionContent?.RefreshShownPage();
    }

    public void RefreshDeckPanel() => RefreshDeck();

    public void RefreshDiamonds()
    {
        if (diamondText is not null) diamondText.text = DataManager.Instance.TotalDiamond.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void SetCloseButtonVisible(bool visible) => Helper.SetActive(closeButton, visible);
}

/// <summary>The main menu's button that opens the deck builder, with its tutorial pointer.</summary>
public sealed class DeckBuilderButton : Behaviour
{
    public GameObject? pointer;

    /// <summary>Opens the builder through the main menu (the menu sets it).</summary>
    public Action? openBuilder;

    protected override void Start()
    {
        var data = DataManager.Instance;
        if (data.IsBuilderTutorComplete || !data.IsLevelOneTutorComplete) Helper.SetActive(pointer, false);
    }

    protected override void OnEnable()
    {
        if (Runtime.HasCurrent && DataManager.Exists && !DataManager.Instance.IsBuilderTutorComplete && DataManager.Instance.IsLevelOneTutorComplete)
            Helper.SetActive(pointer, true);
    }

    public void OnClick()
    {
        bool tutorialRunning = TutorialManager.Exists && TutorialManager.Instance.IsTutorialOngoing;
        if (!DataManager.Instance.IsLevelOneTutorComplete && tutorialRunning) return;
        openBuilder?.Invoke();
        Helper.SetActive(pointer, false);
    }
}
