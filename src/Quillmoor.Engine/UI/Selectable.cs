using System.Numerics;

namespace Quillmoor.Engine;

public enum SelectionTransition : byte
{
    None,

    /// <summary>Multiplies the target graphic by the colour of the state.</summary>
    ColorTint,

    /// <summary>Shows the sprite of the state on the target image.</summary>
    SpriteSwap,
}

public enum SelectionState : byte
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>Tints of a control by state, multiplied into its graphic's colour.</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color disabledColor;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };
}

/// <summary>Pictures of a control by state; a null one keeps the image's own sprite.</summary>
public struct SpriteState
{
    public Sprite? highlightedSprite;
    public Sprite? pressedSprite;
    public Sprite? disabledSprite;
}

/// <summary>
/// Base of the controls: interactable (itself and every canvas group above it), with a look
/// per state on its target graphic (the image on its object unless set).
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private Graphic? m_target;
    private bool m_targetSet;
    private SelectionState m_applied = (SelectionState)255;
    private Graphic? m_appliedTo;

    public bool interactable { get; set; } = true;
    public SelectionTransition transition { get; set; } = SelectionTransition.ColorTint;
    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;
    public SpriteState spriteState { get; set; }

    public Graphic? targetGraphic
    {
        get => m_targetSet ? m_target : GetComponent<Image>();
        set
        {
            m_target = value;
            m_targetSet = true;
        }
    }

    /// <summary>The image shown by the control (the target graphic when it is an image).</summary>
    public Image? image => targetGraphic as Image;

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }

    /// <summary>Interactable itself and not blocked by a canvas group above.</summary>
    public bool IsInteractable() => interactable && CanvasGroup.Interactable(transform);

    public SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : isPointerDown ? SelectionState.Pressed
        : isPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        isPointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        isPointerDown = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        ApplyState();
    }

    // The state follows interactable flags and groups set by code at any time.
    protected override void Update() => ApplyState();

    protected override void OnDisable()
    {
        isPointerDown = false;
        isPointerInside = false;
        ApplyState();
    }

    protected void ApplyState()
    {
        var g = targetGraphic;
        var state = isActiveAndEnabled ? currentSelectionState : SelectionState.Normal;
        if (state == m_applied && ReferenceEquals(g, m_appliedTo)) return;
        if (m_appliedTo is not null && !ReferenceEquals(g, m_appliedTo))
        {
            m_appliedTo.StateTint = Color.white;
            if (m_appliedTo is Image old) old.overrideSprite = null;
        }
        m_applied = state;
        m_appliedTo = g;
        if (g is null) return;
        var c = colors;
        g.StateTint = transition != SelectionTransition.ColorTint ? Color.white : state switch
        {
            SelectionState.Highlighted => c.highlightedColor,
            SelectionState.Pressed => c.pressedColor,
            SelectionState.Disabled => c.disabledColor,
            _ => c.normalColor,
        };
        if (g is Image img)
        {
            var s = spriteState;
            img.overrideSprite = transition != SelectionTransition.SpriteSwap ? null : state switch
            {
                SelectionState.Highlighted => s.highlightedSprite,
                SelectionState.Pressed => s.pressedSprite,
                SelectionState.Disabled => s.disabledSprite,
                _ => null,
            };
        }
    }

    /// <summary>A screen point in the local space of <paramref name="rect"/>.</summary>
    protected static Vector2 ScreenToLocal(RectTransform rect, Vector2 screen)
    {
        if (!Matrix3x2.Invert(rect.LocalToWorld2D, out var inv)) return Vector2.Zero;
        return Vector2.Transform(screen, inv);
    }
}

/// <summary>A push button: <see cref="onClick"/> runs when a press is released over it while it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}

/// <summary>An on/off switch; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool m_isOn;
    private ToggleGroup? m_group;

    /// <summary>Shown while on (a check mark).</summary>
    public Graphic? graphic { get; set; }

    public UIEvent<bool> onValueChanged { get; } = new();

    public ToggleGroup? group
    {
        get => m_group;
        set
        {
            m_group?.Unregister(this);
            m_group = value;
            m_group?.Register(this);
            if (m_isOn) m_group?.NotifyOn(this);
        }
    }

    public bool isOn
    {
        get => m_isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        if (m_isOn && m_group is not null && !m_group.allowSwitchOff) return;
        isOn = !m_isOn;
    }

    protected override void Awake() => ShowGraphic();

    private void Set(bool value, bool notify)
    {
        if (m_isOn == value) return;
        m_isOn = value;
        if (value) m_group?.NotifyOn(this);
        ShowGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (graphic is not null && !graphic.IsDestroyed) graphic.enabled = m_isOn;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> m_toggles = new();

    public bool allowSwitchOff { get; set; }

    internal void Register(Toggle t)
    {
        if (!m_toggles.Contains(t)) m_toggles.Add(t);
    }

    internal void Unregister(Toggle t) => m_toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        for (int i = 0; i < m_toggles.Count; i++)
            if (!ReferenceEquals(m_toggles[i], on) && !m_toggles[i].IsDestroyed) m_toggles[i].isOn = false;
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in m_toggles) if (!t.IsDestroyed && t.isOn) return true;
        return false;
    }
}
