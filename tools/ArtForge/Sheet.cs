using SkiaSharp;

namespace ArtForge;

/// <summary>One picture waiting to be packed: its pixels, its pivot (0..1, y up) and an optional 9-slice border.</summary>
public sealed class SpriteArt
{
    public required string Name { get; init; }
    public required SKBitmap Bitmap { get; init; }
    public float PivotX { get; init; } = 0.5f;
    public float PivotY { get; init; } = 0.5f;
    /// <summary>left, bottom, right, top in pixels; null when the sprite does not stretch.</summary>
    public int[]? Border { get; init; }
    public int X { get; set; }
    public int Y { get; set; }
}

/// <summary>A named sprite sheet under construction. Every sprite is packed with a 2 px empty gutter.</summary>
public sealed class Sheet
{
    public const int Gutter = 2;
    public const int MaxSize = 4096;

    public string Name { get; }
    public int PixelsPerUnit { get; }
    public List<SpriteArt> Sprites { get; } = new();
    public int Width { get; private set; }
    public int Height { get; private set; }

    public Sheet(string name, int pixelsPerUnit)
    {
        Name = name;
        PixelsPerUnit = pixelsPerUnit;
    }

    public SpriteArt Add(string name, SKBitmap bitmap, float pivotX = 0.5f, float pivotY = 0.5f, int[]? border = null)
    {
        if (Sprites.Any(s => s.Name == name))
            throw new InvalidOperationException("Sprite drawn twice: " + name);
        var art = new SpriteArt { Name = name, Bitmap = bitmap, PivotX = pivotX, PivotY = pivotY, Border = border };
        Sprites.Add(art);
        return art;
    }

    /// <summary>Shelf packing, tallest first; ties broken by name so the layout never depends on drawing order.</summary>
    public void Pack(int width)
    {
        var order = Sprites.OrderByDescending(s => s.Bitmap.Height).ThenBy(s => s.Name, StringComparer.Ordinal).ToList();
        int x = 0, y = 0, rowHeight = 0, usedWidth = 0;
        foreach (var s in order)
        {
            int w = s.Bitmap.Width + Gutter * 2, h = s.Bitmap.Height + Gutter * 2;
            if (w > width) throw new InvalidOperationException($"{s.Name} is wider than sheet {Name}");
            if (x + w > width)
            {
                y += rowHeight;
                x = 0;
                rowHeight = 0;
            }
            s.X = x + Gutter;
            s.Y = y + Gutter;
            x += w;
            rowHeight = Math.Max(rowHeight, h);
            usedWidth = Math.Max(usedWidth, x);
        }
        Width = (usedWidth + 3) / 4 * 4;
        Height = (y + rowHeight + 3) / 4 * 4;
        if (Width > MaxSize || Height > MaxSize)
            throw new InvalidOperationException($"Sheet {Name} is {Width}x{Height}, over {MaxSize}");
    }

    public SKBitmap Compose()
    {
        var bmp = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        foreach (var s in Sprites)
            canvas.DrawBitmap(s.Bitmap, s.X, s.Y);
        return bmp;
    }

    public SpriteArt Get(string name) => Sprites.First(s => s.Name == name);
}
