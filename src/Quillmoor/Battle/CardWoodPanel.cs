using System.Collections;

namespace Quillmoor.Battle;

/// <summary>One side's wooden card panel: four slots of card faces, the turn rope and, on the player's side, the concede button.</summary>
public sealed class CardWoodPanel : Behaviour
{
    public const float SUMMON_STEP = 0.3f;
    public const float CONCEDE_HIDE_DELAY = 0.2f;
    public const float SLIDE_TIME = 0.4f;
    public const float SLIDE_DISTANCE = 1200f;
    public const string FORFEIT_TITLE = "Forfeit";
    public const string FORFEIT_MESSAGE = "Are you sure you want to forfeit the game?";
    private static readonly WaitForSeconds s_summonStep = new(SUMMON_STEP);
    private static readonly WaitForSeconds s_concedeHide = new(CONCEDE_HIDE_DELAY);

    /// <summary>The card slots, left to right.</summary>
    public List<RectTransform> cardContainers = new();

    /// <summary>Makes a face inside a slot (the face template).</summary>
    public Func<RectTransform, CardUI>? cardTemplate;

    public Animator? rope;
    public string atkAnimation = "";
    public string atkEndAnimation = "";
    public string defAnimation = "";
    public bool isPlayer;
    public GameObject? concedeButton;

    /// <summary>Waits off screen, to the right, until it slides in (the battle's panels).</summary>
    public bool startHidden;

    /// <summary>The slide every card panel shares; without one the panel slides by itself.</summary>
    public CardPanelMove? mover;

    /// <summary>Its faces in slot order.</summary>
    public readonly List<CardUI> list = new(ConstantHelper.MAX_CARD_IN_DECK);

    private Vector2 m_home;
    private bool m_homeKnown;
    private Routine? m_slide;

    protected override void Awake()
    {
        var rt = gameObject.rectTransform!;
        m_home = rt.anchoredPosition;
        m_homeKnown = true;
        mover ??= GetComponent<CardPanelMove>();
        if (startHidden && mover is null) rt.anchoredPosition = m_home + new Vector2(SLIDE_DISTANCE, 0f);
    }

    /// <summary>True while this side's turn is shown on the rope.</summary>
    public bool TurnShown => rope != null && rope.GetBool("startTurn");

    /// <summary>A new face in the next free slot, or null when the panel is full.</summary>
    public CardUI? PlaceCard(bool animateInitialPosition)
    {
        if (list.Count >= ConstantHelper.MAX_CARD_IN_DECK || list.Count >= cardContainers.Count || cardTemplate is null) return null;
        var face = cardTemplate(cardContainers[list.Count]);
        face.attackAnimation = atkAnimation;
        face.attackEndAnimation = atkEndAnimation;
        face.defAnimation = defAnimation;
        face.initialPosAnimation = isPlayer ? "playerStart" : "oppStart";
        if (animateInitialPosition) face.PlayAnimationNoWait(face.initialPosAnimation);
        list.Add(face);
        return face;
    }

    /// <summary>Shows the faces one after another, 0.3 s for each real card.</summary>
    public IEnumerator SummonCardRoutine()
    {
        for (int i = 0; i < list.Count; i++)
        {
            var face = list[i];
            if (face == null) continue;
            face.SetTrigger(isPlayer ? "playerShow" : "oppShow");
            if (face.card is null || face.card.TypeOfCard == TypesOfCards.None || !face.gameObject.activeSelf) continue;
            yield return s_summonStep;
            BattleSound.Play(SoundEffect.SelectCard);
        }
    }

    public void ShowTurn()
    {
        if (rope != null) rope.SetBool("startTurn", true);
        if (isPlayer && concedeButton != null && DataManager.Exists && DataManager.Instance.IsLevelTwoTutorComplete)
            concedeButton.SetActive(true);
    }

    public void OffTurn()
    {
        if (rope != null) rope.SetBool("startTurn", false);
        if (isPlayer && concedeButton != null && isActiveAndEnabled) StartRoutine(HideConcedeRoutine());
    }

    private IEnumerator HideConcedeRoutine()
    {
        yield return s_concedeHide;
        if (concedeButton != null) concedeButton.SetActive(false);
    }

    /// <summary>Slides the panel in from the right.</summary>
    public void MoveIn()
    {
        if (mover != null) mover.MoveInFromRight();
        else Slide(SLIDE_DISTANCE, 0f);
    }

    /// <summary>Slides the panel out to the left.</summary>
    public void MoveOut()
    {
        if (mover != null) mover.MoveOutToLeft();
        else Slide(0f, -SLIDE_DISTANCE);
    }

    private void Slide(float from, float to)
    {
        if (!isActiveAndEnabled) return;
        var rt = gameObject.rectTransform!;
        if (!m_homeKnown) { m_home = rt.anchoredPosition; m_homeKnown = true; }
        if (m_slide is { IsDone: false }) StopRoutine(m_slide);
        m_slide = StartRoutine(SlideRoutine(rt, from, to));
    }

    private IEnumerator SlideRoutine(RectTransform rt, float from, float to)
    {
        float t = 0f;
        while (t < SLIDE_TIME)
        {
            t += Time.deltaTime;
            float k = Math.Min(1f, t / SLIDE_TIME);
            k = 1f - (1f - k) * (1f - k);
            rt.anchoredPosition = m_home + new Vector2(from + (to - from) * k, 0f);
            yield return null;
        }
        rt.anchoredPosition = m_home + new Vector2(to, 0f);
    }

    /// <summary>The concede button was pressed: asks through the general message panel before giving the level up.</summary>
    public void ClickConcede()
    {
        var dialog = FindObjectOfType<GeneralMessagePanel>(includeInactive: true);
        if (dialog == null)
        {
            // A scene without the dialog (the battle's development scene) concedes at once.
            Concede();
            return;
        }
        dialog.Show(null, FORFEIT_TITLE, FORFEIT_MESSAGE, Concede, null, showPlayButton: true, smallPanel: true);
    }

    /// <summary>The player confirmed: the level ends as a loss.</summary>
    public void Concede()
    {
        if (GManager.Exists) GManager.Instance.PlayerConncede();
    }
}
