/*
 * Checks the automatic charter from three sides: the notes it makes from band arrangements, the
 * MIDI file written from them, and the checker that judges whether cats can play a chart. The
 * checker is used as a judge in the arrangement tests, so its own verdicts are pinned by small
 * charts with known faults. The charts shipped with the game must pass it too, without needing the
 * charter.
 */
using KivoCats.Chart.AutoChart;
using KivoCats.Chart.Midi;

namespace KivoCats.Tests.Chart;

public sealed class AutoChartTests
{
    private static string Arrangement(string id) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Arrangements", id + ".mid");

    /// <summary>
    /// One case per arrangement file, sorted by name so that the order does not depend on the file
    /// system.
    /// </summary>
    public static TheoryData<string> Songs => new(Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Arrangements"), "*.mid")
        .Select(Path.GetFileNameWithoutExtension).Order()!);

    [Theory]
    [MemberData(nameof(Songs))]
    public void A_band_arrangement_charts_at_every_difficulty_with_nothing_a_cat_cannot_reach(string id)
    {
        Assert.True(MidiReader.TryReadFile(Arrangement(id), out var source, out var error), error);
        Assert.True(AutoCharter.NeedsChart(source));
        // Channel 9, counted from 0, is the percussion channel of General MIDI. Leaving it out
        // means a food that falls only on a drum hit fails the onset check below.
        var onsets = source.Notes.Where(n => n.Channel != 9).Select(n => n.StartMilliseconds).ToArray();
        var counts = new List<int>();
        foreach (var difficulty in Enum.GetValues<ChartDifficulty>())
        {
            var notes = AutoCharter.Make(source, difficulty);
            Assert.Empty(ChartCheck.Check(notes));
            Assert.True(notes.Count >= 30, id + " " + difficulty + ": " + notes.Count + " notes");
            Assert.Contains(notes, n => n.IsLeft);
            Assert.Contains(notes, n => !n.IsLeft);
            // The gap is measured between neighbours in the list whichever cat they belong to. It
            // also proves the order, since a note out of place would give a negative gap. The
            // 0.001 ms allows for rounding.
            for (var i = 1; i < notes.Count; i++)
            {
                Assert.True(notes[i].StartMs - notes[i - 1].StartMs >= AutoCharter.MinimumGapMs(difficulty) - 0.001);
            }
            // Every food falls on a note of the music, within what the ear takes for the same moment.
            foreach (var n in notes)
            {
                Assert.True(onsets.Any(o => Math.Abs(o - n.StartMs) <= 30), id + " " + difficulty + ": a note at " + n.StartMs + " ms has no onset near it");
            }
            counts.Add(notes.Count);
        }
        // Counts stand in the order of the enum's values. Equal counts pass, as a sparse
        // arrangement may have nothing more to add.
        Assert.True(counts[0] <= counts[1] && counts[1] <= counts[2], string.Join(", ", counts));
    }

    [Fact]
    public void The_written_chart_reads_back_as_the_same_lanes_lengths_and_loudness()
    {
        Assert.True(MidiReader.TryReadFile(Arrangement("can_can"), out var source, out _));
        var notes = AutoCharter.Make(source, ChartDifficulty.Normal);
        // Written with the source's own resolution and tempo changes, so ticks can be compared
        // exactly. Milliseconds are worked out again on reading and get a tolerance of 0.01.
        var bytes = LaneChartWriter.Write(source.TicksPerQuarterNote, source.TempoChanges, notes);

        Assert.True(MidiReader.TryRead(bytes, out var chart, out var error), error);
        Assert.Empty(chart.Warnings);
        Assert.False(AutoCharter.NeedsChart(chart));
        var back = ChartCheck.LaneNotes(chart);
        Assert.Equal(notes.Select(n => (n.Tick, n.LengthTicks, n.Lane, n.Velocity, n.IsLong)), back.Select(n => (n.Tick, n.LengthTicks, n.Lane, n.Velocity, n.IsLong)));
        Assert.All(notes.Zip(back), p => Assert.InRange(p.First.StartMs - p.Second.StartMs, -0.01, 0.01));
        // Without a long note and a loud one in the chart, the comparison above would say nothing
        // about those two cases.
        Assert.Contains(notes, n => n.IsLong);
        Assert.Contains(notes, n => n.Velocity >= 103);
    }

    /// <summary>
    /// Evaluated when asked for, so it can use FaultCharts although that field is declared further
    /// down.
    /// </summary>
    public static TheoryData<string> FaultNames => new(FaultCharts.Keys);

    /// <summary>Small lane charts (milliseconds, lane 0–5, long or not) with the one fault each should show.</summary>
    private static readonly Dictionary<string, ((double Ms, int Lane, double LengthMs)[] Notes, ChartCheck.FaultKind? Fault)> FaultCharts = new()
    {
        ["one cat, two notes within a frame"] = ([(1000, 1, 0), (1010, 1, 0)], ChartCheck.FaultKind.TooClose),
        ["one cat, two lanes in 100 ms"] = ([(1000, 0, 0), (1100, 2, 0)], ChartCheck.FaultKind.Unreachable),
        ["one cat, two lanes in 150 ms"] = ([(1000, 0, 0), (1150, 2, 0)], null),
        ["a long note still held when its cat's next note comes"] = ([(1000, 4, 600), (1400, 4, 0)], ChartCheck.FaultKind.Overlap),
        ["a long note held while the other cat eats"] = ([(1000, 4, 600), (1010, 1, 0), (1100, 0, 0)], null),
        ["both cats at the same moment"] = ([(1000, 0, 0), (1000, 5, 0)], null),
    };

    [Theory]
    [MemberData(nameof(FaultNames))]
    public void The_check_finds_what_no_cat_can_play(string name)
    {
        var (spec, fault) = FaultCharts[name];
        // A length above 0 makes the note long. In the overlap case the note from 1000 lasts 600
        // ms, to 1600, and the same cat's next one comes at 1400.
        var notes = spec.Select(n => new LaneNote((long)n.Ms, 1, n.Ms, n.LengthMs, n.Lane, 80, n.LengthMs > 0)).ToList();
        var faults = ChartCheck.Check(notes);
        // Compares the whole list, so a second fault, or the same one reported twice, fails as
        // well.
        Assert.Equal(fault == null ? [] : new[] { fault.Value }, faults.Select(f => f.Kind));
    }

    [Fact]
    public void The_games_own_charts_pass_the_check()
    {
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        foreach (var path in Directory.GetFiles(Path.Combine(assets, "Midi"), "*.mid").Concat(Directory.GetFiles(Path.Combine(assets, "Cloud", "songs"), "*.mid")))
        {
            if (Path.GetFileName(path) == "test_stress.mid")
            {
                // Made to overload the field, not to be played.
                continue;
            }
            // A shipped file must already be a lane chart: it has to parse, and NeedsChart has to
            // refuse it, before its lanes are judged.
            Assert.True(MidiReader.TryReadFile(path, out var chart, out _));
            Assert.False(AutoCharter.NeedsChart(chart));
            Assert.Empty(ChartCheck.Check(ChartCheck.LaneNotes(chart)));
        }
    }
}
