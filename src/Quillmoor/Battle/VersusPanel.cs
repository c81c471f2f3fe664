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

/// <summary>The intro: both names slide in, hold a second and slide out, then the coin spins.</summary>
public sealed class VersusPanel : Behaviour
{
    public const float HOLD = 1f;
    public const float SLIDE_TIME = 0.25f;
    public const float SLIDE_DISTANCE = 900f;
    private static readonly WaitForSeconds s_hold = new(HOLD);

    public RectTransform? playerNamePanel;
    public RectTransform? opponentNamePanel;
    public Text? playerNameText;
    public Text? opponentNameText;
    public Token? token;

    public void SetName(string playerName, string opponentName)
    {
        if (playerNameText != null) playerNameText.text = playerName;
        if (opponentNameText != null) opponentNameText.text = opponentName;
    }

    public IEnumerator BeginVersusRoutine()
    {
        var pHome = playerNamePanel != null ? playerNamePanel.anchoredPosition : Vector2.Zero;
        var oHome = opponentNamePanel != null ? opponentNamePanel.anchoredPosition : Vector2.Zero;
        SetVisible(true);
        yield return Slide(pHome, oHome, -SLIDE_DISTANCE, SLIDE_DISTANCE, 0f, 0f);
        yield return s_hold;
        yield return Slide(pHome, oHome, 0f, 0f, SLIDE_DISTANCE, -SLIDE_DISTANCE);
        SetVisible(false);
        if (playerNamePanel != null) playerNamePanel.anchoredPosition = pHome;
        if (opponentNamePanel != null) opponentNamePanel.anchoredPosition = oHome;
        if (token != null) token.SetTrigger("spin");
    }

    private void SetVisible(bool visible)
    {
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
