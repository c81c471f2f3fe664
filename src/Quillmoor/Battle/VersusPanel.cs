using System.Collections;

namespace Quillmoor.Battle;

/// <summary>The coin that shows whose turn it is.</summary>
public sealed class Token : Behaviour
{
    public Animator? animator;
    public Image? face;
    public Text? label;

    /// <summary>The side the coin last showed.</summary>
    public BattleTurn Shown { get; private set; } = BattleTurn.None;

    public void SetTrigger(string trigger)
    {
        if (animator != null && isActiveAndEnabled) animator.SetTrigger(trigger);
        if (trigger == "player") Show(BattleTurn.Player);
        else if (trigger == "opp") Show(BattleTurn.Opponent);
    }

    private void Show(BattleTurn turn)
    {
        Shown = turn;
        if (face != null)
        {
            face.sprite = turn == BattleTurn.Player ? GameArt.CoinPlayer : GameArt.CoinOpponent;
            face.color = Color.white;
        }
    }
}

/// <summary>
/// The intro: both sides' names and line-ups slide in around the versus badge, the coin is tossed
/// in the middle and lands on the side that starts; after a second everything slides out and the
/// turn coin in the corner spins.
/// </summary>
public sealed class VersusPanel : Behaviour
{
    public const float HOLD = 1f;
    public const float SLIDE_TIME = 0.25f;
    public const float SLIDE_DISTANCE = 900f;

    /// <summary>The toss turns the coin this many half turns, slowing down, within the hold.</summary>
    public const int TOSS_HALF_TURNS = 7;
    public const float TOSS_TIME = 0.7f;

    public const string PLAYER_STARTS = "You go first";
    public const string OPPONENT_STARTS = " goes first";

    public RectTransform? playerNamePanel;
    public RectTransform? opponentNamePanel;
    public Text? playerNameText;
    public Text? opponentNameText;
    public Token? token;

    /// <summary>Shown only during the intro: the dimmed stage, the badge and the tossed coin with its caption.</summary>
    public GameObject? stage;
    public RectTransform? tossCoin;
    public Image? tossCoinFace;
    public Text? tossCaption;

    /// <summary>The cards of each line-up, left to right; unused ones are hidden.</summary>
    public readonly List<LineUpCard> playerLineUp = new(4);
    public readonly List<LineUpCard> opponentLineUp = new(4);

    /// <summary>The side the tossed coin lands on (set with the line-ups).</summary>
    public BattleTurn StartingSide { get; private set; } = BattleTurn.None;

    private string m_opponentName = "";

    public void SetName(string playerName, string opponentName)
    {
        m_opponentName = opponentName;
        if (playerNameText != null) playerNameText.text = playerName;
        if (opponentNameText != null) opponentNameText.text = opponentName;
    }

    /// <summary>Shows both decks and which side the coin will name; empty deck slots stay out of the line-up.</summary>
    public void SetLineUps(IReadOnlyList<BattleCard>? player, IReadOnlyList<BattleCard>? opponent, BattleTurn starting)
    {
        StartingSide = starting;
        FillLineUp(playerLineUp, player);
        FillLineUp(opponentLineUp, opponent);
    }

    private static void FillLineUp(List<LineUpCard> slots, IReadOnlyList<BattleCard>? cards)
    {
        int shown = 0;
        for (int i = 0; cards is not null && i < cards.Count && shown < slots.Count; i++)
        {
            var card = cards[i].card;
            if (card is null || card.TypeOfCard == TypesOfCards.None) continue;
            slots[shown].Show(card);
            shown++;
        }
        // The cards shown sit centred on their line.
        for (int i = 0; i < slots.Count; i++)
        {
            var holder = slots[i].holder;
            if (holder == null) continue;
            holder.gameObject.SetActive(i < shown);
            if (i < shown) holder.anchoredPosition = new Vector2(LINE_UP_SPACING * (i - (shown - 1) / 2f), holder.anchoredPosition.Y);
        }
    }

    /// <summary>The number of cards each line-up shows now.</summary>
    public static int ShownCount(List<LineUpCard> slots)
    {
        int n = 0;
        for (int i = 0; i < slots.Count; i++)
            if (slots[i].holder != null && slots[i].holder!.gameObject.activeSelf) n++;
        return n;
    }

    public const float LINE_UP_SPACING = 205f;

    /// <summary>The caption under the tossed coin once it has landed.</summary>
    public string TossText => StartingSide == BattleTurn.Player ? PLAYER_STARTS : m_opponentName + OPPONENT_STARTS;

    public IEnumerator BeginVersusRoutine()
    {
        var pHome = playerNamePanel != null ? playerNamePanel.anchoredPosition : Vector2.Zero;
        var oHome = opponentNamePanel != null ? opponentNamePanel.anchoredPosition : Vector2.Zero;
        SetVisible(true);
        if (tossCaption != null) tossCaption.text = "";
        // The toss in the middle stands for the turn coin until the intro ends.
        bool tokenShown = token != null && token.gameObject.activeSelf;
        if (tokenShown) token!.gameObject.SetActive(false);
        yield return Slide(pHome, oHome, -SLIDE_DISTANCE, SLIDE_DISTANCE, 0f, 0f);
        yield return TossRoutine(HOLD);
        yield return Slide(pHome, oHome, 0f, 0f, SLIDE_DISTANCE, -SLIDE_DISTANCE);
        SetVisible(false);
        if (playerNamePanel != null) playerNamePanel.anchoredPosition = pHome;
        if (opponentNamePanel != null) opponentNamePanel.anchoredPosition = oHome;
        if (tokenShown) token!.gameObject.SetActive(true);
        if (token != null) token.SetTrigger("spin");
    }

    /// <summary>
    /// The toss fills the hold: the coin turns over, slowing, and comes to rest on the starting
    /// side's face; the caption then says who starts. It takes exactly <paramref name="duration"/>.
    /// </summary>
    private IEnumerator TossRoutine(float duration)
    {
        bool playerLands = StartingSide != BattleTurn.Opponent;
        float t = 0f;
        while (t < duration)
        {
            t += Time.deltaTime;
            float k = Math.Min(1f, t / TOSS_TIME);
            // Eased so the turns slow down. The face changes when the coin is edge on (half a
            // turn past a whole one) and the last whole turn shows the starting side.
            float turns = TOSS_HALF_TURNS * (1f - (1f - k) * (1f - k));
            int shownHalf = (int)MathF.Round(turns);
            bool playerFace = ((TOSS_HALF_TURNS - shownHalf) % 2 == 0) == playerLands;
            float width = Math.Max(0.06f, Math.Abs(MathF.Cos((turns - MathF.Floor(turns)) * MathF.PI)));
            if (tossCoin != null) tossCoin.localScale = new Vector3(width, 1f, 1f);
            if (tossCoinFace != null) tossCoinFace.sprite = playerFace ? GameArt.CoinPlayer : GameArt.CoinOpponent;
            if (k >= 1f && tossCaption != null && tossCaption.text.Length == 0) tossCaption.text = TossText;
            yield return null;
        }
    }

    private void SetVisible(bool visible)
    {
        if (stage != null) stage.SetActive(visible);
        if (playerNamePanel != null) playerNamePanel.gameObject.SetActive(visible);
        if (opponentNamePanel != null) opponentNamePanel.gameObject.SetActive(visible);
    }

    private IEnumerator Slide(Vector2 pHome, Vector2 oHome, float pFrom, float oFrom, float pTo, float oTo)
    {
        float t = 0f;
        while (t < SLIDE_TIME)
        {
            t += Time.deltaTime;
            float k = Math.Min(1f, t / SLIDE_TIME);
            if (playerNamePanel != null) playerNamePanel.anchoredPosition = pHome + new Vector2(pFrom + (pTo - pFrom) * k, 0f);
            if (opponentNamePanel != null) opponentNamePanel.anchoredPosition = oHome + new Vector2(oFrom + (oTo - oFrom) * k, 0f);
            yield return null;
        }
    }

    /// <summary>Shows on the coin whose turn it is; does not wait.</summary>
    public void SetTurnTokenRoutine(BattleTurn turn)
    {
        if (token != null) token.SetTrigger(turn == BattleTurn.Player ? "player" : "opp");
    }
}

/// <summary>One card of a versus line-up: its portrait under its frame.</summary>
public sealed class LineUpCard
{
    public RectTransform? holder;
    public Image? art;
    public Image? frame;
    public Text? name;

    public void Show(CardAsset card)
    {
        if (name != null) name.text = card.minionName;
        bool boss = card.TypeOfCard == TypesOfCards.Boss;
        if (frame != null) frame.sprite = GameArt.CardFrame(card.Element, card.Rarity, boss);
        if (art != null) art.sprite = card.CardImage ?? GameArt.Portrait(card.key, card.Element, boss);
    }
}
