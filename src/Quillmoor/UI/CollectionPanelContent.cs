using System.Collections;

namespace Quillmoor.UI;

/// <summary>
/// The paged collection under the deck builder: every catalogue card, owned ones first in key
/// order, then the rest greyed, nine to a page on two page panels that swap roles on every turn.
/// </summary>
public sealed class CollectionPanelContent : Behaviour
{
    public int pageSize = 9;
    public float cardDefaultX = 68f;
    public float cardDefaultY = -48f;
    public float cardHorizonPadding = 300f;
    public float cardVerticalPadding = 350f;
    public float pagePaddingX = 900f;
    public float cardSizeScale = 0.65f;
    public static readonly Vector2 HOLDER_SIZE = new(320f, 446f);

    public const float TURN_STEP = 0.2f;
    private static readonly WaitForSeconds s_turnStep = new(TURN_STEP);

    public RectTransform? panel1;
    public RectTransform? panel2;

    /// <summary>Makes one card view in a holder (the card view template).</summary>
    public Func<RectTransform, CollectionCardUI>? cardTemplate;

    /// <summary>Makes a holder's shadow; may be absent.</summary>
    public Action<RectTransform>? shadowTemplate;

    public GameObject? nextButton;
    public GameObject? previousButton;
    public RectTransform? pageBar;
    public RectTransform? scrollTrack;

    /// <summary>"page / pages" under the cards; may be absent.</summary>
    public Text? pageLabel;

    public readonly List<CardAsset> sortedList = new();
    public readonly List<bool> availability = new();
    public int currentPage;
    public int maxPage;
    public bool changingPage;
    public float barWidth;

    private Animator? m_animator1;
    private Animator? m_animator2;
    private readonly List<CollectionCardUI> m_cards1 = new();
    private readonly List<CollectionCardUI> m_cards2 = new();
    private readonly List<CardAsset> m_notOwned = new();

    /// <summary>The views of the page on show, in holder order.</summary>
    public IReadOnlyList<CollectionCardUI> ShownCards => m_cards1;

    /// <summary>The views of the other page panel.</summary>
    public IReadOnlyList<CollectionCardUI> HiddenCards => m_cards2;

    public RectTransform? ShownPanel => panel1;

    private static readonly Comparison<CardAsset> s_byKey = static (a, b) => string.CompareOrdinal(a.key, b.key);

    protected override void OnDisable()
    {
        sortedList.Clear();
        availability.Clear();
    }

    /// <summary>Makes the two page panels' nine holders, once.</summary>
    public void EnsureHolders()
    {
        if (m_cards1.Count > 0 || panel1 is null || panel2 is null) return;
        m_animator1 = panel1.gameObject.GetComponent<Animator>() ?? CollectionAnimations.Add(panel1.gameObject, CollectionAnimations.Page);
        m_animator2 = panel2.gameObject.GetComponent<Animator>() ?? CollectionAnimations.Add(panel2.gameObject, CollectionAnimations.Page);
        MakeHolders(panel1, m_cards1);
        MakeHolders(panel2, m_cards2);
    }

    private void MakeHolders(RectTransform panel, List<CollectionCardUI> cards)
    {
        if (cardTemplate is null) return;
        for (int i = 0; i < pageSize; i++)
        {
            var holder = new GameObject("Holder" + i, ui: true, parent: panel).rectTransform!;
            holder.anchorMin = holder.anchorMax = holder.pivot = new Vector2(0f, 1f);
            holder.sizeDelta = HOLDER_SIZE;
            holder.anchoredPosition = HolderPosition(i);
            holder.localScale = new Vector3(cardSizeScale, cardSizeScale, 1f);
            shadowTemplate?.Invoke(holder);
            cards.Add(cardTemplate(holder));
        }
    }

    /// <summary>Where card <paramref name="i"/> of the list sits on its page (top-left of its holder).</summary>
    public Vector2 HolderPosition(int i)
    {
        int inPage = i % pageSize;
        int page = i / pageSize;
        return new Vector2(cardDefaultX + inPage % 3 * cardHorizonPadding + page * pagePaddingX,
            cardDefaultY - inPage / 3 * cardVerticalPadding - page * 3 * cardVerticalPadding);
    }

    /// <summary>Builds the display order from the deck manager's collection and shows page 0.</summary>
    public void Load()
    {
        EnsureHolders();
        var decks = DeckManager.Instance;
        sortedList.Clear();
        availability.Clear();
        m_notOwned.Clear();
        foreach (var card in decks.allCardsArray)
        {
            if (decks.GetCardQuantity(card) > 0) sortedList.Add(card);
            else m_notOwned.Add(card);
        }
        sortedList.Sort(s_byKey);
        for (int i = 0; i < sortedList.Count; i++) availability.Add(true);
        sortedList.AddRange(m_notOwned);
        for (int i = 0; i < m_notOwned.Count; i++) availability.Add(false);
        m_notOwned.Clear();
        currentPage = 0;
        StartPanel();
    }

    private void StartPanel()
    {
        changingPage = false;
        maxPage = (sortedList.Count + pageSize - 1) / pageSize;
        Helper.SetActive(nextButton, maxPage > 1);
        Helper.SetActive(previousButton, false);
        if (m_animator1 is not null) m_animator1.Play("idle1", -1, 0f);
        if (m_animator2 is not null) m_animator2.Play("idle2", -1, 0f);
        Fill(m_cards1, 0, pageSize);
        float track = scrollTrack?.sizeDelta.X ?? 0f;
        barWidth = maxPage > 0 ? track / maxPage : track;
        if (pageBar is not null)
        {
            pageBar.sizeDelta = new Vector2(barWidth, pageBar.sizeDelta.Y);
        }
        MoveBar();
    }

    private void MoveBar()
    {
        if (pageLabel is not null) pageLabel.text = PageText(currentPage, maxPage);
        if (pageBar is null) return;
        float left = -(scrollTrack?.sizeDelta.X ?? 0f) / 2f;
        pageBar.anchoredPosition = new Vector2(left + currentPage * barWidth + barWidth / 2f, pageBar.anchoredPosition.Y);
    }

    /// <summary>Shows list entries <paramref name="min"/> to <paramref name="max"/> - 1; holders past the list's end hide.</summary>
    private void Fill(List<CollectionCardUI> cards, int min, int max)
    {
        for (int i = 0; i < cards.Count; i++)
        {
            int index = min + i;
            var view = cards[i];
            if (index >= max || index >= sortedList.Count)
            {
                view.gameObject.SetActive(false);
                continue;
            }
            view.gameObject.SetActive(true);
            view.Apply(sortedList[index], availability[index] ? CardUIType.Collection : CardUIType.CollectionUnavailable);
        }
    }

    private void FillPage(List<CollectionCardUI> cards, int page) => Fill(cards, page * pageSize, (page + 1) * pageSize);

    public void ClickNext()
    {
        if (currentPage >= maxPage - 1 || changingPage || !isActiveAndEnabled) return;
        StartRoutine(NextRoutine());
    }

    private IEnumerator NextRoutine()
    {
        changingPage = true;
        DeckManager.Instance.ClearSelectedCard();
        currentPage++;
        FillPage(m_cards2, currentPage);
        yield return null;
        if (m_animator1 is not null) m_animator1.Play("next_panel1", -1, 0f);
        if (m_animator2 is not null) m_animator2.Play("next_panel2", -1, 0f);
        yield return s_turnStep;
        MoveBar();
        yield return s_turnStep;
        SwapPanels();
        Helper.SetActive(nextButton, currentPage < maxPage - 1);
        Helper.SetActive(previousButton, true);
        changingPage = false;
    }

    public void ClickPrevious()
    {
        if (currentPage <= 0 || changingPage || !isActiveAndEnabled) return;
        StartRoutine(PreviousRoutine());
    }

    private IEnumerator PreviousRoutine()
    {
        changingPage = true;
        DeckManager.Instance.ClearSelectedCard();
        currentPage--;
        // The other panel still holds the page before (it slid out to the left); make sure of it.
        FillPage(m_cards2, currentPage);
        if (m_animator1 is not null) m_animator1.Play("previous_panel1", -1, 0f);
        if (m_animator2 is not null) m_animator2.Play("previous_panel2", -1, 0f);
        yield return s_turnStep;
        MoveBar();
        yield return s_turnStep;
        if (currentPage > 0) FillPage(m_cards1, currentPage - 1);
        SwapPanels();
        Helper.SetActive(previousButton, currentPage > 0);
        Helper.SetActive(nextButton, maxPage > 1);
        changingPage = false;
    }

    private void SwapPanels()
    {
        (panel1, panel2) = (panel2, panel1);
        (m_animator1, m_animator2) = (m_animator2, m_animator1);
        SwapLists(m_cards1, m_cards2);
    }

    private static void SwapLists(List<CollectionCardUI> a, List<CollectionCardUI> b)
    {
        for (int i = 0; i < a.Count && i < b.Count; i++) (a[i], b[i]) = (b[i], a[i]);
    }

    // Page labels are made once per page count, so turning pages writes no new text.
    private readonly List<string> m_pageTexts = new();

    private string PageText(int page, int pages)
    {
        if (pages <= 0) return "";
        if (m_pageTexts.Count != pages)
        {
            m_pageTexts.Clear();
            for (int i = 0; i < pages; i++) m_pageTexts.Add((i + 1) + " / " + pages);
        }
        return m_pageTexts[Math.Clamp(page, 0, pages - 1)];
    }

    /// <summary>A tap on the empty area of the page.</summary>
    public void ClickBackground() => DeckManager.Instance.ClearSelectedCard();

    /// <summary>Redraws the page on show (after the deck or the copies changed).</summary>
    public void RefreshShownPage()
    {
        for (int i = 0; i < m_cards1.Count; i++)
            if (m_cards1[i].gameObject.activeSelf) m_cards1[i].RefreshCard();
    }
}
