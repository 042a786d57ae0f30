using KivoCats.Chart.Midi;

namespace KivoCats.Chart.AutoChart;

/// <summary>Ticks to milliseconds and back through a chart's tempo changes (120 bpm before the first one).</summary>
internal sealed class TickClock(int ticksPerQuarterNote, IReadOnlyList<MidiTempoChange> changes)
{
    public double Ms(long tick)
    {
        var i = Last(c => c.Tick <= tick);
        var (startTick, startMs, us) = i < 0 ? (0L, 0.0, MidiReader.DefaultMicrosecondsPerQuarterNote) : (changes[i].Tick, changes[i].StartMilliseconds, changes[i].MicrosecondsPerQuarterNote);
        return startMs + (tick - startTick) * (double)us / ticksPerQuarterNote / 1000.0;
    }

    public long Tick(double ms)
    {
        var i = Last(c => c.StartMilliseconds <= ms);
        var (startTick, startMs, us) = i < 0 ? (0L, 0.0, MidiReader.DefaultMicrosecondsPerQuarterNote) : (changes[i].Tick, changes[i].StartMilliseconds, changes[i].MicrosecondsPerQuarterNote);
        return startTick + (long)Math.Floor((ms - startMs) * 1000.0 * ticksPerQuarterNote / us);
    }

    /// <summary>The last change that passes the test (they are in time order), or -1.</summary>
    private int Last(Func<MidiTempoChange, bool> atOrBefore)
    {
        int lo = 0, hi = changes.Count - 1, found = -1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            if (atOrBefore(changes[mid]))
            {
                found = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return found;
    }
}
