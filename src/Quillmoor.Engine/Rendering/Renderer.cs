using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>
/// Something drawn in the world through the main camera. Renderers draw by
/// <see cref="sortingOrder"/> (higher on top), then farther z first, then creation order.
/// </summary>
public abstract class Renderer : Behaviour
{
    public int sortingOrder { get; set; }

    /// <summary>Adds this renderer's commands; <paramref name="worldToScreen"/> maps world units to screen pixels.</summary>
    internal abstract void Collect(DrawList list, in Matrix3x2 worldToScreen);

    // Registry bookkeeping: where it sits in the renderer list, and when it was enabled (the last tie-break of the draw order).
    internal int RendererSlot = -1;
    internal long EnableOrder;

    internal override void EngineEnable() => Runtime.Rendering.AddRenderer(this);
    internal override void EngineDisable() => Runtime.Rendering.RemoveRenderer(this);
}

/// <summary>A sprite in the world, placed by its pivot at the object's position.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.white;
    public bool flipX { get; set; }
    public bool flipY { get; set; }

    /// <summary>Drawn size in world units; zero means the sprite's own size.</summary>
    public Vector2 size { get; set; }

    /// <summary>Desaturation, 0..1.</summary>
    public float grayAmount { get; set; }

    /// <summary>The size drawn, in world units before the transform's scale.</summary>
    public Vector2 DrawnSize => size != Vector2.Zero ? size : sprite?.WorldSize ?? Vector2.Zero;

    /// <summary>World-space bounds (axis-aligned) of what is drawn.</summary>
    public Rect bounds
    {
        get
        {
            var r = LocalRect();
            var m = transform.LocalToWorld2D;
            var a = Vector2.Transform(r.min, m);
            var b = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
            var c = Vector2.Transform(r.max, m);
            var d = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
            return Rect.MinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }

    private Rect LocalRect()
    {
        var s = DrawnSize;
        var pivot = sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
        return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
    }

    internal override void Collect(DrawList list, in Matrix3x2 worldToScreen)
    {
        if (sprite is null || color.a <= 0f) return;
        var r = LocalRect();
        if (r.width == 0f || r.height == 0f) return;
        ref var c = ref list.Add();
        c.Kind = DrawKind.Quad;
        c.Transform = transform.LocalToWorld2D * worldToScreen;
        c.Rect = r;
        c.Sprite = sprite;
        c.UvMin = new Vector2(flipX ? 1f : 0f, flipY ? 1f : 0f);
        c.UvMax = new Vector2(flipX ? 0f : 1f, flipY ? 0f : 1f);
        c.Color = color;
        c.Gray = grayAmount;
        c.Source = this;
    }
}
