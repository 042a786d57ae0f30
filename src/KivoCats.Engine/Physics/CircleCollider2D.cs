using System.Numerics;
using KivoCats.Engine.Rendering;

namespace KivoCats.Engine.Physics;

/// <summary>A round trigger; its radius scales with the larger of the transform's X and Y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius { get; set; } = 0.5f;

    internal float WorldRadius { get; private set; }

    internal override void UpdateBounds()
    {
        var c = ScaledOffsetCenter(out var s);
        WorldRadius = MathF.Abs(radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)));
        WorldCenter = c;
        bounds = new Rect(c.X - WorldRadius, c.Y - WorldRadius, WorldRadius * 2f, WorldRadius * 2f);
    }

    internal override bool Overlaps(Collider2D other)
    {
        if (other is CircleCollider2D o)
        {
            var r = WorldRadius + o.WorldRadius;
            return Vector2.DistanceSquared(WorldCenter, o.WorldCenter) < r * r;
        }
        // Circle against box: the closest point of the box to the centre.
        var b = other.bounds;
        var cx = Math.Clamp(WorldCenter.X, b.x, b.xMax);
        var cy = Math.Clamp(WorldCenter.Y, b.y, b.yMax);
        return Vector2.DistanceSquared(WorldCenter, new Vector2(cx, cy)) < WorldRadius * WorldRadius;
    }

    internal override bool ContainsPoint(Vector2 p) => Vector2.DistanceSquared(WorldCenter, p) <= WorldRadius * WorldRadius;
}
