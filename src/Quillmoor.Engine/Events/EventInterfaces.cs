using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>A component that wants pointer events; the event system finds handlers by these interfaces.</summary>
public interface IEventSystemHandler { }

public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }

/// <summary>What was under the pointer.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;

    /// <summary>True when the hit is a UI element; false for a world object (through the main camera).</summary>
    public bool isUI;

    public Vector2 screenPosition;

    /// <summary>The point in world units (for UI, the same as the screen position).</summary>
    public Vector3 worldPosition;

    public readonly bool isValid => gameObject is not null && !gameObject.IsDestroyed;
}

public class BaseEventData
{
    internal BaseEventData(EventSystem system) => eventSystem = system;

    public EventSystem eventSystem { get; }

    /// <summary>The object currently selected (for example the focused text input).</summary>
    public GameObject? selectedObject => eventSystem.currentSelectedGameObject;

    public bool used { get; private set; }
    public void Use() => used = true;
    internal void Reset() => used = false;
}

/// <summary>The one pointer (touch or mouse), as the event system saw it this frame. Positions are screen pixels, y up.</summary>
public sealed class PointerEventData : BaseEventData
{
    internal PointerEventData(EventSystem system) : base(system) { }

    public Vector2 position { get; set; }
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    public Vector2 scrollDelta { get; set; }

    /// <summary>The object that took the press (the handler found by bubbling); it gets the release.</summary>
    public GameObject? pointerPress { get; set; }

    /// <summary>The object hit by the press, whether or not it handles it.</summary>
    public GameObject? rawPointerPress { get; set; }

    /// <summary>The object the pointer is over.</summary>
    public GameObject? pointerEnter { get; set; }

    /// <summary>The object that receives drag events for this press.</summary>
    public GameObject? pointerDrag { get; set; }

    public RaycastResult pointerCurrentRaycast { get; set; }
    public RaycastResult pointerPressRaycast { get; set; }

    public bool eligibleForClick { get; set; }
    public bool dragging { get; set; }
    public bool useDragThreshold { get; set; } = true;
    public bool pressed { get; internal set; }
    public int clickCount { get; set; }

    /// <summary>Objects the pointer is over, the hit object first and its parents after.</summary>
    public List<GameObject> hovered { get; } = new(8);

    public override string ToString() => $"Pointer at {position} over {pointerEnter?.name ?? "nothing"}, press {pointerPress?.name ?? "none"}";
}
