namespace KivoCats.Flow;

/// <summary>What the state machine asks of the song player: silence while the window is away, and leaving endless play.</summary>
public interface ISongPlayer
{
    void Mute();

    void UnMute();

    void ResetEndlessModeSettingOnHomeAndRestart();
}
