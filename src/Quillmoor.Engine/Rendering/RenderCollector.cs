using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>The cameras, world renderers and canvases of one runtime, kept as they are enabled and disabled.</summary>
internal sealed class RenderRegistry
{
    public List<Camera> Cameras;
    public List<Renderer> Renderers;
    public List<Canvas> Canvases;
    public List<Collider2D> Colliders;
    public EventSystem? EventSystem;

    /// <summary>
    /// Counts changes that can change what lies under a still pointer in the UI: UI elements moved,
    /// resized, reordered, reparented, shown, hidden, enabled, added or destroyed, and the settings
    /// of graphics, groups and canvases that decide what takes touches.
    /// </summary>
    public long UiGeneration;
    private long m_enableCount;

    /// <param name="donor">The registry of a retired runtime, whose emptied lists this one takes over.</param>
    public RenderRegistry(RenderRegistry? donor = null)
    {
        Cameras = donor is null ? new(2) : Runtime.Handed(ref donor.Cameras);
        Renderers = donor is null ? new(256) : Runtime.Handed(ref donor.Renderers);
        Canvases = donor is null ? new(8) : Runtime.Handed(ref donor.Canvases);
        Colliders = donor is null ? new(128) : Runtime.Handed(ref donor.Colliders);
        if (donor is not null)
        {
            WorldScratch = donor.WorldScratch;
            CanvasScratch = donor.CanvasScratch;
            donor.WorldScratch = Array.Empty<WorldKey>();
            donor.CanvasScratch = Array.Empty<Canvas>();
        }
    }

    /// <summary>Forgets every camera, renderer, canvas and collider (its runtime retires).</summary>
    public void Clear()
    {
        Cameras.Clear();
        Renderers.Clear();
        Canvases.Clear();
        Colliders.Clear();
        Array.Clear(WorldScratch);
        Array.Clear(CanvasScratch);
        EventSystem = null;
    }

    // Draw order never depends on where a renderer sits in the list (ties go by enable order), so removal swaps the last one in.
    public void AddRenderer(Renderer r)
    {
        r.EnableOrder = m_enableCount++;
        r.RendererSlot = Renderers.Count;
        Renderers.Add(r);
    }

    public void RemoveRenderer(Renderer r)
    {
        int i = r.RendererSlot;
        r.RendererSlot = -1;
        if (i < 0 || i >= Renderers.Count || !ReferenceEquals(Renderers[i], r)) return;
        int last = Renderers.Count - 1;
        if (i != last)
        {
            var moved = Renderers[last];
            Renderers[i] = moved;
            moved.RendererSlot = i;
        }
        Renderers.RemoveAt(last);
    }

    /// <summary>Removes by reference, keeping order (the engine's equality override would make each comparison a virtual call).</summary>
    internal static void RemoveInOrder<T>(List<T> list, T item) where T : class
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        for (int i = span.Length - 1; i >= 0; i--)
            if (ReferenceEquals(span[i], item))
            {
                list.RemoveAt(i);
                return;
            }
    }

    // Made at the first draw: a runtime that never draws (simulations) needs none.
    internal WorldKey[] WorldScratch = Array.Empty<WorldKey>();
    internal Canvas[] CanvasScratch = new Canvas[8];

    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < Cameras.Count; i++)
            {
                var c = Cameras[i];
                if (!c.IsDestroyed && c.CompareTag(Camera.MainCameraTag)) return c;
            }
            return null;
        }
    }

    public void RefreshCanvases()
    {
        for (int i = 0; i < Canvases.Count; i++) Canvases[i].Refresh();
    }

    internal struct WorldKey
    {
        public int Order;
        public float Z;
        public long Creation;
        public long Index;
        public Renderer Renderer;
    }

    internal static readonly Comparison<WorldKey> CompareWorld = static (a, b) =>
    {
        int c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        // Farther from the camera (larger z) first, so nearer draws on top.
        c = b.Z.CompareTo(a.Z);
        if (c != 0) return c;
        c = a.Creation.CompareTo(b.Creation);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    };
}

/// <summary>
/// Fills a <see cref="DrawList"/> with what one frame shows: world renderers through the main
/// camera (by sorting order, then farther z first, then creation order), then every root
/// canvas by sorting order, each walked depth-first (parent before children, earlier sibling
/// before later). Allocates nothing once its buffers have grown.
/// </summary>
public static class RenderCollector
{
    public static void Collect(Runtime runtime, DrawList list)
    {
        var reg = runtime.Rendering;
        list.Clear();
        list.ScreenWidth = runtime.Device.ScreenWidth;
        list.ScreenHeight = runtime.Device.ScreenHeight;
        var camera = reg.MainCamera;
        list.Background = camera?.backgroundColor ?? Color.black;

        if (camera is not null) CollectWorld(reg, camera, list);
        list.WorldCount = list.Count;

        int n = SortedCanvases(reg);
        for (int i = 0; i < n; i++)
        {
            var canvas = reg.CanvasScratch[i];
            reg.CanvasScratch[i] = null!;
            var t = canvas.transform;
            if (canvas.isRootCanvas)
            {
                canvas.Refresh();
                Walk(t, t.LocalMatrix(), 1f, false, default, list);
                continue;
            }
            // A nested canvas with its own sorting keeps what it inherits: fades and clips above it.
            float alpha = t.parent is null ? 1f : CanvasGroup.AlphaOf(t.parent);
            bool hasClip = canvas.InheritedClip(out var clip);
            if (alpha <= 0f) continue;
            Walk(t, t.LocalToWorld2D, alpha, hasClip, clip, list);
        }
    }

    private static void CollectWorld(RenderRegistry reg, Camera camera, DrawList list)
    {
        var renderers = reg.Renderers;
        if (reg.WorldScratch.Length < renderers.Count) reg.WorldScratch = new RenderRegistry.WorldKey[renderers.Count * 2];
        var keys = reg.WorldScratch;
        int n = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.IsDestroyed || !r.gameObject.activeInHierarchy) continue;
            keys[n++] = new RenderRegistry.WorldKey
            {
                Order = r.sortingOrder,
                Z = r.transform.position.Z,
                Creation = r.gameObject.CreationIndex,
                Index = r.EnableOrder,
                Renderer = r,
            };
        }
        var span = keys.AsSpan(0, n);
        span.Sort(RenderRegistry.CompareWorld);
        var toScreen = camera.WorldToScreenMatrix;
        for (int i = 0; i < n; i++)
        {
            var r = keys[i].Renderer;
            keys[i].Renderer = null!;
            r.Collect(list, toScreen);
        }
    }

    internal static int SortedCanvases(RenderRegistry reg)
    {
        var canvases = reg.Canvases;
        if (reg.CanvasScratch.Length < canvases.Count) reg.CanvasScratch = new Canvas[canvases.Count * 2];
        var arr = reg.CanvasScratch;
        int n = 0;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsDestroyed || !c.gameObject.activeInHierarchy || !c.DrawsOnItsOwn) continue;
            // Insertion sort: few canvases, and it keeps equal orders in creation order.
            int j = n++;
            while (j > 0 && Before(c, arr[j - 1]))
            {
                arr[j] = arr[j - 1];
                j--;
            }
            arr[j] = c;
        }
        return n;
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder < b.sortingOrder : a.gameObject.CreationIndex < b.gameObject.CreationIndex;

    private static void Walk(Transform t, Matrix3x2 toScreen, float alpha, bool hasClip, Rect clip, DrawList list)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.enabled && !g.IsDestroyed:
                    alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                    break;
                case RectMask2D m when m.enabled && !m.IsDestroyed:
                    var r = MaskRect(m, toScreen);
                    clip = hasClip ? Intersect(clip, r) : r;
                    hasClip = true;
                    break;
            }
        }
        // A subtree faded out or clipped away entirely draws nothing.
        if (alpha <= 0f) return;
        if (hasClip && (clip.width <= 0f || clip.height <= 0f)) return;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.enabled && !g.IsDestroyed)
            {
                int before = list.Count;
                g.Collect(list, toScreen, alpha, hasClip, clip);
                if (hasClip) CullClipped(list, before, clip);
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (Canvas.IsSeparate(child.gameObject)) continue;
            Walk(child, child.LocalMatrix() * toScreen, alpha, hasClip, clip, list);
        }
    }

    private static Rect MaskRect(RectMask2D m, in Matrix3x2 toScreen)
    {
        var r = m.gameObject.rectTransform?.rect ?? default;
        var a = Vector2.Transform(r.min, toScreen);
        var b = Vector2.Transform(r.max, toScreen);
        var c = Vector2.Transform(new Vector2(r.xMin, r.yMax), toScreen);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMin), toScreen);
        return Rect.MinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>Drops commands just added that lie wholly outside the clip (rows scrolled out of a list).</summary>
    private static void CullClipped(DrawList list, int from, in Rect clip)
    {
        for (int i = list.Count - 1; i >= from; i--)
        {
            if (list[i].ScreenBounds.Overlaps(clip)) continue;
            list.RemoveAt(i);
        }
    }
}
