/*
 * Guards the end-of-song signal so that it goes out once per run of play. EatableObject.EndSong
 * calls SignifyHit, which raises OnLastNoteHit only while hit is false and canEndSong is true.
 * Game states, a finished rewind and a stopped end-of-song routine set these two flags, so the
 * component must be enabled to follow them.
 */
using KivoCats.Engine.Core;
using KivoCats.Flow;

namespace KivoCats.Notes;

/// <summary>Rides on the chart's last playable note and tells the song player when that note has left play.</summary>
public sealed class LastNoteHitSignifier : Behaviour
{
    /// <summary>Seconds between the last note leaving play and the end of the song.</summary>
    public const float SongEndTime = 3.0f;

    /// <summary>
    /// True from the signal until a state change or Reset clears it; it blocks a second signal.
    /// </summary>
    public bool hit;
    public bool canEndSong = true;
    public bool isInvincible;
    public EatableObject? eatable;

    /// <summary>The last note has left play; the song player starts the end of the song.</summary>
    public static event Action? OnLastNoteHit;

    /// <summary>
    /// Each subscription here has its match in OnDisable; the sources are static events, which
    /// would otherwise keep a removed signifier reachable and still calling it.
    /// </summary>
    protected override void OnEnable()
    {
        StatesManager.OnGameStateChanged += OnGameStateChanged;
        NoteLinks.OnEndSongCoroutineStopped += OnEndSongCoroutineStopped;
        NoteLinks.OnRewindFinish += OnRewindFinish;
    }

    protected override void OnDisable()
    {
        StatesManager.OnGameStateChanged -= OnGameStateChanged;
        NoteLinks.OnEndSongCoroutineStopped -= OnEndSongCoroutineStopped;
        NoteLinks.OnRewindFinish -= OnRewindFinish;
    }

    protected override void Start()
    {
        eatable = GetComponent<EatableObject>();
        if (eatable == null)
        {
            GameSystem.Log("Missing Eatable Obj", LogLevel.Error);
        }
        isInvincible = SettingManager.GetFloat(SettingName.InvincibleTime) > 9.9f;
    }

    public void SignifyHit()
    {
        eatable ??= GetComponent<EatableObject>();
        GameSystem.Log(string.Format("In Last Note Signify hit. Hit = {0}, can end song = {1}", hit, canEndSong) + "\nNote: " + eatable?.noteData, LogLevel.Warning);
        if (hit)
        {
            GameSystem.Log("Already Hit, cannot end song.", LogLevel.Warning);
            return;
        }
        if (!canEndSong)
        {
            return;
        }
        var state = StatesManager.instance?.GAMESTATE ?? GameState.None;
        if (state != GameState.Playing)
        {
            GameSystem.Log("Cannot end song in " + state, LogLevel.Error);
        }
        GameSystem.Log("Last note hit the bar. Signify Last Note Hit to Kivo_SongPlayer.", LogLevel.Warning);
        // Set before the event is raised, so a listener that leads back into SignifyHit is turned
        // away.
        hit = true;
        OnLastNoteHit?.Invoke();
    }

    /// <summary>Ready to signal again (a long note restored at a rewind).</summary>
    public void Reset()
    {
        hit = false;
        // Stays closed until OnRewindFinish or a change to Playing, so a note restored by a rewind
        // cannot end the song while the rewind runs.
        canEndSong = false;
    }

    /// <summary>
    /// Applies the current state's rule again: in Playing this re-arms the signal. With no states
    /// manager the state is None, which matches no case and leaves both flags alone.
    /// </summary>
    private void OnEndSongCoroutineStopped() => OnGameStateChanged(StatesManager.instance?.GAMESTATE ?? GameState.None);

    private void OnRewindFinish() => canEndSong = true;

    private void OnGameStateChanged(GameState state)
    {
        // States not listed, such as Paused, keep both flags as they are.
        switch (state)
        {
            case GameState.Playing:
                hit = false;
                canEndSong = true;
                break;
            case GameState.Home:
            case GameState.ActionPhase:
            case GameState.Missed:
            case GameState.ShowRevive:
            case GameState.Continue:
            case GameState.Resume:
            case GameState.Revive:
            case GameState.Restart:
                hit = false;
                canEndSong = false;
                break;
        }
    }

    internal static void ResetStatics() => OnLastNoteHit = null;
}
