/*
 * Turns trigger contacts with the mouth into eating: enter eats a note, stay keeps a long note
 * going and exit ends it. Entry updates the statistics, informs the note and the effects, then
 * raises the short or long event. A long note's id is remembered so that stay and exit can
 * recognise it, and endAnimInvoked stops its end being announced twice when stay has already
 * predicted it. Game state, misses and rewinds drive isCheckingEating, which gates all three
 * trigger callbacks.
 */
using System.Collections;
using KivoCats.Chart;
using KivoCats.Engine.Core;
using KivoCats.Engine.Physics;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Routines;
using KivoCats.Flow;
using KivoCats.Notes;

namespace KivoCats.Cats;

/// <summary>
/// The mouth: a note whose trigger touches it while eating is on is eaten, whatever its timing or lane. Tells
/// the note, the last-note signifier and the scene manager, and raises this cat's eating notifications.
/// </summary>
public sealed class CatBodyLogicCollision : Behaviour
{
    public const float cutOffDistanceInvokeEndLongNoteAnim = 1.0f;

    private bool isCheckingEating = true;
    /// <summary>
    /// Identity hash of the long note that entered last; another long note entering replaces it.
    /// </summary>
    private int longNoteID;
    private bool isEatingLongNote;
    private bool endAnimInvoked;
    private Rect mouthBounds;
    private Routine? resumeAfterRewind;

    /// <summary>Any cat ate a note.</summary>
    public static event Action<NoteData>? OnCatEatANote;

    public event Action<int>? onCatEatingShortNoteLogicEvent;

    public event Action<int>? onCatEatingLongNoteStart;

    public event Action<EatableObject>? onCatExitCollision;

    public event Action? DuringCatEat;

    public CatMovement? catMovement { get; set; }

    /// <summary>The mouth picture: where eating effects appear; handed to notes as the cat's mouth.</summary>
    public SpriteRenderer? eatPosition { get; set; }

    /// <summary>The cat's eating effects; told of every note that starts and every long note that ends.</summary>
    public CatVFX? catVFX { get; set; }

    /// <summary>
    /// When on, a long note's end is announced early from the stay callback, with exit as the
    /// fallback. When off, it is announced only at exit.
    /// </summary>
    public bool isTestEndAnim { get; set; } = true;

    public bool IsCheckingEating => isCheckingEating;

    public bool IsEatingLongNote => isEatingLongNote;

    public Rect MouthBounds => mouthBounds;

    protected override void OnEnable()
    {
        StatesManager.OnGameStateChanged += OnGameStateChanged;
        GameplaySceneManager.OnANoteMissed += OnANoteMissed;
        NoteLinks.OnRewindStarted += OnRewindStarted;
    }

    protected override void OnDisable()
    {
        StatesManager.OnGameStateChanged -= OnGameStateChanged;
        GameplaySceneManager.OnANoteMissed -= OnANoteMissed;
        NoteLinks.OnRewindStarted -= OnRewindStarted;
    }

    protected override void Start()
    {
        if (eatPosition != null)
        {
            mouthBounds = eatPosition.bounds;
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!isCheckingEating || !other.CompareTag(EatableObject.EatableTag))
        {
            return;
        }
        var note = other.GetComponent<EatableObject>();
        if (note == null)
        {
            return;
        }
        DuringCatEat?.Invoke();
        Scoring.GameplayRunStats.CountEaten();
        Scoring.SongAttemptStats.CountEaten(note.noteData);
        // Only the static event needs note data; a note without it is still eaten and raises the
        // cat's own events.
        if (note.noteData != null)
        {
            OnCatEatANote?.Invoke(note.noteData);
        }
        var longNote = note as LongNote;
        if (longNote == null)
        {
            note.GetComponent<LastNoteHitSignifier>()?.SignifyHit();
        }
        note.OnCollidingWithCat(eatPosition);
        catVFX?.OnEatingStarted(note, eatPosition != null ? eatPosition.transform.position : transform.position);
        if (longNote == null)
        {
            onCatEatingShortNoteLogicEvent?.Invoke(note.NoteIndex);
            return;
        }
        // The three fields are set before the start event, so a listener reading IsEatingLongNote
        // already sees true.
        isEatingLongNote = true;
        longNoteID = IdOf(longNote);
        endAnimInvoked = false;
        onCatEatingLongNoteStart?.Invoke(longNoteID);
    }

    protected override void OnTriggerStay2D(Collider2D other)
    {
        if (!isCheckingEating || other.GetComponent<EatableObject>() is not LongNote longNote)
        {
            return;
        }
        if (isTestEndAnim)
        {
            PredictLongNoteEnd(longNote);
        }
        longNote.OnStayCollidingWithCat();
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (!isCheckingEating || !other.CompareTag(EatableObject.EatableTag))
        {
            return;
        }
        var note = other.GetComponent<EatableObject>();
        if (note == null)
        {
            return;
        }
        note.OnExitCollidingWithCat(eatPosition);
        if (note is LongNote)
        {
            catVFX?.OnEatingFinished(note);
        }
        if (note is LongNote longNote)
        {
            isEatingLongNote = false;
            // Reached with the end still unannounced, for example when the note left before the
            // cut-off test passed, this sends it now. If it was already sent, or the id belongs to
            // another note, the next check returns silently. With isTestEndAnim off, control falls
            // through to the shared call at the bottom, as for short notes.
            if (!endAnimInvoked && IdOf(longNote) == longNoteID && isTestEndAnim)
            {
                onCatExitCollision?.Invoke(note);
                endAnimInvoked = true;
                return;
            }
            if (isTestEndAnim)
            {
                return;
            }
        }
        onCatExitCollision?.Invoke(note);
    }

    // The eating of a long note ends a little before its top leaves the mouth, so the closing bite lands on it.
    private void PredictLongNoteEnd(LongNote longNote)
    {
        if (!isEatingLongNote)
        {
            return;
        }
        if (IdOf(longNote) != longNoteID)
        {
            GameSystem.Log(gameObject.name + " long note id mismatched.", LogLevel.Error);
            return;
        }
        var catY = transform.position.Y;
        // Measures how far the note's top is above this object. With the cat at Y -3, a top at
        // -1.5 leaves 1.5 and waits, while a top at -2.1 leaves 0.9, under the cut-off, and ends
        // the eating.
        if (!endAnimInvoked && longNote.GetColliderBound().yMax - catY < cutOffDistanceInvokeEndLongNoteAnim)
        {
            onCatExitCollision?.Invoke(longNote);
            endAnimInvoked = true;
        }
    }

    /// <summary>
    /// Uses object identity, so an overridden GetHashCode cannot change the id while the note
    /// lives.
    /// </summary>
    private static int IdOf(EatableObject note) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(note.gameObject);

    /// <summary>
    /// Every state other than Playing turns eating off, and entering Playing turns it on again.
    /// </summary>
    private void OnGameStateChanged(GameState state) => isCheckingEating = state == GameState.Playing;

    /// <summary>
    /// Eating stays off after a miss until the state becomes Playing or the wait after a rewind
    /// runs out.
    /// </summary>
    private void OnANoteMissed(NoteData note)
    {
        _ = note;
        isCheckingEating = false;
    }

    private void OnRewindStarted(float duration, float position)
    {
        _ = position;
        isCheckingEating = false;
        // A second rewind cancels the first one's wait, which would otherwise switch eating on in
        // the middle of the new rewind. A 1.5 second rewind blocks eating for 1.6 seconds.
        StopCoroutine(resumeAfterRewind);
        resumeAfterRewind = StartCoroutine(ResumeEating(duration + 0.1f));
    }

    private IEnumerator ResumeEating(float seconds)
    {
        // Waits in real time, so a changed time scale does not shift the moment eating resumes.
        yield return new WaitForSecondsRealtime(seconds);
        resumeAfterRewind = null;
        isCheckingEating = true;
    }

    /// <summary>
    /// The static event outlives the cats that raise it, so its subscribers are dropped here and
    /// must subscribe again afterwards.
    /// </summary>
    internal static void ResetStatics()
    {
        OnCatEatANote = null;
    }
}
