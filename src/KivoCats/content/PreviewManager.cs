using System.Collections;
using KivoCats.Chart;
using KivoCats.Engine.Audio;
using KivoCats.Engine.Core;
using KivoCats.Engine.Routines;
using KivoCats.Flow;
using KivoCats.Screens;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Content;

/// <summary>
/// Plays the highlighted song's preview on its own source while the song list is open: in a loop, fading in over
/// 2 s. A preview that is not on the device is downloaded first (the row shows the progress) and plays when it
/// arrives, unless another song was highlighted meanwhile. The song list switches previews on and off.
/// </summary>
public sealed class PreviewManager : Behaviour, ISongPreviewManager
{
    public const string PREVIEW_ID = SongAudio.PreviewRequestPrefix;
    public const string PREVIEW_SUFFIX = SongAudio.PreviewSuffix;
    public const float FadeInSeconds = 2f;
    public const float FadeOutSeconds = 0.5f;

    private static Routine? fadingCoroutine;
    private static SongInfo? _downloadingSongInfo;
    private bool registered;
    private bool ownsSource;

    public static PreviewManager? instance { get; private set; }

    /// <summary>The song whose preview plays (or is being loaded to play).</summary>
    public static SongInfo? previewSongInfo { get; private set; }

    public static bool previewEnabled { get; private set; } = true;

    public static bool isPreviewRunning { get; private set; }

    public static event Action<SongInfo>? OnPreviewStart;

    public static event Action<SongInfo>? OnPreviewStop;

    /// <summary>The preview's own source (scene data); made on the engine's mixer when the scene gives none.</summary>
    public AudioSource? audioSource { get; set; }

    protected override void Awake()
    {
        if (StandsDownFor(instance))
        {
            return;
        }
        instance = this;
        registered = true;
        if (audioSource == null && GameLoop.Current != null)
        {
            audioSource = GameLoop.Current.Audio.CreateMusicSource();
            ownsSource = true;
        }
        if (audioSource != null)
        {
            audioSource.loop = true;
        }
        ContentLinks.PreviewManager = this;
    }

    protected override void OnEnable()
    {
        if (registered)
        {
            DownloadManager.OnAudioDownloadComplete += OnDownloadComplete;
        }
    }

    protected override void OnDisable()
    {
        DownloadManager.OnAudioDownloadComplete -= OnDownloadComplete;
        if (instance == this)
        {
            StopPreview();
        }
    }

    protected override void OnDestroy()
    {
        if (instance != this)
        {
            return;
        }
        instance = null;
        if (ContentLinks.PreviewManager == this)
        {
            ContentLinks.PreviewManager = null;
        }
        if (ownsSource)
        {
            audioSource?.Destroy();
        }
        audioSource = null;
    }

    void ISongPreviewManager.PlayPreview(SongInfo song, bool force) => RequestPreview(song, force);

    public static string GetPreviewId(string songId) => PREVIEW_ID + songId;

    /// <summary>Plays the song's preview, fetching it first when it is not on the device.</summary>
    public static void RequestPreview(SongInfo songInfo, bool showError = false)
    {
        if (instance == null)
        {
            return;
        }
        if (songInfo.filePreview.Length == 0)
        {
            // A song without a preview (the tutorial's) stops the one playing, so the list never plays the wrong song.
            StopPreview();
            return;
        }
        if (songInfo.offlineAudio || songInfo.isLocal || SongAudio.IsPreviewAvailable(songInfo))
        {
            StopPreview();
            instance.Load(songInfo);
            return;
        }
        if (DownloadManager.IsNetworkReachable())
        {
            if (_downloadingSongInfo != songInfo)
            {
                DownloadManager.DownloadAudio(songInfo.filePreview, DownloadManager.GetAudioPath(songInfo.id + PREVIEW_SUFFIX), GetPreviewId(songInfo.id), null);
            }
            _downloadingSongInfo = songInfo;
            return;
        }
        if (showError)
        {
            PopupManager.ShowError("Error!", "无法下载歌曲，请稍后再试");
        }
    }

    /// <summary>Stops the preview, at once or fading out over <paramref name="time"/> seconds.</summary>
    public static void StopPreview(bool fadeOut = false, float time = FadeOutSeconds)
    {
        var manager = instance;
        if (manager == null)
        {
            return;
        }
        StopFade(manager);
        if (isPreviewRunning && previewSongInfo != null)
        {
            OnPreviewStop?.Invoke(previewSongInfo);
        }
        if (manager.audioSource is { } source)
        {
            if (fadeOut && isPreviewRunning && manager.isActiveAndEnabled)
            {
                fadingCoroutine = manager.StartCoroutine(Fade(source, time, source.volume, 0f, stopAtEnd: true));
            }
            else
            {
                source.Stop();
                source.clip = null;
            }
        }
        previewSongInfo = null;
        isPreviewRunning = false;
    }

    /// <summary>Allows or forbids previews; forbidding stops the one playing.</summary>
    public static void SetEnable(bool isEnable)
    {
        previewEnabled = isEnable;
        if (!isEnable)
        {
            StopPreview();
        }
    }

    /// <summary>Fades the playing preview to silence over half a second.</summary>
    public static void FadeOutPreview()
    {
        var manager = instance;
        if (manager?.audioSource is { clip: not null } source && isPreviewRunning && manager.isActiveAndEnabled)
        {
            StopFade(manager);
            fadingCoroutine = manager.StartCoroutine(Fade(source, FadeOutSeconds, 1f, 0f, stopAtEnd: false));
        }
    }

    private void Load(SongInfo song)
    {
        if (!previewEnabled)
        {
            return;
        }
        previewSongInfo = song;
        void Arrived(AudioClip? clip)
        {
            // Another song highlighted while this one decoded, or the list closed: this clip is not wanted now.
            if (clip == null || !IsAlive || !previewEnabled || previewSongInfo != song)
            {
                return;
            }
            OnPreviewStart?.Invoke(song);
            Play(clip);
        }
        if (SongPlayer.instance is { IsAlive: true } player)
        {
            player.LoadSongForPreview(song, Arrived);
        }
        else
        {
            SongAudio.LoadClip(song, preview: true, Arrived);
        }
    }

    private void OnDownloadComplete(string requestId, AudioClip? clip)
    {
        var song = _downloadingSongInfo;
        if (!previewEnabled || clip == null || song == null || requestId != GetPreviewId(song.id))
        {
            return;
        }
        StopPreview();
        previewSongInfo = song;
        OnPreviewStart?.Invoke(song);
        Play(clip);
    }

    private void Play(AudioClip clip)
    {
        if (audioSource == null)
        {
            return;
        }
        StopFade(this);
        isPreviewRunning = true;
        audioSource.clip = clip;
        audioSource.loop = true;
        audioSource.volume = 0f;
        audioSource.time = 0;
        audioSource.Play();
        GameSystem.Log("Preview of " + (previewSongInfo?.id ?? "?") + " plays", LogLevel.Debug);
        fadingCoroutine = StartCoroutine(Fade(audioSource, FadeInSeconds, 0f, 1f, stopAtEnd: false));
    }

    private static void StopFade(PreviewManager manager)
    {
        if (fadingCoroutine != null)
        {
            manager.StopCoroutine(fadingCoroutine);
            fadingCoroutine = null;
        }
    }

    // start + (end − start) × elapsed ÷ duration, in game time, the end value exactly at the end.
    private static IEnumerator Fade(AudioSource source, float duration, float start, float end, bool stopAtEnd)
    {
        var elapsed = 0f;
        source.volume = start;
        while (elapsed < duration)
        {
            yield return null;
            elapsed += EngineTime.deltaTime;
            source.volume = start + (end - start) * Math.Clamp(duration > 0f ? elapsed / duration : 1f, 0f, 1f);
        }
        source.volume = end;
        if (stopAtEnd)
        {
            source.Stop();
            source.clip = null;
        }
        fadingCoroutine = null;
    }

    internal static void ResetStatics()
    {
        instance = null;
        previewSongInfo = null;
        _downloadingSongInfo = null;
        fadingCoroutine = null;
        previewEnabled = true;
        isPreviewRunning = false;
        OnPreviewStart = null;
        OnPreviewStop = null;
    }
}
