/*
 * Turns finished sheets into files: a PNG of the packed sprites and a JSON index built by hand.
 * WriteSheet reads the size and positions that Sheet.Pack sets, so a sheet must be packed before
 * it gets here. WritePng and WriteText do the disk work and create the target folder first.
 * Sprites are listed by ordinal name, fractions use the invariant culture and CRLF becomes LF,
 * which keeps the bytes stable between runs.
 */
using System.Globalization;
using System.Text;
using SkiaSharp;

namespace ArtForge;

/// <summary>Writes PNGs and hand-formatted JSON, so every run gives the same bytes.</summary>
public static class Output
{
    public static void WritePng(SKBitmap bitmap, string path)
    {
        // The path needs a folder part: a bare file name gives an empty string here, which
        // CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var pixmap = bitmap.PeekPixels();
        using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))
            ?? throw new InvalidOperationException("PNG encoding failed: " + path);
        File.WriteAllBytes(path, data.ToArray());
    }

    public static void WriteText(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // UTF8Encoding(false) leaves out the byte order mark.
        File.WriteAllText(path, text.Replace("\r\n", "\n"), new UTF8Encoding(false));
    }

    /// <summary>
    /// Rounds first, then drops trailing zeros: the shelf pivot 0.8f widens to 0.80000001 and
    /// prints as 0.8. A comma-decimal culture would break the JSON.
    /// </summary>
    public static string F(double v) => Math.Round(v, 4).ToString("0.####", CultureInfo.InvariantCulture);

    public static string Str(string s)
    {
        var sb = new StringBuilder("\"");
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                default: sb.Append(c); break;
            }
        }
        return sb.Append('"').ToString();
    }

    public static void WriteSheet(Sheet sheet, string dir)
    {
        using var composed = sheet.Compose();
        WritePng(composed, Path.Combine(dir, sheet.Name + ".png"));
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"texture\": ").Append(Str(sheet.Name + ".png")).Append(",\n");
        sb.Append("  \"width\": ").Append(sheet.Width).Append(",\n");
        sb.Append("  \"height\": ").Append(sheet.Height).Append(",\n");
        sb.Append("  \"pixelsPerUnit\": ").Append(sheet.PixelsPerUnit).Append(",\n");
        sb.Append("  \"sprites\": [\n");
        var sprites = sheet.Sprites.OrderBy(s => s.Name, StringComparer.Ordinal).ToList();
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            // Position counts from the sheet's top left with y down and leaves out the gutter,
            // while the pivot is a fraction of the sprite with y up.
            sb.Append("    {\"name\": ").Append(Str(s.Name))
              .Append(", \"x\": ").Append(s.X).Append(", \"y\": ").Append(s.Y)
              .Append(", \"w\": ").Append(s.Bitmap.Width).Append(", \"h\": ").Append(s.Bitmap.Height)
              .Append(", \"pivotX\": ").Append(F(s.PivotX)).Append(", \"pivotY\": ").Append(F(s.PivotY));
            if (s.Border != null)
                sb.Append(", \"border\": [").Append(string.Join(", ", s.Border)).Append(']');
            sb.Append('}').Append(i + 1 < sprites.Count ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        WriteText(Path.Combine(dir, sheet.Name + ".json"), sb.ToString());
    }
}
