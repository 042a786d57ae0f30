using KivoCats.Engine.Core;
using KivoCats.Flow;
using KivoCats.Notes;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Tests.Notes;

/// <summary>
/// A song clock for the notes without audio: in Playing it runs down the start delay, then advances with the
/// frame's real time. It updates before the field (it is made first), as a song player in the scene would.
/// </summary>
internal sealed class FakeSongClock : Behaviour, INoteSongClock
{
    public double time;
    public float delayLeft = 1f;
    public float pitch = 1f;
    private bool delayRunning;

    public double GetSongTime() => time;

    public float CurAudioPitch => pitch;

    public float DelayTimeLeft => delayLeft;

    public bool IsDuringEndlessModeBreak => false;

    public float GetTimeLeftDuringEndlessModeBreak() => 0f;

    public float EndlessModeTimeBreak => EatableGenerator2.EndlessModeTimeBreak;

    /// <summary>Audio plays (the clock runs) only in Playing once the delay is over.</summary>
    public bool Running { get; private set; }

    protected override void Awake() => NoteLinks.SongClock = this;

    protected override void OnEnable() => StatesManager.OnGameStateChanged += OnState;

    protected override void OnDisable() => StatesManager.OnGameStateChanged -= OnState;

    protected override void Update()
    {
        if (Running)
        {
            time += EngineTime.unscaledDeltaTime * pitch;
        }
        if (delayRunning)
        {
            delayLeft -= EngineTime.deltaTime;
            if (delayLeft <= 1e-6f)
            {
                // The audio starts inside this frame: what the frame ran past the delay is already song time.
                time = Math.Max(0f, -delayLeft);
                delayLeft = 0f;
                delayRunning = false;
                Running = true;
            }
        }
    }

    /// <summary>Moves the clock back and tells the notes, as a rewind of the song player does.</summary>
    public void Rewind(float target)
    {
        var duration = (float)(time - target);
        time = target;
        Running = false;
        NoteLinks.RaiseRewindStarted(duration, target);
    }

    private void OnState(GameState state)
    {
        if (state == GameState.Playing)
        {
            if (delayLeft > 0f)
            {
                delayRunning = true;
            }
            else
            {
                Running = true;
            }
        }
        else
        {
            Running = false;
            delayRunning = false;
        }
    }
}
