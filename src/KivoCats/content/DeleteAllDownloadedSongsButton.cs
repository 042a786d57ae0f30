using KivoCats.Engine.Core;

namespace KivoCats.Content;

/// <summary>The developer button that wipes the download cache; its press is wired to <see cref="DeleteDownloadedSongs"/>.</summary>
public sealed class DeleteAllDownloadedSongsButton : Behaviour
{
    public void DeleteDownloadedSongs() => DownloadManager2.DeleteDownloadedSongs();
}
