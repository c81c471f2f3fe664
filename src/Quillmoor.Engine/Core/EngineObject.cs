namespace Quillmoor.Engine;

/// <summary>
/// Base of everything that lives in a runtime: game objects and their components. A destroyed
/// object compares equal to null, so "is it still there" reads as a null check.
/// </summary>
public abstract class EngineObject
{
    private protected EngineObject(Runtime runtime) => Runtime = runtime;

    /// <summary>The runtime this object belongs to.</summary>
    public Runtime Runtime { get; }

    /// <summary>True once the object has been torn down at the end of the frame it was destroyed in.</summary>
    public bool IsDestroyed { get; internal set; }

    public abstract string name { get; set; }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && IsDestroyed;
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// <summary>Destroys a game object (with its children) or a component at the end of this frame.</summary>
    public static void Destroy(EngineObject? obj) => Destroy(obj, 0f);

    /// <summary>Destroys after <paramref name="delay"/> scaled seconds (at the end of the frame that reaches it).</summary>
    public static void Destroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.Runtime.QueueDestroy(obj, delay);
    }

    /// <summary>Marks a root object (and its hierarchy) to survive scene loads; a child is made a root first.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException("Only game objects and components can survive scene loads.", nameof(obj)),
        };
        go.transform.root.gameObject.MarkSurvivesLoads();
    }

    /// <summary>The first active, enabled-or-not component of type T in the current runtime, or null.</summary>
    public static T? FindObjectOfType<T>() where T : Component => Runtime.Current.FindObjectOfType<T>(includeInactive: false);

    public static T? FindObjectOfType<T>(bool includeInactive) where T : Component => Runtime.Current.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>() where T : Component => Runtime.Current.FindObjectsOfType<T>();

    public override string ToString() => IsDestroyed ? "null (destroyed)" : name;
}
