/*
 * Draws the title picture and the paw print. Draw measures the letters, centres the row, puts the
 * ears down first and then paints the letters from left to right, each in its own moved and tilted
 * frame. Sizes are fractions of the requested width, so the whole picture scales together.
 */
using SkiaSharp;
using static ArtForge.Ink;

namespace ArtForge;

/// <summary>The "KivoCats" title: chunky rounded letters, each a different sweet colour, with cat ears on top.</summary>
public static class Logo
{
    /// <summary>
    /// One entry per letter of the title, looked up by index, so a longer title needs more colours.
    /// Entry 4 also colours the ears, to match the "C".
    /// </summary>
    private static readonly SKColor[] LetterColors =
    {
        Hex("FF8A3D"), Hex("FFC533"), Hex("6FD38F"), Hex("5EC2F2"), Hex("FF7FAA"), Hex("B59CFF"), Hex("FF8A3D"), Hex("FF5C6C"),
    };

    public static SKBitmap Draw(int width)
    {
        const string title = "KivoCats";
        // Width 1000 gives letters of size 205, a height of 500 and a baseline at 360.
        float size = width * 0.205f;
        int height = (int)(width * 0.5f);
        return Ink.Draw(width, height, c =>
        {
            using var font = new SKFont(Fonts.Latin, size) { Embolden = true, Edging = SKFontEdging.Antialias };
            var widths = new float[title.Length];
            font.GetGlyphWidths(title, widths, null, null);
            // Seven gaps of 2 % of the size lie between eight letters; the same gap is used to
            // place the ears and to advance x, so change all three together.
            float total = widths.Sum() + (title.Length - 1) * size * 0.02f;
            float x = (width - total) / 2, baseline = height * 0.72f;
            // ears sit on the big "C"
            float cx = x + widths.Take(4).Sum() + 4 * size * 0.02f + widths[4] / 2;
            // side mirrors one ear into the other around cx, the middle of letter 4.
            foreach (var side in new[] { -1f, 1f })
            {
                using var ear = new SKPath();
                ear.MoveTo(cx + side * size * 0.12f, baseline - size * 0.62f);
                ear.LineTo(cx + side * size * 0.34f, baseline - size * 1.0f);
                ear.LineTo(cx + side * size * 0.40f, baseline - size * 0.52f);
                ear.Close();
                using var re = RoundCorners(ear, size * 0.06f);
                // Drawn before the letters, so the "C" covers the feet of the ears.
                Blob(c, re, LetterColors[4], size * 0.045f, 0.2f, Line);
            }
            for (int i = 0; i < title.Length; i++)
            {
                string ch = title[i].ToString();
                float bob = (i % 2 == 0 ? -1 : 1) * size * 0.04f;
                float rot = (i % 2 == 0 ? -4 : 4);
                c.Save();
                // The origin goes to the letter's middle on the baseline and the path starts half
                // a width to its left, so each letter tilts about its own middle.
                c.Translate(x + widths[i] / 2, baseline + bob);
                c.RotateDegrees(rot);
                using var path = font.GetTextPath(ch, new SKPoint(-widths[i] / 2, 0));
                using var shadow = FillPaint(Alpha(Line, 0.35f));
                c.Save(); c.Translate(0, size * 0.07f);
                using (var sp = StrokePaint(Alpha(Line, 0.35f), size * 0.2f)) c.DrawPath(path, sp);
                c.Restore();
                using (var op = StrokePaint(SKColors.White, size * 0.2f)) c.DrawPath(path, op);
                using (var lp = StrokePaint(Line, size * 0.1f)) c.DrawPath(path, lp);
                // Outline 0, because the strokes above already made the rims.
                Blob(c, path, LetterColors[i], 0, 0.5f);
                c.Restore();
                x += widths[i] + size * 0.02f;
            }
            // a little paw after the title and a fish before it
            PawPrint(c, width * 0.93f, height * 0.2f, size * 0.16f, Hex("FF7FAA"));
            PawPrint(c, width * 0.07f, height * 0.82f, size * 0.12f, Hex("FFC533"));
        });
    }

    /// <summary>A paw print; see-through colours draw flat, for wallpaper patterns that must stay quiet.</summary>
    public static void PawPrint(SKCanvas c, float x, float y, float r, SKColor col)
    {
        // Blob strokes its outline under the fill, and the inner half of that stroke would show
        // through a translucent colour.
        bool flat = col.Alpha < 255;
        using var pad = Oval(x, y + r * 0.35f, r * 0.8f, r * 0.62f);
        if (flat) Fill(c, pad, col); else Blob(c, pad, col, r * 0.12f, 0.4f, Line);
        for (int i = 0; i < 4; i++)
        {
            // Toes at -155, -112, -69 and -26 degrees fan almost evenly about straight up; centres
            // are about 0.77 r apart and toes 0.6 r wide, so they don't merge.
            float a = (-155 + i * 43) * MathF.PI / 180;
            using var toe = Circle(x + MathF.Cos(a) * r * 1.05f, y + r * 0.1f + MathF.Sin(a) * r * 1.05f, r * 0.3f);
            if (flat) Fill(c, toe, col); else Blob(c, toe, col, r * 0.1f, 0.4f, Line);
        }
    }
}
