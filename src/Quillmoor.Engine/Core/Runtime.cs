using System.Collections;

namespace Quillmoor.Engine;

/// <summary>What a runtime is given: its seed and the services it talks to.</summary>
public sealed class RuntimeOptions
{
    public int Seed { get; set; } = 1;

    /// <summary>Raw 32-bit values for the game's generator in place of the seeded stream, for tests that need exact rolls.</summary>
    public Func<uint>? RandomSource { get; set; }
    public IStorage Storage { get; set; } = new MemoryStorage();
    public IPreferences Preferences { get; set; } = new MemoryPreferences();
    public IClock Clock { get; set; } = ManualClock.Default();
    public DeviceInfo Device { get; set; } = new();
    public IContent? Content { get; set; }
    public IAudioOutput Audio { get; set; } = new SilentAudio();
    public IWebRequests Web { get; set; } = new OfflineWeb();
    public ILogSink Log { get; set; } = new ConsoleLogSink();

    /// <summary>Rethrow an exception from game code at once (tests) instead of logging it and going on.</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>Largest frame interval fed into scaled time, in seconds.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
}

/// <summary>
/// One running game: its objects, routines, clock, random generator, scenes and services.
/// The static facades (<see cref="Time"/>, <see cref="Random"/>, <see cref="SceneManager"/>,
/// find-by-type) resolve to <see cref="Current"/>, which is per thread, so several runtimes
/// can run side by side on different threads.
/// </summary>
public sealed class Runtime
{
    [ThreadStatic] private static Runtime? t_current;

    // A runtime that has retired on this thread, whose lists the next one made here takes over.
    [ThreadStatic] private static Runtime? t_donor;

    private List<Behaviour?> m_behaviours;
    private List<GameObject?> m_objects;
    // The Update and LateUpdate passes walk only the behaviours that have them, in the same order as m_behaviours.
    private List<Behaviour?> m_updaters;
    private List<Behaviour?> m_lateUpdaters;
    private List<Behaviour> m_startQueue;
    private List<(EngineObject obj, double due)> m_destroyQueue;
    private List<IAnimationTicker> m_animators;
    private Dictionary<Type, object> m_services;
    private Dictionary<Type, object> m_singletons;
    private bool m_retired;
    private long m_nextCreation;
    private int m_nullBehaviours;
    private int m_nullUpdaters;
    private int m_nullLateUpdaters;
    private int m_nullObjects;
    private double m_time;
    private double m_unscaledTime;
    private double m_realtime;

    public Runtime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        Random = Options.RandomSource is { } source ? new GameRandom(source) : new GameRandom(Options.Seed);
        // Its own stream, so how many sparks fly never shifts the game's draws.
        EffectsRandom = new GameRandom(unchecked(Options.Seed * 31 + 0x5EED));
        var donor = t_donor;
        t_donor = null;
        m_behaviours = donor is null ? new(256) : Handed(ref donor.m_behaviours);
        m_objects = donor is null ? new(256) : Handed(ref donor.m_objects);
        m_updaters = donor is null ? new(128) : Handed(ref donor.m_updaters);
        m_lateUpdaters = donor is null ? new(32) : Handed(ref donor.m_lateUpdaters);
        m_startQueue = donor is null ? new(64) : Handed(ref donor.m_startQueue);
        m_destroyQueue = donor is null ? new(64) : Handed(ref donor.m_destroyQueue);
        m_animators = donor is null ? new(32) : Handed(ref donor.m_animators);
        m_services = donor is null ? new() : Handed(ref donor.m_services);
        m_singletons = donor is null ? new() : Handed(ref donor.m_singletons);
        Lifecycle = new Lifecycle(this);
        Scheduler = new Scheduler(this, donor?.Scheduler);
        Scenes = new SceneRegistry(this);
        Input = new InputState();
        Rendering = new RenderRegistry(donor?.Rendering);
        t_current = this;
    }

    /// <summary>
    /// Ends this runtime for good, on the thread that ran it: its objects are let go as they are
    /// (no OnDisable or OnDestroy runs; nothing of the game happens any more) and the lists it
    /// kept them, their behaviours, routines and renderers in, emptied, go to the next runtime
    /// made on this thread, so a thread that plays game after game (simulations) does not grow a
    /// new set for each. Stepping it, making objects in it, enabling, destroying or starting
    /// routines there afterwards throws. Retiring twice does nothing.
    /// </summary>
    public void Retire()
    {
        if (m_retired) return;
        m_retired = true;
        m_behaviours.Clear();
        m_objects.Clear();
        m_updaters.Clear();
        m_lateUpdaters.Clear();
        m_startQueue.Clear();
        m_destroyQueue.Clear();
        m_animators.Clear();
        m_services.Clear();
        m_singletons.Clear();
        Scheduler.Clear();
        Rendering.Clear();
        if (ReferenceEquals(t_current, this)) t_current = null;
        t_donor = this;
    }

    /// <summary>Takes a retired runtime's emptied collection, leaving it an empty one of its own, so it shares nothing with the taker.</summary>
    internal static T Handed<T>(ref T from) where T : class, new()
    {
        var taken = from;
        from = new T();
        return taken;
    }

    /// <summary>True once <see cref="Retire"/> has been called.</summary>
    public bool IsRetired => m_retired;

    internal void ThrowIfRetired()
    {
        if (m_retired) throw new InvalidOperationException("This game runtime has retired (its game is over); make a new Runtime to play again.");
    }

    /// <summary>The runtime of this thread. Set by constructing one, by <see cref="MakeCurrent"/> and while it steps.</summary>
    public static Runtime Current =>
        t_current ?? throw new InvalidOperationException("No game runtime on this thread. Create a Runtime (or step one) before using engine objects.");

    public static bool HasCurrent => t_current is not null;

    public RuntimeOptions Options { get; }
    public GameRandom Random { get; }

    /// <summary>The generator of visual effects (particles); game outcomes never draw from it.</summary>
    public GameRandom EffectsRandom { get; }
    public SceneRegistry Scenes { get; }
    public InputState Input { get; }
    internal Lifecycle Lifecycle { get; }
    internal RenderRegistry Rendering { get; }

    /// <summary>How text is measured for layout; the window backend sets one that asks its font.</summary>
    public ITextMeasure TextMeasure { get; set; } = ApproximateTextMeasure.Instance;
    internal Scheduler Scheduler { get; }

    public IStorage Storage => Options.Storage;
    public IPreferences Preferences => Options.Preferences;
    public IClock Clock => Options.Clock;
    public DeviceInfo Device => Options.Device;
    public IAudioOutput Audio => Options.Audio;
    public IWebRequests Web => Options.Web;
    public IContent Content => Options.Content ?? throw new InvalidOperationException("This runtime was given no content folder (RuntimeOptions.Content).");

    /// <summary>Exceptions raised by game code and caught by the runtime, in order.</summary>
    public List<Exception> Exceptions { get; } = new();

    public bool QuitRequested { get; private set; }

    // ---- time ----
    private float m_timeScale = 1f;

    /// <summary>Multiplies scaled time; never below 0.</summary>
    public float TimeScale
    {
        get => m_timeScale;
        set => m_timeScale = value > 0f ? value : 0f;
    }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public long FrameCount { get; private set; }
    internal double TimeD => m_time;
    internal double UnscaledTimeD => m_unscaledTime;
    internal double RealtimeSinceStartupD => RealClock?.Invoke() ?? m_realtime;

    /// <summary>The live clock in seconds since start; null means "advance with the frames" (headless).</summary>
    public Func<double>? RealClock { get; set; }

    public float Time => (float)m_time;
    public float UnscaledTime => (float)m_unscaledTime;

    /// <summary>Game objects made since the runtime started (a frame that makes none adds nothing).</summary>
    public long ObjectsMade => m_nextCreation;

    /// <summary>Game objects torn down since the runtime started, children counted.</summary>
    public long ObjectsDestroyed { get; private set; }

    /// <summary>Routines started since the runtime started, or gone into from another (a frame where nothing new begins adds none).</summary>
    public long RoutinesStarted => Scheduler.Started;

    /// <summary>Routines not yet finished, over every behaviour.</summary>
    public int RoutineCount => Scheduler.Count;

    public void MakeCurrent()
    {
        ThrowIfRetired();
        t_current = this;
    }

    /// <summary>Runs <paramref name="action"/> with this runtime current on this thread.</summary>
    public void With(Action action)
    {
        var previous = t_current;
        t_current = this;
        try { action(); }
        finally { t_current = previous; }
    }

    // ---- services ----
    public void SetService<T>(T service) where T : class => m_services[typeof(T)] = service;
    public T? GetService<T>() where T : class => m_services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>
    /// Per-runtime storage for single-instance registrations (one per type). A registered object
    /// that has since been destroyed (with its scene, say) is forgotten and reads as none.
    /// </summary>
    public object? GetSingleton(Type type)
    {
        if (!m_singletons.TryGetValue(type, out var s)) return null;
        if (s is EngineObject { IsDestroyed: true })
        {
            m_singletons.Remove(type);
            return null;
        }
        return s;
    }
    public void SetSingleton(Type type, object? instance)
    {
        if (instance is null) m_singletons.Remove(type);
        else m_singletons[type] = instance;
    }

    /// <summary>
    /// One frame, in this order:
    /// 1 scene integration (pending loads and activated background loads),
    /// 2 Start of every enabled behaviour that has not started,
    /// 3 Update of every active, enabled, started behaviour in creation order (input is read here),
    /// 4 routines whose wait is over,
    /// 5 animators,
    /// 6 LateUpdate,
    /// 7 destroys queued for this frame.
    /// The host draws after this returns. Time values are set first and do not change during the frame.
    /// </summary>
    public void Step(double rawDelta)
    {
        ThrowIfRetired();
        t_current = this;
        if (rawDelta < 0) rawDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = (float)rawDelta;
        double scaled = Math.Min(rawDelta, Options.MaximumDeltaTime) * TimeScale;
        DeltaTime = (float)scaled;
        m_time += scaled;
        m_unscaledTime += rawDelta;
        m_realtime += rawDelta;

        Scenes.Integrate();
        // Canvases follow the screen before any code reads UI positions this frame.
        Rendering.RefreshCanvases();
        RunStartPass();
        RunUpdate();
        Scheduler.RunPass();
        RunAnimators();
        RunLateUpdate();
        FlushDestroys();
        Input.EndFrame();
    }

    /// <summary>Starts a routine owned by no object (host and test code).</summary>
    public Routine StartRoutine(IEnumerator routine) => Scheduler.StartDetached(routine);

    public void StopRoutine(Routine routine) => Scheduler.Stop(routine);

    /// <summary>Tells every active behaviour that the app was paused or resumed.</summary>
    public void NotifyPause(bool paused)
    {
        ForEachActive(b => b.CallOnApplicationPause(paused), "OnApplicationPause");
    }

    /// <summary>Tells every active behaviour that the app is closing, and marks the runtime as quitting.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        ForEachActive(b => b.CallOnApplicationQuit(), "OnApplicationQuit");
        Preferences.Save();
    }

    // ---- registration ----
    internal void Register(GameObject go)
    {
        ThrowIfRetired();
        go.CreationIndex = m_nextCreation++;
        go.SceneName = Scenes.ActiveSceneName;
        go.activeInHierarchy = go.activeSelf;
        go.RegistrySlot = m_objects.Count;
        m_objects.Add(go);
    }

    internal void AddBehaviour(Behaviour b)
    {
        ThrowIfRetired();
        b.RegistrySlot = m_behaviours.Count;
        m_behaviours.Add(b);
        if (b.HasUpdate)
        {
            b.UpdateSlot = m_updaters.Count;
            m_updaters.Add(b);
        }
        if (b.HasLateUpdate)
        {
            b.LateUpdateSlot = m_lateUpdaters.Count;
            m_lateUpdaters.Add(b);
        }
    }

    internal void QueueStart(Behaviour b) => m_startQueue.Add(b);

    public void RegisterAnimator(IAnimationTicker animator)
    {
        if (!m_animators.Contains(animator)) m_animators.Add(animator);
    }

    public void UnregisterAnimator(IAnimationTicker animator) => m_animators.Remove(animator);

    // ---- queries ----
    /// <summary>Every live object, in creation order (hosts draw from this).</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        for (int i = 0; i < m_objects.Count; i++)
        {
            var go = m_objects[i];
            if (go is not null && !go.IsDestroyed) yield return go;
        }
    }

    /// <summary>Live root objects in creation order; fills <paramref name="into"/> without allocating.</summary>
    public void GetRoots(List<GameObject> into)
    {
        into.Clear();
        for (int i = 0; i < m_objects.Count; i++)
        {
            var go = m_objects[i];
            if (go is not null && !go.IsDestroyed && go.transform.parent is null) into.Add(go);
        }
    }

    public T? FindObjectOfType<T>(bool includeInactive) where T : Component
    {
        for (int i = 0; i < m_objects.Count; i++)
        {
            var go = m_objects[i];
            if (go is null || go.IsDestroyed) continue;
            if (!includeInactive && !go.activeInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : Component
    {
        var result = new List<T>();
        for (int i = 0; i < m_objects.Count; i++)
        {
            var go = m_objects[i];
            if (go is null || go.IsDestroyed || !go.activeInHierarchy) continue;
            var comps = go.Components;
            for (int c = 0; c < comps.Count; c++)
                if (comps[c] is T t && !comps[c].IsDestroyed) result.Add(t);
        }
        return result;
    }

    public GameObject? FindWithTag(string tag)
    {
        for (int i = 0; i < m_objects.Count; i++)
        {
            var go = m_objects[i];
            if (go is not null && !go.IsDestroyed && go.activeInHierarchy && go.CompareTag(tag)) return go;
        }
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag)
    {
        var result = new List<GameObject>();
        for (int i = 0; i < m_objects.Count; i++)
        {
            var go = m_objects[i];
            if (go is not null && !go.IsDestroyed && go.activeInHierarchy && go.CompareTag(tag)) result.Add(go);
        }
        return result;
    }

    public GameObject? FindByName(string name)
    {
        for (int i = 0; i < m_objects.Count; i++)
        {
            var go = m_objects[i];
            if (go is not null && !go.IsDestroyed && go.activeInHierarchy && go.name == name) return go;
        }
        return null;
    }

    public int ObjectCount
    {
        get
        {
            int n = 0;
            foreach (var go in m_objects) if (go is not null && !go.IsDestroyed) n++;
            return n;
        }
    }

    // ---- logging and errors ----
    public void Log(string message) => Options.Log.Write(LogLevel.Info, message);
    public void LogWarning(string message) => Options.Log.Write(LogLevel.Warning, message);
    public void LogError(string message) => Options.Log.Write(LogLevel.Error, message);

    internal void ReportException(Exception e, string where)
    {
        Exceptions.Add(e);
        Options.Log.Write(LogLevel.Error, $"Unhandled exception in {where}: {e}");
        // A game that ran out of memory cannot be trusted to go on, even where failures are
        // logged and played through: the code that failed left its work half done, and a
        // simulated level would end "stuck" or with a wrong result instead of this error.
        if (Options.RethrowExceptions)
            throw new GameCodeException($"Game code failed in {where}: {e.Message}", e);
        if (IsOutOfMemory(e))
        {
            // Already on its way out of a routine nested in another: it goes on out as it is.
            if (e is GameCodeException) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
            throw new GameCodeException($"Game code ran out of memory in {where}: {e.Message}", e);
        }
    }

    /// <summary>True when <paramref name="e"/> is, or was caused by, running out of memory.</summary>
    public static bool IsOutOfMemory(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
            if (e is OutOfMemoryException) return true;
        return false;
    }

    internal void Invoke(Behaviour b, Action<Behaviour> call, string what)
    {
        try
        {
            call(b);
        }
        catch (Exception e) when (e is not GameCodeException)
        {
            ReportException(e, $"{b.GetType().Name}.{what} on '{SafeName(b)}'");
        }
    }

    private static string SafeName(Component c)
    {
        try { return c.name; }
        catch (InvalidOperationException) { return "(detached)"; }
    }

    // ---- destroy ----
    internal void QueueDestroy(EngineObject obj, float delay)
    {
        ThrowIfRetired();
        if (obj is Transform) throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its game object.");
        m_destroyQueue.Add((obj, delay <= 0f ? double.NegativeInfinity : m_time + delay));
    }

    /// <summary>Tears an object down at once (scene unloads); normal code uses Destroy.</summary>
    internal void DestroyImmediate(GameObject go)
    {
        if (go.IsDestroyed) return;
        TearDownObject(go);
    }

    private void FlushDestroys()
    {
        if (m_destroyQueue.Count > 0)
        {
            // Objects destroyed by OnDestroy calls go in this same flush.
            for (int i = 0; i < m_destroyQueue.Count; i++)
            {
                var (obj, due) = m_destroyQueue[i];
                if (due > m_time + 1e-7) continue;
                m_destroyQueue[i] = (obj, double.NaN);
                if (obj.IsDestroyed) continue;
                if (obj is GameObject go) TearDownObject(go);
                else if (obj is Component c) TearDownComponent(c);
            }
            m_destroyQueue.RemoveAll(static e => double.IsNaN(e.due));
        }
        if (m_nullBehaviours > 64 || m_nullBehaviours > m_behaviours.Count / 2)
        {
            Compact(m_behaviours, static (b, i) => b.RegistrySlot = i);
            m_nullBehaviours = 0;
        }
        if (m_nullUpdaters > 64 || m_nullUpdaters > m_updaters.Count / 2)
        {
            Compact(m_updaters, static (b, i) => b.UpdateSlot = i);
            m_nullUpdaters = 0;
        }
        if (m_nullLateUpdaters > 64 || m_nullLateUpdaters > m_lateUpdaters.Count / 2)
        {
            Compact(m_lateUpdaters, static (b, i) => b.LateUpdateSlot = i);
            m_nullLateUpdaters = 0;
        }
        if (m_nullObjects > 64 || m_nullObjects > m_objects.Count / 2)
        {
            Compact(m_objects, static (g, i) => g.RegistrySlot = i);
            m_nullObjects = 0;
        }
    }

    /// <summary>Drops the holes of removed entries, keeping order, and tells each entry its new slot.</summary>
    private static void Compact<T>(List<T?> list, Action<T, int> moved) where T : class
    {
        int w = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (item is null) continue;
            if (w != i)
            {
                list[w] = item;
                moved(item, w);
            }
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    /// <summary>Clears an entry's slot in place: iteration in progress keeps its indices.</summary>
    private static bool ClearSlot<T>(List<T?> list, ref int slot, T item) where T : class
    {
        int i = slot;
        slot = -1;
        if (i < 0 || i >= list.Count || !ReferenceEquals(list[i], item)) return false;
        list[i] = null;
        return true;
    }

    private void TearDownObject(GameObject go)
    {
        ObjectsDestroyed++;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && !b.IsDestroyed) Lifecycle.TearDown(b);
        var children = go.transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
            if (i < children.Count) TearDownObject(children[i].gameObject);
        go.transform.parent?.RemoveChild(go.transform);
        if (go.transform.AffectsHits) go.transform.UiChanged();
        for (int i = 0; i < comps.Count; i++)
        {
            comps[i].IsDestroyed = true;
            if (comps[i] is Behaviour b) RemoveBehaviour(b);
        }
        go.IsDestroyed = true;
        go.activeInHierarchy = false;
        int slot = go.RegistrySlot;
        if (ClearSlot(m_objects, ref slot, go)) m_nullObjects++;
        go.RegistrySlot = slot;
    }

    private void TearDownComponent(Component c)
    {
        if (c is Behaviour b)
        {
            Lifecycle.TearDown(b);
            RemoveBehaviour(b);
        }
        if (c.transform.AffectsHits) c.transform.UiChanged();
        if (c is Graphic { raycastTarget: true }) c.transform.AddRaycastTargets(-1);
        c.IsDestroyed = true;
        c.gameObject.RemoveComponent(c);
    }

    private void RemoveBehaviour(Behaviour b)
    {
        int slot = b.RegistrySlot;
        if (ClearSlot(m_behaviours, ref slot, b)) m_nullBehaviours++;
        b.RegistrySlot = slot;
        slot = b.UpdateSlot;
        if (ClearSlot(m_updaters, ref slot, b)) m_nullUpdaters++;
        b.UpdateSlot = slot;
        slot = b.LateUpdateSlot;
        if (ClearSlot(m_lateUpdaters, ref slot, b)) m_nullLateUpdaters++;
        b.LateUpdateSlot = slot;
    }

    // ---- frame phases ----
    private void RunStartPass()
    {
        // Behaviours created during this pass start in it too.
        for (int i = 0; i < m_startQueue.Count; i++)
        {
            var b = m_startQueue[i];
            if (b.IsDestroyed || b.Started) { b.PendingStart = false; continue; }
            if (!b.enabled || !b.gameObject.activeInHierarchy)
            {
                // Not startable yet: it starts the first time it is enabled and active again.
                b.PendingStart = false;
                continue;
            }
            b.Started = true;
            b.PendingStart = false;
            Invoke(b, static x => x.CallStart(), "Start");
        }
        m_startQueue.Clear();
    }

    private void RunUpdate()
    {
        int count = m_updaters.Count;
        for (int i = 0; i < count; i++)
        {
            var b = m_updaters[i];
            if (b is null || !b.Started || !b.EnabledState || b.IsDestroyed) continue;
            Invoke(b, static x => x.CallUpdate(), "Update");
        }
    }

    private void RunLateUpdate()
    {
        int count = m_lateUpdaters.Count;
        for (int i = 0; i < count; i++)
        {
            var b = m_lateUpdaters[i];
            if (b is null || !b.Started || !b.EnabledState || b.IsDestroyed) continue;
            Invoke(b, static x => x.CallLateUpdate(), "LateUpdate");
        }
    }

    private void RunAnimators()
    {
        for (int i = 0; i < m_animators.Count; i++)
        {
            // A ticker that was a component goes with its object, registered or not.
            if (m_animators[i] is EngineObject { IsDestroyed: true })
            {
                m_animators.RemoveAt(i--);
                continue;
            }
            try
            {
                m_animators[i].Tick(DeltaTime);
            }
            catch (Exception e) when (e is not GameCodeException)
            {
                ReportException(e, "animator");
            }
        }
    }

    private void ForEachActive(Action<Behaviour> call, string what)
    {
        int count = m_behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = m_behaviours[i];
            if (b is null || b.IsDestroyed || !b.EnabledState) continue;
            Invoke(b, call, what);
        }
    }

    internal void UnloadSceneObjects()
    {
        for (int i = 0; i < m_objects.Count; i++)
        {
            var go = m_objects[i];
            if (go is null || go.IsDestroyed || go.transform.parent is not null) continue;
            if (go.SurvivesLoads) continue;
            TearDownObject(go);
        }
    }

    internal void CollectRootsCreatedSince(long creationIndex, List<GameObject> into)
    {
        into.Clear();
        for (int i = 0; i < m_objects.Count; i++)
        {
            var go = m_objects[i];
            if (go is null || go.IsDestroyed || go.transform.parent is not null) continue;
            if (go.CreationIndex >= creationIndex) into.Add(go);
        }
    }

    internal void CollectCreatedSince(long creationIndex, List<GameObject> into)
    {
        into.Clear();
        for (int i = 0; i < m_objects.Count; i++)
        {
            var go = m_objects[i];
            if (go is not null && !go.IsDestroyed && go.CreationIndex >= creationIndex) into.Add(go);
        }
    }

    internal long NextCreationIndex => m_nextCreation;
}

/// <summary>Something the animator phase advances once per frame.</summary>
public interface IAnimationTicker
{
    void Tick(float deltaTime);
}

/// <summary>An exception from game code, rethrown because the runtime was asked to.</summary>
public sealed class GameCodeException : Exception
{
    public GameCodeException(string message, Exception inner) : base(message, inner) { }
}
