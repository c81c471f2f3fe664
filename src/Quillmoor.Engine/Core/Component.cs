/*
 * Forwards a component's name, tag, transform and searches to the game object that holds it, so
 * the components of one object share those values. GameObject.AddComponent runs the constructor
 * first, then Attach, which sets the owner, and then Attached, so a component added that way has
 * no owner while its constructor runs.
 */
namespace Quillmoor.Engine;

/// <summary>A part of a game object.</summary>
public abstract class Component : EngineObject
{
    private GameObject? m_gameObject;

    protected Component() : base(Runtime.Current) { }

    /// <summary>
    /// Throws instead of returning null before Attach. The transform, name, tag and lookups all go
    /// through here, so using them in a constructor of a component made by AddComponent throws too.
    /// </summary>
    public GameObject gameObject => m_gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object.");
    public Transform transform => gameObject.transform;

    public override string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    internal void Attach(GameObject go) => m_gameObject = go;

    /// <summary>The transform, or null before the component is attached (in its constructor).</summary>
    internal Transform? TransformOrNull => m_gameObject?.transform;

    /// <summary>Engine bookkeeping once the component is on its object.</summary>
    internal virtual void Attached() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public List<T> GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(List<T> result, bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren(result, includeInactive);
    /// <summary>
    /// The search starts on this component's own object, so a match there, even this component
    /// itself, wins over an ancestor's.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool CompareTag(string value) => gameObject.CompareTag(value);
}
