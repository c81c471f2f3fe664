namespace Quillmoor;

/// <summary>
/// Plays named states of a battle view: each state has a length and a motion of the view's
/// rect (offset, scale, tilt over normalized time). Views are driven by state names the way
/// the battle's pacing expects; a state that ends holds its last pose until the next one.
/// </summary>
public sealed class StatePlayer : Behaviour
{
    /// <summary>One named state.</summary>
    public sealed class State
    {
        public string name = "";
        public float length = 0.3f;
        public bool loop;

        /// <summary>Offset, scale and tilt (degrees) at normalized time t in [0, 1].</summary>
        public Func<float, (Vector2 offset, Vector2 scale, float tilt)>? motion;

        /// <summary>State that follows when this one ends; null to hold.</summary>
        public string? next;
    }

    private readonly Dictionary<string, State> m_states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> m_triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> m_flags = new(StringComparer.Ordinal);
    private State? m_current;
    private float m_elapsed;
    private Vector2 m_home;
    private bool m_homeSet;

    /// <summary>Where the view rests; motions are offsets from here.</summary>
    public Vector2 Home
    {
        get => m_home;
        set { m_home = value; m_homeSet = true; Apply(); }
    }

    public string CurrentState => m_current?.name ?? "";

    /// <summary>Completed loops in the integer part; at least 1 means a state that does not loop has ended.</summary>
    public float NormalizedTime => m_current is null || m_current.length <= 0f ? 1f : m_elapsed / m_current.length;

    public void AddState(State state) => m_states[state.name] = state;

    public bool HasState(string name) => m_states.ContainsKey(name);

    /// <summary>A trigger name that starts a state.</summary>
    public void AddTrigger(string trigger, string state) => m_triggers[trigger] = state;

    public void Play(string name)
    {
        if (!m_states.TryGetValue(name, out var s)) return;
        if (!m_homeSet && gameObject.rectTransform is { } rt) { m_home = rt.anchoredPosition; m_homeSet = true; }
        m_current = s;
        m_elapsed = 0f;
        Apply();
    }

    public void SetTrigger(string trigger)
    {
        if (m_triggers.TryGetValue(trigger, out var state)) Play(state);
    }

    public void SetBool(string flag, bool value) => m_flags[flag] = value;

    public bool GetBool(string flag) => m_flags.TryGetValue(flag, out var v) && v;

    public bool IsPlaying(string name) => m_current is not null && m_current.name == name && NormalizedTime < 1f;

    protected override void Update()
    {
        if (m_current is null) return;
        m_elapsed += Time.deltaTime;
        if (!m_current.loop && m_elapsed >= m_current.length && m_current.next is { } next && m_states.TryGetValue(next, out var ns))
        {
            m_current = ns;
            m_elapsed = 0f;
        }
        Apply();
    }

    private void Apply()
    {
        if (m_current?.motion is null) return;
        var rt = gameObject.rectTransform;
        if (rt is null) return;
        float t = m_current.length <= 0f ? 1f : m_elapsed / m_current.length;
        t = m_current.loop ? t - MathF.Floor(t) : Math.Clamp(t, 0f, 1f);
        var (offset, scale, tilt) = m_current.motion(t);
        rt.anchoredPosition = m_home + offset;
        rt.localScale = new Vector3(scale.X, scale.Y, 1f);
        rt.localRotation = tilt;
    }
}
