using System.Numerics;
using KivoCats.Engine.Core;

namespace KivoCats.Engine.Rendering;

/// <summary>
/// A rectangular mask in world units around its transform (scaled with it). Renderers that name it are drawn
/// only inside it.
/// </summary>
public sealed class SpriteMask : Behaviour
{
    /// <summary>Size in local units before the transform's scale; a sprite sets it from its own size.</summary>
    public Vector2 size { get; set; } = Vector2.One;

    /// <summary>Normalised pivot, (0, 0) bottom-left.</summary>
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);

    public Sprite? sprite
    {
        get => maskSprite;
        set
        {
            maskSprite = value;
            if (value != null)
            {
                size = value.size;
                pivot = value.pivot;
            }
        }
    }

    private Sprite? maskSprite;

    /// <summary>The mask's world rectangle.</summary>
    public Rect WorldRect
    {
        get
        {
            var p = transform.position;
            var s = transform.lossyScale;
            var w = MathF.Abs(size.X * s.X);
            var h = MathF.Abs(size.Y * s.Y);
            return new Rect(p.X - pivot.X * w, p.Y - pivot.Y * h, w, h);
        }
    }
}
