/*
 * Builds six animator controllers in code, once each, and keeps them in static fields for Add to
 * attach to objects. Some states are reached by triggers or a bool, while others have no
 * transition leading to them and must be played by name, so state and parameter names are a
 * contract with the calling views. The card view and card back are made as a pair that shares
 * triggers and timing, and the page states pair up in the same way. Curve keys run from 0 to 1
 * whatever the state's length.
 */
namespace Quillmoor.UI;

/// <summary>
/// The collection screens' animation controllers (what the editor's clips held): a card view's
/// idle, upgrade pulse, selection lift and reveal flips; the card back's flips; the two page
/// panels of the collection; the treasure box; the treasure screen's buttons.
/// </summary>
public static class CollectionAnimations
{
    /// <summary>
    /// Shared by the card view and the card back. Their flips meet at the halfway key, about 0.225
    /// seconds in, so both must keep the same length.
    /// </summary>
    public const float FLIP_TIME = 0.45f;
    public const float PAGE_TIME = 0.4f;
    public const float PAGE_DISTANCE = 900f;

    public static readonly AnimatorController CardView = MakeCardView();
    public static readonly AnimatorController CardBack = MakeCardBack();
    public static readonly AnimatorController Page = MakePage();
    public static readonly AnimatorController Box = MakeBox();
    public static readonly AnimatorController BoxHolder = MakeBoxHolder();
    public static readonly AnimatorController Buttons = MakeButtons();

    private static AnimatorController MakeCardView()
    {
        var c = new AnimatorController("CollectionCard");
        c.AddState("idle", 0.1f);
        // No transition leads here; CollectionCardUI plays it by name. It starts and ends at scale
        // 1, so the loop has no jump.
        c.AddState("upgrade", 1.2f, loop: true).Curve(AnimatedProperty.ScaleXY, AnimationCurve.Points(0f, 1f, 0.5f, 1.05f, 1f, 1f));
        c.AddState("selected", 0.15f).Curve(AnimatedProperty.ScaleXY, AnimationCurve.Linear(0f, 1f, 1f, 1.08f));
        // While the bool is true this pulls the card back from other states, so Deselect has to
        // clear it before it plays "upgrade".
        c.AddAnyStateTransition("selected").WhenBool("selected", true);
        c.AddTransition("selected", "idle").WhenBool("selected", false);
        // A revealed card turns face up: it starts edge-on and opens out, moving in from its side.
        c.AddState("flipLeft", FLIP_TIME)
            .Curve(AnimatedProperty.ScaleX, AnimationCurve.Points(0f, 0f, 0.5f, 0f, 1f, 1f))
            .Curve(AnimatedProperty.PositionX, AnimationCurve.Points(0f, -40f, 0.5f, -40f, 1f, 0f));
        // Uses the Y axis for both scale and movement, where the side flips use X. The first half
        // holds scale 0 at offset 40, while the card back is still folding away.
        c.AddState("flipUp", FLIP_TIME)
            .Curve(AnimatedProperty.ScaleY, AnimationCurve.Points(0f, 0f, 0.5f, 0f, 1f, 1f))
            .Curve(AnimatedProperty.PositionY, AnimationCurve.Points(0f, 40f, 0.5f, 40f, 1f, 0f));
        c.AddState("flipRight", FLIP_TIME)
            .Curve(AnimatedProperty.ScaleX, AnimationCurve.Points(0f, 0f, 0.5f, 0f, 1f, 1f))
            .Curve(AnimatedProperty.PositionX, AnimationCurve.Points(0f, 40f, 0.5f, 40f, 1f, 0f));
        foreach (var t in new[] { "flipLeft", "flipUp", "flipRight" })
            c.AddAnyStateTransition(t).OnTrigger(t).canTransitionToSelf = true;
        c.AddState("hidden", 0.1f).Curve(AnimatedProperty.ScaleX, AnimationCurve.Constant(0f));
        // The trigger "idle" leads to "hidden", not to the state "idle": firing it folds the card
        // to zero width, while Play("idle") shows it at rest.
        c.AddAnyStateTransition("hidden").OnTrigger("idle").canTransitionToSelf = true;
        return c;
    }

    private static AnimatorController MakeCardBack()
    {
        var c = new AnimatorController("RewardCardBack");
        c.AddState("idle", 0.1f);
        // First half of the turn: the back narrows to nothing while moving to -40, then holds. The
        // card view's flipLeft opens from that same -40, so the two read as one card.
        c.AddState("flipLeft", FLIP_TIME).Curve(AnimatedProperty.ScaleX, AnimationCurve.Points(0f, 1f, 0.5f, 0f, 1f, 0f))
            .Curve(AnimatedProperty.PositionX, AnimationCurve.Points(0f, 0f, 0.5f, -40f, 1f, -40f));
        c.AddState("flipUp", FLIP_TIME).Curve(AnimatedProperty.ScaleY, AnimationCurve.Points(0f, 1f, 0.5f, 0f, 1f, 0f))
            .Curve(AnimatedProperty.PositionY, AnimationCurve.Points(0f, 0f, 0.5f, 40f, 1f, 40f));
        c.AddState("flipRight", FLIP_TIME).Curve(AnimatedProperty.ScaleX, AnimationCurve.Points(0f, 1f, 0.5f, 0f, 1f, 0f))
            .Curve(AnimatedProperty.PositionX, AnimationCurve.Points(0f, 0f, 0.5f, 40f, 1f, 40f));
        foreach (var t in new[] { "flipLeft", "flipUp", "flipRight" })
            c.AddAnyStateTransition(t).OnTrigger(t).canTransitionToSelf = true;
        // On the back the trigger "idle" does lead to its visible rest state, so the one trigger
        // name resets a pair to back shown and face hidden.
        c.AddAnyStateTransition("idle").OnTrigger("idle").canTransitionToSelf = true;
        return c;
    }

    /// <summary>
    /// There are no transitions here, so each state has to be played by name. In both directions
    /// panel1's clip leaves the centre and panel2's clip arrives there.
    /// </summary>
    private static AnimatorController MakePage()
    {
        var c = new AnimatorController("CollectionPage");
        c.AddState("idle1", 0.1f);
        c.AddState("idle2", 0.1f).Curve(AnimatedProperty.PositionX, AnimationCurve.Constant(PAGE_DISTANCE));
        // Pairs with next_panel2: equal length and easing keep the panels exactly PAGE_DISTANCE
        // apart, for example at -450 and 450 halfway through.
        c.AddState("next_panel1", PAGE_TIME).Curve(AnimatedProperty.PositionX, AnimationCurve.EaseInOut(0f, 0f, 1f, -PAGE_DISTANCE));
        c.AddState("next_panel2", PAGE_TIME).Curve(AnimatedProperty.PositionX, AnimationCurve.EaseInOut(0f, PAGE_DISTANCE, 1f, 0f));
        c.AddState("previous_panel1", PAGE_TIME).Curve(AnimatedProperty.PositionX, AnimationCurve.EaseInOut(0f, 0f, 1f, PAGE_DISTANCE));
        c.AddState("previous_panel2", PAGE_TIME).Curve(AnimatedProperty.PositionX, AnimationCurve.EaseInOut(0f, -PAGE_DISTANCE, 1f, 0f));
        return c;
    }

    private static AnimatorController MakeBox()
    {
        var c = new AnimatorController("TreasureBox");
        c.AddState("idle", 1.6f, loop: true).Curve(AnimatedProperty.PositionY, AnimationCurve.Points(0f, 0f, 0.5f, 14f, 1f, 0f));
        // The box swells to 1.15 at 0.18 seconds, dips to 0.95 at 0.36 and settles at 1. The
        // rocking dies out at that same 0.36, before the clip ends.
        c.AddState("open", 0.6f)
            .Curve(AnimatedProperty.ScaleXY, AnimationCurve.Points(0f, 1f, 0.3f, 1.15f, 0.6f, 0.95f, 1f, 1f))
            .Curve(AnimatedProperty.Rotation, AnimationCurve.Points(0f, 0f, 0.15f, -6f, 0.3f, 6f, 0.45f, -3f, 0.6f, 0f, 1f, 0f));
        c.AddState("opened", 0.1f);
        c.AddAnyStateTransition("open").OnTrigger("open").canTransitionToSelf = true;
        // Moves on by itself once the opening clip is over. No transition returns to "idle", so a
        // box to be used again must be put there by name.
        c.AddTransition("open", "opened").AfterExitTime();
        return c;
    }

    private static AnimatorController MakeBoxHolder()
    {
        var c = new AnimatorController("TreasureBoxHolder");
        // The rocking fills only the first 30 percent, 0.72 of 2.4 seconds, and the rest of each
        // loop is a pause.
        c.AddState("wobble", 2.4f, loop: true).Curve(AnimatedProperty.Rotation, AnimationCurve.Points(0f, 0f, 0.1f, -4f, 0.2f, 4f, 0.3f, 0f, 1f, 0f));
        c.AddState("still", 0.1f);
        // One way only: after "stop" no transition leads back to the wobble.
        c.AddAnyStateTransition("still").OnTrigger("stop");
        return c;
    }

    private static AnimatorController MakeButtons()
    {
        var c = new AnimatorController("TreasureButtons");
        // Slides the buttons up from 400 below their place; "end" is the exact reverse, so one can
        // follow the other without a jump once it has finished.
        c.AddState("start", 0.3f).Curve(AnimatedProperty.PositionY, AnimationCurve.EaseInOut(0f, -400f, 1f, 0f));
        c.AddState("end", 0.3f).Curve(AnimatedProperty.PositionY, AnimationCurve.EaseInOut(0f, 0f, 1f, -400f));
        c.AddAnyStateTransition("start").OnTrigger("start");
        c.AddAnyStateTransition("end").OnTrigger("end");
        return c;
    }

    public static Animator Add(GameObject go, AnimatorController controller) => BattleAnimations.Add(go, controller);

    /// <summary>True while the state of that name plays and has not reached its end.</summary>
    public static bool IsPlaying(Animator? a, string state) => a != null && BattleAnimations.IsPlaying(a, state);
}
