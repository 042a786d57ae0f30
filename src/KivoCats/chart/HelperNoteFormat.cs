using KivoCats.Engine.Core;
using static KivoCats.Flow.GameplaySceneTesterSetting;

namespace KivoCats.Chart;

/// <summary>
/// The one classifier of notes: the label picks the lane, the velocity a loudness class, and the marker windows
/// the chart put in <see cref="miniNoteTimes"/> make notes "mini". Lists are scene data; the defaults below are what
/// a bare classifier holds. Scene "Main" holds one (its field builder makes it), so the chart loader's mini
/// windows land in the classifier the notes are placed with; code without a scene (the chart command, tools)
/// registers a bare one through <see cref="Register"/>.
/// </summary>
public sealed partial class HelperNoteFormat : Behaviour
{
    public const int MIN_VELOCITY = 0;
    public const int MAX_VELOCITY = 127;
    public const float VELOCITY_SOFT_MAX = 0.25f;
    public const float VELOCITY_NORMAL_MAX = 0.8f;

    public List<MiniNoteTimeLimit> miniNoteTimes = new();
    public List<string> signalNotes = ["A7", "A7#"];
    public List<string> Lane1Notes = ["F8"];
    public List<string> Lane1_5Notes = ["E8"];
    public List<string> Lane2Notes = ["D8#"];
    public List<string> Lane3Notes = ["D8"];
    public List<string> Lane3_5Notes = ["C8#"];
    public List<string> Lane4Notes = ["C8"];
    private readonly List<string> allValidNotes = new();

    /// <summary>The active classifier, or null before one was created.</summary>
    public static HelperNoteFormat? instance { get; private set; }

    /// <summary>Makes the classifier on its own object in the scene being built.</summary>
    public static HelperNoteFormat Create(Transform? parent = null)
    {
        var go = new GameObject(nameof(HelperNoteFormat));
        if (parent != null)
        {
            go.transform.SetParent(parent);
        }
        return go.AddComponent<HelperNoteFormat>();
    }

    /// <summary>A second classifier in the scene destroys its own object; the first stays the one every part asks.</summary>
    protected override void Awake()
    {
        if (!Register())
        {
            GameObject.Destroy(gameObject);
        }
    }

    protected override void OnDestroy() => Unregister();

    /// <summary>
    /// Makes this the active classifier and rebuilds the valid labels from the lists as they are now. Returns false
    /// when another classifier is already active.
    /// </summary>
    public bool Register()
    {
        if (instance != null && instance != this)
        {
            return false;
        }
        instance = this;
        allValidNotes.Clear();
        allValidNotes.AddRange(signalNotes);
        allValidNotes.AddRange(Lane1Notes);
        allValidNotes.AddRange(Lane1_5Notes);
        allValidNotes.AddRange(Lane2Notes);
        allValidNotes.AddRange(Lane3Notes);
        allValidNotes.AddRange(Lane3_5Notes);
        allValidNotes.AddRange(Lane4Notes);
        return true;
    }

    /// <summary>Gives up the place of the active classifier, when this one holds it.</summary>
    public void Unregister()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    internal static void ResetStatics() => instance = null;

    /// <summary>Type, loudness and lane of a note. Passing <see cref="NoteType.Short"/> forces the type.</summary>
    public NoteFormat GetNoteFormat(NoteData note, NoteType type = NoteType.None)
    {
        var noteType = type == NoteType.Short ? NoteType.Short : GetNoteType(note);
        return new NoteFormat(noteType, GetNoteVelocity(note), GetLane(note.noteLabel));
    }

    /// <summary>r = velocity / 128 in single precision: 0–31 soft, 32–102 normal, 103–127 heavy.</summary>
    public static Velocity GetNoteVelocity(NoteData note)
    {
        var ratio = note.velocity / 128f;
        if (ratio < VELOCITY_SOFT_MAX)
        {
            return Velocity.Soft;
        }
        return ratio < VELOCITY_NORMAL_MAX ? Velocity.Normal : Velocity.Heavy;
    }

    /// <summary>Which cat eats a note: lanes One, One_half and Two are the left cat's, every other lane the right's.</summary>
    public static CatIndex IsLeftLane(NoteFormat noteFormat) =>
        noteFormat.noteLane is LaneType.One or LaneType.One_half or LaneType.Two ? CatIndex.Left : CatIndex.Right;

    public void AddMiniTimeLimits(double startMilliseconds, double endMilliseconds)
    {
        miniNoteTimes.Add(new MiniNoteTimeLimit(startMilliseconds, endMilliseconds));
    }

    /// <summary>The loader empties the windows before each chart, so they always belong to the chart last read.</summary>
    public void ClearMiniTimeLimits()
    {
        miniNoteTimes.Clear();
    }

    private NoteType GetNoteType(NoteData note)
    {
        if (!allValidNotes.Contains(note.noteLabel) || signalNotes.Contains(note.noteLabel))
        {
            return NoteType.None;
        }
        if (note.haveSpecialEffect)
        {
            return NoteType.Special;
        }
        if (note.isLong)
        {
            return NoteType.Long;
        }
        foreach (var window in miniNoteTimes)
        {
            if (window.IsMiniNote(note.timeSinceMidiPlayed))
            {
                return NoteType.Mini;
            }
        }
        return NoteType.Short;
    }

    private LaneType GetLane(string label)
    {
        if (Lane1Notes.Contains(label))
        {
            return LaneType.One;
        }
        if (Lane1_5Notes.Contains(label))
        {
            return LaneType.One_half;
        }
        if (Lane2Notes.Contains(label))
        {
            return LaneType.Two;
        }
        if (Lane3Notes.Contains(label))
        {
            return LaneType.Three;
        }
        if (Lane3_5Notes.Contains(label))
        {
            return LaneType.Three_half;
        }
        return Lane4Notes.Contains(label) ? LaneType.Four : LaneType.None;
    }
}
