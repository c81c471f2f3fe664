namespace Quillmoor.Battle;

/// <summary>Where a sliding card panel waits before it first moves in.</summary>
public enum InitialPosition
{
    None = 0,
    Right = 1,
    Left = 2,
}

/// <summary>
/// The sliding wooden panel that holds a row of cards: the battle's two sides, the versus screen
/// and the deck builder's deck. It slides by animation triggers, so a screen that moves it never
/// needs to know how far.
/// </summary>
public sealed class CardPanelMove : Behaviour
{
    public const float MOVE_TIME = 0.4f;
    public const float SHAKE_TIME = 0.35f;
    public const float DISTANCE = 1200f;

    public InitialPosition initialPosition = InitialPosition.Right;
    public Animator? animator;
    public Text? nameText;

    private static readonly string[] s_triggers = { "moveInRight", "moveInLeft", "moveOutRight", "moveOutLeft", "shake" };

    /// <summary>The controller every sliding panel shares.</summary>
    public static readonly AnimatorController Controller = MakeController();

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>() ?? gameObject.AddComponent<Animator>();
        if (animator.runtimeAnimatorController is null) animator.runtimeAnimatorController = Controller;
        PlayInitial();
    }

    protected override void OnEnable() => PlayInitial();

    private void PlayInitial()
    {
        if (animator is null) return;
        // A move asked for while the panel was hidden never played; it must not play on the next show.
        foreach (var trigger in s_triggers) animator.ResetTrigger(trigger);
        switch (initialPosition)
        {
            case InitialPosition.Right: animator.Play("idleOutRight", -1, 0f); break;
            case InitialPosition.Left: animator.Play("idleOutLeft", -1, 0f); break;
        }
    }

    public void MoveInFromRight() => Fire("moveInRight");

    public void MoveInFromLeft() => Fire("moveInLeft");

    public void MoveOutToRight() => Fire("moveOutRight");

    public void MoveOutToLeft() => Fire("moveOutLeft");

    public void Shake() => Fire("shake");

    public void SetName(string name)
    {
        if (nameText is not null) nameText.text = name ?? "";
    }

    /// <summary>The state showing now (for checks and waits).</summary>
    public string StateName => animator?.GetCurrentStateInfo().name ?? "";

    private void Fire(string trigger)
    {
        if (animator is null || !isActiveAndEnabled) return;
        animator.SetTrigger(trigger);
    }

    private static AnimatorController MakeController()
    {
        var c = new AnimatorController("CardPanelMove");
        c.AddState("idleIn", 0.1f);
        c.AddState("idleOutRight", 0.1f).Curve(AnimatedProperty.PositionX, AnimationCurve.Constant(DISTANCE));
        c.AddState("idleOutLeft", 0.1f).Curve(AnimatedProperty.PositionX, AnimationCurve.Constant(-DISTANCE));
        c.AddState("moveInRight", MOVE_TIME).Curve(AnimatedProperty.PositionX, EaseOut(DISTANCE, 0f));
        c.AddState("moveInLeft", MOVE_TIME).Curve(AnimatedProperty.PositionX, EaseOut(-DISTANCE, 0f));
        c.AddState("moveOutRight", MOVE_TIME).Curve(AnimatedProperty.PositionX, EaseOut(0f, DISTANCE));
        c.AddState("moveOutLeft", MOVE_TIME).Curve(AnimatedProperty.PositionX, EaseOut(0f, -DISTANCE));
        c.AddState("shake", SHAKE_TIME).Curve(AnimatedProperty.PositionX, AnimationCurve.Points(0f, 0f, 0.2f, 18f, 0.4f, -14f, 0.6f, 9f, 0.8f, -4f, 1f, 0f));
        foreach (var trigger in s_triggers)
            c.AddAnyStateTransition(trigger).OnTrigger(trigger).canTransitionToSelf = true;
        c.AddTransition("moveInRight", "idleIn").AfterExitTime();
        c.AddTransition("moveInLeft", "idleIn").AfterExitTime();
        c.AddTransition("shake", "idleIn").AfterExitTime();
        c.AddTransition("moveOutRight", "idleOutRight").AfterExitTime();
        c.AddTransition("moveOutLeft", "idleOutLeft").AfterExitTime();
        return c;
    }

    private static AnimationCurve EaseOut(float from, float to) =>
        AnimationCurve.Points(0f, from, 0.25f, from + (to - from) * 0.4375f, 0.5f, from + (to - from) * 0.75f, 0.75f, from + (to - from) * 0.9375f, 1f, to);
}
