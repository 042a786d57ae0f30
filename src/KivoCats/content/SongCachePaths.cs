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

    /// <summary>
    /// Beside each downloaded file: the ETag the store sent it with and the catalogue version it stands for, one
    /// a line. A cached file of another version than the catalogue names is checked with the store (If-None-Match)
    /// before it is used again.
    /// </summary>
    public static string TagPath(string cachedFile) => cachedFile + ".tag";

    public static (string ETag, string Version) ReadTag(string cachedFile)
    {
        try
        {
            var lines = File.Exists(TagPath(cachedFile)) ? File.ReadAllLines(TagPath(cachedFile)) : [];
            return (lines.Length > 0 ? lines[0] : "", lines.Length > 1 ? lines[1] : "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ("", "");
        }
    }

    public static void WriteTag(string cachedFile, string etag, string version)
    {
        try
        {
            if (etag.Length == 0 && version.Length == 0)
            {
                File.Delete(TagPath(cachedFile));
                return;
            }
            File.WriteAllText(TagPath(cachedFile), etag + "\n" + version + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Flow.GameSystem.Log("Cannot write " + TagPath(cachedFile) + ": " + e.Message, Flow.LogLevel.Warning);
        }
    }

    /// <summary>Whether a cached file stands for the catalogue's version (a song without a version: any copy does).</summary>
    public static bool IsCurrent(string? cachedFile, string version) =>
        cachedFile != null && (string.IsNullOrEmpty(version) || ReadTag(cachedFile).Version == version);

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
