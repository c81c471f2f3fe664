using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>
/// A screen-space overlay: the root of a tree of UI elements drawn over the world. Its rect is
/// the screen divided by the scale of its <see cref="CanvasScaler"/>, and its transform maps
/// canvas units to screen pixels, so a UI element's world position is its place on the screen.
/// Canvases draw by <see cref="sortingOrder"/> (higher on top), then creation order.
/// Put it on a root object made with <c>ui: true</c>.
/// </summary>
public sealed class Canvas : Behaviour
{
    private bool m_warned;

    private int m_sortingOrder;
    private bool m_overrideSorting;

    public int sortingOrder
    {
        get => m_sortingOrder;
        set
        {
            if (m_sortingOrder == value) return;
            m_sortingOrder = value;
            Runtime.Rendering.UiGeneration++;
        }
    }

    /// <summary>
    /// On a canvas nested in another: draw (and take touches) at this canvas's own
    /// <see cref="sortingOrder"/> instead of in its place in the parent's tree.
    /// </summary>
    public bool overrideSorting
    {
        get => m_overrideSorting;
        set
        {
            if (m_overrideSorting == value) return;
            m_overrideSorting = value;
            Runtime.Rendering.UiGeneration++;
        }
    }

    /// <summary>True when this canvas is drawn as a pass of its own (a root, or nested with its own sorting).</summary>
    internal bool DrawsOnItsOwn => overrideSorting || isRootCanvas;

    /// <summary>True for a nested canvas with enabled own sorting (its parent's walk skips it).</summary>
    internal static bool IsSeparate(GameObject go)
    {
        var c = go.GetComponent<Canvas>();
        return c is not null && c.enabled && c.overrideSorting && !c.isRootCanvas;
    }

    /// <summary>For a nested canvas: the clip of the masks above it, in screen pixels.</summary>
    internal bool InheritedClip(out Rect clip)
    {
        clip = default;
        bool has = false;
        for (var t = transform.parent; t is not null; t = t.parent)
        {
            var m = t.gameObject.GetComponent<RectMask2D>();
            if (m is null || !m.enabled) continue;
            var r = m.ScreenRect;
            clip = has ? RenderCollector.Intersect(clip, r) : r;
            has = true;
        }
        return has;
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scaleFactor { get; private set; } = 1f;

    /// <summary>False for a canvas nested in another (it draws as part of its parent's tree unless it overrides sorting).</summary>
    public bool isRootCanvas => transform.parent?.GetComponentInParent<Canvas>() is null;

    /// <summary>The canvas's own rect transform (null only when misused on a plain object).</summary>
    public RectTransform? rectTransform => gameObject.rectTransform;

    /// <summary>Canvas units of the visible screen.</summary>
    public Vector2 Size => rectTransform?.Size ?? Vector2.Zero;

    /// <summary>Fits the canvas to the current screen; the engine calls it each frame and when enabled.</summary>
    public void Refresh()
    {
        var rt = gameObject.rectTransform;
        if (rt is null)
        {
            if (!m_warned)
            {
                m_warned = true;
                Runtime.LogError($"Canvas on '{name}' needs a rect transform: create its object with ui: true.");
            }
            return;
        }
        if (!isRootCanvas) return;
        int sw = Runtime.Device.ScreenWidth, sh = Runtime.Device.ScreenHeight;
        var scaler = GetComponent<CanvasScaler>();
        float s = scaler is not null ? scaler.ScaleFor(sw, sh) : 1f;
        if (!(s > 0f) || float.IsInfinity(s)) s = 1f;
        scaleFactor = s;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(sw / s, sh / s);
        rt.anchoredPosition = new Vector2(sw / 2f, sh / 2f);
        rt.localScale = new Vector3(s, s, 1f);
        rt.localRotation = 0f;
    }

    /// <summary>Canvas-space point (relative to the canvas's centre) of a screen position.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        int sw = Runtime.Device.ScreenWidth, sh = Runtime.Device.ScreenHeight;
        return (screen - new Vector2(sw / 2f, sh / 2f)) / scaleFactor;
    }

    protected override void Awake() => Refresh();

    internal override void EngineEnable()
    {
        Refresh();
        Runtime.Rendering.Canvases.Add(this);
        Runtime.Rendering.UiGeneration++;
    }

    internal override void EngineDisable()
    {
        RenderRegistry.RemoveInOrder(Runtime.Rendering.Canvases, this);
        Runtime.Rendering.UiGeneration++;
    }
}

/// <summary>Scales a canvas from a reference resolution, matching width (0) or height (1) or between.</summary>
public sealed class CanvasScaler : Component
{
    public Vector2 referenceResolution { get; set; } = new(1080f, 1920f);

    /// <summary>0 matches the width, 1 the height; values between blend in log space.</summary>
    public float matchWidthOrHeight { get; set; }

    /// <summary>scale = (screenW / refW)^(1 - m) x (screenH / refH)^m.</summary>
    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (referenceResolution.X <= 0f || referenceResolution.Y <= 0f || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float m = Mathf.Clamp01(matchWidthOrHeight);
        float w = screenWidth / referenceResolution.X;
        float h = screenHeight / referenceResolution.Y;
        return MathF.Pow(w, 1f - m) * MathF.Pow(h, m);
    }
}

/// <summary>
/// Fades and gates a UI subtree: drawn alpha is multiplied by every group's alpha up the chain;
/// <see cref="blocksRaycasts"/> off anywhere lets touches fall through; <see cref="interactable"/>
/// off stops controls below it.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float m_alpha = 1f;

    public float alpha
    {
        get => m_alpha;
        set => m_alpha = Mathf.Clamp01(value);
    }

    private bool m_blocksRaycasts = true;
    private bool m_ignoreParentGroups;

    public bool blocksRaycasts
    {
        get => m_blocksRaycasts;
        set
        {
            if (m_blocksRaycasts == value) return;
            m_blocksRaycasts = value;
            Runtime.Rendering.UiGeneration++;
        }
    }

    public bool interactable { get; set; } = true;

    /// <summary>Ignore the groups above this one.</summary>
    public bool ignoreParentGroups
    {
        get => m_ignoreParentGroups;
        set
        {
            if (m_ignoreParentGroups == value) return;
            m_ignoreParentGroups = value;
            Runtime.Rendering.UiGeneration++;
        }
    }

    /// <summary>Product of the alphas of the enabled groups on and above <paramref name="t"/>.</summary>
    public static float AlphaOf(Transform t)
    {
        float a = 1f;
        for (var x = t; x is not null; x = x.parent)
        {
            var g = x.gameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.enabled) continue;
            a *= g.alpha;
            if (g.ignoreParentGroups) break;
        }
        return a;
    }

    /// <summary>False when an enabled group on or above <paramref name="t"/> does not block touches.</summary>
    public static bool BlocksRaycasts(Transform t)
    {
        for (var x = t; x is not null; x = x.parent)
        {
            var g = x.gameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.enabled) continue;
            if (!g.blocksRaycasts) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    /// <summary>False when an enabled group on or above <paramref name="t"/> is not interactable.</summary>
    public static bool Interactable(Transform t)
    {
        for (var x = t; x is not null; x = x.parent)
        {
            var g = x.gameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.enabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }
}

/// <summary>Clips everything below it to its rect (a scroll view's viewport, for example).</summary>
public sealed class RectMask2D : Behaviour
{
    /// <summary>The clip rectangle in screen pixels (axis-aligned box of the rect).</summary>
    public Rect ScreenRect
    {
        get
        {
            var rt = gameObject.rectTransform;
            if (rt is null) return default;
            Span<Vector3> c = stackalloc Vector3[4];
            rt.GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(new Vector2(c[0].X, c[0].Y), new Vector2(c[1].X, c[1].Y)), Vector2.Min(new Vector2(c[2].X, c[2].Y), new Vector2(c[3].X, c[3].Y)));
            var max = Vector2.Max(Vector2.Max(new Vector2(c[0].X, c[0].Y), new Vector2(c[1].X, c[1].Y)), Vector2.Max(new Vector2(c[2].X, c[2].Y), new Vector2(c[3].X, c[3].Y)));
            return Rect.MinMax(min, max);
        }
    }
}
