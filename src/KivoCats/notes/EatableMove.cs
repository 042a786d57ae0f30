using System.Numerics;
using KivoCats.Chart;
using KivoCats.Engine.Core;
using KivoCats.Engine.Tweening;
using KivoCats.Flow;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Notes;

/// <summary>
/// What one note does beyond riding the collection: the fast fall of a missed note, one correction of its
/// height against the song clock while it is still above the screen, and the glide back on a rewind.
/// </summary>
public sealed class EatableMove : Behaviour
{
    public bool isDebug = true;
    public bool isMovingFast;
    public float moveFastSpeed;
    public float speedAccelerator;
    public EatableObject? eatable;
    public static float resync_count;
    public static float syncInterval = 0.2f;
    public float timeSinceLastResync;
    public float epsilonTime = 0.03f;
    public float epsilonDistance;
    public bool alreadySyncedOnce;
    public bool isResync = true;
    public float screenTopY = 16.0f;

    /// <summary>How far the fast fall has carried the note since it was taken; the timing measure leaves it out.</summary>
    internal float fastFallDistance;

    private float debugTimer;
    private Action? resyncOn;

    /// <summary>A note started its fast fall.</summary>
    public static event Action<NoteData>? OnNoteMoveFast;


    public EatableMove() => ResetSpeed();

    protected override void OnEnable() => StatesManager.OnGameStateChanged += OnGameStateChanged;

    protected override void OnDisable() => StatesManager.OnGameStateChanged -= OnGameStateChanged;

    protected override void Start()
    {
        ResetSpeed();
        eatable ??= GetComponent<EatableObject>();
        debugTimer = -1f;
    }

    /// <summary>The mover's frame, called by its note's Update right after the note's own.</summary>
    internal void FrameUpdate()
    {
        // Whether the note has come into view below the top of the screen, asked by the two checks below; most
        // notes on a dense field ask neither (they ride the collection), and their height is not even looked at.
        var note = eatable;
        var asleep = note is { triggerAsleep: true };
        var inView = (asleep || isResync) && transform.position.Y < screenTopY;
        // A note whose trigger sleeps above the screen wakes it as soon as it comes into view, paused or not.
        if (asleep && inView)
        {
            note!.triggerAsleep = false;
            if (note.foodCollider != null)
            {
                note.foodCollider.sleeping = false;
            }
        }
        if (StatesManager.instance is { IsGamePaused: true })
        {
            return;
        }
        if (isResync && inView)
        {
            isResync = false;
        }
        if (isMovingFast)
        {
            var dt = EngineTime.smoothDeltaTime;
            if (eatable is not LongNote { IsHittingCat: true })
            {
                var v = NoteLinks.MoveSpeed;
                if (moveFastSpeed < v)
                {
                    moveFastSpeed = v;
                }
                else
                {
                    moveFastSpeed += speedAccelerator * dt;
                }
            }
            var step = moveFastSpeed * dt;
            var p = transform.position;
            transform.position = new Vector3(p.X, p.Y - step, p.Z);
            fastFallDistance += step;
            if (isDebug)
            {
                debugTimer += dt;
                // First line after 1 s of falling, then every 0.2 s.
                if (debugTimer >= 1f)
                {
                    debugTimer -= 0.2f;
                    if (NoteLog.Shows(LogLevel.Verbose))
                    {
                        GameSystem.Log("MOVING FASTTTT " + eatable?.noteData, LogLevel.Verbose);
                    }
                }
            }
        }
        if (isResync && !alreadySyncedOnce)
        {
            timeSinceLastResync += EngineTime.deltaTime;
            if (timeSinceLastResync >= syncInterval && !isMovingFast &&
                StatesManager.instance?.GAMESTATE == GameState.Playing && NoteLinks.SongTime > 0.03)
            {
                ForceResync();
            }
        }
    }

    /// <summary>Puts the note at the height the song clock asks for, when it is off by more than the tolerance.</summary>
    public void ForceResync()
    {
        timeSinceLastResync = 0f;
        var note = eatable?.noteData;
        if (note == null || eatable is not { isActive: true })
        {
            return;
        }
        var syncY = EatableGenerator2.instance?.SyncBarY ?? GameplaySceneTesterSetting.instance?.GetSyncPositionY() ?? 0f;
        // With the latency, as the generator placed it: without it a calibrated player's notes would jump back to
        // where the uncorrected clock has them, and cross the bar off the music.
        var latency = EatableGenerator2.instance?.SongLatencySeconds ?? 0f;
        var expected = EatableGenerator2.GetNotePositionYAtSongTime(note, syncY, NoteLinks.SongTime, NoteLinks.CurAudioPitch, latency);
        var p = transform.position;
        var distance = MathF.Abs(p.Y - expected);
        if (distance > epsilonDistance)
        {
            if (NoteLog.Shows(LogLevel.Verbose))
            {
                GameSystem.Log(string.Format("{0} resync with distance = {1}", name, distance), LogLevel.Verbose);
            }
            transform.position = new Vector3(p.X, expected, p.Z);
            resync_count++;
            alreadySyncedOnce = true;
        }
    }

    public void StartFastMoving()
    {
        if (!isMovingFast && eatable != null)
        {
            EatableGenerator2.instance?.MeasureSyncOf(eatable);
        }
        isMovingFast = true;
        debugTimer = 0f;
        if (eatable?.noteData != null)
        {
            OnNoteMoveFast?.Invoke(eatable.noteData);
        }
    }

    public void StopFastMoving() => isMovingFast = false;

    public void ResetSpeed()
    {
        isMovingFast = false;
        speedAccelerator = SettingManager.GetFloat(SettingName.MissedNoteSpeedAccelerator) * 50f;
    }

    /// <summary>Taken from a pool: find the note, the tolerance at the current speed, no fast fall.</summary>
    public void GetVars()
    {
        eatable ??= GetComponent<EatableObject>();
        epsilonDistance = epsilonTime * NoteLinks.MoveSpeed;
        isMovingFast = false;
        fastFallDistance = 0f;
    }

    /// <summary>Glides, over the rewind in real time, to where the note was at song time rewindPosition.</summary>
    public void StartRewinding(float rewindDuration, float rewindPosition, float syncBarY, float movespeed, float addedTime = 0f)
    {
        try
        {
            StopFastMoving();
            var note = eatable?.noteData ?? throw new InvalidOperationException(name + " has no note");
            var y = (float)(((note.timeSinceMidiPlayed / 1000.0 - rewindPosition) / NoteLinks.CurAudioPitch + addedTime) * movespeed + syncBarY);
            var p = transform.position;
            // Anything of the fast fall is undone by the glide.
            fastFallDistance = 0f;
            Tweens.Kill(this);
            if (rewindDuration <= 0f)
            {
                transform.position = new Vector3(p.X, y, p.Z);
                return;
            }
            transform.TweenMove(new Vector3(p.X, y, p.Z), rewindDuration).SetUpdate(true).SetEase(Ease.Linear).SetId(this);
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException)
        {
            GameSystem.Log("Check exceptions here\n" + e.Message, LogLevel.Error);
        }
    }

    /// <summary>No corrections for a while (the first notes of an endless loop wait out the break).</summary>
    public void DelaySyncFor(float sec)
    {
        isResync = false;
        resyncOn ??= () => isResync = true;
        Tweens.DelayedCall(sec, resyncOn).SetLink(gameObject);
    }

    private void OnGameStateChanged(GameState state)
    {
        switch (state)
        {
            case GameState.ActionPhase:
            case GameState.Revive:
            case GameState.Restart:
                alreadySyncedOnce = false;
                ResetSpeed();
                isResync = false;
                break;
            default:
                StopFastMoving();
                break;
        }
    }

    internal static void ResetStatics()
    {
        OnNoteMoveFast = null;
        resync_count = 0;
    }
}
