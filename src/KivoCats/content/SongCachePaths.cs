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
    /// Beside each downloaded file: the ETag the store sent it with and the catalogue's SHA-256 it was checked
    /// against, one a line. When the catalogue names another digest, the cached file is asked for again with its
    /// ETag (If-None-Match) before it is used.
    /// </summary>
    public static string TagPath(string cachedFile) => cachedFile + ".tag";

    public static (string ETag, string Digest) ReadTag(string cachedFile)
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

    public static void WriteTag(string cachedFile, string etag, string digest)
    {
        try
        {
            if (etag.Length == 0 && digest.Length == 0)
            {
                File.Delete(TagPath(cachedFile));
                return;
            }
            File.WriteAllText(TagPath(cachedFile), etag + "\n" + digest + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Flow.GameSystem.Log("Cannot write " + TagPath(cachedFile) + ": " + e.Message, Flow.LogLevel.Warning);
        }
    }

    /// <summary>
    /// Whether a cached file stands for the catalogue's digest: it was checked against it, or the catalogue gives
    /// none, or the file has no tag (cached before tags were kept; taken as it is, as then).
    /// </summary>
    public static bool IsCurrent(string? cachedFile, string digest) =>
        cachedFile != null && (string.IsNullOrEmpty(digest) || !File.Exists(TagPath(cachedFile))
            || string.Equals(ReadTag(cachedFile).Digest, digest, StringComparison.OrdinalIgnoreCase));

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
