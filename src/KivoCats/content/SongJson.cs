using System.Text.Json;

namespace KivoCats.Content;

/// <summary>How the song documents are read: fields by exact, case-sensitive name; comments and trailing commas allowed.</summary>
internal static class SongJson
{
    public static JsonSerializerOptions Options { get; } = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Drops null entries and turns null texts into "", so the rest of the game never meets a null song field.</summary>
    public static List<SongInfo> Clean(List<SongInfo>? songs)
    {
        var list = new List<SongInfo>();
        if (songs == null)
        {
            return list;
        }
        foreach (var s in songs)
        {
            if (s is null)
            {
                continue;
            }
            s.id ??= "";
            s.name ??= "";
            s.fileData ??= "";
            s.fileAudio ??= "";
            s.cover ??= "";
            s.filePreview ??= "";
            s.unlockType ??= "";
            s.category ??= "";
            list.Add(s);
        }
        return list;
    }
}
