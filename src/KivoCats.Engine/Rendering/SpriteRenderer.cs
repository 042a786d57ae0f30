/*
 * Hands a sprite to the draw context in one of three modes and works out the world rectangle it
 * covers. Draw passes unscaled sizes along with the transform, whereas WorldSize applies the scale
 * itself and bounds offsets that size by the pivot. No result is stored here, so a changed sprite,
 * mode or size shows at the next read.
 */
using System.Numerics;

namespace KivoCats.Engine.Rendering;

public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite { get; set; }

    public Color color { get; set; } = Color.white;

    public bool flipX { get; set; }

    public bool flipY { get; set; }

    public SpriteDrawMode drawMode { get; set; }

    /// <summary>World size for Sliced and Tiled modes (before the transform's scale).</summary>
    public Vector2 size { get; set; } = Vector2.One;

    /// <summary>The sprite's size in world units after the transform's scale (Simple mode) or <see cref="size"/>.</summary>
    public Vector2 WorldSize
    {
        get
        {
            var s = transform.lossyScale;
            var baseSize = drawMode == SpriteDrawMode.Simple ? sprite?.size ?? Vector2.Zero : size;
            // A mirroring, negative scale still gives a positive size: width 2 at scale -3 is 6.
            return new Vector2(MathF.Abs(baseSize.X * s.X), MathF.Abs(baseSize.Y * s.Y));
        }
    }

    /// <summary>World bounds (rotation ignored).</summary>
    public Rect bounds
    {
        get
        {
            var p = transform.position;
            var ws = WorldSize;
            var pv = sprite?.pivot ?? new Vector2(0.5f, 0.5f);
            // The pivot is a fraction of the scaled size: position 10, width 4 and pivot 0.25 put
            // the left edge at 9.
            return new Rect(p.X - pv.X * ws.X, p.Y - pv.Y * ws.Y, ws.X, ws.Y);
        }
    }

    internal override void Draw(DrawContext ctx)
    {
        var sp = sprite;
        if (sp == null || color.a <= 0f)
        {
            return;
        }
        switch (drawMode)
        {
            case SpriteDrawMode.Simple:
                ctx.DrawSprite(sp, transform, sp.size, color, flipX, flipY);
                break;
            case SpriteDrawMode.Sliced:
                ctx.DrawSliced(sp, transform, size, color);
                break;
            default:
                ctx.DrawTiled(sp, transform, size, color);
                break;
        }
    }
}
