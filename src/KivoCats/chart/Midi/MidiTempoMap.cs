namespace KivoCats.Chart.Midi;

/// <summary>
/// Tick to time through the tempo map, exactly: the time of a tick is kept as microseconds × ticks per quarter
/// note, an integer, and divided only at the end. A long song with hundreds of tempo changes then has no drift.
/// </summary>
internal sealed class MidiTempoMap
{
    private readonly long[] ticks;
    private readonly int[] tempos;
    private readonly Int128[] numerators;
    private readonly int count;
    private readonly Int128 perMillisecond;
    private readonly double perMillisecondDouble;

    public MidiTempoMap(int ticksPerQuarterNote, List<MidiReadState.RawTempo> sortedTempos)
    {
        ticks = new long[sortedTempos.Count + 1];
        tempos = new int[sortedTempos.Count + 1];
        numerators = new Int128[sortedTempos.Count + 1];
        tempos[0] = MidiReader.DefaultMicrosecondsPerQuarterNote;
        count = 1;
        foreach (var t in sortedTempos)
        {
            var last = count - 1;
            if (t.Tick == ticks[last])
            {
                // Several changes on one tick: the last one is what plays.
                tempos[last] = t.MicrosecondsPerQuarterNote;
                continue;
            }
            ticks[count] = t.Tick;
            tempos[count] = t.MicrosecondsPerQuarterNote;
            numerators[count] = numerators[last] + (Int128)(t.Tick - ticks[last]) * tempos[last];
            count++;
        }
        perMillisecond = (Int128)ticksPerQuarterNote * 1000;
        perMillisecondDouble = ticksPerQuarterNote * 1000.0;
    }

    public Int128 Numerator(long tick)
    {
        // The last segment that starts at or before the tick.
        int lo = 0, hi = count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (ticks[mid] <= tick)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return numerators[lo] + (Int128)(tick - ticks[lo]) * tempos[lo];
    }

    // Every honest chart fits in 64 bits (a ten-minute song at 960 ppq is about 10^15); the 128-bit path is only
    // for files with absurd deltas, and keeps them from overflowing instead of being fast.
    public double ToMilliseconds(Int128 numerator) =>
        (numerator <= long.MaxValue ? (long)numerator : (double)numerator) / perMillisecondDouble;

    public double Milliseconds(long tick) => ToMilliseconds(Numerator(tick));

    public int WholeMilliseconds(Int128 numerator)
    {
        if (numerator <= long.MaxValue && perMillisecond <= long.MaxValue)
        {
            return (int)Math.Min(int.MaxValue, (long)numerator / (long)perMillisecond);
        }
        var whole = numerator / perMillisecond;
        return whole > int.MaxValue ? int.MaxValue : (int)whole;
    }
}
