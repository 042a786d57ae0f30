using KivoCats.Engine.Storage;

namespace KivoCats.Content;

/// <summary>
/// Where a downloaded song's files live: the persistent data folder, then "Songs/" + song id + extension. Song ids
/// come from a remote document, so an id that would leave the "Songs" folder (a separator, "..", a drive or a
/// rooted path) gets no path at all.
/// </summary>
public static class SongCachePaths
{
    public const string DataExtension = ".mid";
    public const string AudioExtension = ".mp3";

    public static string SongsFolder => Path.Combine(DataPaths.PersistentDataPath, "Songs");

    /// <summary>The cached chart of a song, or null when the id cannot name a file inside the cache.</summary>
    public static string? GetDataPath(string songId) => GetFilePath(songId, DataExtension);

    /// <summary>The cached audio (or, with "_preview" after the id, the preview) of a song; null for an unsafe name.</summary>
    public static string? GetAudioPath(string fileName) => GetFilePath(fileName, AudioExtension);

    public static bool IsSafeFileName(string fileName)
    {
        if (string.IsNullOrEmpty(fileName) || fileName is "." or "..")
        {
            return false;
        }
        foreach (var c in fileName)
        {
            if (c is '/' or '\\' or ':' || char.IsControl(c))
            {
                return false;
            }
        }
        return fileName.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
    }

    private static string? GetFilePath(string fileName, string extension)
    {
        if (!IsSafeFileName(fileName))
        {
            return null;
        }
        return Path.Combine(SongsFolder, fileName) + extension;
    }
}
