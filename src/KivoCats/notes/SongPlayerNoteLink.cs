/*
 * Publishes itself as NoteLinks.SongClock while enabled and forwards events both ways between
 * SongPlayer and the notes. Clock reads go to the current SongPlayer.instance on each call, so no
 * player reference is kept. OnEnable and OnDisable mirror each other, which keeps the static
 * events from holding a disabled link.
 */
using KivoCats.Chart;
using KivoCats.Engine.Core;

namespace KivoCats.Notes;

/// <summary>
/// Joins the song player and the notes: its clock becomes the notes' clock, its rewind and endless-loop
/// notifications reach the notes, the last note's signal starts its end of the song, and at that end it clears
/// the field through the generator.
/// </summary>
public sealed class SongPlayerNoteLink : Behaviour, INoteSongClock
{
    /// <summary>
    /// Handlers are kept in fields so that OnDisable removes the very delegates OnEnable added; ??=
    /// reuses them when the link is enabled again.
    /// </summary>
    private Action<float, float>? rewindStarted;
    private Action? rewindFinish;
    private Action? endlessStarted;
    private Action? endStopped;
    private Action? lastNoteHit;
    private Action? clearNotes;

    public double GetSongTime() => SongPlayer.instance?.GetSongTime() ?? 0.0;

    /// <summary>
    /// Without a player the pitch reads as 1, normal speed, while the times read as 0.
    /// </summary>
    public float CurAudioPitch => SongPlayer.instance?.CurAudioPitch ?? 1f;

    public float DelayTimeLeft => SongPlayer.instance?.DelayTimeLeft ?? 0f;

    public bool IsDuringEndlessModeBreak => SongPlayer.instance?.IsDuringEndlessModeBreak ?? false;

    public float GetTimeLeftDuringEndlessModeBreak() => SongPlayer.instance?.GetTimeLeftDuringEndlessModeBreak() ?? 0f;

    public float EndlessModeTimeBreak => SongPlayer.instance?.endlessModeTimeBreak ?? EatableGenerator2.EndlessModeTimeBreak;

    protected override void OnEnable()
    {
        NoteLinks.SongClock = this;
        rewindStarted ??= NoteLinks.RaiseRewindStarted;
        rewindFinish ??= NoteLinks.RaiseRewindFinish;
        endlessStarted ??= NoteLinks.RaiseEndlessModeCoroutineStarted;
        endStopped ??= NoteLinks.RaiseEndSongCoroutineStopped;
        // The instance is looked up when the signal fires, not when subscribing, so a player
        // created later is still reached.
        lastNoteHit ??= () => SongPlayer.instance?.OnLastNoteHit();
        clearNotes ??= () => EatableGenerator2.instance?.ClearAllActiveNotes();
        SongPlayer.OnRewindStarted += rewindStarted;
        SongPlayer.OnRewindFinish += rewindFinish;
        SongPlayer.OnEndlessModeCoroutineStarted += endlessStarted;
        SongPlayer.OnEndSongCoroutineStopped += endStopped;
        LastNoteHitSignifier.OnLastNoteHit += lastNoteHit;
        SongPlayer.ClearActiveNotes = clearNotes;
    }

    protected override void OnDisable()
    {
        // The clock is a single shared slot: if another link has taken it since, that one stays.
        if (NoteLinks.SongClock == this)
        {
            NoteLinks.SongClock = null;
        }
        SongPlayer.OnRewindStarted -= rewindStarted;
        SongPlayer.OnRewindFinish -= rewindFinish;
        SongPlayer.OnEndlessModeCoroutineStarted -= endlessStarted;
        SongPlayer.OnEndSongCoroutineStopped -= endStopped;
        LastNoteHitSignifier.OnLastNoteHit -= lastNoteHit;
        // Emptied only while it still holds this handler, so a different one assigned later is
        // kept.
        if (SongPlayer.ClearActiveNotes == clearNotes)
        {
            SongPlayer.ClearActiveNotes = null;
        }
    }
}
