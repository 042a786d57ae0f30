using System.Collections;
using KivoCats.Content;
using KivoCats.Engine.Audio;
using KivoCats.Engine.Core;
using KivoCats.Engine.Routines;
using KivoCats.Flow;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Chart;

/// <summary>
/// Plays the song and owns the song clock every gameplay part reads. It follows the game states: a start delay
/// before the first sound, pauses, a rewind of a few seconds before play goes on, checkpoints, the end 3 s after
/// the last note, and in endless mode a faster pass after a short break. One per gameplay scene.
/// </summary>
public sealed partial class SongPlayer : Behaviour, ISongPlayer, ISongAudioPlayer
{
    public const int CHECKPOINT_15S = 15;
    public const int CHECKPOINT_30S = 30;
    public const int CHECKPOINT_45S = 45;
    public const float minimum_sound_fadein = 0.5f;
    public const float SPEED_ADDED_MULTIPLIER_ENDLESSMODE = 0.2f;
    public const string TWEEN_ID_START_DELAY = "TWEEN_ID_START_DELAY";

    /// <summary>Extra real time after a rewind before play may go on, so the notes have settled back.</summary>
    private const float RewindSettleTime = 0.5f;

    /// <summary>How long after the last note left play the song ends.</summary>
    private const float SongEndWait = 3f;

    public static readonly int[] timeCheckPoints = [CHECKPOINT_15S, CHECKPOINT_30S, CHECKPOINT_45S];

    private static LogLevel _debugLevel = LogLevel.Warning;
    private static LogLevel _warningLevel = LogLevel.Error;

    /// <summary>The song's player (scene data); made on the engine's mixer, in the Music group, when the scene gives none.</summary>
    public AudioSource? audioSource;

    /// <summary>The pitch keeper of endless play (scene data); looked up on this object when the scene gives none.</summary>
    public EndlessModeAudioMixer? _mixer;

    /// <summary>Length of the break between two endless passes; the catalogue may set it.</summary>
    public float endlessModeTimeBreak = 3.0f;

    public Routine? songEndCoroutine;
    public Routine? previewCoroutine;

    private bool ownsAudioSource;
    private float clipLength;
    private float _curAudioPitch = 1f;
    private bool _isDuringEndlessModeBreak;
    private float _timeEndlessModeBreakStarted;
    private float lastPositionBeforeRewind;
    private float audioTime;
    private bool isPlaying;
    private bool isGameStarted;
    private bool isDuringDelay;
    private bool isDuringRewind;
    private float _delayTimeLeft;
    private bool isCountingDownDelayTimeLeft;
    private float pausedPosition = -1f;
    private float playedTime;
    private Routine? fadeRoutine;
    private bool registered;
    private int seekCount;

    // The latest audio load on its way, and whether play was asked for before the audio was there (its start
    // delay then begins when the audio arrives).
    private PendingLoad? latestLoad;
    private bool waitingForAudio;

    public static SongPlayer? instance { get; private set; }

    public static string loadedSongId { get; private set; } = "";

    public static bool isWatingForSongEnd { get; private set; }

    public static bool IS_WATING_FOR_SONG_END => isWatingForSongEnd;

    public static float songProgress { get; private set; }

    public static int currentCheckPoint { get; private set; }

    /// <summary>The end-of-song wait finished outside endless mode.</summary>
    public static event Action? OnSongEnd;

    /// <summary>A running end-of-song wait was cancelled (a miss during it).</summary>
    public static event Action? OnEndSongCoroutineStopped;

    /// <summary>An endless pass ended and the break before the faster one began.</summary>
    public static event Action? OnEndlessModeCoroutineStarted;

    /// <summary>A rewind started: (rewind duration, target position), seconds of the clip.</summary>
    public static event Action<float, float>? OnRewindStarted;

    /// <summary>Rewind duration + 0.5 s of real time after a rewind started.</summary>
    public static event Action? OnRewindFinish;

    /// <summary>The played time first reached 15, 30 or 45 s in this play.</summary>
    public static event Action<int>? OnSongCheckPoint;

    /// <summary>Every frame, with the played time as it was before the frame.</summary>
    public static event Action<float>? OnSongPlaying;

    /// <summary>The start delay of a play ran out and the song starts: the song-start analytics event.</summary>
    public static event Action? OnSongStartEvent;

    /// <summary>Clears every active note of the generator when the song ends; the note generator sets it.</summary>
    public static Action? ClearActiveNotes { get; set; }

    /// <summary>Takes the level time at which a song starts; the sync test manager sets it while it exists.</summary>
    public static Action<float>? SetSongStartTime { get; set; }

    /// <summary>
    /// Makes the song player on its own object in the scene being built, with its pitch keeper beside it. The
    /// audio source and the mixer are the engine's unless the caller gives others.
    /// </summary>
    public static SongPlayer Create(AudioSource? source = null, Transform? parent = null)
    {
        var go = new GameObject(nameof(SongPlayer)) { tag = "SongPlayer" };
        if (parent != null)
        {
            go.transform.SetParent(parent);
        }
        var mixer = go.AddComponent<EndlessModeAudioMixer>();
        var player = go.AddComponent<SongPlayer>();
        player.audioSource = source;
        player._mixer = mixer;
        return player;
    }

    public float CurAudioPitch
    {
        get
        {
            if (Math.Abs(_curAudioPitch) <= 8 * float.Epsilon)
            {
                GameSystem.Log("divide by 0", LogLevel.Error);
            }
            return _curAudioPitch;
        }
    }

    public bool IsDuringRewind => isDuringRewind;

    public bool IsDuringDelay => isDuringDelay;

    public float DelayTimeLeft => _delayTimeLeft;

    public bool IsDuringEndlessModeBreak => _isDuringEndlessModeBreak;

    public float ClipLength => clipLength;

    public float LastPositionBeforeRewind => lastPositionBeforeRewind;

    /// <summary>The furthest position at which the song was paused; −1 when it was not.</summary>
    public float PausedPosition => pausedPosition;

    public float AudioTime => audioTime;

    public bool IsPlaying => isPlaying;

    public bool IsGameStarted => isGameStarted;

    /// <summary>Play was asked for while the song's audio was still loading: the song and the notes hold until it is there.</summary>
    public bool IsWaitingForAudio => waitingForAudio;

    /// <summary>How many times the song's position was set (seeks, rewinds, restarts): the clock may jump only when it changes.</summary>
    public int SeekCount => seekCount;

    /// <summary>
    /// The song clock in seconds of the clip: the engine's smooth clock, the same for every reader in a frame.
    /// It runs at the current speed per real second (1.2 s of song per second at speed 1.2) and stands still while paused.
    /// </summary>
    public double GetSongTime() => audioSource?.time ?? 0;

    public float GetCurrentSongTime()
    {
        if (audioSource?.clip == null)
        {
            GameSystem.Log("GetCurrentSongTime:no audioSource", _warningLevel);
            return 0;
        }
        var t = (float)audioSource.time;
        GameSystem.Log("GetCurrentSongTime:" + t, LogLevel.Verbose);
        return t;
    }

    public float GetPlayedTime()
    {
        GameSystem.Log("GetPlayedTime:" + playedTime, LogLevel.Verbose);
        return playedTime;
    }

    public static float GetSongProgress() => songProgress;

    /// <summary>The time already spent in the current endless break.</summary>
    public float GetTimeLeftDuringEndlessModeBreak() => (float)EngineTime.timeSinceLevelLoad - _timeEndlessModeBreakStarted;

    public static string GetDownloadId(string songId) => "songDownload." + songId;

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
            ownsAudioSource = true;
        }
        _mixer ??= GetComponent<EndlessModeAudioMixer>();
        GameLinks.SongPlayer = this;
        ContentLinks.SongAudioPlayer = this;
    }

    protected override void OnEnable()
    {
        if (!registered)
        {
            return;
        }
        StatesManager.OnGameStateChanged += OnGameStateChanged;
    }

    protected override void OnDisable()
    {
        StatesManager.OnGameStateChanged -= OnGameStateChanged;
    }

    protected override void OnDestroy()
    {
        if (instance != this)
        {
            return;
        }
        instance = null;
        if (GameLinks.SongPlayer == this)
        {
            GameLinks.SongPlayer = null;
        }
        if (ContentLinks.SongAudioPlayer == this)
        {
            ContentLinks.SongAudioPlayer = null;
        }
        if (ownsAudioSource)
        {
            audioSource?.Destroy();
        }
    }

    protected override void Update()
    {
        if (isCountingDownDelayTimeLeft && !waitingForAudio)
        {
            _delayTimeLeft -= EngineTime.deltaTime;
            if (_delayTimeLeft <= 0)
            {
                _delayTimeLeft = 0;
                isCountingDownDelayTimeLeft = false;
            }
        }
        OnSongPlaying?.Invoke(playedTime);
        var position = (float)GetSongTime();
        if (StatesManager.instance?.GAMESTATE == GameState.Playing && position > playedTime)
        {
            playedTime = position;
            songProgress = clipLength > 0 ? position / clipLength : 0;
        }
        // One checkpoint a frame: 10 s to 45 s in one long frame fires 15 now, 30 and 45 in the next two frames.
        if (currentCheckPoint < timeCheckPoints.Length && playedTime >= timeCheckPoints[currentCheckPoint])
        {
            var reached = timeCheckPoints[currentCheckPoint];
            currentCheckPoint++;
            OnSongCheckPoint?.Invoke(reached);
        }
        audioTime = position;
        isPlaying = audioSource?.isPlaying ?? false;
    }

    // ---- control --------------------------------------------------------------------------------------------

    public void PauseSong()
    {
        if (audioSource == null)
        {
            return;
        }
        var position = (float)audioSource.time;
        if (position > pausedPosition)
        {
            pausedPosition = position;
            GameSystem.Log("OnGamePaused:new pausedPosition=" + position, _debugLevel);
        }
        else
        {
            GameSystem.Log("OnGamePaused:last pausedPosition=" + pausedPosition, _debugLevel);
        }
        audioSource.Pause();
    }

    public void UnPauseSong()
    {
        GameSystem.Log("SongPlayer:UnPaused", _debugLevel);
        ResumeAudio();
    }

    public void ResetSong()
    {
        GameSystem.Log("Reset Song", _debugLevel);
        isGameStarted = false;
        waitingForAudio = false;
        pausedPosition = -1f;
        PrimeAtStart();
        playedTime = 0;
        songProgress = 0;
        currentCheckPoint = 0;
        isWatingForSongEnd = false;
    }

    public void ResetSongTime() => SetPosition(0);

    public void SkipTo(float time)
    {
        GameSystem.Log("Skip to " + time, _debugLevel);
        SetPosition(time);
    }

    // Audio still decoding counts: play then waits for it with its notice up.
    public bool HasSongToPlay => Kivo_MidiLoader.notes.Count > 0 && (latestLoad != null || (loadedSongId.Length > 0 && audioSource?.clip != null));

    public void Mute()
    {
        if (audioSource != null)
        {
            audioSource.volume = 0;
        }
    }

    public void UnMute()
    {
        if (audioSource != null)
        {
            audioSource.volume = 1;
        }
    }

    public void StopDelayedCoroutines()
    {
        if (previewCoroutine != null)
        {
            StopCoroutine(previewCoroutine);
            previewCoroutine = null;
        }
    }

    /// <summary>Fades a source's volume from start to end over the duration, in scaled time (it holds while the game is frozen).</summary>
    public static IEnumerator FadingAudio(AudioSource audioSource, float duration, float start, float end)
    {
        audioSource.volume = start;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            yield return null;
            elapsed += EngineTime.deltaTime;
            audioSource.volume = start + Math.Clamp(duration > 0 ? elapsed / duration : 1, 0, 1) * (end - start);
        }
        audioSource.volume = end;
    }

    /// <summary>A full-screen or rewarded advert began showing: the game holds still under it.</summary>
    public void OnAdShowStarted() => EngineTime.timeScale = 0f;

    /// <summary>The advert finished or was closed.</summary>
    public void OnAdShowFinished() => EngineTime.timeScale = 1f;

    private void SetPosition(float time)
    {
        if (audioSource?.clip != null)
        {
            audioSource.time = time;
            seekCount++;
        }
    }

    /// <summary>Position 0, started and at once paused: the clip is ready and silent, and UnPause starts it.</summary>
    private void PrimeAtStart()
    {
        if (audioSource?.clip == null)
        {
            return;
        }
        audioSource.time = 0;
        audioSource.Play();
        audioSource.Pause();
        seekCount++;
    }

    private void ResumeAudio()
    {
        if (audioSource?.clip == null)
        {
            return;
        }
        audioSource.UnPause();
        if (!audioSource.isPlaying)
        {
            // Stopped rather than paused (the clip ran out, or a new clip): play from where it stands.
            audioSource.Play();
            seekCount++;
        }
    }

    internal static void ResetStatics()
    {
        instance = null;
        loadedSongId = "";
        isWatingForSongEnd = false;
        songProgress = 0;
        currentCheckPoint = 0;
        OnSongEnd = null;
        OnEndSongCoroutineStopped = null;
        OnEndlessModeCoroutineStarted = null;
        OnRewindStarted = null;
        OnRewindFinish = null;
        OnSongCheckPoint = null;
        OnSongPlaying = null;
        OnSongStartEvent = null;
        ClearActiveNotes = null;
        SetSongStartTime = null;
        DecodeFile = AudioClip.LoadAsync;
    }
}
