using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Tweening;
using KivoCats.Flow;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Notes;

/// <summary>
/// The moving parent of every note on the field. It slides down at the note speed while playing, so a note keeps
/// to the song without moving on its own: at 6.5 units/s a note placed 30 units above the bar needs 4.6 s to reach it.
/// </summary>
public sealed class EatableCollection : Behaviour, IEatableCollection
{
    public const float TimeFromFinishResetToGenerateNotes = 0.1f;

    public Vector3 originalPosition;
    public bool isMoving;

    private readonly List<EatableObject> children = new();
    private Action? finishReset;
    private bool startMovingNextFrame;
    private bool hasReset;

    // The height the collection has slid to, kept in double. Taking 0.108 units off a float 60 times a second
    // rounds the same way every frame: at Y −1,040 (160 s into a song) that is up to 0.00006 units a frame,
    // half a millisecond of song per second, and a note falling 4.6 s would reach the bar 2 ms late.
    private double exactY;
    private float writtenY = float.NaN;

    // From the start of play (and play after a pause or rewind) until the song clock is seen to run.
    private bool followingTimeline;
    private double lastTimeline = double.NaN;
    private double lastSongTime = double.NaN;
    private float standingSeconds;

    /// <summary>The longest the field waits for the audio to be heard; a clock that never runs must not hold the notes for ever.</summary>
    public const float MaxClockWait = 0.25f;

    public static EatableCollection? instance { get; private set; }

    /// <summary>The field is empty again after a reset; generation may start.</summary>
    public static event Action? OnFinishReset;

    protected override void Awake()
    {
        if (StandsDownFor(instance))
        {
            return;
        }
        instance = this;
        GameLinks.EatableCollection = this;
    }

    protected override void OnEnable()
    {
        StatesManager.OnGameStateChanged += OnGameStateChanged;
        NoteLinks.OnRewindFinish += OnRewindFinish;
    }

    protected override void OnDisable()
    {
        StatesManager.OnGameStateChanged -= OnGameStateChanged;
        NoteLinks.OnRewindFinish -= OnRewindFinish;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
            if (GameLinks.EatableCollection == this)
            {
                GameLinks.EatableCollection = null;
            }
        }
    }

    /// <summary>
    /// A scene whose objects wake after the change to Home would never hear it: the field starts empty, so it
    /// announces the reset once on its own.
    /// </summary>
    protected override void Start()
    {
        if (!hasReset)
        {
            ResetNotes();
        }
    }

    protected override void Update()
    {
        if (startMovingNextFrame)
        {
            startMovingNextFrame = false;
            isMoving = StatesManager.instance?.GAMESTATE == GameState.Playing;
        }
        if (!isMoving)
        {
            return;
        }
        // The scaled frame time, not a smoothed one: with uneven frames a smoothed step lags the song clock by
        // several milliseconds, and the notes would cross the bar early or late.
        var speed = NoteLinks.MoveSpeed;
        var step = followingTimeline ? TimelineStep() : EngineTime.deltaTime;
        var p = transform.localPosition;
        if (p.Y != writtenY)
        {
            // Moved from outside (reset, endless restart): slide on from there.
            exactY = p.Y;
        }
        exactY -= (double)speed * step;
        writtenY = (float)exactY;
        transform.localPosition = new Vector3(p.X, writtenY, p.Z);
    }

    /// <summary>
    /// Seconds of song the field moves on in this frame while play starts. Notes placed during the start delay
    /// ride on its countdown; when it runs out the audio is started, but only at the end of that frame, and the
    /// clock then stands until the device is heard playing, a frame or more later (the output latency on a sound
    /// card). Sliding on by the frame time meanwhile put every note up to a frame ahead of the song for the rest
    /// of the play (17 ms with frames of 8 to 33 ms), too little for a note's one correction (30 ms) to catch.
    /// So until the clock is seen running the field follows the song's own time line, song time ÷ speed − delay
    /// left, and from then on the frame time.
    /// </summary>
    private double TimelineStep()
    {
        var clock = NoteLinks.SongClock;
        if (clock == null)
        {
            followingTimeline = false;
            return EngineTime.deltaTime;
        }
        var delayLeft = clock.DelayTimeLeft;
        var songTime = clock.GetSongTime();
        var now = songTime / NoteLinks.CurAudioPitch - delayLeft;
        var last = lastTimeline;
        var clockRuns = songTime != lastSongTime && !double.IsNaN(lastSongTime);
        lastTimeline = now;
        lastSongTime = songTime;
        if (double.IsNaN(last))
        {
            // The first frame of play: the countdown may not have started yet in this frame.
            return EngineTime.deltaTime;
        }
        var step = Math.Max(0.0, now - last);
        if (delayLeft <= 0f)
        {
            if (clockRuns)
            {
                // The clock runs: the frame time keeps the field with it from here.
                followingTimeline = false;
            }
            else
            {
                standingSeconds += EngineTime.deltaTime;
                if (standingSeconds >= MaxClockWait)
                {
                    followingTimeline = false;
                    return EngineTime.deltaTime;
                }
            }
        }
        return step;
    }

    void IEatableCollection.EnableCollection() => Enable();

    /// <summary>Every note on the field back in play (play starts).</summary>
    public void Enable()
    {
        GameSystem.Log("Enable obj", LogLevel.Warning);
        CollectChildren();
        foreach (var note in children)
        {
            if (!note.gameObject.activeSelf)
            {
                note.gameObject.SetActive(true);
            }
            note.Enable();
        }
        children.Clear();
    }

    /// <summary>Every note on the field out of play, except while playing.</summary>
    public void Disable()
    {
        if (StatesManager.instance?.GAMESTATE == GameState.Playing)
        {
            return;
        }
        GameSystem.Log("Disable obj", LogLevel.Warning);
        CollectChildren();
        foreach (var note in children)
        {
            note.Disable();
        }
        children.Clear();
    }

    public void ResetPosition() => transform.localPosition = Vector3.Zero;

    /// <summary>A new endless loop: back to the start, and moving again from the next frame while playing.</summary>
    public void OnEndlessModeCoroutineStarted()
    {
        isMoving = false;
        transform.position = originalPosition;
        startMovingNextFrame = true;
    }

    /// <summary>Releases every note on the field; generation reopens 0.1 s later.</summary>
    public void ResetNotes()
    {
        hasReset = true;
        CollectChildren();
        foreach (var note in children)
        {
            note.TryRelease();
        }
        children.Clear();
        GameSystem.Log(name + " finish reset in " + StatesManager.instance?.GAMESTATE, LogLevel.Warning);
        finishReset ??= () => OnFinishReset?.Invoke();
        Tweens.DelayedCall(TimeFromFinishResetToGenerateNotes, finishReset).SetLink(gameObject);
    }

    private void CollectChildren()
    {
        children.Clear();
        for (var i = 0; i < transform.childCount; i++)
        {
            var note = transform.GetChild(i).gameObject.GetComponent<EatableObject>();
            if (note != null)
            {
                children.Add(note);
            }
        }
    }

    private void OnRewindFinish() => Disable();

    private void OnGameStateChanged(GameState state)
    {
        switch (state)
        {
            case GameState.Home:
                isMoving = false;
                transform.localPosition = Vector3.Zero;
                ResetNotes();
                break;
            case GameState.Restart:
                transform.localPosition = Vector3.Zero;
                ResetNotes();
                break;
            case GameState.Playing:
                isMoving = true;
                followingTimeline = true;
                lastTimeline = double.NaN;
                lastSongTime = double.NaN;
                standingSeconds = 0f;
                break;
            case GameState.ActionPhase:
            case GameState.Complete:
            case GameState.Failed:
                isMoving = false;
                Disable();
                break;
            default:
                isMoving = false;
                break;
        }
    }

    internal static void ResetStatics()
    {
        instance = null;
        OnFinishReset = null;
    }
}
