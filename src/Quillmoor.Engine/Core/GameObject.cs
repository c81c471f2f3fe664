namespace Quillmoor.Engine;

/// <summary>An object in a scene: a name, a tag, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    // The transform is always the first component and is kept in its own field; the next one
    // (most objects carry one besides) in a field too, and any after those in an array made
    // with the first of them, in the order they were added: an object keeps no list of its own.
    private Component? m_second;
    private Component[]? m_more;
    private int m_addedCount;
    private string m_name;
    private bool m_activeSelf = true;
    private bool m_activeInHierarchy;
    private Transform? m_transform;

    /// <summary>Creates an active object at the root of the current scene, with a plain transform.</summary>
    public GameObject(string name = "GameObject") : this(name, ui: false, active: true) { }

    /// <summary>
    /// Creates an object. <paramref name="ui"/> gives it a <see cref="RectTransform"/>.
    /// Create with <paramref name="active"/> false to set fields before its components wake
    /// (the way a template's values are in place before Awake).
    /// </summary>
    public GameObject(string name, bool ui, bool active = true, Transform? parent = null)
        : base(Runtime.Current)
    {
        m_name = name;
        m_activeSelf = active;
        Runtime.Register(this);
        transform = ui ? new RectTransform(this) : new Transform(this);
        if (parent is not null) transform.SetParent(parent, worldPositionStays: false);
    }

    public Transform transform
    {
        get => m_transform!;
        private set => m_transform = value;
    }
    public RectTransform? rectTransform => transform as RectTransform;

    public override string name { get => m_name; set => m_name = value; }
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }

    /// <summary>Index in creation order; Update runs in this order.</summary>
    internal long CreationIndex { get; set; }

    /// <summary>Where the runtime keeps this object in its list (-1: not there), so removal needs no search.</summary>
    internal int RegistrySlot = -1;

    public bool activeSelf => m_activeSelf;

    public bool activeInHierarchy
    {
        get => m_activeInHierarchy;
        internal set
        {
            if (m_activeInHierarchy == value) return;
            m_activeInHierarchy = value;
            // Null only while the object is being made, before it is anywhere in a tree.
            if (m_transform is { AffectsHits: true } t) t.UiChanged();
        }
    }

    /// <summary>True once this object (and so its components) has been woken at least once.</summary>
    internal bool HasBeenActive { get; set; }

    internal bool SurvivesLoads { get; private set; }
    internal string? SceneName { get; set; }

    /// <summary>The components, the transform first; a view of the live store (what is added while walking it is seen).</summary>
    internal ComponentList Components => new(this);

    /// <summary>The components of an object read in place: its transform, then the others in the order added.</summary>
    internal readonly struct ComponentList
    {
        private readonly GameObject m_owner;

        public ComponentList(GameObject owner) => m_owner = owner;

        public int Count => m_owner.m_addedCount + 1;

        public Component this[int index] => m_owner.ComponentAt(index);
    }

    private Component ComponentAt(int index)
    {
        if (index == 0) return transform;
        if ((uint)(index - 1) >= (uint)m_addedCount) throw new ArgumentOutOfRangeException(nameof(index));
        return index == 1 ? m_second! : m_more![index - 2];
    }

    private void AddToStore(Component c)
    {
        if (m_addedCount == 0)
        {
            m_second = c;
            m_addedCount = 1;
            return;
        }
        var more = m_more;
        int at = m_addedCount - 1;
        if (more is null) m_more = more = new Component[2];
        else if (at == more.Length)
        {
            Array.Resize(ref more, more.Length * 2);
            m_more = more;
        }
        more[at] = c;
        m_addedCount++;
    }

    public bool CompareTag(string value) => string.Equals(tag, value, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (m_activeSelf == value) return;
        m_activeSelf = value;
        Runtime.Lifecycle.RefreshActive(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a {typeof(T).Name} to destroyed object '{m_name}'.");
        Runtime.ThrowIfRetired();
        var c = new T();
        c.Attach(this);
        AddToStore(c);
        c.Attached();
        // A new graphic, group, mask or canvas where touches can land.
        if (transform.AffectsHits) transform.UiChanged();
        Runtime.Lifecycle.ComponentAdded(c);
        return c;
    }

    /// <summary>How many components the object has, its transform included.</summary>
    public int GetComponentCount() => m_addedCount + 1;

    public T? GetComponent<T>() where T : class
    {
        if (transform is T own && !transform.IsDestroyed) return own;
        if (m_addedCount == 0) return null;
        if (m_second is T second && !m_second.IsDestroyed) return second;
        var more = m_more;
        for (int i = 0; i < m_addedCount - 1; i++)
            if (more![i] is T t && !more[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        AddOwnComponents(result);
        return result;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    /// <summary>The same as <see cref="GetComponentsInChildren{T}(bool)"/>, into a list the caller owns (cleared first).</summary>
    public void GetComponentsInChildren<T>(List<T> result, bool includeInactive = false) where T : class
    {
        result.Clear();
        CollectInChildren(result, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    private void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        AddOwnComponents(result);
        foreach (var child in transform.Children)
            child.gameObject.CollectInChildren(result, includeInactive);
    }

    private void AddOwnComponents<T>(List<T> result) where T : class
    {
        var comps = Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && !comps[i].IsDestroyed) result.Add(t);
    }

    /// <summary>Takes a component out of the store, keeping the order of the others (found by reference).</summary>
    internal void RemoveComponent(Component c)
    {
        int moreCount = m_addedCount - 1;
        int i;
        if (m_addedCount > 0 && ReferenceEquals(m_second, c)) i = -1;
        else
        {
            for (i = 0; i < moreCount; i++)
                if (ReferenceEquals(m_more![i], c)) break;
            if (i >= moreCount) return;
        }
        var more = m_more;
        if (i < 0)
        {
            // The next one moves up into the field.
            if (moreCount == 0)
            {
                m_second = null;
                m_addedCount = 0;
                return;
            }
            m_second = more![0];
            i = 0;
        }
        Array.Copy(more!, i + 1, more!, i, moreCount - i - 1);
        more![moreCount - 1] = null!;
        m_addedCount--;
    }

    internal void MarkSurvivesLoads()
    {
        SurvivesLoads = true;
        SceneName = null;
    }

    /// <summary>One active object with this tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => Runtime.Current.FindWithTag(tag);

    public static GameObject? FindGameObjectWithTag(string tag) => Runtime.Current.FindWithTag(tag);

    public static List<GameObject> FindGameObjectsWithTag(string tag) => Runtime.Current.FindAllWithTag(tag);

    /// <summary>The first active object with this name, or null.</summary>
    public static GameObject? Find(string name) => Runtime.Current.FindByName(name);
}
