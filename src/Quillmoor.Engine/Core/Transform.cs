using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>
/// Position, rotation (degrees about the view axis) and scale of an object, relative to its
/// parent; the hierarchy of objects. The game is 2D: z orders, it does not project.
/// </summary>
public class Transform : Component
{
    // Made with the first child: most objects (pieces, texts, images) have none.
    private List<Transform>? m_children;
    private static readonly List<Transform> s_noChildren = new(0);
    private Transform? m_parent;
    private Vector3 m_localPosition;
    private float m_localRotation;
    private Vector3 m_localScale = Vector3.One;

    internal Transform(GameObject owner) => Attach(owner);

    // Raycast-target graphics on this object and below it. A change to a transform with none can
    // change nothing the event system finds under the pointer: it tests only those graphics.
    private int m_raycastTargets;

    /// <summary>True when moving, showing or hiding this transform can change what lies under a still pointer.</summary>
    internal bool AffectsHits => m_raycastTargets > 0;

    /// <summary>Tells the event system that what lies under a still pointer may have changed.</summary>
    internal void UiChanged() => Runtime.Rendering.UiGeneration++;

    /// <summary>Counts raycast targets gained (or lost, when negative) here, on this transform and every one above.</summary>
    internal void AddRaycastTargets(int delta)
    {
        if (delta == 0) return;
        for (var t = this; t is not null; t = t.m_parent) t.m_raycastTargets += delta;
    }

    public Transform? parent
    {
        get => m_parent;
        set => SetParent(value, worldPositionStays: true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.m_parent is not null) t = t.m_parent;
            return t;
        }
    }

    /// <summary>The children in order; read only (a childless transform shares one empty list).</summary>
    internal List<Transform> Children => m_children ?? s_noChildren;

    // Children are found by reference: the engine's equality override would make every comparison a virtual call.
    private int IndexOfChild(Transform child)
    {
        if (m_children is null) return -1;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_children);
        for (int i = span.Length - 1; i >= 0; i--)
            if (ReferenceEquals(span[i], child)) return i;
        return -1;
    }

    internal void RemoveChild(Transform child)
    {
        int i = IndexOfChild(child);
        if (i < 0) return;
        m_children!.RemoveAt(i);
        AddRaycastTargets(-child.m_raycastTargets);
    }
    public int childCount => m_children?.Count ?? 0;
    public Transform GetChild(int index) => Children[index];

    public virtual Vector3 localPosition
    {
        get => m_localPosition;
        set
        {
            // Stored even when equal, so a -0 stays exactly what the game set.
            bool moved = m_localPosition != value;
            m_localPosition = value;
            if (moved && AffectsHits) UiChanged();
        }
    }

    /// <summary>Rotation about the view axis, in degrees, counter-clockwise.</summary>
    public float localRotation
    {
        get => m_localRotation;
        set
        {
            // Stored even when equal, so a -0 stays exactly what the game set.
            bool moved = m_localRotation != value;
            m_localRotation = value;
            if (moved && AffectsHits) UiChanged();
        }
    }

    public Vector3 localScale
    {
        get => m_localScale;
        set
        {
            // Stored even when equal, so a -0 stays exactly what the game set.
            bool moved = m_localScale != value;
            m_localScale = value;
            if (moved && AffectsHits) UiChanged();
        }
    }

    /// <summary>Local to world, in the 2D plane (row vectors: p' = p * M).</summary>
    public Matrix3x2 LocalToWorld2D
    {
        get
        {
            var local = LocalMatrix();
            return m_parent is null ? local : local * m_parent.LocalToWorld2D;
        }
    }

    public Vector3 position
    {
        get
        {
            if (m_parent is null) return localPosition;
            var lp = localPosition;
            var p = Vector2.Transform(new Vector2(lp.X, lp.Y), m_parent.LocalToWorld2D);
            return new Vector3(p, m_parent.position.Z + lp.Z);
        }
        set
        {
            if (m_parent is null)
            {
                localPosition = value;
                return;
            }
            Matrix3x2.Invert(m_parent.LocalToWorld2D, out var inv);
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            localPosition = new Vector3(p, value.Z - m_parent.position.Z);
        }
    }

    /// <summary>World rotation in degrees.</summary>
    public float rotation
    {
        get => m_parent is null ? m_localRotation : m_parent.rotation + m_localRotation;
        set => localRotation = m_parent is null ? value : value - m_parent.rotation;
    }

    /// <summary>World scale (product of the scales up the chain; ignores skew).</summary>
    public Vector3 lossyScale => m_parent is null ? m_localScale : m_localScale * m_parent.lossyScale;

    public void SetPositionAndRotation(Vector3 worldPosition, float worldRotation)
    {
        position = worldPosition;
        rotation = worldRotation;
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector2.Transform(new Vector2(local.X, local.Y), LocalToWorld2D);
        return new Vector3(p, position.Z + local.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix3x2.Invert(LocalToWorld2D, out var inv);
        var p = Vector2.Transform(new Vector2(world.X, world.Y), inv);
        return new Vector3(p, world.Z - position.Z);
    }

    public void Translate(Vector3 delta) => position += delta;

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, m_parent)) return;
        for (var t = newParent; t is not null; t = t.m_parent)
            if (ReferenceEquals(t, this))
                throw new InvalidOperationException($"Cannot make '{name}' a child of its own descendant '{newParent!.name}'.");
        Vector3 worldPos = default;
        float worldRot = 0f;
        Vector3 worldScale = default;
        if (worldPositionStays)
        {
            worldPos = position;
            worldRot = rotation;
            worldScale = lossyScale;
        }
        m_parent?.RemoveChild(this);
        m_parent = newParent;
        if (newParent is not null)
        {
            (newParent.m_children ??= new List<Transform>(4)).Add(this);
            newParent.AddRaycastTargets(m_raycastTargets);
        }
        if (newParent is not null && gameObject.SurvivesLoads is false)
            gameObject.SceneName = newParent.gameObject.SceneName;
        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            var ps = newParent?.lossyScale ?? Vector3.One;
            m_localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        if (AffectsHits) UiChanged();
        OnParentChanged();
        Runtime.Lifecycle.RefreshActive(gameObject);
    }

    public int GetSiblingIndex() => m_parent?.IndexOfChild(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (m_parent is null) return;
        var list = m_parent.m_children!;
        m_parent.RemoveChild(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        m_parent.AddRaycastTargets(m_raycastTargets);
        // Later siblings are hit first.
        if (AffectsHits) UiChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.Children)
                if (c.name == part && !c.IsDestroyed) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.m_parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    protected virtual void OnParentChanged() { }

    internal Matrix3x2 LocalMatrix()
    {
        var lp = localPosition;
        var m = Matrix3x2.CreateScale(m_localScale.X, m_localScale.Y);
        if (m_localRotation != 0f) m *= Matrix3x2.CreateRotation(m_localRotation * Mathf.Deg2Rad);
        m.M31 = lp.X * 1f + m.M31;
        m.M32 = lp.Y * 1f + m.M32;
        return m;
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;
}
