using System.Numerics;

namespace Quillmoor.Engine;

public enum EventKind : byte
{
    PointerDown,
    PointerUp,
    PointerClick,
    PointerEnter,
    PointerExit,
    InitializePotentialDrag,
    BeginDrag,
    Drag,
    EndDrag,
    Drop,
    Scroll,
    Select,
    Deselect,
}

/// <summary>Sends one kind of event to the handlers on an object, or on the first object up its parents that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>True when the component takes events of this kind and is enabled.</summary>
    public static bool Handles(Component c, EventKind kind)
    {
        if (c.IsDestroyed) return false;
        if (c is Behaviour b && !b.isActiveAndEnabled) return false;
        return Dispatch(c, kind, null, invoke: false);
    }

    public static bool HasHandler(GameObject? go, EventKind kind)
    {
        if (go is null || go.IsDestroyed) return false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (Handles(comps[i], kind)) return true;
        return false;
    }

    /// <summary>Calls every handler of this kind on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute(GameObject? target, EventKind kind, BaseEventData data)
    {
        if (target is null || target.IsDestroyed) return false;
        bool any = false;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!Handles(c, kind)) continue;
            any = true;
            try
            {
                Dispatch(c, kind, data, invoke: true);
            }
            catch (Exception e) when (e is not GameCodeException)
            {
                target.Runtime.ReportException(e, $"{c.GetType().Name}.On{kind} on '{target.name}'");
            }
            if (target.IsDestroyed) break;
        }
        return any;
    }

    /// <summary>Sends to the first object from <paramref name="root"/> up its parents that handles the kind; returns that object.</summary>
    public static GameObject? ExecuteHierarchy(GameObject? root, EventKind kind, BaseEventData data)
    {
        var handler = GetEventHandler(root, kind);
        if (handler is null) return null;
        Execute(handler, kind, data);
        return handler;
    }

    /// <summary>The first object from <paramref name="root"/> up its parents that handles the kind.</summary>
    public static GameObject? GetEventHandler(GameObject? root, EventKind kind)
    {
        if (root is null || root.IsDestroyed) return null;
        for (var t = root.transform; t is not null; t = t.parent)
            if (HasHandler(t.gameObject, kind)) return t.gameObject;
        return null;
    }

    /// <summary>
    /// True when the component takes events of this kind; with <paramref name="invoke"/>, also
    /// calls its handler. One table answers both, so each kind's handler interface is named once.
    /// </summary>
    private static bool Dispatch(Component c, EventKind kind, BaseEventData? data, bool invoke)
    {
        var p = data as PointerEventData;
        switch (kind)
        {
            case EventKind.PointerDown when c is IPointerDownHandler h: if (invoke) h.OnPointerDown(p!); return true;
            case EventKind.PointerUp when c is IPointerUpHandler h: if (invoke) h.OnPointerUp(p!); return true;
            case EventKind.PointerClick when c is IPointerClickHandler h: if (invoke) h.OnPointerClick(p!); return true;
            case EventKind.PointerEnter when c is IPointerEnterHandler h: if (invoke) h.OnPointerEnter(p!); return true;
            case EventKind.PointerExit when c is IPointerExitHandler h: if (invoke) h.OnPointerExit(p!); return true;
            case EventKind.InitializePotentialDrag when c is IInitializePotentialDragHandler h: if (invoke) h.OnInitializePotentialDrag(p!); return true;
            case EventKind.BeginDrag when c is IBeginDragHandler h: if (invoke) h.OnBeginDrag(p!); return true;
            case EventKind.Drag when c is IDragHandler h: if (invoke) h.OnDrag(p!); return true;
            case EventKind.EndDrag when c is IEndDragHandler h: if (invoke) h.OnEndDrag(p!); return true;
            case EventKind.Drop when c is IDropHandler h: if (invoke) h.OnDrop(p!); return true;
            case EventKind.Scroll when c is IScrollHandler h: if (invoke) h.OnScroll(p!); return true;
            case EventKind.Select when c is ISelectHandler h: if (invoke) h.OnSelect(data!); return true;
            case EventKind.Deselect when c is IDeselectHandler h: if (invoke) h.OnDeselect(data!); return true;
            default: return false;
        }
    }
}

/// <summary>
/// Turns the pointer of <see cref="Runtime.Input"/> into events, in its Update. Each frame it
/// finds the topmost target under the pointer (UI canvases first, topmost canvas first; then
/// world colliders through the main camera) and sends, bubbling up the parents to the first
/// handler: press -> PointerDown (that handler becomes the press target); whatever the pointer
/// moves over, pressed or not -> PointerExit / PointerEnter; release -> PointerUp to the press
/// target only, then PointerClick if the release is over the press target. A press that moves
/// past <see cref="pixelDragThreshold"/> on a drag handler drags instead of clicking.
/// Put one in each scene (or one that survives loads).
/// </summary>
public sealed class EventSystem : Behaviour
{
    private PointerEventData? m_pointer;
    private BaseEventData? m_base;
    private Vector2 m_lastPosition;
    private bool m_hasLast;
    private bool m_lastHitUI;
    // The UI part of the last look under the pointer, and what it was taken at: a still pointer over
    // a UI that has not changed is over the same element, so the canvases are walked only when the
    // pointer moves, a button goes down or up, or the UI changes (RenderRegistry.UiGeneration).
    private GameObject? m_uiHit;
    private Vector2 m_uiHitAt;
    private long m_uiHitGeneration;
    private bool m_uiHitKept;

    /// <summary>The event system that processes input in the current runtime.</summary>
    public static EventSystem? current => Runtime.Current.Rendering.EventSystem;

    /// <summary>Movement in screen pixels after which a press becomes a drag.</summary>
    public int pixelDragThreshold { get; set; } = 10;

    public GameObject? currentSelectedGameObject { get; private set; }

    /// <summary>The pointer as seen by the last processed frame.</summary>
    public PointerEventData Pointer => m_pointer ??= new PointerEventData(this);

    /// <summary>True when the pointer was over a UI element at the last processed frame.</summary>
    public bool IsPointerOverGameObject() => m_lastHitUI;

    /// <summary>Makes sure the current scene has an event system; returns it.</summary>
    public static EventSystem EnsureExists()
    {
        var existing = current;
        if (existing is not null) return existing;
        return new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    public void SetSelectedGameObject(GameObject? selected)
    {
        if (currentSelectedGameObject == selected) return;
        var data = m_base ??= new BaseEventData(this);
        data.Reset();
        var old = currentSelectedGameObject;
        currentSelectedGameObject = selected;
        if (old is not null) ExecuteEvents.Execute(old, EventKind.Deselect, data);
        if (selected is not null) ExecuteEvents.Execute(selected, EventKind.Select, data);
    }

    /// <summary>The topmost target under a screen point: UI first, then world colliders through the main camera.</summary>
    public RaycastResult Raycast(Vector2 screen) => Raycast(Runtime, screen);

    public static RaycastResult Raycast(Runtime runtime, Vector2 screen) => Result(runtime, RaycastUI(runtime, screen), screen);

    /// <summary>A UI hit as a result, or the world colliders' answer when there is none.</summary>
    private static RaycastResult Result(Runtime runtime, GameObject? uiHit, Vector2 screen)
    {
        if (uiHit is not null)
            return new RaycastResult { gameObject = uiHit, isUI = true, screenPosition = screen, worldPosition = new Vector3(screen, 0) };

        // World colliders are looked at every time: game code moves and sizes them through plain
        // fields, and the board's cells make the test cheap.
        var camera = runtime.Rendering.MainCamera;
        if (camera is null) return new RaycastResult { screenPosition = screen };
        var world = camera.ScreenToWorldPoint(screen);
        var collider = Physics2D.OverlapPoint(runtime, world);
        return new RaycastResult
        {
            gameObject = collider?.gameObject,
            screenPosition = screen,
            worldPosition = new Vector3(world, 0),
        };
    }

    /// <summary>The topmost UI element that takes touches under a screen point, or null.</summary>
    private static GameObject? RaycastUI(Runtime runtime, Vector2 screen)
    {
        var reg = runtime.Rendering;
        int n = RenderCollector.SortedCanvases(reg);
        GameObject? hit = null;
        for (int i = n - 1; i >= 0 && hit is null; i--)
        {
            var canvas = reg.CanvasScratch[i];
            if (!canvas.isRootCanvas)
            {
                // A nested canvas with its own sorting still obeys the groups and masks above it.
                var parent = canvas.transform.parent;
                if (parent is not null && !CanvasGroup.BlocksRaycasts(parent)) continue;
                if (canvas.InheritedClip(out var clip) && !clip.Contains(screen)) continue;
            }
            hit = HitUI(canvas.transform, screen);
        }
        for (int i = 0; i < n; i++) reg.CanvasScratch[i] = null!;
        return hit;
    }

    /// <summary>What is under the pointer this frame, walking the canvases again only when their answer can have changed.</summary>
    private RaycastResult LookUnderPointer(InputState input, Vector2 pos)
    {
        var runtime = Runtime;
        long generation = runtime.Rendering.UiGeneration;
        // A press or release always looks again, so a click lands on what is there even if a change
        // escaped the count.
        bool same = m_uiHitKept && m_uiHitAt == pos && m_uiHitGeneration == generation
            && !input.PointerPressedThisFrame && !input.PointerReleasedThisFrame;
        if (!same)
        {
            m_uiHit = RaycastUI(runtime, pos);
            m_uiHitAt = pos;
            m_uiHitGeneration = generation;
            m_uiHitKept = true;
        }
        return Result(runtime, m_uiHit, pos);
    }

    private static GameObject? HitUI(Transform t, Vector2 screen)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return null;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                // A group that does not block lets touches through to whatever is below.
                case CanvasGroup g when g.enabled && !g.IsDestroyed && !g.blocksRaycasts:
                    return null;
                case RectMask2D m when m.enabled && !m.IsDestroyed && !m.ScreenRect.Contains(screen):
                    return null;
            }
        }
        var children = t.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (Canvas.IsSeparate(children[i].gameObject)) continue;
            var hit = HitUI(children[i], screen);
            if (hit is not null) return hit;
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.enabled && !g.IsDestroyed && g.raycastTarget && g.ContainsScreenPoint(screen))
                return go;
        return null;
    }

    internal override void EngineEnable()
    {
        var reg = Runtime.Rendering;
        if (reg.EventSystem is null || reg.EventSystem.IsDestroyed) reg.EventSystem = this;
        else Runtime.LogWarning($"A second event system on '{name}' is ignored while '{reg.EventSystem.name}' is active.");
    }

    internal override void EngineDisable()
    {
        m_uiHitKept = false;
        m_uiHit = null;
        var reg = Runtime.Rendering;
        if (ReferenceEquals(reg.EventSystem, this)) reg.EventSystem = null;
        if (m_pointer is not null)
        {
            m_pointer.hovered.Clear();
            m_pointer.pointerEnter = null;
            m_pointer.pointerPress = null;
            m_pointer.pointerDrag = null;
            m_pointer.dragging = false;
        }
    }

    protected override void Update()
    {
        var reg = Runtime.Rendering;
        // A second event system takes over when the one in charge has gone.
        if (reg.EventSystem is null || reg.EventSystem.IsDestroyed || !reg.EventSystem.isActiveAndEnabled) reg.EventSystem = this;
        if (!ReferenceEquals(reg.EventSystem, this)) return;
        Process();
    }

    /// <summary>Reads the input of this frame and sends the events (the Update does this).</summary>
    public void Process()
    {
        var input = Runtime.Input;
        var data = Pointer;
        data.Reset();
        var pos = input.PointerPosition;
        data.delta = m_hasLast ? pos - m_lastPosition : Vector2.Zero;
        m_lastPosition = pos;
        m_hasLast = true;
        data.position = pos;
        data.scrollDelta = new Vector2(0, input.ScrollDelta);

        // With no pointer at all there is nothing to find.
        var hit = input.HasPointer ? LookUnderPointer(input, pos) : new RaycastResult { screenPosition = pos };
        m_lastHitUI = hit.isValid && hit.isUI;
        data.pointerCurrentRaycast = hit;
        var over = hit.isValid ? hit.gameObject : null;

        if (input.PointerPressedThisFrame) Press(data, over);
        // Enters and exits follow the pointer whether it is held or not.
        HandleEnterExit(data, over);
        if (data.pressed) HandleDrag(data);
        if (input.PointerReleasedThisFrame) Release(data, over);

        if (input.ScrollDelta != 0f && over is not null)
        {
            data.Reset();
            ExecuteEvents.ExecuteHierarchy(over, EventKind.Scroll, data);
        }
    }

    private void Press(PointerEventData data, GameObject? over)
    {
        data.pressed = true;
        data.eligibleForClick = true;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;
        data.delta = Vector2.Zero;
        data.dragging = false;
        data.useDragThreshold = true;

        var selectHandler = ExecuteEvents.GetEventHandler(over, EventKind.Select);
        if (selectHandler != currentSelectedGameObject) SetSelectedGameObject(null);

        // The pointer is over what it presses before the press arrives.
        HandleEnterExit(data, over);

        data.Reset();
        var pressed = ExecuteEvents.ExecuteHierarchy(over, EventKind.PointerDown, data);
        pressed ??= ExecuteEvents.GetEventHandler(over, EventKind.PointerClick);
        data.pointerPress = pressed;
        data.rawPointerPress = over;
        data.clickCount = 1;

        data.pointerDrag = ExecuteEvents.GetEventHandler(over, EventKind.Drag);
        if (data.pointerDrag is not null)
        {
            data.Reset();
            ExecuteEvents.Execute(data.pointerDrag, EventKind.InitializePotentialDrag, data);
        }
    }

    private void HandleDrag(PointerEventData data)
    {
        var drag = data.pointerDrag;
        if (drag is null || drag.IsDestroyed) return;
        if (!data.dragging)
        {
            bool past = !data.useDragThreshold || (data.position - data.pressPosition).LengthSquared() >= pixelDragThreshold * pixelDragThreshold;
            if (!past) return;
            data.Reset();
            ExecuteEvents.Execute(drag, EventKind.BeginDrag, data);
            data.dragging = true;
            // A drag is not a click: the press target is let go.
            if (data.pointerPress is not null && data.pointerPress != drag)
            {
                data.Reset();
                ExecuteEvents.Execute(data.pointerPress, EventKind.PointerUp, data);
                data.eligibleForClick = false;
                data.pointerPress = null;
                data.rawPointerPress = null;
            }
        }
        if (data.dragging && data.delta != Vector2.Zero)
        {
            data.Reset();
            ExecuteEvents.Execute(drag, EventKind.Drag, data);
        }
    }

    private void Release(PointerEventData data, GameObject? over)
    {
        var press = data.pointerPress;
        data.Reset();
        if (press is not null) ExecuteEvents.Execute(press, EventKind.PointerUp, data);
        var clickHandler = ExecuteEvents.GetEventHandler(over, EventKind.PointerClick);
        if (press is not null && press == clickHandler && data.eligibleForClick)
        {
            data.Reset();
            ExecuteEvents.Execute(press, EventKind.PointerClick, data);
        }
        else if (data.dragging && over is not null)
        {
            data.Reset();
            ExecuteEvents.ExecuteHierarchy(over, EventKind.Drop, data);
        }
        if (data.dragging && data.pointerDrag is not null)
        {
            data.Reset();
            ExecuteEvents.Execute(data.pointerDrag, EventKind.EndDrag, data);
        }
        data.pressed = false;
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.pointerDrag = null;
        data.dragging = false;
    }

    /// <summary>Exit for objects the pointer left, enter for those it came over, up to their common parent.</summary>
    private void HandleEnterExit(PointerEventData data, GameObject? newEnter)
    {
        var old = data.pointerEnter;
        if (old is not null && old.IsDestroyed) old = null;
        if (old == newEnter && (old is not null || data.hovered.Count == 0)) return;
        data.Reset();
        if (newEnter is null || old is null)
        {
            for (int i = 0; i < data.hovered.Count; i++)
                ExecuteEvents.Execute(data.hovered[i], EventKind.PointerExit, data);
            data.hovered.Clear();
            data.pointerEnter = null;
            if (newEnter is null) return;
        }
        var common = old is null ? null : CommonRoot(old, newEnter);
        if (old is not null)
        {
            for (var t = old.transform; t is not null; t = t.parent)
            {
                if (common is not null && ReferenceEquals(t, common)) break;
                ExecuteEvents.Execute(t.gameObject, EventKind.PointerExit, data);
                data.hovered.Remove(t.gameObject);
            }
        }
        data.pointerEnter = newEnter;
        for (var t = newEnter.transform; t is not null; t = t.parent)
        {
            if (common is not null && ReferenceEquals(t, common)) break;
            ExecuteEvents.Execute(t.gameObject, EventKind.PointerEnter, data);
            data.hovered.Add(t.gameObject);
        }
    }

    private static Transform? CommonRoot(GameObject a, GameObject b)
    {
        for (var x = a.transform; x is not null; x = x.parent)
            for (var y = b.transform; y is not null; y = y.parent)
                if (ReferenceEquals(x, y)) return x;
        return null;
    }
}
