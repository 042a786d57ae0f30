using Raylib_cs;

namespace KivoCats.Platform.Raylib.Text;

/// <summary>
/// One string laid out in one font at the font's base size: the atlas rectangle and offset of each glyph,
/// so drawing it is a loop of texture draws with a scale. Kept per string instance and rebuilt only when the
/// atlas is repacked.
/// </summary>
internal sealed class TextRun
{
    public TextRun(int[] codepoints)
    {
        Codepoints = codepoints;
        Source = new Rectangle[codepoints.Length];
        Dest = new Rectangle[codepoints.Length];
        Column = new int[codepoints.Length];
        var lines = 1;
        foreach (var c in codepoints)
        {
            if (c == '\n')
            {
                lines++;
            }
        }
        LineWidth = new float[lines];
        LineAdvances = new int[lines];
    }

    public int[] Codepoints { get; }

    /// <summary>The atlas version the rectangles below were taken from; -1 before the first layout.</summary>
    public int AtlasVersion { get; set; } = -1;

    public int QuadCount { get; set; }

    public Rectangle[] Source { get; }

    /// <summary>Where each quad goes at base size, relative to the top-left of the text, before spacing.</summary>
    public Rectangle[] Dest { get; }

    /// <summary>How many advances precede the quad on its line: each adds one letter spacing.</summary>
    public int[] Column { get; }

    public float[] LineWidth { get; }

    public int[] LineAdvances { get; }

    public int LineCount => LineWidth.Length;
}
