using System.Collections;
using KivoCats.Content;
using KivoCats.Engine.Audio;
using KivoCats.Engine.Net;
using KivoCats.Engine.Routines;
using KivoCats.Engine.Storage;
using KivoCats.Flow;

namespace KivoCats.Chart;

public sealed partial class SongPlayer
{
    private const string FileScheme = "file://";

    /// <summary>Starts the decode of a song file on a worker. A test puts a slow decode here to stand for a slow machine.</summary>
    internal static Func<string, AudioClipLoadRequest> DecodeFile { get; set; } = AudioClip.LoadAsync;

    /// <summary>Makes the song's clip current; onComplete reports whether it could be loaded.</summary>
    public void LoadSongForPlaying(SongInfo songInfo, Action<bool>? onComplete = null)
    {
        GameSystem.Log("Loading song audio of " + songInfo.id, _warningLevel);
        if (latestLoad != null && latestLoad.SongId == songInfo.id)
        {
            // Already on its way (the menu and --song both ask at start-up): one decode, and every caller hears it.
            latestLoad.Add(onComplete);
            return;
        }
        SetPosition(0);
        if (loadedSongId == songInfo.id && audioSource?.clip != null)
        {
            onComplete?.Invoke(true);
            return;
        }
        string? address;
        if (songInfo.isLocal)
        {
            address = GetFullPathOnPlatform(songInfo.fileAudio);
        }
        else if (songInfo.offlineAudio)
        {
            address = GetPackagedAddress(songInfo.fileAudio);
        }
        else
        {
            address = GetCacheAddress(songInfo.id);
        }
        if (address == null)
        {
            onComplete?.Invoke(false);
            return;
        }
        var load = BeginLoad(songInfo, onComplete);
        StartCoroutine(LoadAudioClip(address, clip => FinishLoad(load, songInfo, clip)));
    }

    /// <summary>
    /// Downloads the song's audio into the cache and makes it current. The downloader writes to a temporary
    /// file, checks that the audio decodes and moves it into place only then, so a cut-off download is never
    /// taken for a cached song.
    /// </summary>
    public void LoadSongFromCloud(SongInfo songInfo, Action<bool>? onComplete)
    {
        var path = SongCachePaths.GetAudioPath(songInfo.id);
        if (path == null || !IsWebAddress(songInfo.fileAudio))
        {
            GameSystem.Log("Can not download audio of " + songInfo.id + " from " + songInfo.fileAudio, LogLevel.Error);
            onComplete?.Invoke(false);
            return;
        }
        GameSystem.Log("Download " + GetDownloadId(songInfo.id) + " from " + songInfo.fileAudio, _debugLevel);
        var load = BeginLoad(songInfo, onComplete);
        DownloadManager.DownloadAudio(songInfo.fileAudio, path, GetDownloadId(songInfo.id), clip =>
        {
            if (!IsAlive)
            {
                return;
            }
            if (clip == null)
            {
                GameSystem.Log("Download " + GetDownloadId(songInfo.id) + " failed", LogLevel.Error);
            }
            FinishLoad(load, songInfo, clip);
        });
    }

    void ISongAudioPlayer.DownloadSongAudio(SongInfo song, Action<bool> onComplete) => LoadSongFromCloud(song, onComplete);

    /// <summary>Loads the preview clip and hands it over; the song's own source is left alone.</summary>
    public void LoadSongForPreview(SongInfo songInfo, Action<AudioClip> onComplete)
    {
        var cached = !songInfo.isLocal && !songInfo.offlineAudio;
        string? address;
        if (songInfo.isLocal)
        {
            address = GetFullPathOnPlatform(songInfo.filePreview);
        }
        else if (songInfo.offlineAudio)
        {
            address = GetPackagedAddress(songInfo.filePreview);
        }
        else
        {
            address = GetCacheAddress(songInfo.id + "_preview");
        }
        if (address == null)
        {
            return;
        }
        StartCoroutine(LoadAudioClip(address, clip =>
        {
            if (clip != null)
            {
                onComplete(clip);
                return;
            }
            if (cached)
            {
                // A broken download would fail every time: delete it so the next visit fetches it again.
                var path = ToFilePath(address);
                GameSystem.Log("Can not load audio for preview, file will be deleted:" + path, LogLevel.Debug);
                try
                {
                    File.Delete(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    GameSystem.Log("Can not delete " + path + ": " + e.Message, LogLevel.Error);
                }
            }
        }));
    }

    /// <summary>The song's audio is now the one play waits for; an earlier load that comes back later no longer takes its place.</summary>
    private PendingLoad BeginLoad(SongInfo songInfo, Action<bool>? onComplete)
    {
        latestLoad = new PendingLoad(songInfo.id);
        latestLoad.Add(onComplete);
        return latestLoad;
    }

    /// <summary>
    /// Hands a loaded clip over. Only the latest load becomes the song's audio: the menu asks for the current song
    /// as Main starts, and when --song or the list asks for another before it is decoded, the first answer must not
    /// replace the second. Callers of an overtaken load hear whether their file was good.
    /// </summary>
    private void FinishLoad(PendingLoad load, SongInfo songInfo, AudioClip? clip)
    {
        var latest = load == latestLoad;
        if (latest)
        {
            latestLoad = null;
        }
        var ok = latest ? UseForPlaying(songInfo, clip) : clip != null;
        foreach (var listener in load.Listeners)
        {
            listener(ok);
        }
        StartIfWaitingForAudio();
    }

    private sealed class PendingLoad(string songId)
    {
        public string SongId { get; } = songId;

        public List<Action<bool>> Listeners { get; } = new();

        public void Add(Action<bool>? listener)
        {
            if (listener != null)
            {
                Listeners.Add(listener);
            }
        }
    }

    private bool UseForPlaying(SongInfo songInfo, AudioClip? clip)
    {
        if (clip == null || audioSource == null)
        {
            return false;
        }
        if (isGameStarted && !waitingForAudio && loadedSongId == songInfo.id && audioSource.clip != null)
        {
            // The song is already playing from this audio: putting it back to its start would leave the notes behind.
            return true;
        }
        loadedSongId = songInfo.id;
        audioSource.clip = clip;
        clipLength = clip.length;
        PrimeAtStart();
        return true;
    }

    /// <summary>Fetches and decodes a clip, checking once a frame; hands over the clip, or null when it failed.</summary>
    private IEnumerator LoadAudioClip(string address, Action<AudioClip?> onLoaded)
    {
        GameSystem.Log(name + " Mp3 path is: " + address, _debugLevel);
        AudioClipLoadRequest load;
        if (IsWebAddress(address))
        {
            var get = WebRequest.Get(address).Send();
            yield return new WaitUntil(() => get.isDone);
            if (get.result != WebRequestResult.Success || get.data == null)
            {
                GameSystem.Log("Load audio failed: " + address + " error:" + (get.error ?? get.result.ToString()), LogLevel.Error);
                onLoaded(null);
                yield break;
            }
            load = AudioClip.LoadAsync(get.data, address);
        }
        else
        {
            var path = ToFilePath(address);
            if (!File.Exists(path))
            {
                GameSystem.Log("Load audio failed: " + address + " error:no such file", LogLevel.Error);
                onLoaded(null);
                yield break;
            }
            load = DecodeFile(path);
        }
        yield return new WaitUntil(() => load.isDone);
        if (load.clip == null)
        {
            GameSystem.Log("Load audio failed: " + address + " error:" + load.error, LogLevel.Error);
        }
        GameSystem.Log("Load audio " + address + " result=" + (load.clip?.ToString() ?? "null"), LogLevel.Error);
        onLoaded(load.clip);
    }

    /// <summary>
    /// Where a file shipped with the game is read from. The name comes from the catalogue, which the remote
    /// configuration can rewrite, so a name that would lead out of the shipped folder gets no address.
    /// </summary>
    public static string? GetPackagedAddress(string name)
    {
        var path = StreamingAssets.GetPath(name);
        if (path == null)
        {
            GameSystem.Log("Not a shipped file: " + name, LogLevel.Error);
            return null;
        }
        return FileScheme + path;
    }

    /// <summary>A device file picked by the player (already absolute), or a built-in song's relative name.</summary>
    public static string GetFullPathOnPlatform(string fileAudio)
    {
        GameSystem.Log("Get Full path on platform for LOCAL SONGS ONLY.", _warningLevel);
        var path = Path.Combine(StreamingAssets.Path, fileAudio);
        if (Path.IsPathRooted(path))
        {
            // The desktop opens an absolute path as it is; phones want a file address.
            GameSystem.Log("Add platforms here", _debugLevel);
            return path;
        }
        GameSystem.Log("Not qualified path, built-in song: " + path, _debugLevel);
        return path;
    }

    private static string? GetCacheAddress(string fileName)
    {
        var path = SongCachePaths.GetAudioPath(fileName);
        if (path == null)
        {
            GameSystem.Log("No cache file for song " + fileName, LogLevel.Error);
            return null;
        }
        return FileScheme + path;
    }

    private static bool IsWebAddress(string address) =>
        address.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || address.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    private static string ToFilePath(string address) =>
        address.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase) ? address[FileScheme.Length..] : address;
}
