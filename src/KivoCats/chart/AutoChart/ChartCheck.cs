using KivoCats.Chart.Midi;

namespace KivoCats.Chart.AutoChart;

/// <summary>
/// Finds what no player can play in a chart of the game's lane convention: two notes of one half closer than a
/// frame, a lane change faster than the cat can follow (<see cref="CatReach"/>), and a long note still held when the
/// next note of its half arrives (often a tempo map that squeezes notes together).
/// </summary>
public static class ChartCheck
{
    public enum FaultKind
    {
        TooClose,
        Unreachable,
        Overlap,
    }

    public readonly record struct Fault(FaultKind Kind, double AtMs, int Lane, string Message);

    /// <summary>The lane notes of a chart file, in time order (notes on other pitches are not the chart's).</summary>
    public static List<LaneNote> LaneNotes(MidiChart chart)
    {
        var notes = new List<LaneNote>();
        var longTicks = chart.TicksPerQuarterNote / 2;
        foreach (var n in chart.Notes)
        {
            var lane = LaneNote.LaneOf(n.NoteNumber);
            if (lane >= 0)
            {
                // The loader draws an eighth note or longer as a long note.
                notes.Add(new LaneNote(n.StartTick, n.LengthTicks, n.StartMilliseconds, n.DurationMilliseconds, lane, n.Velocity,
                    longTicks > 0 && n.LengthTicks >= longTicks));
            }
        }
        return notes;
    }

    public static List<Fault> Check(IReadOnlyList<LaneNote> notes)
    {
        var faults = new List<Fault>();
        var last = new LaneNote?[2];
        foreach (var note in notes)
        {
            var half = note.IsLeft ? 0 : 1;
            if (last[half] is { } before)
            {
                var gap = note.StartMs - before.StartMs;
                var lanes = Math.Abs(note.Lane - before.Lane);
                if (before.IsLong && before.EndMs > note.StartMs)
                {
                    faults.Add(new Fault(FaultKind.Overlap, note.StartMs, note.Lane,
                        At(note) + " starts while the long note at " + Ms(before.StartMs) + " of the same cat is still held"));
                }
                else if (gap < CatReach.FrameMs)
                {
                    faults.Add(new Fault(FaultKind.TooClose, note.StartMs, note.Lane,
                        At(note) + " is " + Ms(gap) + " after the last note of the same cat, less than a frame"));
                }
                else if (gap < CatReach.GapNeededMs(lanes))
                {
                    faults.Add(new Fault(FaultKind.Unreachable, note.StartMs, note.Lane,
                        At(note) + " is " + lanes + " lanes from the last note of the same cat, " + Ms(gap)
                        + " later; the cat needs " + Ms(CatReach.GapNeededMs(lanes))));
                }
            }
            last[half] = note;
        }
        return faults;
    }

    private static string At(LaneNote note) => "the note at " + Ms(note.StartMs) + " in lane " + (note.Lane + 1);

    private static string Ms(double ms) => Math.Round(ms, 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " ms";
}
