using System.Buffers.Binary;

namespace KivoCats.Engine.Headless;

/// <summary>
/// The advance widths of a TrueType/OpenType face, read straight from its tables (cmap, hmtx, hhea), so a
/// headless run lays text out as wide as the window draws it: Chinese glyphs a full em, Latin ones their own
/// widths. Only the table offsets are kept; each character is looked up in the file's own arrays when measured.
/// </summary>
internal sealed class FontMetrics
{
    private readonly byte[] data;
    private readonly int lineUnits;
    private readonly int hmtx;
    private readonly int longMetrics;
    private readonly int cmap;
    private readonly int cmapFormat;

    private FontMetrics(byte[] data, int lineUnits, int hmtx, int longMetrics, int cmap, int cmapFormat)
    {
        this.data = data;
        this.lineUnits = lineUnits;
        this.hmtx = hmtx;
        this.longMetrics = longMetrics;
        this.cmap = cmap;
        this.cmapFormat = cmapFormat;
    }

    /// <summary>Reads a .ttf, .otf or the first face of a .ttc; null for bytes that are not such a font.</summary>
    public static FontMetrics? TryRead(byte[] data)
    {
        try
        {
            var face = 0;
            if (data.Length >= 16 && Tag(data, 0) == "ttcf")
            {
                face = (int)U32(data, 12);
            }
            var hhea = Find(data, face, "hhea");
            var hmtx = Find(data, face, "hmtx");
            var cmapTable = Find(data, face, "cmap");
            if (hhea < 0 || hmtx < 0 || cmapTable < 0)
            {
                return null;
            }
            var (sub, format) = PickCharacterMap(data, cmapTable);
            // A size is the height from the lowest descender to the highest ascender, as the window's rasteriser
            // takes it, not the em: Comfortaa's line is 1.13 em tall, so its letters are narrower than the em would make them.
            var lineUnits = (short)U16(data, hhea + 4) - (short)U16(data, hhea + 6);
            var longMetrics = U16(data, hhea + 34);
            return sub < 0 || lineUnits <= 0 || longMetrics == 0 ? null : new FontMetrics(data, lineUnits, hmtx, longMetrics, sub, format);
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    public bool Covers(ReadOnlySpan<char> text)
    {
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value >= 32 && Glyph(r.Value) == 0)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The widest line at <paramref name="size"/> pixels an em, with <paramref name="spacing"/> between characters.</summary>
    public float Width(ReadOnlySpan<char> text, float size, float spacing)
    {
        var scale = size / lineUnits;
        float widest = 0f, line = 0f;
        var count = 0;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value == '\n')
            {
                widest = MathF.Max(widest, line + spacing * Math.Max(0, count - 1));
                line = 0f;
                count = 0;
                continue;
            }
            line += Advance(Glyph(r.Value)) * scale;
            count++;
        }
        return MathF.Max(widest, line + spacing * Math.Max(0, count - 1));
    }

    private int Advance(int glyph) => U16(data, hmtx + 4 * Math.Min(glyph, longMetrics - 1));

    private int Glyph(int c)
    {
        if (cmapFormat == 12)
        {
            var groups = (int)U32(data, cmap + 12);
            int lo = 0, hi = groups - 1;
            while (lo <= hi)
            {
                var mid = (lo + hi) >> 1;
                var at = cmap + 16 + mid * 12;
                if (c < U32(data, at))
                {
                    hi = mid - 1;
                }
                else if (c > U32(data, at + 4))
                {
                    lo = mid + 1;
                }
                else
                {
                    return (int)(U32(data, at + 8) + (uint)(c - (int)U32(data, at)));
                }
            }
            return 0;
        }
        if (c > 0xFFFF)
        {
            return 0;
        }
        var segments = U16(data, cmap + 6) / 2;
        var ends = cmap + 14;
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var offsets = deltas + segments * 2;
        int low = 0, high = segments - 1;
        while (low < high)
        {
            var mid = (low + high) >> 1;
            if (U16(data, ends + mid * 2) < c)
            {
                low = mid + 1;
            }
            else
            {
                high = mid;
            }
        }
        var start = U16(data, starts + low * 2);
        if (c < start || c > U16(data, ends + low * 2))
        {
            return 0;
        }
        var delta = U16(data, deltas + low * 2);
        var rangeAt = offsets + low * 2;
        var range = U16(data, rangeAt);
        if (range == 0)
        {
            return (c + delta) & 0xFFFF;
        }
        var glyph = U16(data, rangeAt + range + 2 * (c - start));
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    /// <summary>The Unicode map: the full-range one (format 12) where there is one, else the basic-plane one (format 4).</summary>
    private static (int offset, int format) PickCharacterMap(byte[] data, int table)
    {
        var count = U16(data, table + 2);
        var best = (-1, 0);
        for (var i = 0; i < count; i++)
        {
            var rec = table + 4 + i * 8;
            var platform = U16(data, rec);
            var encoding = U16(data, rec + 2);
            var sub = table + (int)U32(data, rec + 4);
            var format = U16(data, sub);
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode)
            {
                continue;
            }
            if (format == 12)
            {
                return (sub, 12);
            }
            if (format == 4 && best.Item1 < 0)
            {
                best = (sub, 4);
            }
        }
        return best;
    }

    private static int Find(byte[] data, int face, string tag)
    {
        var tables = U16(data, face + 4);
        for (var i = 0; i < tables; i++)
        {
            var rec = face + 12 + i * 16;
            if (Tag(data, rec) == tag)
            {
                return (int)U32(data, rec + 8);
            }
        }
        return -1;
    }

    private static string Tag(byte[] b, int at) => System.Text.Encoding.ASCII.GetString(b, at, 4);

    private static int U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at, 2));

    private static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at, 4));
}
