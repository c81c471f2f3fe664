using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>
/// The transform of a UI element: anchors in the parent's rect, a pivot, an anchored position
/// and a size delta. Under a rect parent its local position follows from these (origin at the
/// parent's pivot, y up); a rect with no rect parent (a canvas root) uses its size delta as size.
/// </summary>
public sealed class RectTransform : Transform
{
    private float m_z;

    internal RectTransform(GameObject owner) : base(owner) { }

    private Vector2 m_anchorMin = new(0.5f, 0.5f);
    private Vector2 m_anchorMax = new(0.5f, 0.5f);
    private Vector2 m_pivot = new(0.5f, 0.5f);
    private Vector2 m_anchoredPosition;
    private Vector2 m_sizeDelta = new(100f, 100f);

    // Each setter tells the event system when the rect really moves, so a pointer that stays still
    // is tested again only then (a canvas refit to an unchanged screen sets every value as it was).
    // Values are stored even when equal, so a -0 stays exactly what the game set.
    public Vector2 anchorMin
    {
        get => m_anchorMin;
        set { bool moved = m_anchorMin != value; m_anchorMin = value; if (moved && AffectsHits) UiChanged(); }
    }

    public Vector2 anchorMax
    {
        get => m_anchorMax;
        set { bool moved = m_anchorMax != value; m_anchorMax = value; if (moved && AffectsHits) UiChanged(); }
    }

    public Vector2 pivot
    {
        get => m_pivot;
        set { bool moved = m_pivot != value; m_pivot = value; if (moved && AffectsHits) UiChanged(); }
    }

    public Vector2 anchoredPosition
    {
        get => m_anchoredPosition;
        set { bool moved = m_anchoredPosition != value; m_anchoredPosition = value; if (moved && AffectsHits) UiChanged(); }
    }

    public Vector2 sizeDelta
    {
        get => m_sizeDelta;
        set { bool moved = m_sizeDelta != value; m_sizeDelta = value; if (moved && AffectsHits) UiChanged(); }
    }

    private RectTransform? RectParent => parent as RectTransform;

    /// <summary>The rect in this element's own space (its pivot at the origin).</summary>
    public Rect rect
    {
        get
        {
            var size = Size;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size
    {
        get
        {
            var p = RectParent;
            if (p is null) return sizeDelta;
            var ps = p.Size;
            return (anchorMax - anchorMin) * ps + sizeDelta;
        }
    }

    /// <summary>The rect in the parent's space: the engine's layout rule.</summary>
    public Rect RectInParent
    {
        get
        {
            var r = rect;
            var lp = PivotPoint();
            return new Rect(lp.X + r.x, lp.Y + r.y, r.width, r.height);
        }
    }

    public override Vector3 localPosition
    {
        get
        {
            var p = PivotPoint();
            return new Vector3(p, m_z);
        }
        set
        {
            bool moved = m_z != value.Z;
            m_z = value.Z;
            if (moved && AffectsHits) UiChanged();
            var current = PivotPoint();
            anchoredPosition += new Vector2(value.X, value.Y) - current;
        }
    }

    /// <summary>Sets the size along one axis by changing the size delta (anchors stay).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var current = Size;
        var d = sizeDelta;
        if (axis == 0) d.X += size - current.X;
        else d.Y += size - current.Y;
        sizeDelta = d;
    }

    /// <summary>Stretches to fill the parent with the given margins.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = rect;
        corners[0] = TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        corners[1] = TransformPoint(new Vector3(r.xMin, r.yMax, 0));
        corners[2] = TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        corners[3] = TransformPoint(new Vector3(r.xMax, r.yMin, 0));
    }

    private Vector2 PivotPoint()
    {
        var p = RectParent;
        if (p is null) return anchoredPosition;
        var pr = p.rect;
        var aMin = pr.min + anchorMin * pr.size;
        var aMax = pr.min + anchorMax * pr.size;
        return aMin + (aMax - aMin) * pivot + anchoredPosition;
    }
}
