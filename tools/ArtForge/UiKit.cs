using SkiaSharp;
using static ArtForge.Ink;

namespace ArtForge;

/// <summary>Shared UI colours and the rounded-box recipe every panel and button is built from.</summary>
public static class UiKit
{
    public static readonly SKColor Paper = Hex("FFF8EE");
    public static readonly SKColor PaperDeep = Hex("FFE9D2");
    public static readonly SKColor Orange = Hex("FFA93A");
    public static readonly SKColor Yellow = Hex("FFD54A");
    public static readonly SKColor Sky = Hex("5EC2F2");
    public static readonly SKColor Mint = Hex("5FD39A");
    public static readonly SKColor Pink = Hex("FF7FAA");
    public static readonly SKColor Lilac = Hex("B59CFF");
    public static readonly SKColor Grey = Hex("C9C2D1");
    public static readonly SKColor Red = Hex("FF5C6C");
    public static readonly SKColor Gold = Hex("FFC533");
    public static readonly SKColor Plum = Line;

    /// <summary>
    /// A rounded box with outline, soft bottom lip and shine, drawn inside a bitmap with room for its shadow.
    /// Returns the bitmap and the 9-slice border (left, bottom, right, top) that keeps its corners whole.
    /// </summary>
    public static (SKBitmap Bitmap, int[] Border) Box(int w, int h, float radius, SKColor fill, float outline = 6,
        float lip = 10, bool shine = true, SKColor? line = null, float shadow = 8)
    {
        int m = (int)Math.Ceiling(outline + shadow + 2);
        var bmp = Draw(w + m * 2, h + m * 2, c => DrawBox(c, SKRect.Create(m, m, w, h), radius, fill, outline, lip, shine, line, shadow));
        // pills are as tall as their corners: keep at least one stretchable row and column in the middle
        int bw = bmp.Width, bh = bmp.Height;
        int side = Math.Min((int)Math.Ceiling(radius + m + 2), (bw - 1) / 2);
        int top = Math.Min((int)Math.Ceiling(radius + m + 2), (bh - 1) / 2);
        int bottom = Math.Min((int)Math.Ceiling(radius + m + lip + 2), bh - top - 1);
        return (bmp, new[] { side, bottom, side, top });
    }

    public static void DrawBox(SKCanvas c, SKRect r, float radius, SKColor fill, float outline = 6, float lip = 10,
        bool shine = true, SKColor? line = null, float shadow = 8)
    {
        using var outer = new SKPath();
        outer.AddRoundRect(new SKRoundRect(r, radius, radius));
        if (shadow > 0)
            DropShadow(c, outer, shadow * 0.6f, shadow * 0.5f, 0.28f);
        var lineCol = line ?? OutlineOf(fill);
        using (var op = StrokePaint(lineCol, outline * 2))
            c.DrawPath(outer, op);
        // the lip: darker base, the face sits on top of it
        Fill(c, outer, Darken(fill, 0.16f));
        var face = new SKRect(r.Left, r.Top, r.Right, r.Bottom - lip);
        using var facePath = new SKPath();
        facePath.AddRoundRect(new SKRoundRect(face, radius, radius));
        using (var fp = FillPaint(fill))
        {
            fp.Shader = SKShader.CreateLinearGradient(new SKPoint(0, face.Top), new SKPoint(0, face.Bottom),
                new[] { Lighten(fill, 0.25f), fill }, new[] { 0f, 0.7f }, SKShaderTileMode.Clamp);
            c.DrawPath(facePath, fp);
        }
        if (shine)
        {
            float inset = Math.Min(radius * 0.55f, face.Height * 0.18f);
            var sr = new SKRect(face.Left + inset, face.Top + inset * 0.6f, face.Right - inset, face.Top + inset * 0.6f + Math.Max(6, face.Height * 0.16f));
            using var sp = FillPaint(Alpha(SKColors.White, 0.45f));
            c.DrawRoundRect(sr, sr.Height / 2, sr.Height / 2, sp);
        }
    }

    /// <summary>Draws a 9-slice sprite into a destination rectangle, the way the engine will.</summary>
    public static void NineSlice(SKCanvas c, SpriteArt art, SKRect dst)
    {
        var b = art.Border ?? new[] { 0, 0, 0, 0 };
        var center = new SKRectI(b[0], b[3], art.Bitmap.Width - b[2], art.Bitmap.Height - b[1]);
        using var img = SKImage.FromBitmap(art.Bitmap);
        using var paint = new SKPaint { IsAntialias = true };
        c.DrawImageNinePatch(img, center, dst, SKFilterMode.Linear, paint);
    }

    public static void Sprite(SKCanvas c, SpriteArt art, float cx, float cy, float scale = 1f, float alpha = 1f)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha((byte)(alpha * 255)) };
        using var img = SKImage.FromBitmap(art.Bitmap);
        float w = art.Bitmap.Width * scale, h = art.Bitmap.Height * scale;
        c.DrawImage(img, SKRect.Create(cx - w / 2, cy - h / 2, w, h), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), paint);
    }

    /// <summary>Places a sprite by its pivot at (x, y), the way the engine places world sprites.</summary>
    public static void AtPivot(SKCanvas c, SpriteArt art, float x, float y, float scale = 1f, bool flipX = false)
    {
        float w = art.Bitmap.Width * scale, h = art.Bitmap.Height * scale;
        c.Save();
        c.Translate(x, y);
        if (flipX) c.Scale(-1, 1);
        using var img = SKImage.FromBitmap(art.Bitmap);
        using var paint = new SKPaint { IsAntialias = true };
        c.DrawImage(img, SKRect.Create(-art.PivotX * w, -(1 - art.PivotY) * h, w, h), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), paint);
        c.Restore();
    }
}
