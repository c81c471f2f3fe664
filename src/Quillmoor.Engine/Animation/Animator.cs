/*
 * Runs a state machine whose states sample curves onto an object's position, scale, rotation and
 * alpha. Play and the parameter setters only record requests; Tick acts on them, entering a state
 * through Enter, moving its time on and writing the sampled values in Apply. Position is added as
 * a difference from the offset already applied, while scale, rotation and alpha are overwritten
 * and later restored from defaults read once by Bind. The enable and disable hooks register the
 * animator with Runtime and decide whether it starts over.
 */
using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>The playing state as the animator last evaluated it.</summary>
public readonly struct AnimatorStateInfo
{
    /// <summary>
    /// Null only when there is no state to report, as in the default struct: name then reads as
    /// empty, IsName matches nothing and the hash is 0.
    /// </summary>
    private readonly string? m_name;

    internal AnimatorStateInfo(string? name, float normalizedTime, float length, bool loop, float speed)
    {
        m_name = name;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.loop = loop;
        this.speed = speed;
    }

    /// <summary>Passes made: the integer part counts completed loops; a state that does not loop grows past 1 (at least 1 means finished).</summary>
    public float normalizedTime { get; }

    /// <summary>Seconds of one pass.</summary>
    public float length { get; }
    public bool loop { get; }
    public float speed { get; }
    public string name => m_name ?? "";

    public bool IsName(string stateName) => m_name is not null && string.Equals(m_name, stateName, StringComparison.Ordinal);

    public int shortNameHash => m_name is null ? 0 : StableHash(m_name);

    /// <summary>
    /// FNV-1a over UTF-16 code units. Unlike string.GetHashCode, which .NET randomizes per process,
    /// it gives the same number in every run.
    /// </summary>
    internal static int StableHash(string s)
    {
        unchecked
        {
            // The constant is above int.MaxValue, so the cast and the multiplications below rely
            // on unchecked wrapping.
            int h = (int)2166136261;
            foreach (char c in s) h = (h ^ c) * 16777619;
            return h;
        }
    }
}

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object. It advances in the
/// animator phase of the frame, after routines: a pending Play applies, then the first
/// transition whose conditions hold fires (using up its triggers), then the state's time
/// advances by delta x speed / length and the curves are applied. So Play and SetTrigger take
/// effect at the next animator phase; the state read in the same Update is still the old one.
/// Leaving a state puts back what it animated and the next state does not (scale, rotation
/// and alpha to their values when the animator started; a position offset is taken away).
/// Disabled and enabled again, it starts over from the default state unless
/// <see cref="keepAnimatorStateOnDisable"/> is set.
/// </summary>
public sealed class Animator : Behaviour, IAnimationTicker
{
    // Made with the first parameter of their kind: most animators use one kind or none.
    private HashSet<string>? m_triggers;
    private Dictionary<string, bool>? m_bools;
    private Dictionary<string, int>? m_ints;
    private Dictionary<string, float>? m_floats;
    private AnimatorController? m_controller;
    /// <summary>
    /// Null until the first Tick that finds a default state, and again after Rebind or a change of
    /// controller.
    /// </summary>
    private AnimatorState? m_state;
    /// <summary>
    /// Counted in passes, not seconds, and never wrapped: 2.25 in a looping state is a quarter of
    /// the way through its third pass.
    /// </summary>
    private float m_time;
    private AnimatorState? m_pending;
    /// <summary>
    /// Negative infinity means Play was given no time.
    /// </summary>
    private float m_pendingTime;
    /// <summary>
    /// Stays true once set, so the defaults survive Rebind and a new controller and are not read
    /// again from values an animation has changed.
    /// </summary>
    private bool m_bound;
    private Vector3 m_defaultScale;
    private float m_defaultRotation;
    private float m_defaultAlpha;
    /// <summary>
    /// The share of localPosition that comes from curves at present; it must change together with
    /// localPosition or the object drifts.
    /// </summary>
    private Vector3 m_appliedOffset;
    private bool m_wasDisabled;

    public AnimatorController? runtimeAnimatorController
    {
        get => m_controller;
        set
        {
            // Setting the same controller again leaves the playing state undisturbed.
            if (ReferenceEquals(m_controller, value)) return;
            // Must come before m_state is cleared, since RestoreAll asks that state which
            // properties to put back. Parameters are kept here, unlike in Rebind.
            RestoreAll();
            m_controller = value;
            m_state = null;
            m_pending = null;
            m_time = 0f;
        }
    }

    /// <summary>Multiplies the speed of every state.</summary>
    public float speed { get; set; } = 1f;

    public bool keepAnimatorStateOnDisable { get; set; }

    /// <summary>True once a controller is set.</summary>
    public bool isInitialized => m_controller is not null;

    public bool HasState(string stateName) => m_controller?.HasState(stateName) ?? false;

    /// <summary>
    /// Jumps to a state at the next animator phase, with no transition. Asking for the state
    /// already playing does nothing unless a normalized time is given (0 restarts it).
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        var s = m_controller?.GetState(stateName);
        if (s is null)
        {
            Runtime.LogWarning($"Animator on '{name}' has no state '{stateName}'{(m_controller is null ? " (no controller set)" : "")}; nothing plays.");
            return;
        }
        // One slot only: of several Play calls before a Tick, the last known state wins. An
        // unknown name returns above and leaves an earlier request standing.
        m_pending = s;
        m_pendingTime = normalizedTime;
    }

    /// <summary>
    /// A trigger stays set until a transition uses it, ResetTrigger removes it or Rebind clears it;
    /// setting it twice counts once.
    /// </summary>
    public void SetTrigger(string parameter) => (m_triggers ??= new HashSet<string>(StringComparer.Ordinal)).Add(parameter);
    public void ResetTrigger(string parameter) => m_triggers?.Remove(parameter);
    public bool IsTriggerSet(string parameter) => m_triggers is not null && m_triggers.Contains(parameter);

    public void SetBool(string parameter, bool value) => (m_bools ??= new Dictionary<string, bool>(StringComparer.Ordinal))[parameter] = value;
    /// <summary>
    /// A bool never set reads as false, so a condition that wants false holds from the start.
    /// </summary>
    public bool GetBool(string parameter) => m_bools is not null && m_bools.TryGetValue(parameter, out var v) && v;

    public void SetInteger(string parameter, int value) => (m_ints ??= new Dictionary<string, int>(StringComparer.Ordinal))[parameter] = value;
    public int GetInteger(string parameter) => m_ints is not null && m_ints.TryGetValue(parameter, out var v) ? v : 0;

    public void SetFloat(string parameter, float value) => (m_floats ??= new Dictionary<string, float>(StringComparer.Ordinal))[parameter] = value;
    public float GetFloat(string parameter) => m_floats is not null && m_floats.TryGetValue(parameter, out var v) ? v : 0f;

    public AnimatorStateInfo GetCurrentStateInfo(int layerIndex = 0)
    {
        // Before the first Tick this reports the default state at time 0. A pending Play does not
        // show yet.
        var s = m_state ?? m_controller?.defaultState;
        if (s is null) return default;
        return new AnimatorStateInfo(s.name, m_state is null ? 0f : m_time, s.length, s.loop, s.speed * speed);
    }

    /// <summary>Back to the default state at time 0 with every parameter cleared.</summary>
    public void Rebind()
    {
        RestoreAll();
        m_state = null;
        m_pending = null;
        m_time = 0f;
        m_triggers?.Clear();
        m_bools?.Clear();
        m_ints?.Clear();
        m_floats?.Clear();
    }

    void IAnimationTicker.Tick(float deltaTime)
    {
        if (m_controller is null || IsDestroyed || !isActiveAndEnabled) return;
        // Bound on the first Tick rather than on enable, so scale, rotation and alpha set up
        // before then become the defaults.
        if (!m_bound) Bind();
        if (m_state is null)
        {
            var d = m_controller.defaultState;
            if (d is null) return;
            Enter(d, 0f);
        }
        // A pending Play takes the place of the transition check for this Tick, even when it names
        // the current state and changes nothing; triggers stay set for the next one.
        if (m_pending is not null)
        {
            var p = m_pending;
            float t = m_pendingTime;
            m_pending = null;
            if (!ReferenceEquals(p, m_state) || !float.IsNegativeInfinity(t))
                Enter(p, float.IsNegativeInfinity(t) ? 0f : t);
        }
        else
        {
            FireTransition();
        }
        var s = m_state!;
        // With delta 0.1, both speeds 2 and 1, and length 0.5, time grows by 0.4 of a pass. A
        // state entered in this Tick advances too, so its first picture is already past its start.
        m_time += deltaTime * speed * s.speed / s.length;
        Apply(s);
    }

    /// <summary>
    /// Fires at most one transition per Tick. List order is priority, and any-state transitions
    /// come before the state's own.
    /// </summary>
    private void FireTransition()
    {
        var list = m_controller!.AnyStateTransitions;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            // Without this, a bool condition that stays true would re-enter its destination each
            // Tick and hold it near time 0.
            if (!t.canTransitionToSelf && ReferenceEquals(t.destination, m_state)) continue;
            if (TryTake(t)) return;
        }
        var own = m_state!.Transitions;
        for (int i = 0; i < own.Count; i++)
            if (TryTake(own[i])) return;
    }

    private bool TryTake(AnimatorTransition t)
    {
        // Exit time is in passes and compared with the unwrapped time, so 0.75 still holds at 1.1
        // in a loop. The small margin absorbs rounding from summed deltas.
        if (t.hasExitTime && m_time + 1e-5f < t.exitTime) return false;
        var conds = t.Conditions;
        for (int i = 0; i < conds.Count; i++)
        {
            var (p, isTrigger, value) = conds[i];
            if (isTrigger ? !IsTriggerSet(p) : GetBool(p) != value) return false;
        }
        // Triggers are removed only after all conditions have held; taking them in the loop above
        // would lose one when a later condition fails.
        for (int i = 0; i < conds.Count; i++)
            if (conds[i].isTrigger) m_triggers?.Remove(conds[i].parameter);
        Enter(t.destination, 0f);
        return true;
    }

    private void Enter(AnimatorState next, float normalizedTime)
    {
        var old = m_state;
        // Restarting the same state restores nothing, as Apply overwrites the same properties
        // anyway.
        if (old is not null && !ReferenceEquals(old, next)) RestoreNotAnimatedBy(old, next);
        m_state = next;
        m_time = normalizedTime;
    }

    private void Bind()
    {
        m_bound = true;
        m_defaultScale = transform.localScale;
        m_defaultRotation = transform.localRotation;
        m_defaultAlpha = ReadAlpha();
    }

    private void Apply(AnimatorState s)
    {
        if (s.Curves.Count == 0) return;
        // Looping keeps the fraction: 2.25 gives 0.25, and -0.25 gives 0.75 when played backwards.
        // Otherwise time is held at the last value past 1, and at the first below 0.
        float t = s.loop ? m_time - MathF.Floor(m_time) : MathF.Min(m_time, 1f);
        if (t < 0f) t = 0f;
        var tr = transform;
        // Starts at zero, so an axis without a curve loses any offset an earlier state gave it.
        // Scale below starts from the current value instead, leaving axes without a curve alone.
        Vector3 offset = default;
        bool moves = false;
        Vector3 scale = tr.localScale;
        bool scales = false;
        var curves = s.Curves;
        for (int i = 0; i < curves.Count; i++)
        {
            var (p, curve) = curves[i];
            float v = curve.Evaluate(t);
            switch (p)
            {
                case AnimatedProperty.PositionX: offset.X = v; moves = true; break;
                case AnimatedProperty.PositionY: offset.Y = v; moves = true; break;
                case AnimatedProperty.PositionZ: offset.Z = v; moves = true; break;
                case AnimatedProperty.ScaleX: scale.X = v; scales = true; break;
                case AnimatedProperty.ScaleY: scale.Y = v; scales = true; break;
                case AnimatedProperty.ScaleZ: scale.Z = v; scales = true; break;
                case AnimatedProperty.ScaleXY: scale.X = v; scale.Y = v; scales = true; break;
                case AnimatedProperty.Rotation: tr.localRotation = v; break;
                case AnimatedProperty.Alpha: WriteAlpha(v); break;
            }
        }
        if (scales) tr.localScale = scale;
        if (moves)
        {
            // Only the difference is added: going from offset 5 to 7 moves the object by 2, so
            // movement made by other code between Ticks is kept.
            tr.localPosition += offset - m_appliedOffset;
            m_appliedOffset = offset;
        }
    }

    private void RestoreNotAnimatedBy(AnimatorState old, AnimatorState next)
    {
        var tr = transform;
        // If the next state moves any axis, the old offset is left for Apply to replace; removing
        // it here as well is not needed.
        bool nextMoves = next.Animates(AnimatedProperty.PositionX) || next.Animates(AnimatedProperty.PositionY) || next.Animates(AnimatedProperty.PositionZ);
        if (!nextMoves && m_appliedOffset != Vector3.Zero)
        {
            tr.localPosition -= m_appliedOffset;
            m_appliedOffset = Vector3.Zero;
        }
        var sc = tr.localScale;
        bool nextXY = next.Animates(AnimatedProperty.ScaleXY);
        bool oldXY = old.Animates(AnimatedProperty.ScaleXY);
        // ScaleXY counts as both X and Y on either side, so going from ScaleXY to a state with
        // only ScaleX restores just Y.
        if ((old.Animates(AnimatedProperty.ScaleX) || oldXY) && !(next.Animates(AnimatedProperty.ScaleX) || nextXY)) sc.X = m_defaultScale.X;
        if ((old.Animates(AnimatedProperty.ScaleY) || oldXY) && !(next.Animates(AnimatedProperty.ScaleY) || nextXY)) sc.Y = m_defaultScale.Y;
        if (old.Animates(AnimatedProperty.ScaleZ) && !next.Animates(AnimatedProperty.ScaleZ)) sc.Z = m_defaultScale.Z;
        tr.localScale = sc;
        if (old.Animates(AnimatedProperty.Rotation) && !next.Animates(AnimatedProperty.Rotation)) tr.localRotation = m_defaultRotation;
        if (old.Animates(AnimatedProperty.Alpha) && !next.Animates(AnimatedProperty.Alpha)) WriteAlpha(m_defaultAlpha);
    }

    private void RestoreAll()
    {
        if (!m_bound || m_state is null || IsDestroyed) return;
        var tr = transform;
        if (m_appliedOffset != Vector3.Zero)
        {
            tr.localPosition -= m_appliedOffset;
            m_appliedOffset = Vector3.Zero;
        }
        // Only the current state's properties need restoring, because Enter has already put back
        // what earlier states left behind.
        var s = m_state;
        var sc = tr.localScale;
        bool xy = s.Animates(AnimatedProperty.ScaleXY);
        if (s.Animates(AnimatedProperty.ScaleX) || xy) sc.X = m_defaultScale.X;
        if (s.Animates(AnimatedProperty.ScaleY) || xy) sc.Y = m_defaultScale.Y;
        if (s.Animates(AnimatedProperty.ScaleZ)) sc.Z = m_defaultScale.Z;
        tr.localScale = sc;
        if (s.Animates(AnimatedProperty.Rotation)) tr.localRotation = m_defaultRotation;
        if (s.Animates(AnimatedProperty.Alpha)) WriteAlpha(m_defaultAlpha);
    }

    /// <summary>
    /// Takes the first of CanvasGroup, SpriteRenderer and Graphic, or 1 when there is none.
    /// WriteAlpha must keep this order, or the default read from one component would be written to
    /// another.
    /// </summary>
    private float ReadAlpha()
    {
        var g = GetComponent<CanvasGroup>();
        if (g is not null) return g.alpha;
        var sr = GetComponent<SpriteRenderer>();
        if (sr is not null) return sr.color.a;
        var gr = GetComponent<Graphic>();
        return gr?.color.a ?? 1f;
    }

    private void WriteAlpha(float a)
    {
        var g = GetComponent<CanvasGroup>();
        if (g is not null)
        {
            g.alpha = a;
            return;
        }
        var sr = GetComponent<SpriteRenderer>();
        if (sr is not null)
        {
            sr.color = sr.color.WithAlpha(a);
            return;
        }
        var gr = GetComponent<Graphic>();
        if (gr is not null) gr.color = gr.color.WithAlpha(a);
    }

    internal override void EngineEnable()
    {
        // The first enable skips this, so parameters and a Play set beforehand survive. Later
        // enables also clear whatever was set while disabled.
        if (m_wasDisabled && !keepAnimatorStateOnDisable) Rebind();
        m_wasDisabled = false;
        Runtime.RegisterAnimator(this);
    }

    /// <summary>
    /// Leaves the animated values as they stand; they are put back by Rebind on the next enable, or
    /// kept if the state is kept.
    /// </summary>
    internal override void EngineDisable()
    {
        m_wasDisabled = true;
        Runtime.UnregisterAnimator(this);
    }
}
