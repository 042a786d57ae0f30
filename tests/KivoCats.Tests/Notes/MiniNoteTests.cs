using KivoCats.Chart;
using KivoCats.Notes;

namespace KivoCats.Tests.Notes;

public sealed class MiniNoteTests
{
    /// <summary>
    /// The chart's mini windows must reach the classifier the field places notes with: with none registered in
    /// the scene, every mini note of a chart fell as an ordinary short note.
    /// </summary>
    [Fact]
    public void The_mini_notes_of_brother_john_fall_on_the_field_as_mini_notes()
    {
        var chart = GameRun.ReadChart("brother_john");
        var expectedMini = chart.Count(n => n.GetProperty("type").GetString() == "Mini");
        Assert.Equal(57, expectedMini);
        var playable = chart.Count(n => n.GetProperty("type").GetString() != "None" && n.GetProperty("lane").GetString() != "None");

        using var run = new GameRun(["--autoplay", "--song", "brother_john", "--songs", "1"]);
        var mini = new HashSet<int>();
        var seen = new HashSet<int>();
        run.StepUntil(() =>
        {
            if (EatableGenerator2.instance is { } generator)
            {
                foreach (var note in generator.ActiveNoteObjects)
                {
                    if (note.noteData is { } data && seen.Add(data.index) && NoteLanes.Format(data).noteType == HelperNoteFormat.NoteType.Mini)
                    {
                        mini.Add(data.index);
                    }
                }
            }
            return seen.Count == playable;
        }, maxSeconds: 200);

        Assert.Equal(expectedMini, mini.Count);
    }
}
