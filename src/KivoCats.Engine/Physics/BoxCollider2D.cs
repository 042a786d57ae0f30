using System.Numerics;
using KivoCats.Engine.Rendering;

namespace KivoCats.Engine.Physics;

/// <summary>An axis-aligned box trigger; its size scales with the transform (rotation is ignored, as notes and mouths do not turn).</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size { get; set; } = Vector2.One;

    internal override void UpdateBounds() => UpdateBox();

    /// <summary>The bounds, inlined into the trigger step's loop over a group (a field of notes is all boxes).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void UpdateBox()
    {
        var c = ScaledOffsetCenter(out var s);
        var w = MathF.Abs(size.X * s.X);
        var h = MathF.Abs(size.Y * s.Y);
        WorldCenter = c;
        bounds = new Rect(c.X - w * 0.5f, c.Y - h * 0.5f, w, h);
    }

    internal override bool Overlaps(Collider2D other)
    {
        if (other is CircleCollider2D circle)
        {
            return circle.Overlaps(this);
        }
        return bounds.Overlaps(other.bounds);
    }

    internal override bool ContainsPoint(Vector2 p) => bounds.Contains(p);
}
