using KivoCats.Art;
using KivoCats.Chart;
using KivoCats.Engine.Core;
using KivoCats.Engine.Physics;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Routines;
using KivoCats.Flow;
using CatIndex = KivoCats.Flow.GameplaySceneTesterSetting.CatIndex;

namespace KivoCats.Notes;

/// <summary>
/// A note on the field: its chart note, its cat, its picture and trigger. The kinds (short and long notes) add
/// how they are eaten, missed and given back to their pools.
/// </summary>
public class EatableObject : Behaviour
{
    public const string NOTE_LAYER_NAME = "Eatable";
    public const string EatableTag = "Eatable";

    public int noteScore = 1;
    public SpriteRenderer? noteSprite;
    public List<Sprite?> noteSprites = new();
    public CatIndex catIndex;
    public NoteThemeSO? theme;
    public float delayUntilHitEffect;
    public Collider2D? foodCollider;
    public NoteData? noteData;
    public EatableMove? move;
    public bool isCheckingEndSong;
    public bool isActive = true;
    public bool floorHit;
    protected LogLevel _logLevel = LogLevel.Error;
    protected LogLevel _warningLevel = LogLevel.Warning;

    /// <summary>Set once the note's timing at the sync bar has been measured for the run report.</summary>
    internal bool syncMeasured;

    /// <summary>
    /// Kept so that Enable can stop a delayed effect still waiting; otherwise it would hide the
    /// picture of a note that is back in play.
    /// </summary>
    private Routine? hitEffectRoutine;
    private Action? delayedHitEffect;

    /// <summary>A note left the field; the generator forgets it.</summary>
    public static event Action<NoteData>? OnNoteReleased;

    /// <summary>Its trigger sleeps until the note comes into view (kept here too, so that loops over the field need not look at the trigger).</summary>
    internal bool triggerAsleep;

    /// <summary>A long note (answered without a type test: loops over the whole field ask it of every note).</summary>
    public bool IsLong { get; }

    protected EatableObject() => IsLong = this is LongNote;

    public int NoteIndex => noteData?.index ?? -1;

    public bool HasSignifier => GetComponent<LastNoteHitSignifier>() != null;

    protected override void Start() => move ??= GetComponent<EatableMove>();

    /// <summary>
    /// The note's frame, and then its mover's: one call per note instead of two on a field of hundreds, in the
    /// order the loop called them when the mover had its own Update (it is added after the note).
    /// </summary>
    protected sealed override void Update()
    {
        NoteUpdate();
        var m = move;
        if (m != null && m.runsUpdates)
        {
            m.FrameUpdate();
        }
    }

    // A note whose trigger sleeps was above the screen when its mover last looked, a frame ago at most: it cannot
    // be below the floor now.
    protected virtual void NoteUpdate()
    {
        if (!triggerAsleep)
        {
            CheckHitFloor();
        }
    }

    /// <summary>Below the floor line once, while playing: the floor effects take it. Answers whether it was reported.</summary>
    public virtual bool CheckHitFloor()
    {
        // A note exactly on the line has not hit yet; its Y must be below contactPointY.
        if (floorHit || !isActive || transform.position.Y >= VFXFloor.contactPointY)
        {
            return false;
        }
        // Marked before the state check, so a crossing seen outside Playing is used up as well and
        // is not reported until floorHit is cleared.
        floorHit = true;
        if (NoteLog.Shows(_warningLevel))
        {
            GameSystem.Log(string.Format("Index = {0} Hit Floor, transfomrY = {1},", NoteIndex, transform.position.Y)
                + string.Format(" VFXFloor Y = {0}", VFXFloor.contactPointY), _warningLevel);
        }
        if (StatesManager.instance?.GAMESTATE != GameState.Playing)
        {
            return false;
        }
        if (VFXFloor.instance != null)
        {
            VFXFloor.instance.EatableCollisionEnter(this);
        }
        else
        {
            // Without a floor instance there is no effect to show, but the miss still has to be
            // reported.
            VFXFloor.ReportMiss(this);
        }
        return true;
    }

    /// <summary>
    /// A short note placed above the top of the screen can meet nothing until it comes into view (the bar, the
    /// floor and the cats are all far below): its trigger sleeps until then, and the trigger step leaves it out.
    /// At 72 notes a second about half the notes on the field are up there. Its mover wakes it.
    /// </summary>
    internal void SleepWhileAboveScreen()
    {
        if (IsLong || foodCollider == null)
        {
            return;
        }
        var mover = move ??= GetComponent<EatableMove>();
        if (mover == null)
        {
            return;
        }
        triggerAsleep = transform.position.Y >= mover.screenTopY;
        foodCollider.sleeping = triggerAsleep;
    }

    public virtual void InitNote(NoteData? data, CatIndex cat = CatIndex.Left)
    {
        if (data == null)
        {
            GameSystem.Log("Note data is null", LogLevel.Error);
        }
        else if (NoteLog.Shows(LogLevel.Debug))
        {
            GameSystem.Log("Old note data: {0}\nNew Note Data: {1}", noteData, data, LogLevel.Debug);
        }
        noteData = data;
        // Set before SetupTheme, which reads catIndex to choose the theme.
        catIndex = cat;
        syncMeasured = false;
        if (noteSprites.Count > 0 && noteSprite != null)
        {
            noteSprite.sprite = noteSprites[0];
        }
        SetupTheme();
        GetNoteSprite(cat);
        // Earlier notes draw over later ones: index 0 gets order 999 and index 5 gets 994. Null
        // data counts as index 0.
        SetLayer(NOTE_LAYER_NAME, 999 - (data?.index ?? 0));
    }

    /// <summary>
    /// The base version only logs, so a kind of note that picks its own picture has to override it.
    /// </summary>
    public virtual void GetNoteSprite(CatIndex cat) =>
        GameSystem.Log("Get called. Should override this method." + name, LogLevel.Error);

    public virtual void SetupTheme() => theme = ColorBlindFood.ForCat(catIndex, GameplaySceneTesterSetting.instance?.GetTheme() as NoteThemeSO);

    /// <summary>
    /// Scores first, then hides the picture, at once when the delay is zero or negative and through
    /// a stored routine otherwise.
    /// </summary>
    public virtual void OnCollidingWithCat(SpriteRenderer? catMouth)
    {
        NoteLinks.AddScore?.Invoke(noteScore);
        if (delayUntilHitEffect <= 0f)
        {
            DelayedHitEffect();
            return;
        }
        delayedHitEffect ??= DelayedHitEffect;
        hitEffectRoutine = Invoke(delayedHitEffect, delayUntilHitEffect);
    }

    public virtual void OnStayCollidingWithCat()
    {
    }

    public virtual void OnCollidingWithFLoor()
    {
        // The last note is only disabled, so its object stays on the field; other notes are
        // released.
        if (EndSong())
        {
            Disable();
        }
        else
        {
            TryRelease();
        }
    }

    public virtual void TryRelease()
    {
        // Listeners are told while the object and its noteData are still in place.
        FireReleased();
        GameSystem.Log("Destroy Eatable note " + noteData, LogLevel.Warning);
        GameObject.Destroy(gameObject);
    }

    public virtual void DelayedHitEffect()
    {
        hitEffectRoutine = null;
        if (noteSprite != null)
        {
            noteSprite.gameObject.SetActive(false);
        }
    }

    public virtual void OnExitCollidingWithCat(SpriteRenderer? catMouth)
    {
    }

    public virtual void SetLayer(string layerName, int sortingOrder)
    {
        if (noteSprite != null)
        {
            noteSprite.sortingLayerName = layerName;
            noteSprite.sortingOrder = sortingOrder;
        }
    }

    public virtual void IncreaseMove()
    {
        move ??= GetComponent<EatableMove>();
        move?.StartFastMoving();
    }

    /// <summary>
    /// Does nothing but log on a second call. Stopping the fast fall and switching the trigger off
    /// keep a disabled note from moving fast or being touched again.
    /// </summary>
    public virtual void Disable()
    {
        if (!isActive)
        {
            if (NoteLog.Shows(_warningLevel))
            {
                GameSystem.Log("Note {0} already Disabled", NoteIndex, _warningLevel);
            }
            return;
        }
        if (NoteLog.Shows(_logLevel))
        {
            GameSystem.Log("Note {0} disabled ", NoteIndex, _logLevel);
        }
        (move ??= GetComponent<EatableMove>())?.StopFastMoving();
        // A long note's picture is its pieces, which its own override hides.
        if (this is not LongNote && noteSprite != null)
        {
            noteSprite.gameObject.SetActive(false);
        }
        if (foodCollider != null)
        {
            foodCollider.enabled = false;
        }
        isActive = false;
    }

    private const string EnabledShortFormat = "Note {0} enabled, position = <{1}, {2}, {3}>, isLong = False, is moving fast = {0}";
    private const string EnabledLongFormat = "Note {0} enabled, position = <{1}, {2}, {3}>, isLong = True, is moving fast = {0}";

    /// <summary>
    /// The counterpart of Disable, and it likewise returns early when there is nothing to change,
    /// so the end-of-song and floor flags are only cleared on a real switch from inactive to
    /// active.
    /// </summary>
    public virtual void Enable()
    {
        if (isActive)
        {
            if (NoteLog.Shows(_warningLevel))
            {
                GameSystem.Log("Note {0} already Enabled", NoteIndex, _warningLevel);
            }
            return;
        }
        if (NoteLog.Shows(_logLevel))
        {
            var p = transform.position;
            // The position is written as a Vector3 writes itself; its parts go separately so nothing is boxed.
            GameSystem.Log(this is LongNote ? EnabledLongFormat : EnabledShortFormat, NoteIndex, p.X, p.Y, p.Z, _logLevel);
        }
        if (hitEffectRoutine != null)
        {
            StopCoroutine(hitEffectRoutine);
            hitEffectRoutine = null;
        }
        if (this is not LongNote && noteSprite != null)
        {
            noteSprite.gameObject.SetActive(true);
        }
        if (foodCollider != null)
        {
            foodCollider.enabled = true;
        }
        isCheckingEndSong = false;
        floorHit = false;
        isActive = true;
    }

    public void CheckForEndSong() => isCheckingEndSong = true;

    /// <summary>The last note leaving play: tells its signifier. True when it did.</summary>
    public bool EndSong()
    {
        var signifier = GetComponent<LastNoteHitSignifier>();
        // Both are needed: CheckForEndSong must have armed the note, and the note must carry the
        // signifier.
        if (!isCheckingEndSong || signifier == null)
        {
            return false;
        }
        signifier.SignifyHit();
        // Disarmed so that one arming gives one signal. True means the signifier was asked; its
        // own hit and canEndSong flags may still make it refuse.
        isCheckingEndSong = false;
        return true;
    }

    protected void FireReleased()
    {
        // A note eaten before its time leaves before the clock reaches it: measured where it was taken.
        if (!syncMeasured)
        {
            EatableGenerator2.instance?.MeasureSyncOf(this);
        }
        // Counted even when there is no chart data, while the event below needs a NoteData to hand
        // on.
        NotesRunStats.CountReleased();
        if (noteData != null)
        {
            OnNoteReleased?.Invoke(noteData);
        }
    }

    /// <summary>Takes the last-note signifier off before the object goes back to its pool.</summary>
    protected void RemoveSignifier()
    {
        var signifier = GetComponent<LastNoteHitSignifier>();
        if (signifier != null)
        {
            GameObject.Destroy(signifier);
        }
    }

    internal static void ResetStatics() => OnNoteReleased = null;
}
