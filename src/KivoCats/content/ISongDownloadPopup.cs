namespace KivoCats.Content;

/// <summary>The popup that shows a song's download: shown by the catalogue, fed with the chart's progress.</summary>
public interface ISongDownloadPopup
{
    void Show(SongInfo song, bool isDataDownload);

    void SetProgress(float progress);

    /// <summary>Closes the popup: the download failed before its audio began, so nothing else will.</summary>
    void Hide();
}
