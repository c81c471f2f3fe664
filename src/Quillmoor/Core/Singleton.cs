using Quillmoor.Engine;

namespace Quillmoor.Core;

/// <summary>
/// Base of every manager: one registered instance per type and runtime, found or created on
/// first use, optionally kept across scene loads.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    /// <summary>Detach from the parent and survive scene loads (set on the object before it wakes).</summary>
    public bool dontDestroy;

    /// <summary>False on a second copy that destroyed itself on creation; derived Awake code should stop then.</summary>
    protected bool IsRegisteredInstance { get; private set; }

    /// <summary>True when an instance is registered and alive, without creating one.</summary>
    public static bool Exists => Registered() is not null;

    /// <summary>
    /// The registered instance. With none registered, the first live T in the loaded scenes is
    /// registered; with none at all, a new object named after T is made with a T on it. Never null.
    /// </summary>
    public static T Instance
    {
        get
        {
            var current = Registered();
            if (current is not null) return current;
            var runtime = Runtime.Current;
            var found = runtime.FindObjectOfType<T>(includeInactive: false);
            if (found is not null)
            {
                runtime.SetSingleton(typeof(T), found);
                return found;
            }
            var go = new GameObject(typeof(T).Name);
            var created = go.AddComponent<T>();
            // During a scene build wake-up is deferred, so register here rather than wait for Awake.
            runtime.SetSingleton(typeof(T), created);
            created.IsRegisteredInstance = true;
            return created;
        }
    }

    protected override void Awake()
    {
        var runtime = Runtime;
        var current = runtime.GetSingleton(typeof(T)) as T;
        if (current is not null && !ReferenceEquals(current, this))
        {
            IsRegisteredInstance = false;
            Destroy(gameObject);
            return;
        }
        runtime.SetSingleton(typeof(T), this);
        IsRegisteredInstance = true;
        if (dontDestroy)
        {
            transform.SetParent(null);
            DontDestroyOnLoad(gameObject);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Runtime.GetSingleton(typeof(T)), this)) Runtime.SetSingleton(typeof(T), null);
    }

    private static T? Registered() => Runtime.Current.GetSingleton(typeof(T)) as T;
}
