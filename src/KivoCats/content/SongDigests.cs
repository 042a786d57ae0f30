namespace KivoCats.Content;

/// <summary>The digest the catalogue gives for a download address, found through the song that names it.</summary>
internal static class SongDigests
{
    /// <summary>The expected lower-case hex SHA-256 of the file at <paramref name="url"/>, or null when none is given.</summary>
    public static string? ExpectedFor(string url)
    {
        return Find(SongManager.ListSongData, url) ?? Find(SongManager.TutorialSongs, url) ?? Find(SongManager.TestSongs, url);
    }

    private static string? Find(List<SongInfo> songs, string url)
    {
        foreach (var song in songs)
        {
            var digest = song.fileData == url ? song.sha256Data
                : song.fileAudio == url ? song.sha256Audio
                : song.filePreview == url ? song.sha256Preview
                : null;
            if (!string.IsNullOrEmpty(digest))
            {
                return digest;
            }
        }
        return null;
    }
}
