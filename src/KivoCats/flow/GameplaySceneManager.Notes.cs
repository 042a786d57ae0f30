using KivoCats.Cats;
using KivoCats.Notes;

namespace KivoCats.Flow;

/// <summary>The scene manager's side of the notes: the floor hands it missed notes, and the song's rewinds reach it through the notes' links.</summary>
public sealed partial class GameplaySceneManager
{
    private Action<EatableObject>? floorMissHandler;

    /// <summary>A note reached the floor: the thud, the note's own reaction, then the judgement of the miss.</summary>
    public void ObjectHitFloor(EatableObject eatableObject)
    {
        ImpactAudio.instance?.PlayImpact();
        // Read before the note's reaction: a released note forgets nothing, but the signifier may be taken off it.
        var note = eatableObject.noteData;
        var isLastNote = eatableObject.HasSignifier;
        eatableObject.OnCollidingWithFLoor();
        JudgeFloorHit(note, isLastNote);
    }

    partial void SubscribeSongPlayer()
    {
        floorMissHandler ??= ObjectHitFloor;
        NoteLinks.FloorMissHandler = floorMissHandler;
        NoteLinks.OnRewindFinish += OnRewindFinish;
        NoteLinks.OnEndlessModeCoroutineStarted += OnEndlessModeCoroutineStarted;
        CatBodyLogicCollision.OnCatEatANote += OnCatEatANote;
    }

    partial void UnsubscribeSongPlayer()
    {
        if (NoteLinks.FloorMissHandler == floorMissHandler)
        {
            NoteLinks.FloorMissHandler = null;
        }
        NoteLinks.OnRewindFinish -= OnRewindFinish;
        NoteLinks.OnEndlessModeCoroutineStarted -= OnEndlessModeCoroutineStarted;
        CatBodyLogicCollision.OnCatEatANote -= OnCatEatANote;
    }
}
