/*
 * Announces notes the mouth is about to reach, so the eating animation can start ahead of the real
 * contact. Trigger enter and exit maintain a list of candidate notes; Update tests them against a
 * fixed auto-hit band and against the stretch between the cat and its predicted X, then raises the
 * short or long note event. A note leaves the list when it fires, so it is announced once per
 * entry into the zone. Rewind notifications only switch the testing in Update, while the list is
 * still maintained.
 */
using KivoCats.Engine.Core;
using KivoCats.Engine.Physics;
using KivoCats.Engine.Rendering;
using KivoCats.Notes;

namespace KivoCats.Cats;

/// <summary>
/// The anticipation zone around the mouth: notes inside it that are about to be reached start the eating
/// animation early, so the mouth is open when the note arrives.
/// </summary>
public sealed class CatBodyAnimCollision : Behaviour
{
    private readonly List<EatableObject> potentialObjects = new();
    private bool ispredicting = true;
    private Rect mouthBounds;

    public event Action<int>? onCatEatingShortNoteAnimEvent;

    public event Action<int>? onCatStartEatingLongNoteAnimEvent;

    public SpriteRenderer? eatPosition { get; set; }

    public CatMovement? catMovement { get; set; }

    public CatEatableAwareness? catAwareness { get; set; }

    public Transform? autoHitLeftLimit { get; set; }

    public Transform? autoHitRightLimit { get; set; }

    public bool IsPredicting => ispredicting;

    public int PotentialCount => potentialObjects.Count;

    protected override void OnEnable()
    {
        NoteLinks.OnRewindStarted += OnRewindStarted;
        NoteLinks.OnRewindFinish += OnRewindFinish;
    }

    protected override void OnDisable()
    {
        NoteLinks.OnRewindStarted -= OnRewindStarted;
        NoteLinks.OnRewindFinish -= OnRewindFinish;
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
        // The Contains check keeps one entry per note, so a repeated enter cannot make the same
        // note fire twice.
        if (other.CompareTag(EatableObject.EatableTag) && other.GetComponent<EatableObject>() is { } note && !potentialObjects.Contains(note))
        {
            potentialObjects.Add(note);
        }
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (other.GetComponent<EatableObject>() is { } note)
        {
            potentialObjects.Remove(note);
        }
    }

    protected override void Update()
    {
        if (!ispredicting || potentialObjects.Count == 0)
        {
            return;
        }
        var catX = catMovement?.transform.position.X ?? transform.position.X;
        var movingPositive = catMovement?.IsMovingPositive ?? true;
        var usable = catAwareness?.Usable ?? false;
        var predictedX = catAwareness?.PredictedX ?? catX;
        // If either limit is missing, its infinite default makes the band empty, and only the
        // prediction can fire a note.
        var left = autoHitLeftLimit?.position.X ?? float.PositiveInfinity;
        var right = autoHitRightLimit?.position.X ?? float.NegativeInfinity;
        // Each listed note is looked at once; one that fires leaves the list, so walk by index and step back.
        for (var i = 0; i < potentialObjects.Count; i++)
        {
            var note = potentialObjects[i];
            if (!note.IsAlive)
            {
                continue;
            }
            var x = note.transform.position.X;
            // Facing and prediction must agree, and both ends are exclusive. With the cat at 1.0,
            // moving positive and predicted at 2.5, a note at 2.0 fires while notes at 0.8 or 2.5
            // wait.
            var fires = (x >= left && x <= right)
                || (usable && movingPositive && catX < x && x < predictedX)
                || (usable && !movingPositive && catX > x && x > predictedX);
            if (!fires)
            {
                continue;
            }
            potentialObjects.RemoveAt(i);
            i--;
            if (note is LongNote)
            {
                // Long notes are identified by the identity hash of their game object, the same id
                // CatBodyLogicCollision sends, whereas short notes carry their NoteIndex.
                onCatStartEatingLongNoteAnimEvent?.Invoke(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(note.gameObject));
            }
            else if (note is ShortNote)
            {
                onCatEatingShortNoteAnimEvent?.Invoke(note.NoteIndex);
            }
        }
    }

    private void OnRewindStarted(float duration, float position) => ispredicting = false;

    private void OnRewindFinish() => ispredicting = true;
}
