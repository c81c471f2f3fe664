using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>Insets of a layout, in canvas units.</summary>
public struct RectOffset
{
    public float left;
    public float right;
    public float top;
    public float bottom;

    public RectOffset(float left, float right, float top, float bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public readonly float horizontal => left + right;
    public readonly float vertical => top + bottom;
}

/// <summary>Sizes a child asks of a layout group, or takes it out of the layout.</summary>
public sealed class LayoutElement : Behaviour
{
    public bool ignoreLayout { get; set; }

    /// <summary>Size asked for (negative: use the rect's own size).</summary>
    public float preferredWidth { get; set; } = -1f;
    public float preferredHeight { get; set; } = -1f;
}

public enum FitMode : byte
{
    Unconstrained,

    /// <summary>The size the content needs (a layout group's children, or a label's text).</summary>
    PreferredSize,
}

/// <summary>Resizes its rect to what its content needs, on each layout pass.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode horizontalFit { get; set; }
    public FitMode verticalFit { get; set; }

    protected override void LateUpdate() => LayoutRebuilder.ForceRebuildLayoutImmediate(gameObject.rectTransform);
}

/// <summary>
/// Places the active children of its rect (those without <see cref="LayoutElement.ignoreLayout"/>)
/// one after another. Children get anchors and pivot-relative positions at the top-left of the
/// group; sizes come from each child's own size or its <see cref="LayoutElement"/>. Layout runs
/// in LateUpdate each frame (so it follows children added or shown this frame) and on demand
/// through <see cref="LayoutRebuilder"/>.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    internal readonly List<RectTransform> Items = new(16);

    public RectOffset padding { get; set; }
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>The size the children take with padding (what a content size fitter gives the group).</summary>
    public Vector2 PreferredSize { get; internal set; }

    protected override void LateUpdate() => LayoutRebuilder.ForceRebuildLayoutImmediate(gameObject.rectTransform);

    internal void GatherItems()
    {
        Items.Clear();
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform rt || rt.IsDestroyed || !rt.gameObject.activeSelf) continue;
            var le = rt.gameObject.GetComponent<LayoutElement>();
            if (le is not null && le.enabled && le.ignoreLayout) continue;
            Items.Add(rt);
        }
    }

    internal static Vector2 SizeOf(RectTransform rt)
    {
        var size = rt.Size;
        var le = rt.gameObject.GetComponent<LayoutElement>();
        if (le is not null && le.enabled)
        {
            if (le.preferredWidth >= 0f) size.X = le.preferredWidth;
            if (le.preferredHeight >= 0f) size.Y = le.preferredHeight;
        }
        return size;
    }

    /// <summary>Computes <see cref="PreferredSize"/> from the children.</summary>
    internal abstract void Measure();

    /// <summary>Places the children inside the group's current rect.</summary>
    internal abstract void Place(Vector2 groupSize);

    /// <summary>Puts a child with its top-left corner at (x, y) below the group's top-left, with this size.</summary>
    internal static void SetChild(RectTransform rt, float x, float y, Vector2 size)
    {
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(0f, 1f);
        rt.sizeDelta = size;
        var p = rt.pivot;
        rt.anchoredPosition = new Vector2(x + p.X * size.X, -(y + (1f - p.Y) * size.Y));
    }

    /// <summary>0, 0.5 or 1 across for the alignment (left, centre, right).</summary>
    internal float AlignX => childAlignment switch
    {
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 0.5f,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 1f,
        _ => 0f,
    };

    /// <summary>0, 0.5 or 1 down for the alignment (top, middle, bottom).</summary>
    internal float AlignY => childAlignment switch
    {
        TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => 0.5f,
        TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => 1f,
        _ => 0f,
    };
}

/// <summary>Children in a row or a column, <see cref="spacing"/> apart.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float spacing { get; set; }

    /// <summary>Stretch each child across the group (height of a row, width of a column).</summary>
    public bool childControlCross { get; set; }

    internal abstract bool IsVertical { get; }

    internal override void Measure()
    {
        float along = 0f, across = 0f;
        for (int i = 0; i < Items.Count; i++)
        {
            var s = SizeOf(Items[i]);
            along += IsVertical ? s.Y : s.X;
            across = MathF.Max(across, IsVertical ? s.X : s.Y);
        }
        if (Items.Count > 1) along += spacing * (Items.Count - 1);
        var pad = padding;
        PreferredSize = IsVertical
            ? new Vector2(across + pad.horizontal, along + pad.vertical)
            : new Vector2(along + pad.horizontal, across + pad.vertical);
    }

    internal override void Place(Vector2 groupSize)
    {
        var pad = padding;
        float innerW = groupSize.X - pad.horizontal, innerH = groupSize.Y - pad.vertical;
        var pref = PreferredSize;
        // Spare room along the axis is shared by the alignment.
        float cursor = IsVertical
            ? pad.top + MathF.Max(0f, groupSize.Y - pref.Y) * AlignY
            : pad.left + MathF.Max(0f, groupSize.X - pref.X) * AlignX;
        for (int i = 0; i < Items.Count; i++)
        {
            var rt = Items[i];
            var s = SizeOf(rt);
            if (IsVertical)
            {
                if (childControlCross) s.X = innerW;
                float x = pad.left + (innerW - s.X) * AlignX;
                SetChild(rt, x, cursor, s);
                cursor += s.Y + spacing;
            }
            else
            {
                if (childControlCross) s.Y = innerH;
                float y = pad.top + (innerH - s.Y) * AlignY;
                SetChild(rt, cursor, y, s);
                cursor += s.X + spacing;
            }
        }
    }
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    internal override bool IsVertical => true;
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    internal override bool IsVertical => false;
}

public enum GridConstraint : byte
{
    /// <summary>As many columns as fit the group's width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Children in cells of one size, filled row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize { get; set; } = new(100f, 100f);
    public Vector2 spacing { get; set; }
    public GridConstraint constraint { get; set; }
    public int constraintCount { get; set; } = 2;

    private int m_columns = 1;

    private int Columns(float width)
    {
        int n = Math.Max(1, Items.Count);
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                return Math.Max(1, constraintCount);
            case GridConstraint.FixedRowCount:
                int rows = Math.Max(1, constraintCount);
                return Math.Max(1, (n + rows - 1) / rows);
            default:
                float inner = width - padding.horizontal;
                int fit = (int)MathF.Floor((inner + spacing.X + 0.001f) / (cellSize.X + spacing.X));
                return Math.Clamp(fit, 1, n);
        }
    }

    internal override void Measure()
    {
        var rt = gameObject.rectTransform;
        m_columns = Columns(rt?.Size.X ?? 0f);
        int cols = Math.Min(m_columns, Math.Max(1, Items.Count));
        int rows = Items.Count == 0 ? 0 : (Items.Count + m_columns - 1) / m_columns;
        float w = cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X + padding.horizontal;
        float h = rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y + padding.vertical;
        PreferredSize = new Vector2(w, h);
    }

    internal override void Place(Vector2 groupSize)
    {
        var pad = padding;
        var pref = PreferredSize;
        float x0 = pad.left + MathF.Max(0f, groupSize.X - pref.X) * AlignX;
        float y0 = pad.top + MathF.Max(0f, groupSize.Y - pref.Y) * AlignY;
        for (int i = 0; i < Items.Count; i++)
        {
            int col = i % m_columns, row = i / m_columns;
            SetChild(Items[i], x0 + col * (cellSize.X + spacing.X), y0 + row * (cellSize.Y + spacing.Y), cellSize);
        }
    }
}

/// <summary>Runs layout at once, children first, so sizes that depend on nested groups are right in one pass.</summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(RectTransform? rect)
    {
        if (rect is null || rect.IsDestroyed) return;
        Rebuild(rect);
    }

    private static void Rebuild(RectTransform rect)
    {
        var children = rect.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform c && c.gameObject.activeSelf) Rebuild(c);

        var go = rect.gameObject;
        var group = go.GetComponent<LayoutGroup>();
        if (group is not null && !group.enabled) group = null;
        var fitter = go.GetComponent<ContentSizeFitter>();
        if (fitter is not null && !fitter.enabled) fitter = null;
        if (group is null && fitter is null) return;

        group?.GatherItems();
        group?.Measure();
        if (fitter is not null)
        {
            var want = group?.PreferredSize ?? TextSize(go, rect);
            if (fitter.horizontalFit == FitMode.PreferredSize) rect.SetSizeWithCurrentAnchors(0, want.X);
            if (fitter.verticalFit == FitMode.PreferredSize) rect.SetSizeWithCurrentAnchors(1, want.Y);
            // A grid's columns depend on its width.
            if (group is GridLayoutGroup) group.Measure();
        }
        group?.Place(rect.Size);
    }

    private static Vector2 TextSize(GameObject go, RectTransform rect)
    {
        var text = go.GetComponent<Text>();
        if (text is null) return rect.Size;
        return new Vector2(text.preferredWidth, text.preferredHeight);
    }
}
