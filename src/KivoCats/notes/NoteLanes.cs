using KivoCats.Chart;
using CatIndex = KivoCats.Flow.GameplaySceneTesterSetting.CatIndex;

namespace KivoCats.Notes;

/// <summary>Which cat a lane belongs to: One, One_half and Two are the left cat's, the rest the right cat's.</summary>
public static class NoteLanes
{
    public static HelperNoteFormat.NoteFormat Format(NoteData note)
    {
        var helper = HelperNoteFormat.instance;
        if (helper == null)
        {
            helper = new HelperNoteFormat();
            helper.Awake();
        }
        return helper.GetNoteFormat(note);
    }

    public static CatIndex IsLeftLane(HelperNoteFormat.NoteFormat format) =>
        format.noteLane is HelperNoteFormat.LaneType.One or HelperNoteFormat.LaneType.One_half or HelperNoteFormat.LaneType.Two
            ? CatIndex.Left
            : CatIndex.Right;

    /// <summary>The lane colour of a cat: Brown 0, Pink 1.</summary>
    public static int ColourOf(CatIndex cat)
    {
        var setting = Flow.GameplaySceneTesterSetting.instance;
        return setting != null ? (int)setting.GetLaneColorOfOneCat(cat) : cat == CatIndex.Right ? 0 : 1;
    }
}
