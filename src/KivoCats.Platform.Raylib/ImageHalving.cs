using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace KivoCats.Platform.Raylib;

/// <summary>
/// Halves a decoded image across and down, each new pixel the average of a 2 × 2 block. Colours are weighted by
/// their alpha, so the transparent (often black) pixels around a sprite do not darken its edge.
/// </summary>
internal static unsafe class ImageHalving
{
    /// <summary>The image at half size (odd sizes round up); the original is freed. Safe on any thread.</summary>
    public static Image Halve(Image image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        }
        var w = image.Width;
        var h = image.Height;
        var hw = (w + 1) / 2;
        var hh = (h + 1) / 2;
        var output = (byte*)RL.MemAlloc((uint)(hw * hh * 4));
        var input = (byte*)image.Data;
        for (var y = 0; y < hh; y++)
        {
            var y0 = 2 * y;
            var y1 = Math.Min(y0 + 1, h - 1);
            var row0 = input + (long)y0 * w * 4;
            var row1 = input + (long)y1 * w * 4;
            var o = output + (long)y * hw * 4;
            for (var x = 0; x < hw; x++)
            {
                var x0 = 2 * x * 4;
                var x1 = Math.Min(2 * x + 1, w - 1) * 4;
                Average(row0 + x0, row0 + x1, row1 + x0, row1 + x1, o + x * 4);
            }
        }
        RL.UnloadImage(image);
        return new Image { Data = output, Width = hw, Height = hh, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    private static void Average(byte* a, byte* b, byte* c, byte* d, byte* o)
    {
        int wa = a[3], wb = b[3], wc = c[3], wd = d[3];
        var alpha = wa + wb + wc + wd;
        if (alpha == 0)
        {
            // Fully clear: keep the plain average so a clear area's colour stays what it was.
            o[0] = (byte)((a[0] + b[0] + c[0] + d[0] + 2) >> 2);
            o[1] = (byte)((a[1] + b[1] + c[1] + d[1] + 2) >> 2);
            o[2] = (byte)((a[2] + b[2] + c[2] + d[2] + 2) >> 2);
            o[3] = 0;
            return;
        }
        var half = alpha >> 1;
        o[0] = (byte)((a[0] * wa + b[0] * wb + c[0] * wc + d[0] * wd + half) / alpha);
        o[1] = (byte)((a[1] * wa + b[1] * wb + c[1] * wc + d[1] * wd + half) / alpha);
        o[2] = (byte)((a[2] * wa + b[2] * wb + c[2] * wc + d[2] * wd + half) / alpha);
        o[3] = (byte)((alpha + 2) >> 2);
    }
}
