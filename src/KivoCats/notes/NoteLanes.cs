using KivoCats.Chart;
using CatIndex = KivoCats.Flow.GameplaySceneTesterSetting.CatIndex;

namespace KivoCats.Notes;

/// <summary>Which cat a lane belongs to: One, One_half and Two are the left cat's, the rest the right cat's.</summary>
public static class NoteLanes
{
    private static HelperNoteFormat? fallback;

    public static HelperNoteFormat.NoteFormat Format(NoteData note) => (HelperNoteFormat.instance ?? Fallback()).GetNoteFormat(note);

    /// <summary>
    /// A classifier of our own for a scene without one: it reads the labels as the scene's would, but does not
    /// stay registered, so a later scene's classifier still takes its place.
    /// </summary>
    private static HelperNoteFormat Fallback()
    {
        if (fallback == null)
        {
            var helper = new HelperNoteFormat();
            if (helper.Register())
            {
                helper.Unregister();
            }
            fallback = helper;
        }
        return fallback;
    }

    public static CatIndex IsLeftLane(HelperNoteFormat.NoteFormat format) => HelperNoteFormat.IsLeftLane(format);

    /// <summary>The lane colour of a cat: Brown 0, Pink 1.</summary>
    public static int ColourOf(CatIndex cat)
    {
        var setting = Flow.GameplaySceneTesterSetting.instance;
        return setting != null ? (int)setting.GetLaneColorOfOneCat(cat) : cat == CatIndex.Right ? 0 : 1;
    }
}
