/*
 * Runs the picture build as one straight pass: find the repository root, check the Chinese font
 * against the stored text list, draw, validate, then write. Both checks stand before the sheet and
 * JSON writes, and each ends the run with its own exit code. The one Build object carries the
 * drawn sheets from validation through to the icon, licences and docs.
 */
namespace ArtForge;

/// <summary>
/// Draws every picture of the game. Run from anywhere inside the repository:
///   dotnet run --project tools/ArtForge [-- --no-docs]
/// Output: assets/Sprites/*.png|json (cat_skeleton.json and its cat_animators.json among them), docs/art/*.png. Same input, same bytes.
/// </summary>
public static class Program
{
    /// <summary>
    /// Returns 0 on success, 2 when the font lacks a character and 3 when validation finds
    /// problems; a missing repository root throws instead.
    /// </summary>
    public static int Main(string[] args)
    {
        string root = FindRoot();
        bool docs = !args.Contains("--no-docs");
        string sprites = Path.Combine(root, "assets", "Sprites");
        string fonts = Path.Combine(root, "assets", "Fonts");
        Fonts.Load(fonts);

        string textList = Path.Combine(root, "tools", "ArtForge", "ChineseTexts.txt");
        int at = Array.IndexOf(args, "--texts");
        // The document path is the argument after the flag, so a trailing --texts is ignored and
        // the stored list is used. Extraction has to precede the check below, which reads the list
        // back from disk.
        if (at >= 0 && at + 1 < args.Length)
            FontCheck.Extract(args[at + 1], textList);
        string missing = FontCheck.Missing(textList, Path.Combine(fonts, Fonts.ChineseFile), out int checkedCount);
        if (missing.Length > 0)
        {
            Console.Error.WriteLine("The Chinese font lacks: " + missing);
            return 2;
        }
        Console.WriteLine($"font check: all {checkedCount} Chinese characters of the game's texts are covered");

        var build = new Build();
        build.DrawAll();
        var problems = Validate.Problems(build);
        if (problems.Count > 0)
        {
            foreach (var p in problems) Console.Error.WriteLine(p);
            return 3;
        }
        foreach (var sheet in build.Sheets)
        {
            Output.WriteSheet(sheet, sprites);
            Console.WriteLine($"{sheet.Name}: {sheet.Sprites.Count} sprites, {sheet.Width}x{sheet.Height}");
        }
        Output.WriteText(Path.Combine(sprites, "sheets.json"),
            "{\n  \"sheets\": [" + string.Join(", ", build.Sheets.Select(s => Output.Str(s.Name))) + "]\n}\n");
        Output.WriteText(Path.Combine(sprites, "cat_skeleton.json"), Skeleton.Json(Build.WorldPpu));
        Output.WriteText(Path.Combine(sprites, "cat_animators.json"), CatControllers.Json());
        Output.WriteText(Path.Combine(sprites, "food_themes.json"), FoodArt.ThemesJson());
        using (var icon = AppIcon.Draw(build)) Output.WritePng(icon, Path.Combine(sprites, Licences.AppIconFile));
        Output.WriteText(Path.Combine(sprites, "LICENSES"), Licences.Sprites(build));

        if (docs)
        {
            string docDir = Path.Combine(root, "docs", "art");
            ContactSheet.WriteAll(build, docDir);
            Mockups.WriteAll(build, docDir);
        }
        return 0;
    }

    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // The nearest ancestor holding the solution file wins: started in tools/ArtForge, this
        // tries that folder, then tools, then the root. Parent is null at the top of the drive,
        // which ends the loop.
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "KivoCats.slnx"))) return d.FullName;
        // Falls back to the program's own folder, so a build inside the repository also works when
        // started from elsewhere.
        for (var d = dir; d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "KivoCats.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("KivoCats.slnx not found above the working directory");
    }
}
