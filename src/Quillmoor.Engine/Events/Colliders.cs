using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>
/// A 2D shape in the world that pointer events can hit through the main camera. The topmost
/// hit is the one whose renderer (on the object or a parent) has the highest sorting order,
/// then the nearest z, then the latest created.
/// </summary>
public abstract class Collider2D : Behaviour
{
    public Vector2 offset { get; set; }

    /// <summary>True when the world point lies inside the shape (under the object's transform).</summary>
    public abstract bool OverlapPoint(Vector2 worldPoint);

    internal Vector2 ToLocal(Vector2 world)
    {
        if (!Matrix3x2.Invert(transform.LocalToWorld2D, out var inv)) return new Vector2(float.NaN);
        return Vector2.Transform(world, inv) - offset;
    }

    internal override void EngineEnable() => Runtime.Rendering.Colliders.Add(this);
    internal override void EngineDisable() => RenderRegistry.RemoveInOrder(Runtime.Rendering.Colliders, this);
}

public sealed class BoxCollider2D : Collider2D
{
    /// <summary>Width and height in local units.</summary>
    public Vector2 size { get; set; } = Vector2.One;

    public override bool OverlapPoint(Vector2 worldPoint)
    {
        var p = ToLocal(worldPoint);
        return MathF.Abs(p.X) <= size.X / 2f && MathF.Abs(p.Y) <= size.Y / 2f;
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float radius { get; set; } = 0.5f;

    public override bool OverlapPoint(Vector2 worldPoint)
    {
        var p = ToLocal(worldPoint);
        return p.LengthSquared() <= radius * radius;
    }
}

/// <summary>Point queries against the enabled 2D colliders of the current runtime.</summary>
public static class Physics2D
{
    /// <summary>The topmost collider containing the world point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 worldPoint) => OverlapPoint(Runtime.Current, worldPoint);

    public static Collider2D? OverlapPoint(Runtime runtime, Vector2 worldPoint)
    {
        var list = runtime.Rendering.Colliders;
        Collider2D? best = null;
        int bestOrder = 0;
        float bestZ = 0;
        long bestCreation = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed || !c.gameObject.activeInHierarchy || !c.OverlapPoint(worldPoint)) continue;
            int order = c.GetComponentInParent<Renderer>()?.sortingOrder ?? 0;
            float z = c.transform.position.Z;
            long creation = c.gameObject.CreationIndex;
            bool better = best is null
                || order > bestOrder
                || (order == bestOrder && (z < bestZ || (z == bestZ && creation > bestCreation)));
            if (!better) continue;
            best = c;
            bestOrder = order;
            bestZ = z;
            bestCreation = creation;
        }
        return best;
    }
}
