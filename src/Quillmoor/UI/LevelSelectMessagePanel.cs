using System.Collections;
using System.Globalization;

namespace Quillmoor.UI;

/// <summary>
/// The level preview: the level's title and stars, its opponents in a fan, and either the play
/// button (which spends a heart) or the reason the level is locked.
/// </summary>
public sealed class LevelSelectMessagePanel : MessagePanel
{
    public const float PREVIEW_SCALE = 0.65f;
    public const float START_DELAY = 0.5f;

    /// <summary>One fan slot: place and turn of a preview card.</summary>
    public readonly record struct cardPos(int x, int y, int rotation);

    public Text? m_title;
    public Image? menuStar;
    public Sprite?[] menuStarSprites = new Sprite?[4];
    public Transform? container;
    public Func<RectTransform, CardUI>? cardViewTemplate;
    public GameObject? previewContainer;
    public GameObject? finalLevelInfoContainer;
    public GameObject? normalLevelLockInfoContainer;
    public GameObject? playButtonContainer;
    public PressButton? playButton;
    public int selectedLevel;
    public readonly List<GameObject> cardObs = new();
    public Text? normalLockedText;
    public Text? finalLockedText;

    /// <summary>Shown beside the play button when the player has no heart to spend.</summary>
    public Text? noHeartText;

    private bool m_starting;

    /// <summary>The reason shown when the level cannot be played, or null when it can.</summary>
    public string? LockText { get; private set; }

    public bool IsPlayable => playButtonContainer is null ? LockText is null : playButtonContainer.activeSelf && playButton is { enabled: true };

    public void ShowPanel(int level, Action? hidePanelCallback)
    {
        base.ShowPanel(hidePanelCallback);
        DestroyPreviewCards();
        selectedLevel = level;
        CountUp.SetText(m_title, LevelManager.GetLevelTitle(level));
        int stars = LevelManager.Instance.GetLevelGainedStar(level);
        if (menuStar is not null && menuStarSprites.Length >= 4) menuStar.sprite = menuStarSprites[Math.Clamp(stars, 0, 3)];
        ShowContainer(level);
    }

    /// <summary>The lock decision: the final level's star rule, the two-star rule, or the preview with the play button.</summary>
    public void ShowContainer(int level)
    {
        if (playButton is not null) playButton.enabled = true;
        SetActive(finalLevelInfoContainer, false);
        SetActive(normalLevelLockInfoContainer, false);
        LockText = LockReason(level);
        if (LockText is not null)
        {
            bool final = level == ConstantHelper.FINAL_LEVEL_INDEX;
            SetActive(final ? finalLevelInfoContainer : normalLevelLockInfoContainer, true);
            CountUp.SetText(final ? finalLockedText : normalLockedText, LockText);
            SetActive(previewContainer, false);
            SetActive(playButtonContainer, false);
            return;
        }
        SetActive(previewContainer, true);
        SetActive(playButtonContainer, true);
        bool hearts = DataManager.Instance.TotalLife > 0;
        if (playButton is not null) playButton.enabled = hearts;
        if (playButton?.GetComponent<Image>() is { } face) face.color = hearts ? Color.white : new Color(0.55f, 0.55f, 0.55f);
        if (noHeartText is not null) noHeartText.gameObject.SetActive(!hearts);
        ShowPreview(LevelManager.Instance.GetLevelPreviewMinion(level));
    }

    /// <summary>Why a level cannot be played now, in the player's words; null when it can.</summary>
    public static string? LockReason(int level)
    {
        var levels = LevelManager.Instance;
        if (level == ConstantHelper.FINAL_LEVEL_INDEX && !levels.IsFinalLevelCanPlay())
            return "Collect " + ConstantHelper.FINAL_LEVEL_STAR_REQUIRE.ToString(CultureInfo.InvariantCulture) + " stars to unlock";
        if (levels.IsLevelLocked(level))
            return "Collect at least 2 stars on level " + (level - 1).ToString(CultureInfo.InvariantCulture);
        return null;
    }

    /// <summary>The fan slots for a number of preview cards; none outside 1 to 4.</summary>
    public static cardPos[] FanSlots(int count) => count switch
    {
        1 => new[] { new cardPos(0, -250, 0) },
        2 => new[] { new cardPos(-50, -230, 5), new cardPos(50, -230, -5) },
        3 => new[] { new cardPos(-100, -250, 10), new cardPos(0, -230, 0), new cardPos(100, -250, -10) },
        4 => new[] { new cardPos(-150, -250, 15), new cardPos(-50, -230, 5), new cardPos(50, -230, -5), new cardPos(150, -250, -15) },
        _ => Array.Empty<cardPos>(),
    };

    public void ShowPreview(List<CardAsset> minions)
    {
        if (container is null || cardViewTemplate is null) return;
        var shown = new List<CardAsset>(minions.Count);
        var hidden = CardPlaceholders.Current.unknownCard;
        // A random opponent shows as the hidden minion's card back; other typeless cards (free slots) are left out.
        foreach (var card in minions)
            if (card is not null && (card.TypeOfCard != TypesOfCards.None || ReferenceEquals(card, hidden))) shown.Add(card);
        var slots = FanSlots(shown.Count);
        for (int i = 0; i < slots.Length; i++)
        {
            var holder = new GameObject("Preview " + i, ui: true, active: true, parent: container).rectTransform!;
            holder.sizeDelta = new Vector2(BattleLook.SLOT_WIDTH, BattleLook.SLOT_HEIGHT);
            holder.localScale = new Vector3(PREVIEW_SCALE, PREVIEW_SCALE, 1f);
            holder.anchoredPosition = new Vector2(slots[i].x, slots[i].y);
            holder.localRotation = slots[i].rotation;
            if (ReferenceEquals(shown[i], hidden)) HiddenCard(holder);
            else
            {
                var view = cardViewTemplate(holder);
                view.gameObject.SetActive(true);
                view.ActivateCard(shown[i], 1);
            }
            cardObs.Add(holder.gameObject);
        }
    }

    /// <summary>The back of a card with a question mark: an opponent drawn at random when the level starts.</summary>
    private static void HiddenCard(RectTransform holder)
    {
        var back = new GameObject("Hidden", ui: true, active: true, parent: holder).rectTransform!;
        back.sizeDelta = holder.sizeDelta;
        var image = back.gameObject.AddComponent<Image>();
        image.sprite = GameArt.CardBack;
        image.raycastTarget = false;
        var mark = new GameObject("Mark", ui: true, active: true, parent: back).rectTransform!;
        mark.sizeDelta = new Vector2(160f, 160f);
        var label = mark.gameObject.AddComponent<Text>();
        label.text = "?";
        label.fontSize = 120;
        label.color = Color.white;
        label.outlineWidth = 4f;
        label.outlineColor = Color.black;
        label.raycastTarget = false;
    }

    /// <summary>The play button: spends a heart and leaves for the level.</summary>
    public void PressOk()
    {
        if (selectedLevel == 0 || m_starting || !IsPlayable) return;
        if (!gameObject.activeInHierarchy) return;
        StartRoutine(StartLevelRoutine());
        if (selectedLevel == 1) ActionManager.Broadcast(PlayerAction.PlayLevel);
    }

    private IEnumerator StartLevelRoutine()
    {
        m_starting = true;
        if (MenuManager.Exists) MenuManager.Instance.UpdateWorldMapScrollPosition();
        HidePanel();
        if (!EnergyManager.Instance.UseEnergy())
        {
            // The count changed since the panel opened (a heart spent elsewhere): stay on the map.
            m_starting = false;
            yield break;
        }
        yield return new WaitForSeconds(START_DELAY);
        DestroyPreviewCards();
        m_starting = false;
        LevelManager.Instance.LoadLevel(selectedLevel);
    }

    public void PressClose()
    {
        if (TutorialManager.Instance.IsTutorialOngoing && !TutorGate.IsLevelOneTutorDone) return;
        HidePanel();
    }

    private void DestroyPreviewCards()
    {
        foreach (var ob in cardObs)
            if (ob != null) Destroy(ob);
        cardObs.Clear();
    }

    private static void SetActive(GameObject? ob, bool state)
    {
        if (ob is not null) ob.SetActive(state);
    }
}
