/*
 * Adds three icons to the sheet under the Browser/ prefix, each drawn on its own square canvas.
 * Within an icon the Blob calls run from back to front, so a later shape covers the earlier ones
 * and their order matters.
 */
using SkiaSharp;
using static ArtForge.Ink;

namespace ArtForge;

/// <summary>The file browser's row icons: a folder, a music file and the way up, in the interface's chunky style.</summary>
public static class BrowserArt
{
    /// <summary>
    /// The shapes below use fixed coordinates meant for 128 pixels, so changing this alone resizes
    /// the canvas but not the drawings.
    /// </summary>
    public const int Size = 128;

    public static void AddAll(Sheet s)
    {
        s.Add("Browser/folder", Draw(Size, Size, c =>
        {
            using var back = RoundRect(12, 26, 104, 80, 14);
            Blob(c, back, Hex("F2B33D"), 6, 0.2f, UiKit.Plum);
            using var tab = RoundRect(12, 18, 46, 24, 10);
            Blob(c, tab, Hex("F2B33D"), 6, 0.2f, UiKit.Plum);
            // Starts 18 pixels below the back panel, which leaves a strip of the back and the tab
            // visible above it.
            using var front = RoundRect(12, 44, 104, 64, 14);
            Blob(c, front, UiKit.Yellow, 6, 0.45f, UiKit.Plum);
        }));
        s.Add("Browser/file", Draw(Size, Size, c =>
        {
            using var page = new SKPath();
            page.MoveTo(26, 10); page.LineTo(80, 10); page.LineTo(104, 34); page.LineTo(104, 118); page.LineTo(26, 118); page.Close();
            using var rounded = RoundCorners(page, 10);
            Blob(c, rounded, UiKit.Paper, 6, 0.3f, UiKit.Plum);
            using var fold = new SKPath();
            // Fills the inner half of the 24-pixel corner that the page outline cuts off.
            fold.MoveTo(80, 10); fold.LineTo(80, 34); fold.LineTo(104, 34); fold.Close();
            Blob(c, fold, UiKit.PaperDeep, 5, 0f, UiKit.Plum);
            // A pair of quavers: the file is music.
            using var note = new SKPath();
            note.AddOval(SKRect.Create(38, 78, 24, 18));
            note.AddOval(SKRect.Create(68, 72, 24, 18));
            note.AddRect(SKRect.Create(56, 48, 7, 40));
            note.AddRect(SKRect.Create(86, 42, 7, 40));
            // The slanted beam spans both stems, from x 56 to 93, and covers their tops.
            note.AddPoly([new SKPoint(56, 48), new SKPoint(93, 40), new SKPoint(93, 52), new SKPoint(56, 60)]);
            Blob(c, note, UiKit.Pink, 4, 0.3f, UiKit.Plum);
        }));
        s.Add("Browser/up", Draw(Size, Size, c =>
        {
            using var disc = new SKPath();
            disc.AddCircle(64, 64, 52);
            Blob(c, disc, UiKit.Mint, 6, 0.45f, UiKit.Plum);
            using var arrow = new SKPath();
            // The arrow is symmetrical about x 64: the head spans 34 to 94, the shaft 54 to 74.
            arrow.MoveTo(64, 26); arrow.LineTo(94, 60); arrow.LineTo(74, 60); arrow.LineTo(74, 98);
            arrow.LineTo(54, 98); arrow.LineTo(54, 60); arrow.LineTo(34, 60); arrow.Close();
            using var rounded = RoundCorners(arrow, 5);
            Blob(c, rounded, SKColors.White, 5, 0f, UiKit.Plum);
        }));
    }
}
