using KivoCats.Engine.Audio;
using KivoCats.Engine.Storage;
using KivoCats.Flow;

namespace KivoCats.Content;

/// <summary>
/// Where a song's audio and preview are read from, and fetching them into the cache when they are not on the
/// device. The catalogue uses it to make a song ready when no song player has registered; the song player and
/// the preview manager use it too.
/// </summary>
public sealed class SongAudio : ISongAudioPlayer
{
    public const string SongRequestPrefix = "songDownload.";
    public const string PreviewRequestPrefix = "songPreview.";
    public const string PreviewSuffix = "_preview";

    public static SongAudio Default { get; } = new();

    /// <summary>The clip of the song last made ready through <see cref="LoadSongForPlaying"/>.</summary>
    public AudioClip? LoadedClip { get; private set; }

    public string LoadedSongId { get; private set; } = "";

    /// <summary>The file a song's audio (or preview) is read from; null when it has none that may be read.</summary>
    public static string? AudioFile(SongInfo song, bool preview)
    {
        var name = preview ? song.filePreview : song.fileAudio;
        if (song.isLocal)
        {
            return name.Length > 0 ? name : null;
        }
        if (song.offlineAudio)
        {
            return name.Length > 0 ? StreamingAssets.GetPath(name) : null;
        }
        return DownloadManager.GetAudioPath(preview ? song.id + PreviewSuffix : song.id);
    }

    public static bool IsPreviewAvailable(SongInfo song)
    {
        var path = AudioFile(song, preview: true);
        return path != null && File.Exists(path);
    }

    /// <summary>Loads a clip from the device on a worker; null (and a log line) when it cannot be read.</summary>
    public static void LoadClip(SongInfo song, bool preview, Action<AudioClip?> onComplete)
    {
        var path = AudioFile(song, preview);
        if (path == null || !File.Exists(path))
        {
            GameSystem.Log("No audio file for song " + song.id + (preview ? " preview" : ""), LogLevel.Error);
            onComplete(null);
            return;
        }
        AudioClip.LoadAsync(path).OnCompleted += r => onComplete(r.clip);
    }

    /// <summary>Fetches the song's audio into the cache (request id "songDownload." + id) and decodes it.</summary>
    public static void DownloadAudio(SongInfo song, Action<AudioClip?> onComplete) =>
        DownloadManager.DownloadAudio(song.fileAudio, DownloadManager.GetAudioPath(song.id), SongRequestPrefix + song.id, onComplete);

    /// <summary>Fetches the song's preview into the cache (request id "songPreview." + id) and decodes it.</summary>
    public static void DownloadPreview(SongInfo song, Action<AudioClip?> onComplete) =>
        DownloadManager.DownloadAudio(song.filePreview, DownloadManager.GetAudioPath(song.id + PreviewSuffix), PreviewRequestPrefix + song.id, onComplete);

    /// <summary>The preview from the device when it is there, fetched first when it is not.</summary>
    public static void LoadPreview(SongInfo song, Action<AudioClip?> onComplete)
    {
        if (song.isLocal || song.offlineAudio || IsPreviewAvailable(song))
        {
            LoadClip(song, preview: true, onComplete);
        }
        else
        {
            DownloadPreview(song, onComplete);
        }
    }

    public void LoadSongForPlaying(SongInfo song, Action<bool>? onComplete) => LoadClip(song, preview: false, clip => Loaded(song, clip, onComplete));

    public void DownloadSongAudio(SongInfo song, Action<bool> onComplete) => DownloadAudio(song, clip => Loaded(song, clip, onComplete));

    private void Loaded(SongInfo song, AudioClip? clip, Action<bool>? onComplete)
    {
        if (clip != null)
        {
            LoadedClip = clip;
            LoadedSongId = song.id;
        }
        onComplete?.Invoke(clip != null);
    }
}
