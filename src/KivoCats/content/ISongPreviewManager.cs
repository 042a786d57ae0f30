namespace KivoCats.Content;

/// <summary>Plays the preview of the song highlighted on the song list.</summary>
public interface ISongPreviewManager
{
    void PlayPreview(SongInfo song, bool force);
}
