using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>A UI element that draws in its rect and can be the target of touches.</summary>
public abstract class Graphic : Behaviour
{
    public Color color { get; set; } = Color.white;

    /// <summary>Multiplied into the colour when drawn: a control's pressed or disabled tint, kept apart from the colour game code sets.</summary>
    internal Color StateTint = Color.white;

    /// <summary>The colour as drawn, before canvas groups.</summary>
    public Color DrawnColor => color * StateTint;

    /// <summary>Whether touches stop at this element (and go to its handlers).</summary>
    public bool raycastTarget
    {
        get => m_raycastTarget;
        set
        {
            if (m_raycastTarget == value) return;
            m_raycastTarget = value;
            // Set in a constructor, before the graphic is on its object, it is counted when attached.
            if (TransformOrNull is not { } t) return;
            t.AddRaycastTargets(value ? 1 : -1);
            t.UiChanged();
        }
    }

    private bool m_raycastTarget = true;

    internal override void Attached()
    {
        if (m_raycastTarget) transform.AddRaycastTargets(1);
    }

    /// <summary>
    /// Tells the event system to test the pointer again although it has not moved. An override of
    /// <see cref="ContainsScreenPoint"/> that depends on more than the rect and the transforms calls
    /// it whenever that changes.
    /// </summary>
    protected void HitAreaChanged() => Runtime.Rendering.UiGeneration++;

    public RectTransform rectTransform =>
        gameObject.rectTransform ?? throw new InvalidOperationException($"{GetType().Name} on '{name}' needs a rect transform: create its object with ui: true.");

    /// <summary>The canvas this element draws on, or null when it is not under one.</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>The element's rect in its own space (a 100 x 100 square on a plain transform).</summary>
    internal Rect LocalRect => gameObject.rectTransform?.rect ?? new Rect(-50, -50, 100, 100);

    /// <summary>Alpha of the colour times every canvas group above.</summary>
    public float DrawnAlpha => DrawnColor.a * CanvasGroup.AlphaOf(transform);

    /// <summary>Sets the alpha of the tint, keeping its colour.</summary>
    public void SetAlpha(float alpha) => color = color.WithAlpha(alpha);

    /// <summary>Adds the draw commands of this element; <paramref name="toScreen"/> maps its local space to the screen.</summary>
    internal abstract void Collect(DrawList list, in Matrix3x2 toScreen, float alpha, bool hasClip, in Rect clip);

    /// <summary>True when the screen point lies on this element (its rect, under its transform).</summary>
    public virtual bool ContainsScreenPoint(Vector2 screen)
    {
        var m = transform.LocalToWorld2D;
        if (!Matrix3x2.Invert(m, out var inv)) return false;
        return LocalRect.Contains(Vector2.Transform(screen, inv));
    }

    /// <summary>Starts one draw command of this element: placed, tinted and clipped like all its others.</summary>
    private protected ref DrawCommand AddCommand(DrawList list, DrawKind kind, in Matrix3x2 toScreen, Rect rect, Color tint, bool hasClip, in Rect clip)
    {
        ref var c = ref list.Add();
        c.Kind = kind;
        c.Transform = toScreen;
        c.Rect = rect;
        c.Color = tint;
        c.Source = this;
        c.HasClip = hasClip;
        c.Clip = clip;
        return ref c;
    }
}
