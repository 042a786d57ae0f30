/*
 * Collects problems in a finished build as one list of messages, so a single run reports them
 * together and an empty list means it passed. The first half rebuilds the expected sprite names
 * from the art tables and looks each up among the names on the sheets. The second half walks each
 * sheet for size, placement, overlap, pivots and 9-slice borders. The build is only read.
 */
namespace ArtForge;

/// <summary>
/// Checks run after drawing: every name the game looks up exists, sprites never share pixels or touch
/// (2 px gutter), and no sheet is over the size limit. A failure stops the run before files are written.
/// </summary>
public static class Validate
{
    public static List<string> Problems(Build build)
    {
        var problems = new List<string>();
        // Ordinal comparison means a name that differs only in case counts as missing.
        var names = new HashSet<string>(build.Sheets.SelectMany(s => s.Sprites).Select(s => s.Name), StringComparer.Ordinal);
        void Need(string name)
        {
            if (!names.Contains(name)) problems.Add("missing sprite " + name);
        }
        foreach (var skin in CatArt.Skins)
        {
            foreach (var part in CatArt.Parts) Need($"Cat/{skin.Name}/{part.Part}");
            Need($"Shop/cat_{skin.Name}");
            Need($"Shop/cat_{skin.Name}_locked");
        }
        foreach (var f in FoodArt.Foods)
            foreach (var p in FoodArt.Colors)
            {
                string pre = $"Food/{f.Name}/{p.Name}/";
                foreach (var n in new[] { "short", "heavy", "base", "mid_1" }) Need(pre + n);
                for (int i = 1; i <= 6; i++) Need(pre + "broken_" + i);
                // Foods in StackingLayers mode are let off the tail; those in any other mode must
                // have one.
                if (f.Mode != FoodArt.Mode.StackingLayers) Need(pre + "tail");
            }
        foreach (var icon in UiArt.Icons) Need("Ui/icon_" + icon);
        foreach (var p in FoodArt.Colors)
            foreach (var fx in new[] { "eat_normal", "eat_heavy", "eat_long" }) Need($"Fx/{fx}/{p.Name}");

        foreach (var sheet in build.Sheets)
        {
            if (sheet.Width > Sheet.MaxSize || sheet.Height > Sheet.MaxSize)
                problems.Add($"{sheet.Name} is {sheet.Width}x{sheet.Height}");
            // Each rectangle grows by the gutter on all four sides: with a gutter of 2, a sprite
            // 10 px wide at X 2 spans 0 to 14.
            var rects = sheet.Sprites.Select(s => (s.Name, X0: s.X - Sheet.Gutter, Y0: s.Y - Sheet.Gutter,
                X1: s.X + s.Bitmap.Width + Sheet.Gutter, Y1: s.Y + s.Bitmap.Height + Sheet.Gutter)).ToList();
            foreach (var r in rects)
                if (r.X0 < 0 || r.Y0 < 0 || r.X1 > sheet.Width || r.Y1 > sheet.Height)
                    problems.Add($"{r.Name} sits outside {sheet.Name}");
            // sprites with their gutters may touch but never overlap
            var sorted = rects.OrderBy(r => r.Y0).ThenBy(r => r.X0).ToList();
            // Sorted by top edge, so the inner loop can stop at the first rectangle that starts at
            // or below the bottom of the current one; those after it start no higher.
            for (int i = 0; i < sorted.Count; i++)
                for (int j = i + 1; j < sorted.Count && sorted[j].Y0 < sorted[i].Y1; j++)
                {
                    var a = sorted[i];
                    var b = sorted[j];
                    if (a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1)
                        problems.Add($"{a.Name} overlaps {b.Name} in {sheet.Name}");
                }
            foreach (var s in sheet.Sprites)
            {
                if (s.PivotX is < -1 or > 2 || s.PivotY is < -1 or > 2) problems.Add($"{s.Name} has a pivot far outside the sprite");
                // Entries 0 and 2 take from the width, 1 and 3 from the height. The sum must stay
                // below the size so that some centre is left: 16 px allows 7 + 8 but not 8 + 8.
                if (s.Border is { } b && (b[0] + b[2] >= s.Bitmap.Width || b[1] + b[3] >= s.Bitmap.Height))
                    problems.Add($"{s.Name} has a 9-slice border larger than the sprite");
            }
        }
        return problems;
    }
}
