using System.Text;
using Raylib_cs;

namespace KivoCats.Platform.Raylib.Text;

/// <summary>
/// One string laid out in one font at the font's base size: the atlas rectangle and offset of each glyph,
/// so drawing it is a loop of texture draws with a scale. Kept per string instance and rebuilt only when the
/// atlas is repacked; the font's one run for characters in a buffer is rewritten in place each time instead.
/// </summary>
internal sealed class TextRun
{
    public TextRun(int[] codepoints)
    {
        Codepoints = codepoints;
        Length = codepoints.Length;
        Source = new Rectangle[codepoints.Length];
        Dest = new Rectangle[codepoints.Length];
        Column = new int[codepoints.Length];
        CountLines();
    }

    public int[] Codepoints { get; private set; }

    /// <summary>How many of <see cref="Codepoints"/> are the text (the buffer run's arrays are larger).</summary>
    public int Length { get; private set; }

    /// <summary>The atlas version the rectangles below were taken from; -1 before the first layout.</summary>
    public int AtlasVersion { get; set; } = -1;

    public int QuadCount { get; set; }

    public Rectangle[] Source { get; private set; }

    /// <summary>Where each quad goes at base size, relative to the top-left of the text, before spacing.</summary>
    public Rectangle[] Dest { get; private set; }

    /// <summary>How many advances precede the quad on its line: each adds one letter spacing.</summary>
    public int[] Column { get; private set; }

    public float[] LineWidth { get; private set; } = [];

    public int[] LineAdvances { get; private set; } = [];

    public int LineCount { get; private set; }

    /// <summary>Takes new characters, growing the arrays only past the longest text so far; the caller lays the run out again.</summary>
    public void Reset(ReadOnlySpan<char> text)
    {
        var n = 0;
        foreach (var _ in text.EnumerateRunes())
        {
            n++;
        }
        if (n > Codepoints.Length)
        {
            var capacity = Math.Max(n, Codepoints.Length * 2);
            Codepoints = new int[capacity];
            Source = new Rectangle[capacity];
            Dest = new Rectangle[capacity];
            Column = new int[capacity];
        }
        var i = 0;
        foreach (Rune rune in text.EnumerateRunes())
        {
            Codepoints[i++] = rune.Value;
        }
        Length = n;
        AtlasVersion = -1;
        CountLines();
    }

    private void CountLines()
    {
        var lines = 1;
        for (var i = 0; i < Length; i++)
        {
            if (Codepoints[i] == '\n')
            {
                lines++;
            }
        }
        if (lines > LineWidth.Length)
        {
            LineWidth = new float[lines];
            LineAdvances = new int[lines];
        }
        LineCount = lines;
    }
}
