/*
 * Sizes and places sprites, nine-slices, tiled fills and text in window pixels and passes them to
 * the backend. The sprite methods multiply a world size by the transform's absolute scale and by
 * PixelsPerUnit, then lay out rectangles relative to the sprite's pivot. All of these end in
 * DrawPiece, which turns them about one shared window point, so the parts of a sliced or tiled
 * sprite rotate as one picture. Camera has to be set before world-space drawing, because scale and
 * position are read from it on each call. Text takes window pixels directly and bypasses the
 * camera.
 */
using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Platform;
using KivoCats.Engine.Text;

namespace KivoCats.Engine.Rendering;

/// <summary>Turns world-space drawing into window-pixel calls on the backend. One per loop; it holds no per-frame garbage.</summary>
public sealed class DrawContext
{
    internal DrawContext(IRenderer backend) => Backend = backend;

    public IRenderer Backend { get; }

    internal Camera? Camera { get; set; }

    /// <summary>Screen pixels per world unit of the current camera.</summary>
    public float PixelsPerUnit => Camera?.PixelsPerUnit ?? 1f;

    /// <summary>
    /// With no camera, world X and Y pass through as window pixels, matching the fallback scale of
    /// 1; Y is not flipped then.
    /// </summary>
    public Vector2 WorldToWindow(Vector3 world) => Camera?.WorldToWindow(world) ?? new Vector2(world.X, world.Y);

    /// <summary>
    /// Draws one textured piece given in pixels relative to a pivot (y down), rotated about that pivot.
    /// </summary>
    public void DrawPiece(ITexture texture, Rect source, Rect pieceFromPivot, Vector2 pivotInWindow, float rotationDegreesClockwise, Color tint)
    {
        // Collapsed pieces stop here, such as the middle of a nine-slice whose borders fill the
        // width. Only the destination is tested, since a mirrored sprite has a negative source
        // size.
        if (pieceFromPivot.width <= 0f || pieceFromPivot.height <= 0f)
        {
            return;
        }
        // The destination sits at the pivot and the origin shifts it back: a piece at (-20, -30)
        // gives origin (20, 30), so its unrotated top-left lands 20 pixels left of and 30 above
        // the pivot.
        Backend.DrawTexture(texture, source,
            new Rect(pivotInWindow.X, pivotInWindow.Y, pieceFromPivot.width, pieceFromPivot.height),
            new Vector2(-pieceFromPivot.x, -pieceFromPivot.y), rotationDegreesClockwise, tint);
    }

    internal void DrawSprite(Sprite sp, Transform tr, Vector2 worldSize, Color tint, bool flipX, bool flipY)
    {
        var scale = tr.lossyScale;
        var ppu = PixelsPerUnit;
        var w = worldSize.X * MathF.Abs(scale.X) * ppu;
        var h = worldSize.Y * MathF.Abs(scale.Y) * ppu;
        // A negative scale mirrors too, so it cancels an explicit flip on the same axis.
        flipX ^= scale.X < 0f;
        flipY ^= scale.Y < 0f;
        var pv = sp.pivot;
        var px = flipX ? 1f - pv.X : pv.X;
        // Sprite pivots count up from the bottom while window Y runs down, hence the inversion.
        // With pivot Y 0.25 and h 100 the top edge lies 75 pixels above the pivot, or 25 when
        // flipped, so the same point of the picture stays on the transform.
        var py = flipY ? pv.Y : 1f - pv.Y;
        var src = sp.rect;
        if (flipX)
        {
            src = src with { width = -src.width };
        }
        if (flipY)
        {
            src = src with { height = -src.height };
        }
        // The angle is negated because DrawPiece expects clockwise degrees.
        DrawPiece(sp.texture, src, new Rect(-px * w, -py * h, w, h), WorldToWindow(tr.position), -tr.rotation, tint);
    }

    internal void DrawSliced(Sprite sp, Transform tr, Vector2 size, Color tint)
    {
        var scale = tr.lossyScale;
        var ppu = PixelsPerUnit;
        var sx = MathF.Abs(scale.X);
        var sy = MathF.Abs(scale.Y);
        var w = size.X * sx * ppu;
        var h = size.Y * sy * ppu;
        // Window pixels per texture pixel: at 100 screen pixels per unit and a sprite of 50 per
        // unit, k is 2, so an 8-pixel border is drawn 16 wide at scale 1.
        var k = ppu / sp.pixelsPerUnit;
        DrawNineSlice(sp, WorldToWindow(tr.position), w, h, sx * k, sy * k, -tr.rotation, tint);
    }

    /// <summary>
    /// Nine-slice drawing of a sprite filling w × h pixels around the sprite's pivot; border pixels are scaled by
    /// borderScaleX/Y. Shared by world sprites and interface images.
    /// </summary>
    public void DrawNineSlice(Sprite sp, Vector2 pivotInWindow, float w, float h, float borderScaleX, float borderScaleY, float rotationClockwise, Color tint)
    {
        // The border holds left, bottom, right, top in X, Y, Z, W.
        var b = sp.border;
        var r = sp.rect;
        var left = b.X * borderScaleX;
        var right = b.Z * borderScaleX;
        var top = b.W * borderScaleY;
        var bottom = b.Y * borderScaleY;
        // Borders too wide for the target shrink in proportion: 20 and 40 in a width of 30 become
        // 10 and 20, leaving no middle. The second test prevents a division by zero when w is
        // negative and there are no borders.
        if (left + right > w && left + right > 0f)
        {
            var f = w / (left + right);
            left *= f;
            right *= f;
        }
        if (top + bottom > h && top + bottom > 0f)
        {
            var f = h / (top + bottom);
            top *= f;
            bottom *= f;
        }
        var ox = -sp.pivot.X * w;
        var oy = -(1f - sp.pivot.Y) * h;
        // Source columns and rows in texture pixels; destination columns and rows in window pixels.
        Span<float> sxs = stackalloc float[] { r.x, r.x + b.X, r.xMax - b.Z, r.xMax };
        // Texture rows run downwards, so the top border comes first.
        Span<float> sys = stackalloc float[] { r.y, r.y + b.W, r.yMax - b.Y, r.yMax };
        Span<float> dxs = stackalloc float[] { ox, ox + left, ox + w - right, ox + w };
        Span<float> dys = stackalloc float[] { oy, oy + top, oy + h - bottom, oy + h };
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var src = new Rect(sxs[col], sys[row], sxs[col + 1] - sxs[col], sys[row + 1] - sys[row]);
                // A zero border leaves an empty source column or row, which has nothing to draw.
                if (src.width <= 0f || src.height <= 0f)
                {
                    continue;
                }
                var dst = new Rect(dxs[col], dys[row], dxs[col + 1] - dxs[col], dys[row + 1] - dys[row]);
                DrawPiece(sp.texture, src, dst, pivotInWindow, rotationClockwise, tint);
            }
        }
    }

    internal void DrawTiled(Sprite sp, Transform tr, Vector2 size, Color tint)
    {
        var scale = tr.lossyScale;
        var ppu = PixelsPerUnit;
        var w = size.X * MathF.Abs(scale.X) * ppu;
        var h = size.Y * MathF.Abs(scale.Y) * ppu;
        var tileW = sp.size.X * MathF.Abs(scale.X) * ppu;
        var tileH = sp.size.Y * MathF.Abs(scale.Y) * ppu;
        // Also keeps the loops below finite, as they advance by the tile size.
        if (tileW <= 0.5f || tileH <= 0.5f)
        {
            return;
        }
        var ox = -sp.pivot.X * w;
        var oy = -(1f - sp.pivot.Y) * h;
        var pivot = WorldToWindow(tr.position);
        var rot = -tr.rotation;
        var r = sp.rect;
        // Tiles start at the bottom-left so a column grows upwards from its base, as long notes do.
        for (var y = 0f; y < h - 0.01f; y += tileH)
        {
            var th = MathF.Min(tileH, h - y);
            for (var x = 0f; x < w - 0.01f; x += tileW)
            {
                var tw = MathF.Min(tileW, w - x);
                // A cut tile keeps the bottom and left of the picture at full scale. With h 250
                // and tileH 100 the rows are 100, 100 and 50 high, and the last shows the
                // picture's lower half.
                var src = new Rect(r.x, r.yMax - r.height * (th / tileH), r.width * (tw / tileW), r.height * (th / tileH));
                var dst = new Rect(ox + x, oy + h - y - th, tw, th);
                DrawPiece(sp.texture, src, dst, pivot, rot, tint);
            }
        }
    }

    public void DrawText(Font font, string text, Vector2 topLeftInWindow, float sizePixels, float spacing, Color tint)
    {
        var f = font.Handle;
        if (f != null && text.Length > 0)
        {
            Backend.DrawText(f, text, topLeftInWindow, sizePixels, spacing, tint);
        }
    }

    public Vector2 MeasureText(Font font, string text, float sizePixels, float spacing)
    {
        // Without a loaded font or any text the size is zero, in step with DrawText drawing
        // nothing.
        var f = font.Handle;
        return f == null || text.Length == 0 ? Vector2.Zero : Backend.MeasureText(f, text, sizePixels, spacing);
    }

    public void DrawText(Font font, ReadOnlySpan<char> text, Vector2 topLeftInWindow, float sizePixels, float spacing, Color tint)
    {
        var f = font.Handle;
        if (f != null && text.Length > 0)
        {
            Backend.DrawText(f, text, topLeftInWindow, sizePixels, spacing, tint);
        }
    }

    public Vector2 MeasureText(Font font, ReadOnlySpan<char> text, float sizePixels, float spacing)
    {
        var f = font.Handle;
        return f == null || text.Length == 0 ? Vector2.Zero : Backend.MeasureText(f, text, sizePixels, spacing);
    }
}
