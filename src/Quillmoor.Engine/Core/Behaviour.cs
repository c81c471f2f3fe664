using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Quillmoor.Engine;

/// <summary>
/// A component with a lifecycle and routines. Override the lifecycle methods; the runtime calls
/// them in the order its frame defines (see <see cref="Runtime.Step"/>).
/// </summary>
public abstract class Behaviour : Component
{
    private static readonly ConcurrentDictionary<Type, (bool update, bool late)> s_overrides = new();
    private bool m_enabled = true;
    // The routines running, in the order started: the first in a field (a behaviour that runs
    // routines mostly runs one at a time), any others in a list made for them.
    private Routine? m_firstRoutine;
    private List<Routine>? m_moreRoutines;

    internal int RoutineSlots => m_firstRoutine is null ? 0 : 1 + (m_moreRoutines?.Count ?? 0);

    internal Routine RoutineAt(int index) => index == 0 ? m_firstRoutine! : m_moreRoutines![index - 1];

    internal void AddRoutine(Routine r)
    {
        if (m_firstRoutine is null) m_firstRoutine = r;
        else (m_moreRoutines ??= new List<Routine>(2)).Add(r);
    }

    internal void RemoveRoutine(Routine r)
    {
        if (ReferenceEquals(m_firstRoutine, r))
        {
            if (m_moreRoutines is { Count: > 0 } more)
            {
                m_firstRoutine = more[0];
                more.RemoveAt(0);
            }
            else m_firstRoutine = null;
            return;
        }
        m_moreRoutines?.Remove(r);
    }

    protected Behaviour()
    {
        var flags = s_overrides.GetOrAdd(GetType(), static t => (Overrides(t, nameof(Update)), Overrides(t, nameof(LateUpdate))));
        HasUpdate = flags.update;
        HasLateUpdate = flags.late;
    }

    internal bool HasUpdate { get; }

    // Where the runtime keeps this behaviour in its lists (-1: not there), so removal needs no search.
    internal int RegistrySlot = -1;
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal bool HasLateUpdate { get; }
    internal bool Awoken { get; set; }
    internal bool Started { get; set; }

    /// <summary>True between an OnEnable and the next OnDisable.</summary>
    internal bool EnabledState { get; set; }
    internal bool PendingStart { get; set; }

    public bool enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value) return;
            m_enabled = value;
            // A graphic, group, mask or canvas switched on or off changes what takes touches.
            if (TransformOrNull is { AffectsHits: true } t) t.UiChanged();
            Runtime.Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => m_enabled && !IsDestroyed && gameObject.activeInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>The app went to the background (true) or came back (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    protected virtual void OnApplicationQuit() { }

    /// <summary>Engine bookkeeping when the behaviour becomes enabled-and-active (before OnEnable); game code cannot skip it.</summary>
    internal virtual void EngineEnable() { }

    /// <summary>Engine bookkeeping when the behaviour stops being enabled-and-active (after OnDisable).</summary>
    internal virtual void EngineDisable() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnApplicationQuit() => OnApplicationQuit();

    /// <summary>
    /// Starts a routine on this behaviour: it runs at once up to its first yield. It stops for
    /// good when this object is deactivated or destroyed. Refused (with a logged error) on an
    /// inactive object; the handle returned then is already finished.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Scheduler.Start(this, routine);

    /// <summary>
    /// Starts a routine as <see cref="StartRoutine(IEnumerator)"/> does, in the handle
    /// <paramref name="reuse"/> when that is a finished routine of this behaviour, so a behaviour
    /// that starts the same kind of routine again and again keeps one handle. Only the caller may
    /// still hold that handle: whoever else kept it would see it running again. Any other handle
    /// (null, running, another behaviour's) is left alone and a new one is returned.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine, Routine? reuse) => Runtime.Scheduler.Start(this, routine, reuse);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null) Runtime.Scheduler.Stop(routine);
    }

    public void StopAllRoutines()
    {
        Runtime.Scheduler.StopAllOf(this);
    }

    /// <summary>Routines of this behaviour that have not finished.</summary>
    public int RunningRoutineCount => RoutineSlots;

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
