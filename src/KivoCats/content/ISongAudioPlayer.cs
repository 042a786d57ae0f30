namespace KivoCats.Content;

/// <summary>What the catalogue asks of the song player when it makes a song ready: load its audio, or fetch it first.</summary>
public interface ISongAudioPlayer
{
    /// <summary>Loads the audio of a song whose audio is on the device; reports whether it is ready.</summary>
    void LoadSongForPlaying(SongInfo song, Action<bool>? onComplete);

    /// <summary>Downloads the audio of a cloud song into the cache, then loads it; reports whether it is ready.</summary>
    void DownloadSongAudio(SongInfo song, Action<bool> onComplete);
}
