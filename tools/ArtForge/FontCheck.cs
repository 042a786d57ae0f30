using System.Text;
using System.Text.RegularExpressions;
using SkiaSharp;

namespace ArtForge;

/// <summary>
/// Makes sure the Chinese font can draw every Chinese text the game shows. The texts are pulled out of a
/// document (every double-quoted text holding a CJK character) into ChineseTexts.txt, which is kept in the
/// repository so the check also runs without that document.
/// </summary>
public static partial class FontCheck
{
    [GeneratedRegex("\"([^\"\\n]*)\"")]
    private static partial Regex Quoted();

    public static void Extract(string document, string listFile)
    {
        var texts = new SortedSet<string>(StringComparer.Ordinal);
        foreach (Match m in Quoted().Matches(File.ReadAllText(document)))
            if (Fonts.HasCjk(m.Groups[1].Value))
                texts.Add(m.Groups[1].Value);
        Output.WriteText(listFile, string.Join("\n", texts) + "\n");
        Console.WriteLine($"font check: {texts.Count} Chinese texts taken from {Path.GetFileName(document)}");
    }

    /// <summary>The CJK characters of the list that the font has no glyph for; empty when all are there.</summary>
    public static string Missing(string listFile, string fontFile, out int checkedCount)
    {
        var chars = new SortedSet<int>();
        foreach (var rune in File.ReadAllText(listFile).EnumerateRunes())
            if (rune.Value < 0x10000 && Fonts.IsCjk((char)rune.Value) || rune.Value >= 0x20000 && rune.Value < 0x2FFFF)
                chars.Add(rune.Value);
        checkedCount = chars.Count;
        using var face = SKTypeface.FromFile(fontFile);
        var missing = new StringBuilder();
        foreach (int c in chars)
            if (!face.ContainsGlyph(c))
                missing.Append(char.ConvertFromUtf32(c));
        return missing.ToString();
    }
}
