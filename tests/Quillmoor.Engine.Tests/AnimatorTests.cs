/*
 * Checks the animator's state machine, its clock and its curves by stepping a headless host frame
 * by frame. The constructor builds one controller with four states, and Make puts an animator
 * using it on a new object; xUnit makes a new instance of the class per test, so states added
 * inside a test stay there. Play and the parameter setters leave requests that the animator takes
 * up when a frame is stepped, so the number of steps before an assertion matters. Two small
 * behaviours call the animator from inside a frame, where the order of phases shows.
 */
using System.Collections;
using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Engine.Tests;

public class AnimatorTests
{
    /// <summary>
    /// With 0.1 s per frame, the expected times can be worked out by counting steps.
    /// </summary>
    private readonly HeadlessHost m_host = HeadlessHost.Create(1, frameTime: 0.1);
    private readonly AnimatorController m_controller = new("card");

    public AnimatorTests()
    {
        // The tests that never call Play expect to find the animator in this state.
        m_controller.AddState("idle", 1f, loop: true);
        // The height rises to 10 at half time and returns to 0, while the scale grows from 1 to 2,
        // all within 0.5 s.
        m_controller.AddState("attack", 0.5f)
            .Curve(AnimatedProperty.PositionY, AnimationCurve.Points(0, 0, 0.5f, 10, 1, 0))
            .Curve(AnimatedProperty.ScaleXY, AnimationCurve.Linear(0, 1, 1, 2));
        m_controller.AddState("fade", 1f).Curve(AnimatedProperty.Alpha, AnimationCurve.Linear(0, 1, 1, 0));
        m_controller.AddState("selected", 1f, loop: true);
        m_controller.AddTransition("idle", "attack").OnTrigger("hit");
        // Exit time is in normalized units: 1 is one full pass, here 0.5 s.
        m_controller.AddTransition("attack", "idle").AfterExitTime(1f);
        m_controller.AddTransition("idle", "selected").WhenBool("selected", true);
        m_controller.AddTransition("selected", "idle").WhenBool("selected", false);
    }

    private Animator Make(bool ui = false)
    {
        var go = new GameObject("card", ui: ui);
        var a = go.AddComponent<Animator>();
        a.runtimeAnimatorController = m_controller;
        return a;
    }

    [Fact]
    public void Trigger_waits_for_a_transition_that_uses_it_and_is_used_up()
    {
        var a = Make();
        // Gives "fade" a way out on another trigger, so the test shows that "hit" does not set off
        // a transition it does not belong to.
        m_controller.AddTransition("fade", "idle").OnTrigger("unused");
        a.Play("fade");
        m_host.Step();
        // "fade" has no transition on "hit": the trigger stays set.
        a.SetTrigger("hit");
        m_host.RunFrames(3);
        Assert.True(a.GetCurrentStateInfo().IsName("fade"));
        Assert.True(a.IsTriggerSet("hit"));
        a.Play("idle");
        m_host.Step();                          // enters idle
        Assert.True(a.GetCurrentStateInfo().IsName("idle"));
        m_host.Step();                          // the waiting trigger fires
        Assert.True(a.GetCurrentStateInfo().IsName("attack"));
        // Taking the transition uses the trigger up; if it stayed set, the next return to idle
        // would attack again.
        Assert.False(a.IsTriggerSet("hit"));
    }

    [Fact]
    public void Reset_trigger_clears_it_before_it_fires()
    {
        var a = Make();
        m_host.Step();
        a.SetTrigger("hit");
        // Both calls fall between two frames, so the animator never sees the trigger set.
        a.ResetTrigger("hit");
        m_host.RunFrames(2);
        Assert.True(a.GetCurrentStateInfo().IsName("idle"));
    }

    [Fact]
    public void Bools_keep_their_value_and_drive_transitions_both_ways()
    {
        var a = Make();
        a.SetBool("selected", true);
        m_host.RunFrames(2);
        Assert.True(a.GetCurrentStateInfo().IsName("selected"));
        // A bool is not used up by its transition as a trigger is: five frames on, both value and
        // state still hold.
        m_host.RunFrames(5);
        Assert.True(a.GetBool("selected"));
        Assert.True(a.GetCurrentStateInfo().IsName("selected"));
        a.SetBool("selected", false);
        m_host.Step();
        Assert.True(a.GetCurrentStateInfo().IsName("idle"));
    }

    /// <summary>Records the state name an Update sees right after it calls Play.</summary>
    private sealed class PlayInUpdate : Behaviour
    {
        public Animator? animator;
        public string? seenAfterPlay;
        public bool go;

        protected override void Update()
        {
            if (!go) return;
            // Lowered at once, so a single request is made however many frames follow.
            go = false;
            animator!.Play("attack");
            // Read in the same Update, before the animator has had its turn in this frame.
            seenAfterPlay = animator.GetCurrentStateInfo().name;
        }
    }

    [Fact]
    public void Play_takes_effect_at_the_next_animator_phase()
    {
        var a = Make();
        var p = a.gameObject.AddComponent<PlayInUpdate>();
        p.animator = a;
        // Enters idle first, so there is a current state to be seen after the call to Play.
        m_host.Step();
        p.go = true;
        m_host.Step();
        Assert.Equal("idle", p.seenAfterPlay);
        Assert.True(a.GetCurrentStateInfo().IsName("attack"));
    }

    [Theory]
    [InlineData(1f, 0.2f)]   // 0.1 s of a 0.5 s state
    [InlineData(2f, 0.4f)]   // animator speed doubles it
    [InlineData(0f, 0f)]     // speed 0 holds the time
    public void Normalized_time_adds_delta_times_speed_over_length(float speed, float expected)
    {
        var a = Make();
        a.speed = speed;
        a.Play("attack");
        // The frame that enters the state also advances it: 0.1 * 1 / 0.5 = 0.2.
        m_host.Step();
        Assert.Equal(expected, a.GetCurrentStateInfo().normalizedTime, 4);
        // Speed changes how fast the state is passed through, not the length it reports.
        Assert.Equal(0.5f, a.GetCurrentStateInfo().length);
    }

    [Fact]
    public void A_state_that_does_not_loop_grows_past_one_and_a_loop_counts_passes()
    {
        var a = Make();
        // Added after the animator got its controller, and still found by Play.
        m_controller.AddState("once", 0.3f);
        a.Play("once");
        m_host.RunFrames(5);
        Assert.Equal(5 * 0.1f / 0.3f, a.GetCurrentStateInfo().normalizedTime, 3);
        a.Play("idle");
        // 25 frames of 0.1 s in a 1 s loop give 2.5: the whole part counts finished passes, the
        // fraction is the place in the current one.
        m_host.RunFrames(25);
        var info = a.GetCurrentStateInfo();
        Assert.True(info.loop);
        Assert.Equal(2, (int)info.normalizedTime);
    }

    [Fact]
    public void Replaying_the_current_state_needs_an_explicit_time()
    {
        var a = Make();
        a.Play("fade");
        m_host.RunFrames(5);
        // Without a time this leaves the running state alone: after 0.5 the next frame gives 0.6,
        // not 0.1.
        a.Play("fade");
        m_host.Step();
        Assert.Equal(0.6f, a.GetCurrentStateInfo().normalizedTime, 4);
        // The explicit time 0 restarts the state, and the same step then adds 0.1.
        a.Play("fade", 0, 0f);
        m_host.Step();
        Assert.Equal(0.1f, a.GetCurrentStateInfo().normalizedTime, 4);
    }

    [Fact]
    public void Curves_move_by_offset_and_scale_then_leaving_puts_them_back()
    {
        var a = Make();
        a.transform.localPosition = new Vector3(3, 4, 0);
        m_host.Step();
        a.SetTrigger("hit");
        m_host.Step();                 // enters attack; t = 0.2 -> y offset 4, scale 1.2
        Assert.Equal(new Vector3(3, 8, 0), a.transform.localPosition);
        Assert.Equal(1.2f, a.transform.localScale.X, 4);
        // Code moving the object at the same time keeps its own move.
        a.transform.localPosition += new Vector3(1, 0, 0);
        m_host.Step();                 // t = 0.4 -> offset 8
        // The code's move shifted x to 4 and left the base height at 4, so y is 4 + 8. A curve
        // that wrote absolute positions would have lost the move.
        Assert.Equal(new Vector3(4, 12, 0), a.transform.localPosition);
        // The exit-time transition back to idle takes the offset away and restores the scale.
        Assert.True(m_host.RunUntil(() => a.GetCurrentStateInfo().IsName("idle"), 2));
        // Only the animator's own offset is removed: x keeps the 1 that code added.
        Assert.Equal(4f, a.transform.localPosition.X, 4);
        Assert.Equal(4f, a.transform.localPosition.Y, 4);
        Assert.Equal(Vector3.One, a.transform.localScale);
    }

    [Fact]
    public void Alpha_curve_goes_through_the_canvas_group_or_the_graphic()
    {
        // One object fades through its group and the other through its image; five frames of a 1 s
        // fade bring both to 0.5.
        var withGroup = Make(ui: true);
        var group = withGroup.gameObject.AddComponent<CanvasGroup>();
        var plain = Make(ui: true);
        var image = plain.gameObject.AddComponent<Image>();
        withGroup.Play("fade");
        plain.Play("fade");
        m_host.RunFrames(5);
        Assert.Equal(0.5f, group.alpha, 4);
        Assert.Equal(0.5f, image.color.a, 4);
    }

    /// <summary>Plays a state from its Start and waits for it the way views do: one frame, then while it runs.</summary>
    private sealed class WaitsForState : Behaviour
    {
        public Animator? animator;
        public float? endedAt;

        protected override void Start() => StartRoutine(Wait());

        private IEnumerator Wait()
        {
            animator!.Play("long");
            // The state is not current until the animator's next phase. Without this frame the
            // loop would see the old name and end at once.
            yield return null;
            while (animator.GetCurrentStateInfo().IsName("long") && animator.GetCurrentStateInfo().normalizedTime < 1f) yield return null;
            endedAt = Time.time;
        }
    }

    [Fact]
    public void Waiting_until_a_state_ends_takes_its_length_in_game_time_headless()
    {
        var a = Make();
        m_controller.AddState("long", 1.5f);
        var w = a.gameObject.AddComponent<WaitsForState>();
        w.animator = a;
        // Thirty frames are 3 s, well past the 1.6 s expected below.
        m_host.RunFrames(30);
        Assert.NotNull(w.endedAt);
        // Played in frame 1, at 1/15 per frame the state reaches 1 in frame 15; seen in frame 16.
        Assert.Equal(1.6f, w.endedAt!.Value, 3);
    }

    [Fact]
    public void Deactivated_and_activated_again_it_starts_from_the_default_state()
    {
        var a = Make();
        a.SetBool("selected", true);
        m_host.RunFrames(2);
        // Switching the object off must drop both the current state and the parameters; a bool
        // left true would lead straight back to "selected".
        a.gameObject.SetActive(false);
        m_host.Step();
        a.gameObject.SetActive(true);
        m_host.Step();
        Assert.True(a.GetCurrentStateInfo().IsName("idle"));
        Assert.False(a.GetBool("selected"));
    }

    [Fact]
    public void Unknown_state_is_refused_with_a_warning_and_nothing_changes()
    {
        var a = Make();
        m_host.Step();
        a.Play("nope");
        m_host.Step();
        Assert.True(a.GetCurrentStateInfo().IsName("idle"));
        // The warning is read from the host's log, which the cast takes to be the in-memory sink.
        var log = (MemoryLogSink)m_host.Runtime.Options.Log;
        Assert.True(log.Contains("no state 'nope'"));
    }
}
