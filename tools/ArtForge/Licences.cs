/*
 * Builds the text of a provenance note: fixed paragraphs, then a line for each sheet in the Build,
 * then one for the application icon.
 */
using System.Text;

namespace ArtForge;

/// <summary>Where every picture came from.</summary>
public static class Licences
{
    public const string AppIconFile = "app_icon.png";

    public static string Sprites(Build build)
    {
        var sb = new StringBuilder();
        sb.Append("Pictures of KivoCats\n====================\n\n");
        sb.Append("Every picture in this folder was drawn by tools/ArtForge (vector drawing with SkiaSharp),\n");
        sb.Append("written for this game. Nothing here is traced, copied or derived from other artwork.\n");
        sb.Append("Text inside pictures (the logo, praise words, badges) is set in the fonts of assets/Fonts\n");
        sb.Append("(Comfortaa, SIL OFL 1.1; WenQuanYi Micro Hei, Apache 2.0), see assets/Fonts/LICENSES.\n");
        sb.Append("Regenerate with: dotnet run --project tools/ArtForge\n\n");
        // Counts are read at this moment, so call it after the sheets are filled or the note will
        // state too few sprites.
        foreach (var sheet in build.Sheets)
            sb.Append(sheet.Name).Append(".png: ").Append(sheet.Sprites.Count).Append(" sprites, drawn by tools/ArtForge\n");
        // The icon gets its own line outside the loop, without a sprite count.
        sb.Append(AppIconFile).Append(": the application icon, drawn by tools/ArtForge\n");
        return sb.ToString();
    }
}
