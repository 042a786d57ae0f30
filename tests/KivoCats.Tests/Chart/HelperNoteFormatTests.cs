/*
 * Checks how HelperNoteFormat turns a note into a type, a velocity class and a lane, and how its
 * registration behaves. Each test gets its own ChartTestScope, since xUnit builds a new instance
 * per test and disposes it afterwards, so mini windows and edited lane lists do not carry over.
 * Most notes come from the Note helper and go through the scope's registered classifier.
 */
using KivoCats.Chart;
using static KivoCats.Chart.HelperNoteFormat;
using static KivoCats.Flow.GameplaySceneTesterSetting;

namespace KivoCats.Tests.Chart;

public sealed class HelperNoteFormatTests : IDisposable
{
    private readonly ChartTestScope scope = new();

    public void Dispose() => scope.Dispose();

    /// <summary>
    /// The octave is noteNumber / 12 and the remainder picks the pitch: 94 is 7 * 12 + 10, which
    /// gives A7# and not A#7. Octaves count from 0, so 60 is C5.
    /// </summary>
    [Theory]
    [InlineData(0, "C0")]
    [InlineData(60, "C5")]
    [InlineData(93, "A7")]
    [InlineData(94, "A7#")]
    [InlineData(96, "C8")]
    [InlineData(97, "C8#")]
    [InlineData(99, "D8#")]
    [InlineData(101, "F8")]
    [InlineData(102, "F8#")]
    [InlineData(127, "G10")]
    public void Labels_put_the_sharp_after_the_octave(int noteNumber, string label)
    {
        Assert.Equal(label, NoteLabels.Of(noteNumber));
    }

    /// <summary>
    /// The rows sit on both sides of each limit: 31/128 is 0.242 and 32/128 is 0.25, while 102/128
    /// is 0.797 and 103/128 is 0.805. Dividing by 127 would lift 102 to 0.803, past a limit of 0.8.
    /// </summary>
    [Theory]
    [InlineData(0, Velocity.Soft)]
    [InlineData(31, Velocity.Soft)]
    [InlineData(32, Velocity.Normal)]
    [InlineData(102, Velocity.Normal)]
    [InlineData(103, Velocity.Heavy)]
    [InlineData(127, Velocity.Heavy)]
    public void Velocity_classes_divide_by_128(int velocity, Velocity expected)
    {
        var note = Note("F8", velocity: velocity);
        Assert.Equal(expected, GetNoteVelocity(note));
        Assert.Equal(expected, scope.Format.GetNoteFormat(note).noteVelocity);
    }

    /// <summary>
    /// Special wins over long, and long over mini. With the window 100..200 both ends count as
    /// mini, while 99.999 and 200.001 do not. Labels match exactly, so C#8 and c8 are unknown. A7#
    /// stays None even with both flags set inside the window.
    /// </summary>
    [Theory]
    [InlineData("F8", false, false, 0, NoteType.Short, LaneType.One)]
    [InlineData("E8", false, false, 0, NoteType.Short, LaneType.One_half)]
    [InlineData("D8#", false, false, 0, NoteType.Short, LaneType.Two)]
    [InlineData("D8", false, false, 0, NoteType.Short, LaneType.Three)]
    [InlineData("C8#", false, false, 0, NoteType.Short, LaneType.Three_half)]
    [InlineData("C8", false, false, 0, NoteType.Short, LaneType.Four)]
    [InlineData("C8", true, false, 0, NoteType.Long, LaneType.Four)]
    [InlineData("C8", true, true, 0, NoteType.Special, LaneType.Four)]
    [InlineData("C8", false, true, 150, NoteType.Special, LaneType.Four)]
    [InlineData("C8", true, false, 150, NoteType.Long, LaneType.Four)]
    [InlineData("C8", false, false, 100, NoteType.Mini, LaneType.Four)]
    [InlineData("C8", false, false, 200, NoteType.Mini, LaneType.Four)]
    [InlineData("C8", false, false, 99.999, NoteType.Short, LaneType.Four)]
    [InlineData("C8", false, false, 200.001, NoteType.Short, LaneType.Four)]
    [InlineData("A7", false, false, 0, NoteType.None, LaneType.None)]
    [InlineData("A7#", true, true, 150, NoteType.None, LaneType.None)]
    [InlineData("F8#", false, false, 0, NoteType.None, LaneType.None)]
    [InlineData("G4", false, false, 0, NoteType.None, LaneType.None)]
    [InlineData("C#8", false, false, 0, NoteType.None, LaneType.None)]
    [InlineData("c8", false, false, 0, NoteType.None, LaneType.None)]
    public void Type_and_lane_follow_the_label_and_flags(string label, bool isLong, bool special, double time, NoteType type, LaneType lane)
    {
        scope.Format.AddMiniTimeLimits(100, 200);
        var format = scope.Format.GetNoteFormat(Note(label, time, isLong, special));
        Assert.Equal(type, format.noteType);
        Assert.Equal(lane, format.noteLane);
    }

    [Theory]
    [InlineData(LaneType.One, CatIndex.Left)]
    [InlineData(LaneType.One_half, CatIndex.Left)]
    [InlineData(LaneType.Two, CatIndex.Left)]
    [InlineData(LaneType.Three, CatIndex.Right)]
    [InlineData(LaneType.Three_half, CatIndex.Right)]
    [InlineData(LaneType.Four, CatIndex.Right)]
    [InlineData(LaneType.None, CatIndex.Right)]
    public void Left_lanes_belong_to_the_left_cat(LaneType lane, CatIndex cat)
    {
        // Lanes outside the three left ones fall to the right cat, None included.
        Assert.Equal(cat, IsLeftLane(new NoteFormat(NoteType.Short, Velocity.Normal, lane)));
    }

    [Fact]
    public void Without_windows_no_note_is_mini_and_classifying_again_gives_the_same()
    {
        var note = Note("F8", 150);
        Assert.Equal(NoteType.Short, scope.Format.GetNoteFormat(note).noteType);
        scope.Format.AddMiniTimeLimits(300, 400);
        // The windows are added out of time order, and 150 must be found in the second one. Asking
        // twice shows that a match does not use the window up.
        scope.Format.AddMiniTimeLimits(100, 200);
        Assert.Equal(NoteType.Mini, scope.Format.GetNoteFormat(note).noteType);
        Assert.Equal(NoteType.Mini, scope.Format.GetNoteFormat(note).noteType);
        scope.Format.ClearMiniTimeLimits();
        Assert.Equal(NoteType.Short, scope.Format.GetNoteFormat(note).noteType);
    }

    /// <summary>
    /// The forced type replaces the label check and the long flag: G4 becomes Short although no
    /// lane lists it, and a long E8 becomes Short too. Velocity is still computed, with 120/128
    /// giving Heavy.
    /// </summary>
    [Fact]
    public void Forcing_short_skips_the_lists_but_not_velocity_or_lane()
    {
        var unknown = scope.Format.GetNoteFormat(Note("G4", velocity: 120), NoteType.Short);
        Assert.Equal(new NoteFormat(NoteType.Short, Velocity.Heavy, LaneType.None), unknown);
        var longNote = scope.Format.GetNoteFormat(Note("E8", isLong: true), NoteType.Short);
        Assert.Equal(new NoteFormat(NoteType.Short, Velocity.Normal, LaneType.One_half), longNote);
    }

    [Fact]
    public void A_signal_label_in_a_lane_list_is_none_and_keeps_its_lane()
    {
        // Only one classifier can be registered, so the scope's steps aside first. The finally
        // block puts it back, so the scope ends with its own classifier registered as it began.
        scope.Format.Unregister();
        var format = new HelperNoteFormat();
        format.Lane2Notes.Add("A7");
        Assert.True(format.Register());
        try
        {
            Assert.Equal(new NoteFormat(NoteType.None, Velocity.Normal, LaneType.Two), format.GetNoteFormat(Note("A7")));
        }
        finally
        {
            format.Unregister();
            Assert.True(scope.Format.Register());
        }
    }

    [Fact]
    public void Lists_are_read_once_at_creation_and_a_second_classifier_stands_down()
    {
        scope.Format.Lane1Notes.Add("G4");
        Assert.Equal(NoteType.None, scope.Format.GetNoteFormat(Note("G4")).noteType);
        // Lane lists are consulted live, the valid labels only at creation.
        Assert.Equal(LaneType.One, scope.Format.GetNoteFormat(Note("G4")).noteLane);

        var second = new HelperNoteFormat();
        Assert.False(second.Register());
        Assert.Same(scope.Format, HelperNoteFormat.instance);
    }

    [Fact]
    public void Text_form_runs_the_fields_together()
    {
        var note = new NoteData(3, "D8#", 250, 90, 1500.5, true, false);
        Assert.Equal("Index = 3 Label = D8#Duration = 250 msVelocity = 90Time Midi = 1500.5 msIs Long = TrueSpecial Effect = False", note.ToString());
    }

    /// <summary>
    /// The duration stays 100 whatever isLong says, because the classifier reads the flag and not
    /// the length. The default velocity of 64 falls in Normal, at 0.5.
    /// </summary>
    private static NoteData Note(string label, double time = 0, bool isLong = false, bool special = false, int velocity = 64) =>
        new(0, label, 100, velocity, time, isLong, special);
}
