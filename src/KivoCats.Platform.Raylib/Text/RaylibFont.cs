using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KivoCats.Engine.Logging;
using KivoCats.Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace KivoCats.Platform.Raylib.Text;

/// <summary>
/// A font whose atlas grows on demand. Glyphs are rasterised once, when a string first needs them, and kept;
/// adding some repacks the atlas from the kept glyph images, so old glyphs are never rasterised again.
/// Strings are laid out once per string instance (the engine reuses instances while a text stays the same).
/// </summary>
internal sealed unsafe class RaylibFont : IFont
{
    private const int Padding = 4;

    private readonly FontFile file;
    private readonly byte* fileData;
    private readonly int fileLength;
    private readonly int baseSize;
    private readonly Dictionary<int, int> glyphIndex = new();
    private readonly List<GlyphInfo> glyphs = new();
    private readonly ConditionalWeakTable<string, TextRun> runs = new();
    private readonly List<int> pending = new();
    // Characters from a buffer have no string to key a run by: they are laid out here, again on each call.
    private readonly TextRun bufferRun = new(new int[64]);
    private readonly Action<Texture2D> retire;
    private Rectangle[] recs = Array.Empty<Rectangle>();
    private int fallback = -1;
    private bool disposed;

    private RaylibFont(FontFile file, int baseSize, Action<Texture2D> retire)
    {
        this.retire = retire;
        this.file = file;
        this.baseSize = baseSize;
        fileLength = file.Face.Length;
        fileData = (byte*)NativeMemory.Alloc((nuint)fileLength);
        file.Face.CopyTo(new Span<byte>(fileData, fileLength));
    }

    public Texture2D Atlas { get; private set; }

    /// <summary>Goes up by one each time the atlas is repacked.</summary>
    public int AtlasVersion { get; private set; }

    public int BaseSize => baseSize;

    public int GlyphCount => glyphs.Count;

    /// <param name="retire">Takes a replaced atlas: draws already batched (or kept for a screenshot) may still use it.</param>
    public static RaylibFont? Load(byte[] bytes, int baseSize, Action<Texture2D> retire)
    {
        var file = FontFile.Parse(bytes, out var error);
        if (file == null)
        {
            Log.Error("Font could not be loaded: " + error);
            return null;
        }
        var font = new RaylibFont(file, baseSize, retire);
        // Printable ASCII up front: most texts then draw without touching the atlas.
        for (var c = 32; c < 127; c++)
        {
            font.Queue(c);
        }
        font.Flush();
        if (font.glyphs.Count == 0)
        {
            font.Dispose();
            Log.Error("Font could not be loaded: no glyph could be rasterised");
            return null;
        }
        return font;
    }

    public bool Covers(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            var c = rune.Value;
            if (c >= 32 && !file.Covers(c))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The layout of a string, rasterising any glyphs it is the first to need.</summary>
    public TextRun Run(string text)
    {
        if (!runs.TryGetValue(text, out var run))
        {
            run = new TextRun(Decode(text));
            foreach (var c in run.Codepoints.AsSpan(0, run.Length))
            {
                Queue(c);
            }
            Flush();
            runs.AddOrUpdate(text, run);
        }
        if (run.AtlasVersion != AtlasVersion)
        {
            Layout(run);
        }
        return run;
    }

    public bool Covers(ReadOnlySpan<char> text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            var c = rune.Value;
            if (c >= 32 && !file.Covers(c))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The layout of characters in a buffer, in the font's one run for buffers: valid until the next call.
    /// Laid out on every call (a few overlay lines a frame), so nothing is kept per text.
    /// </summary>
    public TextRun Run(ReadOnlySpan<char> text)
    {
        var run = bufferRun;
        run.Reset(text);
        var codepoints = run.Codepoints;
        for (var i = 0; i < run.Length; i++)
        {
            Queue(codepoints[i]);
        }
        Flush();
        Layout(run);
        return run;
    }

    private static int[] Decode(string text)
    {
        var n = 0;
        foreach (var _ in text.EnumerateRunes())
        {
            n++;
        }
        var codepoints = new int[n];
        var i = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            codepoints[i++] = rune.Value;
        }
        return codepoints;
    }

    private void Queue(int codepoint)
    {
        if (codepoint >= 32 && !glyphIndex.ContainsKey(codepoint) && file.Covers(codepoint) && !pending.Contains(codepoint))
        {
            pending.Add(codepoint);
        }
    }

    private void Flush()
    {
        if (pending.Count == 0 || disposed)
        {
            return;
        }
        var codepoints = pending.ToArray();
        pending.Clear();
        GlyphInfo* loaded;
        fixed (int* cp = codepoints)
        {
            loaded = RL.LoadFontData(fileData, fileLength, baseSize, cp, codepoints.Length, FontType.Default);
        }
        if (loaded == null)
        {
            Log.Warning("Font: could not rasterise " + codepoints.Length + " glyphs");
            return;
        }
        for (var i = 0; i < codepoints.Length; i++)
        {
            glyphIndex[loaded[i].Value] = glyphs.Count;
            glyphs.Add(loaded[i]);
        }
        // The glyph images now belong to our list; only the array itself is released here.
        RL.MemFree(loaded);
        if (glyphIndex.TryGetValue('?', out var q))
        {
            fallback = q;
        }
        Repack();
    }

    /// <summary>
    /// Packs every kept glyph into a fresh white-with-alpha atlas, on shelves as tall as their tallest glyph.
    /// Packed here rather than by Raylib's atlas builder, which sizes the atlas by estimate and can write
    /// past its end when glyphs are taller than the nominal size.
    /// </summary>
    private void Repack()
    {
        var count = glyphs.Count;
        var packed = new Rectangle[count];
        var width = 256;
        int height;
        while ((height = Shelve(packed, width)) > width && width < 8192)
        {
            width *= 2;
        }
        var bytes = (nuint)width * (nuint)height * 2;
        var data = (byte*)NativeMemory.AllocZeroed(bytes);
        try
        {
            for (nuint i = 0; i < bytes; i += 2)
            {
                data[i] = 255;
            }
            for (var g = 0; g < count; g++)
            {
                var image = glyphs[g].Image;
                var r = packed[g];
                var src = (byte*)image.Data;
                if (src == null || r.Width <= 0)
                {
                    continue;
                }
                for (var y = 0; y < image.Height; y++)
                {
                    var row = data + (((int)r.Y + y) * width + (int)r.X) * 2 + 1;
                    for (var x = 0; x < image.Width; x++)
                    {
                        row[x * 2] = src[y * image.Width + x];
                    }
                }
            }
            var atlas = new Image
            {
                Data = data,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedGrayAlpha,
            };
            var texture = RL.LoadTextureFromImage(atlas);
            if (texture.Id == 0)
            {
                Log.Warning("Font: the GPU refused a " + width + "x" + height + " atlas");
                return;
            }
            if (Atlas.Id != 0)
            {
                retire(Atlas);
            }
            Atlas = texture;
            RL.SetTextureFilter(Atlas, TextureFilter.Bilinear);
            recs = packed;
            AtlasVersion++;
            Log.Debug("Font atlas repacked: " + count + " glyphs, " + width + "x" + height);
        }
        finally
        {
            NativeMemory.Free(data);
        }
    }

    /// <summary>Places the glyphs left to right in rows of the given width; returns the height used.</summary>
    private int Shelve(Rectangle[] packed, int width)
    {
        int x = 0, y = 0, rowHeight = 0;
        for (var g = 0; g < glyphs.Count; g++)
        {
            var image = glyphs[g].Image;
            if (image.Data == null || image.Width <= 0 || image.Height <= 0 || glyphs[g].Value == ' ')
            {
                packed[g] = default;
                continue;
            }
            var cellW = image.Width + 2 * Padding;
            var cellH = image.Height + 2 * Padding;
            if (x + cellW > width)
            {
                x = 0;
                y += rowHeight;
                rowHeight = 0;
            }
            packed[g] = new Rectangle(x + Padding, y + Padding, image.Width, image.Height);
            x += cellW;
            rowHeight = Math.Max(rowHeight, cellH);
        }
        return Math.Max(1, y + rowHeight);
    }

    private void Layout(TextRun run)
    {
        var quads = 0;
        var line = 0;
        var pen = 0f;
        var advances = 0;
        Array.Clear(run.LineWidth);
        Array.Clear(run.LineAdvances);
        var codepoints = run.Codepoints;
        for (var k = 0; k < run.Length; k++)
        {
            var c = codepoints[k];
            if (c == '\n')
            {
                run.LineWidth[line] = pen;
                run.LineAdvances[line] = advances;
                line++;
                pen = 0;
                advances = 0;
                continue;
            }
            if (!glyphIndex.TryGetValue(c, out var index))
            {
                index = fallback;
                if (index < 0)
                {
                    continue;
                }
            }
            var glyph = glyphs[index];
            var rec = recs[index];
            if (c != ' ' && c != '\t' && rec.Width > 0)
            {
                run.Source[quads] = new Rectangle(rec.X - Padding, rec.Y - Padding, rec.Width + 2 * Padding, rec.Height + 2 * Padding);
                run.Dest[quads] = new Rectangle(pen + glyph.OffsetX - Padding, line * baseSize + glyph.OffsetY - Padding,
                    rec.Width + 2 * Padding, rec.Height + 2 * Padding);
                run.Column[quads] = advances;
                quads++;
            }
            pen += glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX;
            advances++;
        }
        run.LineWidth[line] = pen;
        run.LineAdvances[line] = advances;
        run.QuadCount = quads;
        run.AtlasVersion = AtlasVersion;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        foreach (var g in glyphs)
        {
            RL.UnloadImage(g.Image);
        }
        glyphs.Clear();
        if (Atlas.Id != 0 && RL.IsWindowReady())
        {
            RL.UnloadTexture(Atlas);
        }
        Atlas = default;
        NativeMemory.Free(fileData);
    }
}
