using KivoCats.Flow;

namespace KivoCats.Content;

/// <summary>The developers' cache wipe.</summary>
public static class DownloadManager2
{
    /// <summary>Deletes the "Songs" folder with everything downloaded; built-in and imported songs are untouched.</summary>
    public static void DeleteDownloadedSongs()
    {
        GameSystem.Log("Delete all downloaded song", LogLevel.Error);
        var folder = SongCachePaths.SongsFolder;
        if (!Directory.Exists(folder))
        {
            return;
        }
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameSystem.Log("Cannot delete " + folder + ": " + e.Message, LogLevel.Error);
        }
    }
}
