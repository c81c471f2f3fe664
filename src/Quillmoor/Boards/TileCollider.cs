namespace Quillmoor.Boards;

/// <summary>
/// The pointer target of a tile: the unit cell around the tile's position. Tiles neither turn nor
/// scale, so the test is a plain comparison instead of a transform inverse, which keeps the
/// event system's per-frame search over the board's cells cheap.
/// </summary>
public sealed class TileCollider : Collider2D
{
    public float halfSize = 0.5f;

    public override bool OverlapPoint(Vector2 worldPoint)
    {
        var p = transform.position;
        return MathF.Abs(worldPoint.X - p.X - offset.X) <= halfSize && MathF.Abs(worldPoint.Y - p.Y - offset.Y) <= halfSize;
    }
}
