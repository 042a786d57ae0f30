/*
 * Renders review pictures: one PNG per non-empty sheet on a checkerboard, then a lineup of cat
 * skins and faces. WriteAll composes each sheet, shrinks it to the page width, draws it over the
 * squares and writes "sheet_" plus its name. It then hands the same build to WriteCatLineup, which
 * composites cats straight from build.Cats. CatArt.Composite and Fonts.Text supply the pictures
 * and labels, so Fonts.Load must have run first.
 */
using SkiaSharp;

namespace ArtForge;

/// <summary>Every sheet drawn on a soft checkerboard, scaled to fit a page, for the README.</summary>
public static class ContactSheet
{
    public const int MaxWidth = 1600;

    public static void WriteAll(Build build, string dir)
    {
        foreach (var sheet in build.Sheets)
        {
            if (sheet.Sprites.Count == 0) continue;
            using var composed = sheet.Compose();
            // The cap at 1 stops small sheets from being enlarged: 2000 wide gives 0.8, while 800
            // wide stays at 1.
            float scale = Math.Min(1f, MaxWidth / (float)composed.Width);
            int w = (int)(composed.Width * scale), h = (int)(composed.Height * scale);
            using var page = Ink.Draw(w, h, c =>
            {
                using var light = Ink.FillPaint(Ink.Hex("F4EEF6"));
                using var dark = Ink.FillPaint(Ink.Hex("E6DDEB"));
                c.DrawRect(0, 0, w, h, light);
                // Odd rows start 16 pixels in, which staggers the dark squares: y = 16 starts at x
                // = 16, y = 32 at 0 again.
                for (int y = 0; y < h; y += 16)
                    for (int x = (y / 16 % 2) * 16; x < w; x += 32)
                        c.DrawRect(x, y, 16, 16, dark);
                // Scaling starts after the checkerboard, so the squares stay 16 page pixels
                // whatever the sheet's scale.
                c.Scale(scale);
                using var paint = new SKPaint { IsAntialias = true };
                c.DrawImage(SKImage.FromBitmap(composed), 0, 0, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
            });
            Output.WritePng(page, Path.Combine(dir, "sheet_" + sheet.Name + ".png"));
        }
        WriteCatLineup(build, dir);
    }

    /// <summary>Every skin in its rest pose, then one cat through every face.</summary>
    private static void WriteCatLineup(Build build, string dir)
    {
        var faces = new (string Eyes, string Mouth)[]
        {
            ("eyes_open", "mouth_closed"), ("eyes_open", "mouth_wide"), ("eyes_closed", "mouth_chewing"),
            ("eyes_happy", "mouth_open"), ("eyes_sad", "mouth_closed"), ("eyes_crying", "mouth_wide"),
        };
        const int cell = 300, cellH = 340;
        // Two rows of five for skins, two for faces; an eleventh skin would land on the face rows.
        int cols = 5, rows = 2 + 2;
        using var page = Ink.Draw(cols * cell, rows * cellH + 40, c =>
        {
            c.Clear(Ink.Hex("FFF3E6"));
            for (int i = 0; i < CatArt.Skins.Length; i++)
            {
                using var cat = CatArt.Composite(build.Cats, CatArt.Skins[i].Name);
                float x = i % cols * cell + (cell - cat.Width) / 2f, y = i / cols * cellH + 10;
                c.DrawBitmap(cat, x, y);
                Fonts.Text(c, CatArt.Skins[i].Name, i % cols * cell + cell / 2f, y + cat.Height + 14, 24, Ink.Line);
            }
            // Stops at ten cells: the orange cat shows faces 0 to 4, the panda 5, 0, 1, 2, 3.
            for (int i = 0; i < faces.Length * 2 && i < cols * 2; i++)
            {
                var f = faces[i % faces.Length];
                string skin = i < cols ? "Orange_Cat" : "Panda_Cat";
                using var cat = CatArt.Composite(build.Cats, skin, f.Eyes, f.Mouth);
                float x = i % cols * cell + (cell - cat.Width) / 2f, y = (2 + i / cols) * cellH + 30;
                c.DrawBitmap(cat, x, y);
            }
        });
        Output.WritePng(page, Path.Combine(dir, "cats_lineup.png"));
    }
}
