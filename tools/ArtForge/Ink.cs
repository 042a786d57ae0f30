/*
 * Supplies the shared drawing tools: colour arithmetic, paints, path builders, shaded shapes,
 * repeatable random numbers and the bitmaps to draw on. A typical picture starts in Draw or
 * DrawCentered, which runs the caller's lambda at once on a transparent canvas; the lambda builds
 * a path and hands it to Blob, which lays down outline, gradient fill and shine in that order.
 * Methods that return a path, paint or bitmap hand it over to the caller to dispose. Apart from
 * the state inside an Rng, nothing is remembered between calls.
 */
using SkiaSharp;

namespace ArtForge;

/// <summary>
/// The one hand every picture is drawn with: a warm dark outline, a soft top-lit fill and a round shine.
/// Keeping all of it here is what makes cats, food and buttons look like the same game.
/// </summary>
public static class Ink
{
    /// <summary>Warm plum-brown used for every outline, mixed with the fill's own hue.</summary>
    public static readonly SKColor Line = new(0x5B, 0x3A, 0x4A);

    /// <summary>
    /// Reads RRGGBB or RRGGBBAA, with alpha last and a leading # allowed; "FF8A3D" gives 255, 138,
    /// 61 and full alpha. Fewer than six digits or a non-hex character throws.
    /// </summary>
    public static SKColor Hex(string hex)
    {
        hex = hex.TrimStart('#');
        byte r = Convert.ToByte(hex[..2], 16), g = Convert.ToByte(hex[2..4], 16), b = Convert.ToByte(hex[4..6], 16);
        byte a = hex.Length >= 8 ? Convert.ToByte(hex[6..8], 16) : (byte)255;
        return new SKColor(r, g, b, a);
    }

    /// <summary>
    /// Moves each channel, alpha included, the fraction t of the way from a to b; t outside 0 to 1
    /// is clamped, so the byte casts cannot overflow.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new SKColor(
            (byte)Math.Round(a.Red + (b.Red - a.Red) * t),
            (byte)Math.Round(a.Green + (b.Green - a.Green) * t),
            (byte)Math.Round(a.Blue + (b.Blue - a.Blue) * t),
            (byte)Math.Round(a.Alpha + (b.Alpha - a.Alpha) * t));
    }

    /// <summary>
    /// The white target carries c's own alpha, so only the colour moves and the transparency stays.
    /// Darken does the same with black.
    /// </summary>
    public static SKColor Lighten(SKColor c, float t) => Mix(c, new SKColor(255, 255, 255, c.Alpha), t);
    public static SKColor Darken(SKColor c, float t) => Mix(c, new SKColor(0, 0, 0, c.Alpha), t);
    /// <summary>
    /// Replaces the alpha of c rather than scaling it: 0.5 gives 128 whatever c had before.
    /// </summary>
    public static SKColor Alpha(SKColor c, float a) => c.WithAlpha((byte)Math.Round(255 * Math.Clamp(a, 0f, 1f)));
    /// <summary>
    /// White gives (137, 113, 125): red is 255 + (91 - 255) * 0.72 = 136.9. The alpha moves towards
    /// the opaque Line as well, so a see-through fill gets a denser outline.
    /// </summary>
    public static SKColor OutlineOf(SKColor fill) => Mix(fill, Line, 0.72f);

    public static SKPaint FillPaint(SKColor c) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = c };

    public static SKPaint StrokePaint(SKColor c, float width) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Stroke, Color = c, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>Outlined, top-lit shape. outline is the visible line width in pixels.</summary>
    public static void Blob(SKCanvas canvas, SKPath path, SKColor fill, float outline = 5f, float shine = 0.45f, SKColor? line = null)
    {
        var b = path.Bounds;
        if (outline > 0)
        {
            // A stroke is centred on the path and the fill then hides its inner half, hence the
            // doubling: outline 5 is a 10 px stroke with 5 px showing. The drawing therefore
            // reaches beyond the path by outline px, and the bitmap needs that margin.
            using var os = StrokePaint(line ?? OutlineOf(fill), outline * 2f);
            canvas.DrawPath(path, os);
        }
        using (var fp = FillPaint(fill))
        {
            // The pure fill colour sits at 55 % of the height, lighter above and darker below. The
            // points come from the path's own bounds, so the shading turns with a rotated canvas.
            fp.Shader = SKShader.CreateLinearGradient(new SKPoint(b.MidX, b.Top), new SKPoint(b.MidX, b.Bottom),
                new[] { Lighten(fill, 0.22f), fill, Darken(fill, 0.10f) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp);
            canvas.DrawPath(path, fp);
        }
        if (shine > 0)
            Shine(canvas, path, shine);
    }

    /// <summary>A soft white oval high on the left, clipped to the shape.</summary>
    public static void Shine(SKCanvas canvas, SKPath path, float strength)
    {
        var b = path.Bounds;
        canvas.Save();
        canvas.ClipPath(path, SKClipOperation.Intersect, true);
        using var p = FillPaint(Alpha(SKColors.White, strength));
        // On a 100 × 100 shape the oval covers x 16 to 46 and y 8 to 28.
        var r = SKRect.Create(b.Left + b.Width * 0.16f, b.Top + b.Height * 0.08f, b.Width * 0.30f, b.Height * 0.20f);
        // The blur is 3 % of the width, with a floor of 1.5 that holds for shapes up to 50 px
        // wide.
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(1.5f, b.Width * 0.03f));
        canvas.DrawOval(r, p);
        canvas.Restore();
    }

    /// <summary>Flat fill clipped inside an already drawn shape (markings, patches, icing).</summary>
    public static void Inside(SKCanvas canvas, SKPath clip, Action draw)
    {
        // Restore undoes one Save, so draw must balance its own Save and Restore calls or the clip
        // would outlive this method.
        canvas.Save();
        canvas.ClipPath(clip, SKClipOperation.Intersect, true);
        draw();
        canvas.Restore();
    }

    public static void Fill(SKCanvas canvas, SKPath path, SKColor c)
    {
        using var p = FillPaint(c);
        canvas.DrawPath(path, p);
    }

    public static void Stroke(SKCanvas canvas, SKPath path, SKColor c, float width)
    {
        using var p = StrokePaint(c, width);
        canvas.DrawPath(path, p);
    }

    /// <summary>
    /// Round caps add half the width at both ends: an 8 px line is 8 px longer than its two points.
    /// </summary>
    public static void Line2(SKCanvas canvas, float x0, float y0, float x1, float y1, SKColor c, float width)
    {
        using var p = StrokePaint(c, width);
        canvas.DrawLine(x0, y0, x1, y1, p);
    }

    public static void Dot(SKCanvas canvas, float x, float y, float r, SKColor c)
    {
        using var p = FillPaint(c);
        canvas.DrawCircle(x, y, r, p);
    }

    /// <summary>A tube: outline stroke, then the colour stroke on top (tails, sticks, antlers).</summary>
    public static void Tube(SKCanvas canvas, SKPath path, SKColor c, float width, float outline = 5f)
    {
        // The outline counts on both sides: width 20 with outline 5 strokes 30 px first, and the
        // 20 px colour stroke leaves 5 showing along each edge.
        Stroke(canvas, path, OutlineOf(c), width + outline * 2);
        Stroke(canvas, path, c, width);
        using var hi = StrokePaint(Alpha(SKColors.White, 0.35f), width * 0.25f);
        canvas.Save();
        // The shift is about 0.25 of the width along the diagonal and the highlight's half-width
        // is 0.125, so it stays within the tube's half-width of 0.5.
        canvas.Translate(-width * 0.18f, -width * 0.18f);
        canvas.DrawPath(path, hi);
        canvas.Restore();
    }

    public static SKPath Oval(float cx, float cy, float rx, float ry)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return p;
    }

    public static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRoundRect(SKRect.Create(x, y, w, h), r, r));
        return p;
    }

    public static SKPath Circle(float cx, float cy, float r) => Oval(cx, cy, r, r);

    /// <summary>
    /// Vertices alternate between the outer and inner radius, 180 / points degrees apart: 36 for
    /// five points. As y grows downwards, the default -90 puts the first tip at the top.
    /// </summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float rotationDeg = -90f)
    {
        var p = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            double a = (rotationDeg + i * 180.0 / points) * Math.PI / 180.0;
            var pt = new SKPoint(cx + (float)(Math.Cos(a) * r), cy + (float)(Math.Sin(a) * r));
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        // Closing first turns the last vertex into a real corner, so RoundCorners treats it like
        // the others.
        p.Close();
        return RoundCorners(p, outer * 0.12f);
    }

    /// <summary>
    /// Runs from the bottom tip up the left side to the notch, then down the right. The last two
    /// curves mirror the first two, so change them in pairs. Size 40 puts the tip 16.8 px below cy
    /// and the notch 10 px above.
    /// </summary>
    public static SKPath Heart(float cx, float cy, float size)
    {
        float s = size;
        var p = new SKPath();
        p.MoveTo(cx, cy + s * 0.42f);
        p.CubicTo(cx - s * 0.15f, cy + s * 0.30f, cx - s * 0.55f, cy + s * 0.05f, cx - s * 0.50f, cy - s * 0.20f);
        p.CubicTo(cx - s * 0.45f, cy - s * 0.48f, cx - s * 0.10f, cy - s * 0.52f, cx, cy - s * 0.25f);
        p.CubicTo(cx + s * 0.10f, cy - s * 0.52f, cx + s * 0.45f, cy - s * 0.48f, cx + s * 0.50f, cy - s * 0.20f);
        p.CubicTo(cx + s * 0.55f, cy + s * 0.05f, cx + s * 0.15f, cy + s * 0.30f, cx, cy + s * 0.42f);
        p.Close();
        return p;
    }

    public static SKPath RoundCorners(SKPath p, float radius)
    {
        using var effect = SKPathEffect.CreateCorner(radius);
        using var paint = new SKPaint { PathEffect = effect, Style = SKPaintStyle.Fill };
        var result = new SKPath();
        // Bakes the rounding into a new path, so the result can be filled, stroked, clipped and
        // measured like any other shape; p itself stays as it was.
        paint.GetFillPath(p, result);
        return result;
    }

    /// <summary>Deterministic pseudo-random numbers: same seed, same sprinkles, every run.</summary>
    public sealed class Rng
    {
        private uint _state;
        /// <summary>
        /// The + 1 keeps seed 0 from giving state 0, from which the shifts in Next would return 0
        /// forever. The multiplication is meant to wrap.
        /// </summary>
        public Rng(uint seed) { _state = seed * 2654435761u + 1u; }
        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            // Keeps the low 24 bits, which a float holds exactly, so the result lies from 0 up to
            // but not including 1.
            return (_state & 0xFFFFFF) / (float)0x1000000;
        }
        public float Range(float a, float b) => a + (b - a) * Next();
    }

    /// <summary>Blank canvas of a given size; the caller draws with (0,0) at the top-left.</summary>
    public static SKBitmap Draw(int w, int h, Action<SKCanvas> draw)
    {
        // A width or height of zero or less becomes 1, so a caller still gets a valid bitmap.
        var bmp = new SKBitmap(new SKImageInfo(Math.Max(1, w), Math.Max(1, h), SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        // Runs before Draw returns, so the lambda may use paths and fonts the caller disposes
        // afterwards.
        draw(canvas);
        canvas.Flush();
        return bmp;
    }

    /// <summary>Draws into a box centred on the origin: (0,0) is the middle of a w × h bitmap.</summary>
    public static SKBitmap DrawCentered(int w, int h, Action<SKCanvas> draw) => Draw(w, h, c =>
    {
        // Dividing by 2f keeps the half pixel of an odd size: 55 gives 27.5.
        c.Translate(w / 2f, h / 2f);
        draw(c);
    });

    /// <summary>Soft drop shadow under a shape, used by UI panels and buttons.</summary>
    public static void DropShadow(SKCanvas canvas, SKPath path, float dy, float blur, float alpha)
    {
        // Call it before drawing the shape, as it paints a blurred copy of the whole path, not
        // just the part that sticks out.
        using var p = FillPaint(Alpha(Line, alpha));
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        canvas.Save();
        canvas.Translate(0, dy);
        canvas.DrawPath(path, p);
        canvas.Restore();
    }
}

public static class RectExtensions
{
    public static SKPath ToPath(this SKRect r)
    {
        var p = new SKPath();
        p.AddRect(r);
        return p;
    }
}
