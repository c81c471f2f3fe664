/*
 * Builds the battle's animation controllers in code, once, when the static fields are initialised.
 * Each private builder adds named states with a length and curves whose keys run from 0 to 1 over
 * that length, then the transitions that triggers or bools fire. Add puts an animator on an object
 * and hands it one of these controllers, after which callers drive it by state, trigger or bool
 * name, so those strings are a contract with them. IsPlaying lets a caller watch a state through
 * to its end.
 */
namespace Quillmoor.Battle;

/// <summary>
/// The battle's animation controllers (what the editor's animation clips held): the card
/// face's states by the names the battle plays, the arrow, the rope, the coin and the shield.
/// Controllers are shared data; every animator keeps its own state.
/// </summary>
public static class BattleAnimations
{
    public const float ATTACK_TIME = 0.25f;
    public const float ATTACK_END_TIME = 0.2f;
    public const float DEF_TIME = 0.3f;
    /// <summary>
    /// Length of each half of the flip: awakeFlip and awakeFlipEnd both use it, so a whole turn
    /// takes 0.6.
    /// </summary>
    public const float FLIP_TIME = 0.3f;
    public const float SHOW_TIME = 0.3f;
    public const float START_OFFSET = 500f;

    /// <summary>
    /// One instance serves every animator given it, so altering a controller after this point would
    /// change all of those faces at once.
    /// </summary>
    public static readonly AnimatorController PlayerFace = Face(isPlayer: true);
    public static readonly AnimatorController OpponentFace = Face(isPlayer: false);
    public static readonly AnimatorController Arrow = MakeArrow();
    public static readonly AnimatorController Rope = MakeRope();
    public static readonly AnimatorController Coin = MakeCoin();
    public static readonly AnimatorController Shield = MakeShield();

    private static AnimatorController Face(bool isPlayer)
    {
        // The player's faces rise from below and strike upward; the opponent's the other way.
        float dir = isPlayer ? 1f : -1f;
        var c = new AnimatorController(isPlayer ? "PlayerCard" : "OpponentCard");
        c.AddState("idle", 0.1f);
        string start = isPlayer ? "playerStart" : "oppStart";
        string show = isPlayer ? "playerShow" : "oppShow";
        // Holds the face off its resting place: -500 for the player, +500 for the opponent. The
        // show curve starts from the same value, so the face does not jump when it begins to move.
        c.AddState(start, 0.05f).Curve(AnimatedProperty.PositionY, AnimationCurve.Constant(-dir * START_OFFSET));
        c.AddState(show, SHOW_TIME).Curve(AnimatedProperty.PositionY, AnimationCurve.EaseInOut(0f, -dir * START_OFFSET, 1f, 0f));
        c.AddAnyStateTransition(show).OnTrigger(show);
        // Ends 60 units out at scale 1.1, exactly where attackEnd begins; change both together or
        // the face snaps between them. No transition leads here or to the states below, so they
        // have to be played by name.
        c.AddState("attack", ATTACK_TIME)
            .Curve(AnimatedProperty.PositionY, AnimationCurve.EaseInOut(0f, 0f, 1f, dir * 60f))
            .Curve(AnimatedProperty.ScaleXY, AnimationCurve.Linear(0f, 1f, 1f, 1.1f));
        c.AddState("attackEnd", ATTACK_END_TIME)
            .Curve(AnimatedProperty.PositionY, AnimationCurve.EaseInOut(0f, dir * 60f, 1f, 0f))
            .Curve(AnimatedProperty.ScaleXY, AnimationCurve.Linear(0f, 1.1f, 1f, 1f));
        c.AddState("def", DEF_TIME).Curve(AnimatedProperty.PositionX, AnimationCurve.Points(0f, 0f, 0.15f, 12f, 0.35f, -10f, 0.55f, 7f, 0.75f, -4f, 1f, 0f));
        // Narrows the face to zero width, the moment when its picture can change unseen;
        // awakeFlipEnd widens it again from 0.
        c.AddState("awakeFlip", FLIP_TIME).Curve(AnimatedProperty.ScaleX, AnimationCurve.Linear(0f, 1f, 1f, 0f));
        c.AddState("awakeFlipEnd", FLIP_TIME).Curve(AnimatedProperty.ScaleX, AnimationCurve.Linear(0f, 0f, 1f, 1f));
        // Both vibrations begin and end at offset 0, so the loop repeats without a jerk. They have
        // no exit of their own and run until another state is played.
        c.AddState("vibrate", 0.175f, loop: true).Curve(AnimatedProperty.PositionX, AnimationCurve.Points(0f, 0f, 0.25f, 5f, 0.75f, -5f, 1f, 0f));
        c.AddState("vibrateFast", 0.07f, loop: true).Curve(AnimatedProperty.PositionX, AnimationCurve.Points(0f, 0f, 0.25f, 9f, 0.75f, -9f, 1f, 0f));
        return c;
    }

    private static AnimatorController MakeArrow()
    {
        var c = new AnimatorController("Arrow");
        c.AddState("none", 0.1f);
        foreach (var name in new[] { "top", "topRight", "topLeft", "bottom", "bottomRight", "bottomLeft" })
            c.AddState(name, 0.6f, loop: true).Curve(AnimatedProperty.ScaleXY, AnimationCurve.Points(0f, 1f, 0.5f, 1.12f, 1f, 1f));
        return c;
    }

    private static AnimatorController MakeRope()
    {
        var c = new AnimatorController("Rope");
        c.AddState("idle", 0.1f);
        c.AddState("turn", 0.8f, loop: true).Curve(AnimatedProperty.ScaleY, AnimationCurve.Points(0f, 1f, 0.5f, 1.6f, 1f, 1f));
        // The bool holds the state: the rope pulses for as long as startTurn stays true and
        // returns to idle once it is false.
        c.AddTransition("idle", "turn").WhenBool("startTurn", true);
        c.AddTransition("turn", "idle").WhenBool("startTurn", false);
        return c;
    }

    private static AnimatorController MakeCoin()
    {
        var c = new AnimatorController("Coin");
        c.AddState("idle", 0.1f);
        // Negative scale mirrors the coin, so 1, -1, 1, -1, 1 reads as two full turns.
        c.AddState("spin", 0.6f).Curve(AnimatedProperty.ScaleX, AnimationCurve.Points(0f, 1f, 0.25f, -1f, 0.5f, 1f, 0.75f, -1f, 1f, 1f));
        c.AddState("flip", 0.3f).Curve(AnimatedProperty.ScaleX, AnimationCurve.Points(0f, 1f, 0.5f, 0f, 1f, 1f));
        c.AddAnyStateTransition("spin").OnTrigger("spin");
        var toPlayer = c.AddAnyStateTransition("flip").OnTrigger("player");
        // Both triggers share the flip state, so self-transition lets one that arrives during or
        // after a flip start it again.
        toPlayer.canTransitionToSelf = true;
        var toOpp = c.AddAnyStateTransition("flip").OnTrigger("opp");
        toOpp.canTransitionToSelf = true;
        return c;
    }

    private static AnimatorController MakeShield()
    {
        var c = new AnimatorController("Shield");
        c.AddState("idle", 0.1f);
        // Fades from opaque to clear, with no transition back to idle.
        c.AddState("end", 1f).Curve(AnimatedProperty.Alpha, AnimationCurve.Linear(0f, 1f, 1f, 0f));
        c.AddAnyStateTransition("end").OnTrigger("end");
        return c;
    }

    /// <summary>An animator on <paramref name="go"/> running <paramref name="controller"/>.</summary>
    public static Animator Add(GameObject go, AnimatorController controller)
    {
        var a = go.AddComponent<Animator>();
        a.runtimeAnimatorController = controller;
        return a;
    }

    /// <summary>True while the state of that name plays and has not reached its end.</summary>
    public static bool IsPlaying(Animator a, string state)
    {
        var info = a.GetCurrentStateInfo();
        // False also before the state has been entered, so a false result alone does not prove
        // that it has finished.
        return info.IsName(state) && info.normalizedTime < 1f;
    }
}
