using System.Numerics;

namespace Quillmoor.Engine;

public enum ScrollMovementType : byte
{
    /// <summary>The content can be pulled past its ends and springs back.</summary>
    Elastic,

    /// <summary>The content stops at its ends.</summary>
    Clamped,

    Unrestricted,
}

/// <summary>
/// A scroll view: a <see cref="content"/> rect moved inside a <see cref="viewport"/> (which clips
/// it) by dragging, by the wheel, and by its own inertia after a drag. Normalized positions run
/// 0 to 1: vertically 1 is the top and 0 the bottom, horizontally 0 is the left. Runs on unscaled
/// time, so it scrolls while the game is paused.
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 m_dragStartPointer;
    private Vector2 m_contentStart;
    private Vector2 m_velocity;
    private bool m_dragging;
    private Vector2 m_prevContentPos;
    private Vector2 m_lastNormalized = new(float.NaN);

    public RectTransform? content { get; set; }

    /// <summary>The visible area; the scroll view's own rect when not set.</summary>
    public RectTransform? viewport { get; set; }

    public bool horizontal { get; set; }
    public bool vertical { get; set; } = true;
    public ScrollMovementType movementType { get; set; } = ScrollMovementType.Elastic;

    /// <summary>Seconds-ish of springiness when pulled past an end (elastic).</summary>
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;

    /// <summary>Share of the velocity left after one second.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units per wheel step.</summary>
    public float scrollSensitivity { get; set; } = 60f;

    /// <summary>Adds a clip to the viewport when it has none.</summary>
    public bool clipViewport { get; set; } = true;

    /// <summary>Raised when the normalized position changes.</summary>
    public UIEvent<Vector2> onValueChanged { get; } = new();

    public Vector2 velocity
    {
        get => m_velocity;
        set => m_velocity = value;
    }

    public bool isDragging => m_dragging;

    private RectTransform? View => viewport ?? gameObject.rectTransform;

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    /// <summary>(view.minY - content.minY) / (content height - view height); 1 is the top.</summary>
    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    /// <summary>(view.minX - content.minX) / (content width - view width); 0 is the left.</summary>
    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public void StopMovement() => m_velocity = Vector2.Zero;

    protected override void Awake()
    {
        var v = View;
        if (clipViewport && v is not null && v.gameObject.GetComponent<RectMask2D>() is null) v.gameObject.AddComponent<RectMask2D>();
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => m_velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        var v = View;
        if (content is null || v is null || !isActiveAndEnabled) return;
        // From where the finger went down, so the content stays under it once the drag starts.
        m_dragStartPointer = ScreenToView(v, eventData.pressPosition);
        m_contentStart = content.anchoredPosition;
        m_dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        var v = View;
        if (!m_dragging || content is null || v is null) return;
        var pointer = ScreenToView(v, eventData.position);
        var pos = m_contentStart + (pointer - m_dragStartPointer);
        SetContentPosition(pos, clampHard: movementType == ScrollMovementType.Clamped);
        if (movementType == ScrollMovementType.Elastic)
        {
            // Pulled past an end, the content follows the pointer less and less.
            var offset = Offset(Vector2.Zero);
            if (offset != Vector2.Zero)
            {
                var adjusted = content.anchoredPosition + offset - RubberDelta(offset, v.rect.size);
                content.anchoredPosition = Constrain(adjusted, content.anchoredPosition);
            }
        }
    }

    public void OnEndDrag(PointerEventData eventData) => m_dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (content is null || !isActiveAndEnabled) return;
        var d = eventData.scrollDelta;
        var step = new Vector2(0f, 0f);
        if (vertical) step.Y = -d.Y * scrollSensitivity;
        else if (horizontal) step.X = d.Y * scrollSensitivity;
        m_velocity = Vector2.Zero;
        // The wheel never pulls past the ends.
        SetContentPosition(content.anchoredPosition + step, clampHard: movementType != ScrollMovementType.Unrestricted);
    }

    protected override void LateUpdate()
    {
        if (content is null || View is null) return;
        float dt = Time.unscaledDeltaTime;
        var pos = content.anchoredPosition;
        if (!m_dragging && dt > 0f)
        {
            var offset = Offset(Vector2.Zero);
            if (movementType == ScrollMovementType.Elastic && offset != Vector2.Zero)
            {
                // Spring back toward the end that was overshot.
                float k = elasticity <= 0f ? 1f : Mathf.Clamp01(dt / elasticity);
                pos += offset * k;
                if ((offset * (1f - k)).LengthSquared() < 0.25f) pos = content.anchoredPosition + offset;
                m_velocity = Vector2.Zero;
                content.anchoredPosition = Constrain(pos, content.anchoredPosition);
            }
            else if (inertia && m_velocity != Vector2.Zero)
            {
                m_velocity *= MathF.Pow(decelerationRate, dt);
                if (m_velocity.LengthSquared() < 1f) m_velocity = Vector2.Zero;
                SetContentPosition(pos + m_velocity * dt, clampHard: movementType == ScrollMovementType.Clamped);
                if (movementType == ScrollMovementType.Clamped && Offset(Vector2.Zero) == Vector2.Zero && content.anchoredPosition == pos) m_velocity = Vector2.Zero;
            }
            else if (movementType == ScrollMovementType.Clamped && offset != Vector2.Zero)
            {
                content.anchoredPosition = Constrain(pos + offset, pos);
            }
        }
        if (m_dragging && inertia && dt > 0f)
        {
            var newVelocity = (content.anchoredPosition - m_prevContentPos) / dt;
            m_velocity = Vector2.Lerp(m_velocity, newVelocity, Mathf.Clamp01(dt * 10f));
        }
        m_prevContentPos = content.anchoredPosition;
        var n = normalizedPosition;
        if (n != m_lastNormalized)
        {
            bool first = float.IsNaN(m_lastNormalized.X);
            m_lastNormalized = n;
            if (!first) onValueChanged.Invoke(n);
        }
    }

    private static Vector2 RubberDelta(Vector2 overStretch, Vector2 viewSize) => new(
        RubberAxis(overStretch.X, viewSize.X), RubberAxis(overStretch.Y, viewSize.Y));

    private static float RubberAxis(float over, float size) =>
        size <= 0f ? 0f : (1f - 1f / (MathF.Abs(over) * 0.55f / size + 1f)) * size * MathF.Sign(over);

    private Vector2 Constrain(Vector2 wanted, Vector2 current) =>
        new(horizontal ? wanted.X : current.X, vertical ? wanted.Y : current.Y);

    private void SetContentPosition(Vector2 pos, bool clampHard)
    {
        if (content is null) return;
        var current = content.anchoredPosition;
        content.anchoredPosition = Constrain(pos, current);
        if (clampHard)
        {
            var offset = Offset(Vector2.Zero);
            content.anchoredPosition = Constrain(content.anchoredPosition + offset, current);
        }
    }

    /// <summary>How far the content must move (plus <paramref name="delta"/>) to sit within its ends.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        var v = View;
        if (content is null || v is null || movementType == ScrollMovementType.Unrestricted) return Vector2.Zero;
        var view = v.rect;
        var c = Bounds(view, out bool ok);
        if (!ok) return Vector2.Zero;
        var min = c.min + delta;
        var max = c.max + delta;
        var offset = Vector2.Zero;
        if (horizontal)
        {
            if (c.width <= view.width) offset.X = view.xMin - min.X; // short content sits at the left
            else if (min.X > view.xMin) offset.X = view.xMin - min.X;
            else if (max.X < view.xMax) offset.X = view.xMax - max.X;
        }
        if (vertical)
        {
            if (c.height <= view.height) offset.Y = view.yMax - max.Y; // short content sits at the top
            else if (max.Y < view.yMax) offset.Y = view.yMax - max.Y;
            else if (min.Y > view.yMin) offset.Y = view.yMin - min.Y;
        }
        return offset;
    }

    /// <summary>The content's rect in the viewport's space.</summary>
    private Rect Bounds(Rect viewRect, out bool ok)
    {
        ok = false;
        var v = View;
        if (content is null || v is null) return viewRect;
        if (!Matrix3x2.Invert(v.LocalToWorld2D, out var inv)) return viewRect;
        var m = content.LocalToWorld2D * inv;
        var r = content.rect;
        var a = Vector2.Transform(r.min, m);
        var b = Vector2.Transform(r.max, m);
        var c = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        ok = true;
        return Rect.MinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    private float GetNormalized(int axis)
    {
        var v = View;
        if (content is null || v is null) return 0f;
        var view = v.rect;
        var c = Bounds(view, out bool ok);
        if (!ok) return 0f;
        float viewMin = axis == 0 ? view.xMin : view.yMin;
        float contentMin = axis == 0 ? c.xMin : c.yMin;
        float hidden = axis == 0 ? c.width - view.width : c.height - view.height;
        if (hidden <= 0f) return axis == 0 ? 0f : 1f;
        return (viewMin - contentMin) / hidden;
    }

    private void SetNormalized(float value, int axis)
    {
        var v = View;
        if (content is null || v is null) return;
        var view = v.rect;
        var c = Bounds(view, out bool ok);
        if (!ok) return;
        float hidden = axis == 0 ? c.width - view.width : c.height - view.height;
        if (hidden <= 0f) return;
        float viewMin = axis == 0 ? view.xMin : view.yMin;
        float contentMin = axis == 0 ? c.xMin : c.yMin;
        float wantedMin = viewMin - value * hidden;
        float move = wantedMin - contentMin;
        var p = content.anchoredPosition;
        if (axis == 0) p.X += move;
        else p.Y += move;
        content.anchoredPosition = p;
        m_velocity = Vector2.Zero;
    }

    private static Vector2 ScreenToView(RectTransform v, Vector2 screen)
    {
        if (!Matrix3x2.Invert(v.LocalToWorld2D, out var inv)) return Vector2.Zero;
        return Vector2.Transform(screen, inv);
    }
}
