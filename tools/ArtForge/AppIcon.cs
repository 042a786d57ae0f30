using SkiaSharp;
using static ArtForge.Ink;

namespace ArtForge;

/// <summary>
/// The application icon: the white cat's happy face on a warm rounded tile. Desktops show it at 16 to 256 pixels,
/// so it is one bold shape with a thick outline and no small detail that would blur away.
/// </summary>
public static class AppIcon
{
    public const int Size = 256;

    public static SKBitmap Draw(Build build)
    {
        using var cat = CatArt.Composite(build.Cats, "White_Cat", "eyes_happy", "mouth_open");
        return Ink.Draw(Size, Size, c =>
        {
            using var tile = RoundRect(8, 8, Size - 16, Size - 16, 52);
            Blob(c, tile, Hex("FFC9A8"), 7f, 0.35f, Line);
            // The head and ears fill the tile; the body falls below its lower edge and is clipped away.
            using var clip = RoundRect(14, 14, Size - 28, Size - 28, 46);
            c.Save();
            c.ClipPath(clip, SKClipOperation.Intersect, true);
            float scale = Size * 1.05f / cat.Width;
            c.Translate(Size / 2f - cat.Width * scale / 2f, -Size * 0.05f);
            c.Scale(scale);
            using var paint = new SKPaint { IsAntialias = true };
            c.DrawBitmap(cat, 0, 0, paint);
            c.Restore();
        });
    }
}
