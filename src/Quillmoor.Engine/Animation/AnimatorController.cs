namespace Quillmoor.Engine;

/// <summary>A value over time: keys joined linearly or smoothly; before the first key and after the last the ends hold.</summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> m_keys = new();

    public AnimationCurve(params Keyframe[] keys)
    {
        m_keys.AddRange(keys);
        m_keys.Sort(static (a, b) => a.time.CompareTo(b.time));
    }

    public IReadOnlyList<Keyframe> keys => m_keys;

    /// <summary>Ease in and out (smoothstep) between the keys instead of straight lines.</summary>
    public bool smooth { get; set; }

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd)) { smooth = true };

    public static AnimationCurve Constant(float value) => new(new Keyframe(0, value), new Keyframe(1, value));

    /// <summary>Keys from (time, value) pairs: t0, v0, t1, v1, ...</summary>
    public static AnimationCurve Points(params float[] timeValuePairs)
    {
        if (timeValuePairs.Length < 2 || timeValuePairs.Length % 2 != 0)
            throw new ArgumentException("Give the keys as time, value pairs.", nameof(timeValuePairs));
        var keys = new Keyframe[timeValuePairs.Length / 2];
        for (int i = 0; i < keys.Length; i++) keys[i] = new Keyframe(timeValuePairs[2 * i], timeValuePairs[2 * i + 1]);
        return new AnimationCurve(keys);
    }

    public void AddKey(float time, float value)
    {
        m_keys.Add(new Keyframe(time, value));
        m_keys.Sort(static (a, b) => a.time.CompareTo(b.time));
    }

    public float Evaluate(float time)
    {
        int n = m_keys.Count;
        if (n == 0) return 0f;
        if (time <= m_keys[0].time) return m_keys[0].value;
        if (time >= m_keys[n - 1].time) return m_keys[n - 1].value;
        for (int i = 1; i < n; i++)
        {
            var b = m_keys[i];
            if (time > b.time) continue;
            var a = m_keys[i - 1];
            float span = b.time - a.time;
            float t = span <= 0f ? 1f : (time - a.time) / span;
            if (smooth) t = t * t * (3f - 2f * t);
            return a.value + (b.value - a.value) * t;
        }
        return m_keys[n - 1].value;
    }
}

public readonly record struct Keyframe(float time, float value);

/// <summary>What a curve drives. Position is an offset added to where the object is; the rest are set outright.</summary>
public enum AnimatedProperty : byte
{
    PositionX,
    PositionY,
    PositionZ,
    ScaleX,
    ScaleY,
    ScaleZ,

    /// <summary>Both x and y scale from one curve.</summary>
    ScaleXY,

    /// <summary>Rotation in degrees about the view axis.</summary>
    Rotation,

    /// <summary>Alpha of the object's canvas group, else its sprite renderer's or graphic's colour.</summary>
    Alpha,
}

/// <summary>One state: a length in seconds, curves over normalized time (0 at the start, 1 at the end) and transitions out.</summary>
public sealed class AnimatorState
{
    internal readonly List<(AnimatedProperty property, AnimationCurve curve)> Curves = new();
    internal readonly List<AnimatorTransition> Transitions = new();

    internal AnimatorState(string name, float length, bool loop)
    {
        if (length <= 0f) throw new ArgumentOutOfRangeException(nameof(length), $"State '{name}' needs a positive length.");
        this.name = name;
        this.length = length;
        this.loop = loop;
    }

    public string name { get; }

    /// <summary>Seconds of one pass at speed 1.</summary>
    public float length { get; }
    public bool loop { get; }
    public float speed { get; set; } = 1f;

    /// <summary>Adds a curve; its time axis is normalized time (0..1).</summary>
    public AnimatorState Curve(AnimatedProperty property, AnimationCurve curve)
    {
        Curves.Add((property, curve));
        return this;
    }

    internal bool Animates(AnimatedProperty p)
    {
        for (int i = 0; i < Curves.Count; i++)
            if (Curves[i].property == p) return true;
        return false;
    }

    public override string ToString() => $"State({name}, {length}s{(loop ? ", loop" : "")})";
}

/// <summary>
/// A way out of a state. It fires when every condition holds (a trigger is set, a bool has a
/// value) and, with an exit time, once the normalized time has reached it. A transition with
/// neither conditions nor exit time fires at the first animator step in its state.
/// </summary>
public sealed class AnimatorTransition
{
    internal readonly List<(string parameter, bool isTrigger, bool value)> Conditions = new();

    internal AnimatorTransition(AnimatorState? from, AnimatorState to)
    {
        source = from;
        destination = to;
    }

    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? source { get; }
    public AnimatorState destination { get; }
    public bool hasExitTime { get; set; }
    public float exitTime { get; set; } = 1f;

    /// <summary>For a transition from any state: may it restart the state already playing.</summary>
    public bool canTransitionToSelf { get; set; }

    public AnimatorTransition OnTrigger(string trigger)
    {
        Conditions.Add((trigger, true, true));
        return this;
    }

    public AnimatorTransition WhenBool(string parameter, bool value)
    {
        Conditions.Add((parameter, false, value));
        return this;
    }

    /// <summary>Waits until the state's normalized time reaches <paramref name="normalizedTime"/>.</summary>
    public AnimatorTransition AfterExitTime(float normalizedTime = 1f)
    {
        hasExitTime = true;
        exitTime = normalizedTime;
        return this;
    }
}

/// <summary>States and transitions defined in code; shared by every animator that uses it.</summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorState> m_states = new(StringComparer.Ordinal);
    internal readonly List<AnimatorTransition> AnyStateTransitions = new();

    public AnimatorController(string name = "Controller") => this.name = name;

    public string name { get; }

    /// <summary>The state an animator starts in (the first added unless set).</summary>
    public AnimatorState? defaultState { get; set; }

    public IEnumerable<AnimatorState> states => m_states.Values;

    public AnimatorState AddState(string stateName, float length, bool loop = false)
    {
        if (m_states.ContainsKey(stateName)) throw new ArgumentException($"Controller '{name}' already has a state '{stateName}'.", nameof(stateName));
        var s = new AnimatorState(stateName, length, loop);
        m_states.Add(stateName, s);
        defaultState ??= s;
        return s;
    }

    public AnimatorState? GetState(string stateName) => m_states.TryGetValue(stateName, out var s) ? s : null;

    public bool HasState(string stateName) => m_states.ContainsKey(stateName);

    public AnimatorTransition AddTransition(string from, string to)
    {
        var a = GetState(from) ?? throw new ArgumentException($"Controller '{name}' has no state '{from}'.", nameof(from));
        var b = GetState(to) ?? throw new ArgumentException($"Controller '{name}' has no state '{to}'.", nameof(to));
        var t = new AnimatorTransition(a, b);
        a.Transitions.Add(t);
        return t;
    }

    /// <summary>A transition taken from whatever state is playing (checked before the state's own).</summary>
    public AnimatorTransition AddAnyStateTransition(string to)
    {
        var b = GetState(to) ?? throw new ArgumentException($"Controller '{name}' has no state '{to}'.", nameof(to));
        var t = new AnimatorTransition(null, b);
        AnyStateTransitions.Add(t);
        return t;
    }
}
