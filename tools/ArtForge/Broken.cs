/*
 * Turns three food pictures into six pieces, each with its own seed: three splats on the floor and
 * three crumbs. A splat is layered from back to front as puddle, drops and three cut parts of the
 * picture; a crumb is one ragged cut-out with an outline. Random values are drawn in sequence
 * while painting, so adding or moving a draw changes the shapes that come after it.
 */
using SkiaSharp;
using static ArtForge.Ink;

namespace ArtForge;

/// <summary>
/// Broken food for the floor: the food's own picture cracked into pieces over a splat of its colour.
/// Per colour: 1 short, 2 long, 3 heavy, then 4–6 loose crumbs the floor effect can scatter.
/// </summary>
public static class Broken
{
    /// <summary>
    /// PivotY is a fraction of the bitmap's height measured from the bottom: 0.22 for a splat,
    /// whose floor line is 78% of the way down, and 0.5 for a crumb. The bitmap is not disposed
    /// here; it belongs to the receiver.
    /// </summary>
    public sealed record Piece(SKBitmap Bitmap, float PivotY);

    public static Piece[] Make(SKBitmap shortArt, SKBitmap longArt, SKBitmap heavyArt, SKColor splat, uint seed)
    {
        return new[]
        {
            Splat(shortArt, splat, 1f, seed),
            Splat(longArt, splat, 1.05f, seed + 1),
            Splat(heavyArt, splat, 1.2f, seed + 2),
            Crumb(shortArt, splat, 0, seed + 3),
            Crumb(shortArt, splat, 1, seed + 4),
            Crumb(longArt, splat, 2, seed + 5),
        };
    }

    private static SKPath Puddle(float cx, float cy, float rx, float ry, Rng rng)
    {
        var p = new SKPath();
        int n = 14;
        for (int i = 0; i <= n; i++)
        {
            double a = i * Math.PI * 2 / n;
            // Each point lies at 78% to 112% of the radius. The extra last point returns to the
            // first angle at full radius and takes no random value.
            float k = i == n ? 1f : rng.Range(0.78f, 1.12f);
            var pt = new SKPoint(cx + (float)Math.Cos(a) * rx * k, cy + (float)Math.Sin(a) * ry * k);
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        return RoundCorners(p, rx * 0.25f);
    }

    /// <summary>A splat lying on the floor line; the pivot sits on the floor (near the bottom).</summary>
    private static Piece Splat(SKBitmap src, SKColor col, float size, uint seed)
    {
        var rng = new Rng(seed);
        int w = (int)(180 * size), h = (int)(110 * size);
        float floorY = h * 0.78f;
        var bmp = Draw(w, h, c =>
        {
            using var pud = Puddle(w / 2f, floorY, w * 0.4f, h * 0.14f, rng);
            Blob(c, pud, Lighten(col, 0.1f), 4, 0.4f);
            for (int d = 0; d < 6; d++)
            {
                float dx = rng.Range(-0.45f, 0.45f) * w, dy = rng.Range(-0.35f, 0.05f) * h;
                using var drop = Circle(w / 2f + dx, floorY + dy, rng.Range(4, 8) * size);
                Blob(c, drop, col, 3, 0.5f);
            }
            // three pieces of the picture, split by jagged vertical cuts, pushed apart and tipped
            float sw = src.Width, sh = src.Height;
            // The longer side of the picture becomes about 98 pixels at size 1 (0.72 × 136),
            // whatever the size of the source.
            float scale = 0.72f * size * 136f / Math.Max(sw, sh);
            // The two ranges do not meet, so the middle part is at least 16% of the width and the
            // cuts stay in order.
            float[] cuts = { 0, sw * rng.Range(0.3f, 0.42f), sw * rng.Range(0.58f, 0.7f), sw };
            for (int k = 0; k < 3; k++)
            {
                using var clip = new SKPath();
                float x0 = cuts[k], x1 = cuts[k + 1];
                clip.MoveTo(x0, 0);
                clip.LineTo(x1, 0);
                // The right edge runs down and the left edge back up, with the same 6-unit zigzag
                // at the inner heights, so neighbouring parts match along their cut. The factor of
                // 0 keeps the picture's outer sides straight.
                for (int j = 1; j <= 4; j++) clip.LineTo(x1 + (j % 2 == 0 ? -6 : 6) * (k < 2 ? 1 : 0), sh * j / 4f);
                clip.LineTo(x0, sh);
                for (int j = 3; j >= 1; j--) clip.LineTo(x0 + (j % 2 == 0 ? -6 : 6) * (k > 0 ? 1 : 0), sh * j / 4f);
                clip.Close();
                c.Save();
                float spread = (k - 1) * 30 * size;
                c.Translate(w / 2f + spread, floorY - 10 * size);
                c.RotateDegrees((k - 1) * 18 + rng.Range(-6, 6));
                c.Scale(scale, scale * 0.8f);
                // Transforms act on the picture in reverse order of the calls: this one first
                // moves the part's middle to the origin, so it is scaled and tipped about itself.
                // The clip is in picture coordinates and must follow them all.
                c.Translate(-(x0 + x1) / 2f, -sh * 0.6f);
                c.ClipPath(clip, SKClipOperation.Intersect, true);
                c.DrawBitmap(src, 0, 0);
                c.Restore();
            }
        });
        return new Piece(bmp, 1f - floorY / h);
    }

    private static Piece Crumb(SKBitmap src, SKColor col, int which, uint seed)
    {
        var rng = new Rng(seed);
        int w = 64, h = 64;
        var bmp = Draw(w, h, c =>
        {
            float sw = src.Width, sh = src.Height;
            using var clip = new SKPath();
            // The centre moves with the index, to 30%, 50% or 70% of the width, so crumbs from the
            // same picture show different parts.
            float cx = sw * (0.3f + 0.2f * which), cy = sh * 0.45f, r = sw * 0.2f;
            for (int i = 0; i < 6; i++)
            {
                // The corners are 60 degrees apart and shift by at most about 17, so they keep
                // their order around the centre.
                double a = i * Math.PI / 3 + rng.Range(-0.3f, 0.3f);
                var pt = new SKPoint(cx + (float)Math.Cos(a) * r * rng.Range(0.7f, 1.1f), cy + (float)Math.Sin(a) * r * rng.Range(0.7f, 1.1f));
                if (i == 0) clip.MoveTo(pt); else clip.LineTo(pt);
            }
            clip.Close();
            c.Save();
            c.Translate(w / 2f, h / 2f);
            c.RotateDegrees(rng.Range(-40, 40));
            // Brings the crumb's nominal diameter to 40 pixels in the 64-pixel bitmap; dividing
            // the stroke by the same scale keeps the outline 6 pixels wide.
            float s = 40f / (r * 2);
            c.Scale(s);
            c.Translate(-cx, -cy);
            using var outline = StrokePaint(OutlineOf(col), 6 / s);
            // Drawn before the clip is set, which would otherwise cut off the outer half of the
            // stroke.
            c.DrawPath(clip, outline);
            c.ClipPath(clip, SKClipOperation.Intersect, true);
            // The splat colour lies under the picture and shows wherever the picture is
            // transparent.
            using var bg = FillPaint(col);
            c.DrawPath(clip, bg);
            c.DrawBitmap(src, 0, 0);
            c.Restore();
        });
        return new Piece(bmp, 0.5f);
    }
}
