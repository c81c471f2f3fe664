/*
 * Turns a press or drag along a rect into a number within a range, and shows that number by moving
 * the anchors of a fill and a handle. Pointer handlers convert the screen position to a 0..1
 * fraction, which normalizedValue maps onto the range. Value changes, whether from the pointer,
 * code or a moved limit, end in Set, which clamps, optionally rounds, stores, redraws and then
 * raises the event if asked.
 */
using System.Numerics;

namespace Quillmoor.Engine;

public enum SliderDirection : byte
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between a minimum and a maximum, shown by a fill rect (stretched from the start to
/// the value) and a handle, and set by pressing or dragging along the slider's rect.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float m_min;
    private float m_max = 1f;
    private float m_value;

    /// <summary>Stretched from the start to the value (its anchors are set).</summary>
    public RectTransform? fillRect { get; set; }

    /// <summary>Placed at the value (its anchors are set).</summary>
    public RectTransform? handleRect { get; set; }

    public SliderDirection direction { get; set; } = SliderDirection.LeftToRight;
    public bool wholeNumbers { get; set; }

    public UIEvent<float> onValueChanged { get; } = new();

    /// <summary>
    /// Replaces the ColorTint default of Selectable, so state changes leave the target graphic
    /// untinted unless a caller picks another transition.
    /// </summary>
    public Slider() => transition = SelectionTransition.None;

    public float minValue
    {
        get => m_min;
        set
        {
            // The stored value is re-clamped at once, so moving a limit can raise onValueChanged.
            // From 0..1 at value 0, setting the minimum to 50 gives 1, and then the maximum to 100
            // gives 50.
            m_min = value;
            Set(m_value, notify: true);
        }
    }

    public float maxValue
    {
        get => m_max;
        set
        {
            m_max = value;
            Set(m_value, notify: true);
        }
    }

    public float value
    {
        get => m_value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float normalizedValue
    {
        // A range of no width has no usable fraction, so it reads as 0.
        get => Mathf.Approximately(m_min, m_max) ? 0f : Mathf.InverseLerp(m_min, m_max, m_value);
        set => this.value = Mathf.Lerp(m_min, m_max, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // The base method returns silently when the control is blocked, so the check is repeated
        // before the value moves.
        if (IsInteractable()) SetFromPointer(eventData.position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) SetFromPointer(eventData.position);
    }

    protected override void Awake() => UpdateVisuals();

    private void SetFromPointer(Vector2 screen)
    {
        // Measured along the fill's parent when there is one (the fill area), else the slider itself.
        var area = (fillRect?.parent as RectTransform) ?? gameObject.rectTransform;
        if (area is null) return;
        var local = ScreenToLocal(area, screen);
        var r = area.rect;
        float t = direction switch
        {
            SliderDirection.LeftToRight => (local.X - r.xMin) / r.width,
            SliderDirection.RightToLeft => (r.xMax - local.X) / r.width,
            SliderDirection.BottomToTop => (local.Y - r.yMin) / r.height,
            _ => (r.yMax - local.Y) / r.height,
        };
        // Only 0/0 on a zero-sized area stops here; any other distance over zero is infinite and
        // clamps to an end.
        if (float.IsNaN(t)) return;
        normalizedValue = Mathf.Clamp01(t);
    }

    private void Set(float v, bool notify)
    {
        // Sorted so that the clamp still gets ordered bounds while the minimum is above the
        // maximum.
        float lo = MathF.Min(m_min, m_max), hi = MathF.Max(m_min, m_max);
        v = Mathf.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        if (v == m_value)
        {
            // An unchanged value may still need redrawing: 5 moves from 0.5 to 0.25 when the range
            // grows from 0..10 to 0..20.
            UpdateVisuals();
            return;
        }
        m_value = v;
        // Value and visuals are settled before listeners run, so they read the new state.
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float t = normalizedValue;
        bool horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reverse = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (fillRect is not null && !fillRect.IsDestroyed)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (horizontal)
            {
                // Reversed directions pin the far edge: at t = 0.25 the fill spans 0.75 to 1.
                if (reverse) min.X = 1f - t;
                else max.X = t;
            }
            else
            {
                if (reverse) min.Y = 1f - t;
                else max.Y = t;
            }
            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (handleRect is not null && !handleRect.IsDestroyed)
        {
            float p = reverse ? 1f - t : t;
            var min = Vector2.Zero;
            var max = Vector2.One;
            // Equal anchors on the sliding axis pin the handle to a point, while the other axis
            // stays stretched.
            if (horizontal) { min.X = p; max.X = p; }
            else { min.Y = p; max.Y = p; }
            handleRect.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }
}
