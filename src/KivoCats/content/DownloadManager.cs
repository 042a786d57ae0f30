using System.Collections;
using KivoCats.Engine.Audio;
using KivoCats.Engine.Core;
using KivoCats.Engine.Net;
using KivoCats.Engine.Routines;
using KivoCats.Flow;

namespace KivoCats.Content;

/// <summary>
/// Fetches charts and audio of cloud songs into the cache ("Songs/" in the data folder), reports progress and one
/// outcome per download, and gives up on downloads that stop making progress. A body is written beside its
/// place and moved in only when whole (and, for audio, decodable), so the cache never holds half a file. A
/// download that was cut off (or killed) goes on from the bytes it has at the next try, while the store's file
/// is still the same version (its ETag); a cached file is asked for with its ETag, and a 304 keeps it (after the
/// same digest check as a download).
/// </summary>
public sealed class DownloadManager : Behaviour
{
    public const string DataExtension = SongCachePaths.DataExtension;
    public const string AudioExtension = SongCachePaths.AudioExtension;

    /// <summary>What a body is received as until it is whole; never a name a cached file can have.</summary>
    public const string PartialExtension = ".download";

    /// <summary>Seconds of game time without a rise in progress before every running download is given up.</summary>
    public const float StallTimeoutSeconds = 10f;

    /// <summary>The stall time-out in use; tests shorten it, as a headless loop runs game time far faster than the wire.</summary>
    internal static float StallTimeout { get; set; } = StallTimeoutSeconds;

    private static DownloadManager? instance;
    private static Routine? _timeOutCoroutine;
    private static float lastProgress;
    private static readonly List<ActiveDownload> running = new();

    /// <summary>
    /// Real seconds a request may go without receiving any data, answer included, before the web client ends it.
    /// A download that never shows progress never arms the stall time-out above; this bounds it instead.
    /// </summary>
    public static double NoDataTimeoutSeconds { get; set; } = 20;

    /// <summary>Whether downloads are tried at all. The desktop has no reliable reachability signal, so it tries.</summary>
    public static Func<bool> IsNetworkReachable { get; set; } = static () => true;

    /// <summary>An audio download began (request id).</summary>
    public static event Action<string>? OnDownloadStart;

    /// <summary>An audio download progressed (request id, 0..1).</summary>
    public static event Action<string, float>? OnDownloadProgress;

    /// <summary>An audio download ended; a null clip means it failed.</summary>
    public static event Action<string, AudioClip?>? OnAudioDownloadComplete;

    /// <summary>Raised with false when an audio download cannot start for lack of network.</summary>
    public static event Action<string, bool>? OnFileDownloadComplete;

    /// <summary>The downloader, created on first use and kept across scene loads.</summary>
    public static DownloadManager Instance
    {
        get
        {
            if (instance == null || !instance.IsAlive)
            {
                var go = new GameObject(nameof(DownloadManager));
                GameObject.DontDestroyOnLoad(go);
                instance = go.AddComponent(new DownloadManager());
                if (running.Count == 0)
                {
                    SweepPartials();
                }
            }
            return instance;
        }
    }

    /// <summary>Downloads in progress (tests and the developer panel read it).</summary>
    public static int RunningCount => running.Count;

    /// <summary>Data folder + name + extension; null for a name that would leave the "Songs" folder.</summary>
    public static string? GetDataPath(string songId) => SongCachePaths.GetDataPath(songId);

    public static string? GetAudioPath(string fileName) => SongCachePaths.GetAudioPath(fileName);

    /// <summary>The audio path as an address for the audio loader; null for an unsafe name.</summary>
    public static string? GetAudioPathForLoading(string fileName)
    {
        var path = GetAudioPath(fileName);
        return path == null ? null : (OperatingSystem.IsWindows() ? "file:///" : "file://") + path;
    }

    /// <summary>Whether the chart of a song is cached (the extension is implied).</summary>
    public static bool CheckDownloadedData(string fileName, string extension)
    {
        _ = extension;
        var path = GetDataPath(fileName);
        return path != null && File.Exists(path);
    }

    /// <summary>Whether the audio (or, with "_preview", the preview) of a song is cached.</summary>
    public static bool CheckDownloadedAudio(string fileName, string extension)
    {
        _ = extension;
        var path = GetAudioPath(fileName);
        return path != null && File.Exists(path);
    }

    /// <summary>Creates a folder (inside the data folder when relative) if it is missing; false when that fails.</summary>
    public static bool CheckFolderExists(string folder)
    {
        try
        {
            var full = Path.IsPathRooted(folder) ? folder : Path.Combine(Engine.Storage.DataPaths.PersistentDataPath, folder);
            Directory.CreateDirectory(full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameSystem.Log("Cannot create the folder " + folder + ": " + e.Message, LogLevel.Error);
            return false;
        }
    }

    /// <summary>Downloads any file to <paramref name="filePath"/>; progress each frame, the outcome once.</summary>
    public static void DownloadFile(string url, string? filePath, Action<float>? onProgress, Action<bool>? onComplete)
    {
        if (!IsNetworkReachable() && !HasCachedCopy(filePath))
        {
            onComplete?.Invoke(false);
            return;
        }
        if (filePath == null)
        {
            GameSystem.Log("Download refused: the file has no place in the cache. url = " + url, LogLevel.Error);
            onComplete?.Invoke(false);
            return;
        }
        var d = new ActiveDownload(url, filePath, isAudio: false)
        {
            onProgress = onProgress,
            onFileComplete = onComplete,
        };
        Start(d);
    }

    /// <summary>Downloads an MP3 to <paramref name="filePath"/> and decodes it; the clip (or null) once, and the events.</summary>
    public static void DownloadAudio(string url, string? filePath, string requestId, Action<AudioClip?>? onComplete)
    {
        if (!IsNetworkReachable() && !HasCachedCopy(filePath))
        {
            onComplete?.Invoke(null);
            OnFileDownloadComplete?.Invoke(requestId, false);
            return;
        }
        if (filePath == null)
        {
            GameSystem.Log("Download refused: the file has no place in the cache. url = " + url, LogLevel.Error);
            onComplete?.Invoke(null);
            OnAudioDownloadComplete?.Invoke(requestId, null);
            return;
        }
        OnDownloadStart?.Invoke(requestId);
        var d = new ActiveDownload(url, filePath, isAudio: true)
        {
            requestId = requestId,
            onAudioComplete = onComplete,
        };
        Start(d);
    }

    private static bool HasCachedCopy(string? filePath) => filePath != null && File.Exists(filePath);

    private static void Start(ActiveDownload d)
    {
        running.Add(d);
        var manager = Instance;
        if (!IsNetworkReachable())
        {
            d.revalidating = true;
            d.routine = manager.StartCoroutine(manager.UseCached(d, "no network"));
            return;
        }
        d.routine = manager.StartCoroutine(manager.Run(d));
    }

    private IEnumerator Run(ActiveDownload d)
    {
        var folder = Path.GetDirectoryName(d.filePath);
        if (folder == null || !CheckFolderExists(folder))
        {
            Fail(d, "cannot create the folder of " + d.filePath);
            yield break;
        }
        d.request = WebRequest.Get(d.url);
        d.request.downloadPath = d.partialPath;
        d.request.stallTimeout = NoDataTimeoutSeconds;
        d.request.resumable = true;
        d.revalidating = File.Exists(d.filePath);
        if (d.revalidating && SongCachePaths.ReadTag(d.filePath).ETag is { Length: > 0 } held)
        {
            d.request.ifNoneMatch = held;
        }
        d.request.Send();
        while (!d.request.isDone)
        {
            var progress = d.request.downloadProgress;
            var bytes = d.request.downloadedBytes;
            Report(d, progress);
            // Bytes count as progress too: a server that gives no length still shows that it is sending.
            if (progress > lastProgress || bytes > d.lastBytes)
            {
                RestartTimeout(d);
            }
            lastProgress = progress;
            d.lastBytes = bytes;
            yield return null;
        }
        StopTimeout();
        if (d.finished)
        {
            yield break;
        }
        var request = d.request;
        if (request.result != WebRequestResult.Success)
        {
            if (d.revalidating && request.result is WebRequestResult.NetworkError or WebRequestResult.TimedOut)
            {
                yield return UseCached(d, request.error ?? request.result.ToString());
                yield break;
            }
            Fail(d, request.error ?? request.result.ToString());
            yield break;
        }
        // All of it has arrived: say so, as the loop above only reports while the transfer runs, and a fast server
        // finishes between two frames (the popup stayed at 0 % through the audio's decode).
        Report(d, 1f);
        var etag = request.notModified ? request.ifNoneMatch ?? "" : request.GetResponseHeader("ETag") ?? "";
        var received = request.notModified ? d.filePath : d.partialPath;
        var expected = SongDigests.ExpectedFor(d.url);
        if (expected != null)
        {
            // Hashed on a worker: a song's audio is a few megabytes. A 304 vouches for the copy held, so that is hashed.
            string? actual = null;
            var hashing = BackgroundWork.Run(() => actual = Services.ContentManifest.Sha256OfFile(received));
            yield return new WaitUntil(() => hashing.IsCompleted);
            if (d.finished)
            {
                yield break;
            }
            if (!string.Equals(actual, expected, StringComparison.OrdinalIgnoreCase))
            {
                DeleteQuietly(d.partialPath);
                DeleteQuietly(d.filePath);
                GameSystem.Log("Downloaded file does not match its SHA-256 (" + (actual ?? "unreadable") + ", the catalogue says "
                    + expected + "), will be deleted: " + d.filePath + " url = " + d.url, LogLevel.Error);
                Finish(d, null, success: false);
                yield break;
            }
        }
        if (request.notModified)
        {
            GameSystem.Log("The cached " + d.filePath + " is current", LogLevel.Debug);
        }
        else if (request.resumedFrom > 0)
        {
            GameSystem.Log("Download resumed from " + request.resumedFrom + " bytes: " + d.url, LogLevel.Debug);
        }
        if (!d.isAudio)
        {
            GameSystem.Log("Download successful. Write to " + d.filePath, LogLevel.Debug);
            var placed = request.notModified || MoveIntoPlace(d);
            if (placed)
            {
                SongCachePaths.WriteTag(d.filePath, etag, expected ?? "");
            }
            Finish(d, null, success: placed);
            yield break;
        }
        // Opened as audio before the file takes its place: a file that is not audio is never cached. A long song
        // streams, so only its first seconds are decoded here; the digest above checks the rest of the bytes.
        var load = AudioClip.LoadAsync(received);
        yield return new WaitUntil(() => load.isDone);
        if (d.finished)
        {
            yield break;
        }
        if (load.clip == null)
        {
            DeleteQuietly(d.partialPath);
            DeleteQuietly(d.filePath);
            GameSystem.Log("Can not load downloaded file, will be deleted: " + d.filePath, LogLevel.Error);
            Finish(d, null, success: false);
            yield break;
        }
        GameSystem.Log("Download successful. Write to " + d.filePath, LogLevel.Debug);
        var audioPlaced = request.notModified || MoveIntoPlace(d);
        if (audioPlaced)
        {
            SongCachePaths.WriteTag(d.filePath, etag, expected ?? "");
        }
        Finish(d, audioPlaced ? load.clip : null, success: audioPlaced);
    }

    private static void Report(ActiveDownload d, float progress)
    {
        if (d.isAudio)
        {
            OnDownloadProgress?.Invoke(d.requestId, progress);
        }
        else
        {
            d.onProgress?.Invoke(progress);
        }
    }

    private static bool MoveIntoPlace(ActiveDownload d)
    {
        try
        {
            File.Move(d.partialPath, d.filePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DeleteQuietly(d.partialPath);
            DeleteQuietly(d.filePath);
            GameSystem.Log("Can not load downloaded file, will be deleted: " + d.filePath + " (" + e.Message + ")", LogLevel.Error);
            return false;
        }
    }

    private static void Fail(ActiveDownload d, string error)
    {
        GameSystem.Log("Download error: " + error + " url = " + d.url, LogLevel.Error);
        Finish(d, null, success: false);
    }

    /// <summary>Reports the outcome of a download exactly once and forgets it.</summary>
    private static void Finish(ActiveDownload d, AudioClip? clip, bool success)
    {
        if (d.finished)
        {
            return;
        }
        d.finished = true;
        running.Remove(d);
        if (!success)
        {
            DeleteQuietly(d.partialPath);
        }
        if (d.isAudio)
        {
            d.onAudioComplete?.Invoke(success ? clip : null);
            OnAudioDownloadComplete?.Invoke(d.requestId, success ? clip : null);
        }
        else
        {
            d.onFileComplete?.Invoke(success);
        }
    }

    private static void RestartTimeout(ActiveDownload d)
    {
        StopTimeout();
        var manager = Instance;
        _timeOutCoroutine = manager.StartCoroutine(manager.WaitForTimeOut(d));
    }

    private static void StopTimeout()
    {
        _timeOutCoroutine?.Stop();
        _timeOutCoroutine = null;
    }

    /// <summary>
    /// Ten seconds without a rise in progress ends every running download, not just the one that armed it; each
    /// of them reports its failure once, so no caller is left waiting on a download that was stopped.
    /// </summary>
    private IEnumerator WaitForTimeOut(ActiveDownload armedBy)
    {
        _ = armedBy;
        yield return new WaitForSeconds(StallTimeout);
        _timeOutCoroutine = null;
        GameSystem.Log("Download timeout", LogLevel.Error);
        foreach (var d in running.ToArray())
        {
            d.routine?.Stop();
            d.request?.Abort();
            // The worker may still be writing the partial file; it is deleted once the request has let go of it.
            var partial = d.partialPath;
            if (d.request != null)
            {
                d.request.OnCompleted += _ => DeleteQuietly(partial);
            }
            if (d.revalidating)
            {
                d.routine = StartCoroutine(UseCached(d, "no progress for " + StallTimeout + " s"));
                continue;
            }
            Finish(d, null, success: false);
        }
    }

    /// <summary>
    /// The store could not be reached to say whether the cached copy is still its version: the copy is used as
    /// it is. Its tag is left alone, so the next load asks the store again.
    /// </summary>
    private IEnumerator UseCached(ActiveDownload d, string why)
    {
        GameSystem.Log("The store cannot be reached (" + why + "); the cached " + d.filePath + " is used as it is. url = " + d.url, LogLevel.Warning);
        if (!d.isAudio)
        {
            Finish(d, null, success: File.Exists(d.filePath));
            yield break;
        }
        var load = AudioClip.LoadAsync(d.filePath);
        yield return new WaitUntil(() => load.isDone);
        if (load.clip == null)
        {
            GameSystem.Log("Can not load the cached file " + d.filePath, LogLevel.Error);
        }
        Finish(d, load.clip, success: load.clip != null);
    }

    // What an earlier run left when it was killed mid-download: a whole body not yet moved into place is
    // dropped; a part received with the store's ETag stays, so the next download goes on from it.
    private static void SweepPartials()
    {
        var folder = SongCachePaths.SongsFolder;
        if (!Directory.Exists(folder))
        {
            return;
        }
        foreach (var file in Directory.GetFiles(folder, "*" + PartialExtension))
        {
            DeleteQuietly(file);
        }
        foreach (var part in Directory.GetFiles(folder, "*" + PartialExtension + ".part"))
        {
            if (!File.Exists(part + ".etag"))
            {
                DeleteQuietly(part);
            }
        }
        foreach (var tag in Directory.GetFiles(folder, "*" + PartialExtension + ".part.etag"))
        {
            if (!File.Exists(tag[..^".etag".Length]))
            {
                DeleteQuietly(tag);
            }
        }
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameSystem.Log("Cannot delete " + path + ": " + e.Message, LogLevel.Warning);
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>No downloader, no downloads, no time-out, no listeners (tests).</summary>
    internal static void ResetStatics()
    {
        foreach (var d in running)
        {
            d.request?.Abort();
        }
        running.Clear();
        _timeOutCoroutine = null;
        lastProgress = 0;
        instance = null;
        OnDownloadStart = null;
        OnDownloadProgress = null;
        OnAudioDownloadComplete = null;
        OnFileDownloadComplete = null;
        IsNetworkReachable = static () => true;
        NoDataTimeoutSeconds = 20;
        StallTimeout = StallTimeoutSeconds;
    }

    private sealed class ActiveDownload(string url, string filePath, bool isAudio)
    {
        public readonly string url = url;
        public readonly string filePath = filePath;
        public readonly string partialPath = filePath + PartialExtension;
        public readonly bool isAudio = isAudio;
        public string requestId = "";
        public Action<float>? onProgress;
        public Action<bool>? onFileComplete;
        public Action<AudioClip?>? onAudioComplete;
        public WebRequest? request;
        public Routine? routine;
        public long lastBytes;
        public bool finished;

        /// <summary>A copy is cached already: this download asks whether the store has a newer one.</summary>
        public bool revalidating;
    }
}
