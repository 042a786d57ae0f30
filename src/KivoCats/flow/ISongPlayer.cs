namespace KivoCats.Flow;

/// <summary>
/// What the flow asks of the song player: silence while the window is away, leaving endless play, and whether a
/// song is loaded at all (a touch to play starts nothing without one).
/// </summary>
public interface ISongPlayer
{
    /// <summary>A chart with notes is loaded and its audio is loaded or on its way: Playing can reach its end.</summary>
    bool HasSongToPlay { get; }

    void Mute();

    void UnMute();

    void ResetEndlessModeSettingOnHomeAndRestart();
}
