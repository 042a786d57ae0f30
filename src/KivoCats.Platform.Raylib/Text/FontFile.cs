/*
 * Turns font bytes into a single face plus a table of the codepoints it maps. Parse is the way in:
 * it unpacks the first face of a collection, finds the cmap table and has ReadCharacterMap collect
 * codepoint ranges, which are then sorted and merged. Covers and CoveredCount work from those
 * ranges alone and never go back to the font bytes.
 */
using System.Buffers.Binary;

namespace KivoCats.Platform.Raylib.Text;

/// <summary>
/// The parts of a TrueType/OpenType file the backend reads itself: the first face of a collection (.ttc),
/// rewritten as a standalone font because the rasteriser only reads single faces, and the character map,
/// so that coverage is known without rasterising anything.
/// </summary>
internal sealed class FontFile
{
    /// <summary>
    /// Parallel arrays: entry i is the inclusive range rangeStarts[i] to rangeEnds[i]. Parse fills
    /// them sorted and without overlaps, which the binary search in Covers depends on. A font with
    /// only A-Z and a-z gives starts 65, 97 and ends 90, 122.
    /// </summary>
    private readonly int[] rangeStarts;
    private readonly int[] rangeEnds;

    private FontFile(byte[] face, int[] rangeStarts, int[] rangeEnds)
    {
        Face = face;
        this.rangeStarts = rangeStarts;
        this.rangeEnds = rangeEnds;
    }

    /// <summary>A single-face sfnt file, ready for the rasteriser.</summary>
    public byte[] Face { get; }

    public int CoveredCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < rangeStarts.Length; i++)
            {
                // Both ends are included, hence the 1: 65 to 90 counts 26.
                n += rangeEnds[i] - rangeStarts[i] + 1;
            }
            return n;
        }
    }

    public bool Covers(int codepoint)
    {
        int lo = 0, hi = rangeStarts.Length - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            if (codepoint < rangeStarts[mid])
            {
                hi = mid - 1;
            }
            else if (codepoint > rangeEnds[mid])
            {
                lo = mid + 1;
            }
            else
            {
                return true;
            }
        }
        // The search closed in on a gap between ranges, or ran off either end.
        return false;
    }

    /// <summary>Reads a .ttf, .otf or .ttc; null with a reason when the bytes are not a font we can use.</summary>
    public static FontFile? Parse(byte[] data, out string error)
    {
        try
        {
            var face = data;
            if (data.Length >= 12 && Tag(data, 0) == "ttcf")
            {
                var count = U32(data, 8);
                if (count == 0)
                {
                    error = "font collection holds no faces";
                    return null;
                }
                // Only the first entry of the offset list, at byte 12, is followed; other faces
                // are ignored.
                face = ExtractFace(data, (int)U32(data, 12));
            }
            if (face.Length < 12)
            {
                error = "file too short to be a font";
                return null;
            }
            var version = U32(face, 0);
            if (version != 0x00010000 && Tag(face, 0) != "OTTO" && Tag(face, 0) != "true")
            {
                error = "not a TrueType or OpenType file";
                return null;
            }
            // Offset 0 suits both cases, since an extracted face has its own header at the start
            // and offsets counted from there.
            var cmap = FindTable(face, 0, "cmap", out _);
            if (cmap < 0)
            {
                error = "font has no character map";
                return null;
            }
            var ranges = new List<(int start, int end)>();
            ReadCharacterMap(face, cmap, ranges);
            if (ranges.Count == 0)
            {
                error = "font maps no Unicode characters";
                return null;
            }
            var starts = new int[ranges.Count];
            var ends = new int[ranges.Count];
            for (var i = 0; i < ranges.Count; i++)
            {
                (starts[i], ends[i]) = ranges[i];
            }
            error = "";
            return new FontFile(face, starts, ends);
        }
        catch (ArgumentOutOfRangeException)
        {
            error = "font tables point outside the file";
            return null;
        }
        catch (IndexOutOfRangeException)
        {
            error = "font tables point outside the file";
            return null;
        }
    }

    /// <summary>
    /// A face inside a collection addresses its tables from the start of the collection, so it cannot be
    /// sliced out: copy its table directory and tables into a file of its own with fresh offsets.
    /// </summary>
    private static byte[] ExtractFace(byte[] data, int faceOffset)
    {
        var numTables = U16(data, faceOffset + 4);
        // A 12-byte header, then one 16-byte record per table: tag, checksum, offset, length. Ten
        // tables make 172 bytes.
        var headerSize = 12 + 16 * numTables;
        var total = headerSize;
        for (var i = 0; i < numTables; i++)
        {
            var length = (int)U32(data, faceOffset + 12 + 16 * i + 12);
            // Rounds up to a multiple of four, as sfnt tables are aligned: 5 becomes 8, 8 stays 8.
            // The copy loop below must round the same way or the tables outgrow the buffer.
            total += (length + 3) & ~3;
        }
        var face = new byte[total];
        Array.Copy(data, faceOffset, face, 0, 12);
        var write = headerSize;
        for (var i = 0; i < numTables; i++)
        {
            var record = faceOffset + 12 + 16 * i;
            var offset = (int)U32(data, record + 8);
            var length = (int)U32(data, record + 12);
            Array.Copy(data, record, face, 12 + 16 * i, 16);
            // Only the offset changes; tag, checksum and length still describe the same table
            // bytes.
            BinaryPrimitives.WriteUInt32BigEndian(face.AsSpan(12 + 16 * i + 8), (uint)write);
            Array.Copy(data, offset, face, write, length);
            write += (length + 3) & ~3;
        }
        return face;
    }

    /// <summary>
    /// Scans the directory in order and returns the table's offset as stored in its record, or -1
    /// when the tag is absent.
    /// </summary>
    private static int FindTable(byte[] face, int faceOffset, string tag, out int length)
    {
        var numTables = U16(face, faceOffset + 4);
        for (var i = 0; i < numTables; i++)
        {
            var record = faceOffset + 12 + 16 * i;
            if (Tag(face, record) == tag)
            {
                length = (int)U32(face, record + 12);
                return (int)U32(face, record + 8);
            }
        }
        length = 0;
        return -1;
    }

    private static void ReadCharacterMap(byte[] face, int cmap, List<(int start, int end)> ranges)
    {
        // Prefer a full-Unicode subtable (format 12), then the BMP one (format 4).
        var numSubtables = U16(face, cmap + 2);
        int best = -1, bestRank = 0;
        for (var i = 0; i < numSubtables; i++)
        {
            var record = cmap + 4 + 8 * i;
            var platform = U16(face, record);
            var encoding = U16(face, record + 2);
            // Subtable offsets count from the start of the cmap table, not of the file.
            var offset = cmap + (int)U32(face, record + 4);
            var format = U16(face, offset);
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            var rank = !unicode ? 0 : format == 12 ? 2 : format == 4 ? 1 : 0;
            // Strictly greater, so the first of two equally ranked subtables wins. Rank 0 is never
            // picked, which leaves the ranges empty and makes Parse report no Unicode characters.
            if (rank > bestRank)
            {
                best = offset;
                bestRank = rank;
            }
        }
        if (best < 0)
        {
            return;
        }
        if (bestRank == 2)
        {
            var groups = (int)U32(face, best + 12);
            for (var g = 0; g < groups; g++)
            {
                var at = best + 16 + 12 * g;
                var start = (int)U32(face, at);
                var end = (int)U32(face, at + 4);
                var glyph = U32(face, at + 8);
                // Glyph 0 means missing. Glyph numbers rise by one along a group, so only its
                // first codepoint can have it: 32 to 40 starting at glyph 0 becomes 33 to 40, and
                // a group of one vanishes.
                if (glyph == 0)
                {
                    start++;
                }
                if (start <= end)
                {
                    Add(ranges, start, end);
                }
            }
        }
        else
        {
            var segCount = U16(face, best + 6) / 2;
            var endCodes = best + 14;
            // Four arrays of 16-bit values follow each other, with 2 bytes of padding after the
            // end codes. With 3 segments they begin at 14, 22, 28 and 34 from the subtable's
            // start.
            var startCodes = endCodes + 2 * segCount + 2;
            var deltas = startCodes + 2 * segCount;
            var rangeOffsets = deltas + 2 * segCount;
            for (var s = 0; s < segCount; s++)
            {
                var start = U16(face, startCodes + 2 * s);
                var end = U16(face, endCodes + 2 * s);
                var delta = U16(face, deltas + 2 * s);
                var rangeOffset = U16(face, rangeOffsets + 2 * s);
                // 0xFFFF is left out because format 4 uses it to close the segment list.
                for (var c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    if (rangeOffset == 0)
                    {
                        // The sum wraps at 16 bits, so a large delta acts as a negative one: 65 +
                        // 65507 = 65572, which wraps to glyph 36.
                        glyph = (c + delta) & 0xFFFF;
                    }
                    else
                    {
                        // The range offset is a byte distance from its own slot in the array, so
                        // the address starts at that slot. A zero found there means missing and
                        // must not have the delta added.
                        glyph = U16(face, rangeOffsets + 2 * s + rangeOffset + 2 * (c - start));
                        if (glyph != 0)
                        {
                            glyph = (glyph + delta) & 0xFFFF;
                        }
                    }
                    if (glyph != 0)
                    {
                        Add(ranges, c, c);
                    }
                }
            }
        }
        // Merge compares each range only with the last one kept, so it needs them in order of
        // start.
        ranges.Sort((a, b) => a.start.CompareTo(b.start));
        Merge(ranges);
    }

    private static void Add(List<(int start, int end)> ranges, int start, int end)
    {
        // Joins only an exact continuation of the last range, which keeps the codepoints of format
        // 4, added one at a time, from becoming an entry each.
        if (ranges.Count > 0 && ranges[^1].end + 1 == start)
        {
            ranges[^1] = (ranges[^1].start, end);
        }
        else
        {
            ranges.Add((start, end));
        }
    }

    /// <summary>
    /// Compacts a sorted list in place, with write at the last range kept. Touching ranges join as
    /// well: (10,20), (15,18), (21,30), (40,50) becomes (10,30), (40,50). Taking the larger end
    /// keeps 20 when (15,18) lies inside.
    /// </summary>
    private static void Merge(List<(int start, int end)> ranges)
    {
        var write = 0;
        for (var i = 1; i < ranges.Count; i++)
        {
            if (ranges[i].start <= ranges[write].end + 1)
            {
                ranges[write] = (ranges[write].start, Math.Max(ranges[write].end, ranges[i].end));
            }
            else
            {
                ranges[++write] = ranges[i];
            }
        }
        // On an empty list the count to remove would be -1, and RemoveRange would throw.
        if (ranges.Count > 0)
        {
            ranges.RemoveRange(write + 1, ranges.Count - write - 1);
        }
    }

    private static string Tag(byte[] b, int at) =>
        new(new[] { (char)b[at], (char)b[at + 1], (char)b[at + 2], (char)b[at + 3] });

    /// <summary>
    /// Reading past the array throws ArgumentOutOfRangeException here and in U32, but
    /// IndexOutOfRangeException in Tag, so Parse catches both.
    /// </summary>
    private static int U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at, 2));

    private static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at, 4));
}
