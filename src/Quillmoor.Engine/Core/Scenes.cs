namespace Quillmoor.Engine;

/// <summary>A background scene load. Progress rises to 0.9 and waits there until activation is allowed.</summary>
public sealed class AsyncOperation : CustomYieldInstruction
{
    internal AsyncOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }

    /// <summary>While false the load holds at 0.9; once true, the scene is switched in a later frame.</summary>
    public bool allowSceneActivation { get; set; } = true;

    internal long ReadyFrame { get; set; } = -1;

    public override bool keepWaiting => !isDone;
}

/// <summary>The scenes of one runtime: registered by name with a builder, loaded at the next frame start.</summary>
public sealed class SceneRegistry
{
    private readonly Runtime m_runtime;
    private readonly Dictionary<string, Action> m_builders = new(StringComparer.Ordinal);
    private readonly List<GameObject> m_newRoots = new();
    private string? m_pendingLoad;
    // Background loads run one after another, in the order they were asked for.
    private readonly List<AsyncOperation> m_pendingAsync = new();

    internal SceneRegistry(Runtime runtime) => m_runtime = runtime;

    /// <summary>The scene whose objects are live; new objects belong to it.</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Raised after a scene has been built and its objects woken, before their Start.</summary>
    public event Action<string>? SceneLoaded;

    public void Register(string name, Action builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        m_builders[name] = builder;
    }

    public bool IsRegistered(string name) => m_builders.ContainsKey(name);

    public IEnumerable<string> Names => m_builders.Keys;

    /// <summary>Loads a scene at the start of the next frame.</summary>
    public void Load(string name)
    {
        EnsureKnown(name);
        m_pendingLoad = name;
    }

    public AsyncOperation LoadAsync(string name)
    {
        EnsureKnown(name);
        var op = new AsyncOperation(name);
        m_pendingAsync.Add(op);
        return op;
    }

    /// <summary>Builds a scene at once (hosts use this for the first scene).</summary>
    public void LoadImmediate(string name)
    {
        EnsureKnown(name);
        Activate(name);
    }

    /// <summary>Phase 1 of the frame.</summary>
    internal void Integrate()
    {
        if (m_pendingLoad is { } name)
        {
            m_pendingLoad = null;
            Activate(name);
        }
        if (m_pendingAsync.Count == 0) return;
        var op = m_pendingAsync[0];
        if (op.ReadyFrame < 0)
        {
            op.progress = 0.9f;
            op.ReadyFrame = m_runtime.FrameCount;
            return;
        }
        if (op.allowSceneActivation && m_runtime.FrameCount > op.ReadyFrame)
        {
            m_pendingAsync.RemoveAt(0);
            Activate(op.SceneName);
            op.progress = 1f;
            op.isDone = true;
        }
    }

    private void Activate(string name)
    {
        m_runtime.UnloadSceneObjects();
        ActiveSceneName = name;
        long first = m_runtime.NextCreationIndex;
        var lifecycle = m_runtime.Lifecycle;
        bool wasDeferred = lifecycle.Deferred;
        long wasFrom = lifecycle.DeferFrom;
        lifecycle.Deferred = true;
        lifecycle.DeferFrom = first;
        try
        {
            m_builders[name]();
        }
        catch (Exception e) when (e is not GameCodeException)
        {
            m_runtime.ReportException(e, $"building scene '{name}'");
        }
        finally
        {
            lifecycle.Deferred = wasDeferred;
            lifecycle.DeferFrom = wasFrom;
        }
        m_runtime.CollectRootsCreatedSince(first, m_newRoots);
        lifecycle.DeferFrom = first;
        lifecycle.WakeTree(m_newRoots);
        m_runtime.CollectCreatedSince(first, m_newRoots);
        lifecycle.WakeStragglers(m_newRoots);
        lifecycle.DeferFrom = wasFrom;
        m_newRoots.Clear();
        SceneLoaded?.Invoke(name);
    }

    private void EnsureKnown(string name)
    {
        if (!m_builders.ContainsKey(name))
            throw new ArgumentException($"No scene named '{name}'. Known scenes: {string.Join(", ", m_builders.Keys)}.", nameof(name));
    }
}

/// <summary>The facade game code uses for scenes.</summary>
public static class SceneManager
{
    public static void LoadScene(string name) => Runtime.Current.Scenes.Load(name);
    public static AsyncOperation LoadSceneAsync(string name) => Runtime.Current.Scenes.LoadAsync(name);
    public static string ActiveSceneName => Runtime.Current.Scenes.ActiveSceneName;
}
