/*
 * Decodes the bytes of a Standard MIDI File into timed foods, mini windows and special times. Read
 * runs Parse on a fresh reader, and Parse first walks the tracks, collecting note-ons and tempo
 * events in ticks, then turns ticks into milliseconds through Ms. That second stage has to wait,
 * because Ms needs the tempos of all tracks in tick order. The Special and Mini flags are set
 * last, once the markers are all known.
 */
using SongForge.Music;

namespace SongForge.Midi;

/// <summary>One food as the game reads it back from a chart file.</summary>
public sealed record ReadNote(string Label, int Key, int Velocity, int Tick, int LengthTicks, double StartMs,
    double DurationMs, bool IsLong, bool Special, bool Mini);

/// <summary>
/// An independent reader of chart files, written the way the game's loader reads them (every note-on of every
/// track, tempo-mapped times, markers taken out), so the check does not trust the writer.
/// </summary>
public sealed class ChartReader
{
    public int Division { get; private set; }
    public int Format { get; private set; }
    public List<ReadNote> Notes { get; } = [];
    public List<(double Start, double End)> MiniWindows { get; } = [];
    public List<double> SpecialTimes { get; } = [];
    public List<(int Tick, int Micros)> Tempos { get; } = [];

    public static ChartReader Read(byte[] data)
    {
        var reader = new ChartReader();
        reader.Parse(data);
        return reader;
    }

    private void Parse(byte[] d)
    {
        int pos = 0;
        if (System.Text.Encoding.ASCII.GetString(d, 0, 4) != "MThd")
        {
            throw new InvalidDataException("not a MIDI file");
        }
        int headerLength = BigEndian(d, 4, 4);
        Format = BigEndian(d, 8, 2);
        int tracks = BigEndian(d, 10, 2);
        Division = BigEndian(d, 12, 2);
        pos = 8 + headerLength;
        var ons = new List<(int Tick, int Key, int Velocity, int OffTick)>();
        for (int t = 0; t < tracks; t++)
        {
            if (System.Text.Encoding.ASCII.GetString(d, pos, 4) != "MTrk")
            {
                throw new InvalidDataException("bad track chunk");
            }
            int length = BigEndian(d, pos + 4, 4);
            int end = pos + 8 + length;
            pos += 8;
            int tick = 0;
            int status = 0;
            // Maps a key to its entry in ons. Channels are not told apart, and a second note-on
            // for an open key takes its place, which leaves the earlier one without an end.
            var open = new Dictionary<int, int>();
            while (pos < end)
            {
                tick += VarLen(d, ref pos);
                int b = d[pos];
                // A byte below 0x80 is already data: the last status stays in force (running
                // status) and pos does not move.
                if (b >= 0x80)
                {
                    status = b;
                    pos++;
                }
                if (status == 0xFF)
                {
                    int type = d[pos++];
                    int len = VarLen(d, ref pos);
                    if (type == 0x51)
                    {
                        Tempos.Add((tick, BigEndian(d, pos, 3)));
                    }
                    pos += len;
                    continue;
                }
                if (status is 0xF0 or 0xF7)
                {
                    pos += VarLen(d, ref pos);
                    continue;
                }
                int kind = status & 0xF0;
                int a = d[pos++];
                // Program change and channel pressure carry one data byte; reading two would put
                // the rest of the track out of step.
                int c = kind is 0xC0 or 0xD0 ? 0 : d[pos++];
                // MIDI lets a note-on with velocity 0 stand for a note-off.
                bool on = kind == 0x90 && c > 0;
                bool off = kind == 0x80 || (kind == 0x90 && c == 0);
                if (on)
                {
                    open[a] = ons.Count;
                    ons.Add((tick, a, c, -1));
                }
                else if (off && open.Remove(a, out int index))
                {
                    ons[index] = ons[index] with { OffTick = tick };
                }
            }
            pos = end;
        }
        Tempos.Sort((x, y) => x.Tick.CompareTo(y.Tick));
        var specials = new List<(int Index, double Start)>();
        foreach (var on in ons.OrderBy(o => o.Tick))
        {
            // A note that was not closed counts as zero ticks long.
            int offTick = on.OffTick < 0 ? on.Tick : on.OffTick;
            // The game keeps start times in single precision; so does this reader.
            float start = (float)Ms(on.Tick);
            int duration = (int)(Ms(offTick) - Ms(on.Tick));
            string label = Lanes.Label(on.Key);
            if (label is "A7" or "A7#")
            {
                MiniWindows.Add((start, (float)(start + duration)));
                continue;
            }
            if (label == "F8#")
            {
                SpecialTimes.Add(start);
                continue;
            }
            int lengthTicks = offTick - on.Tick;
            Notes.Add(new ReadNote(label, on.Key, on.Velocity, on.Tick, lengthTicks, start, duration,
                lengthTicks >= Division / 2, false, false));
        }
        for (int i = 0; i < Notes.Count; i++)
        {
            var n = Notes[i];
            bool mini = MiniWindows.Any(w => w.Start <= n.StartMs && n.StartMs <= w.End);
            // Comparing times exactly works because a marker and a food on one tick get the same
            // result from Ms and the same rounding to float.
            Notes[i] = n with { Special = SpecialTimes.Contains(n.StartMs), Mini = mini };
        }
    }

    /// <summary>
    /// Adds up the stretches between tempo changes, at 120 beats per minute until the first. With
    /// 480 ticks to the quarter, 500000 at tick 0 and 250000 at tick 480, tick 960 gives 500 + 250
    /// = 750 ms. Tempos must be sorted, as the loop stops at the first change at or after the tick.
    /// </summary>
    public double Ms(int tick)
    {
        double ms = 0;
        int last = 0;
        int micros = 500_000;
        foreach (var (t, m) in Tempos)
        {
            if (t >= tick)
            {
                break;
            }
            ms += (t - last) * (double)micros / Division / 1000.0;
            last = t;
            micros = m;
        }
        return ms + (tick - last) * (double)micros / Division / 1000.0;
    }

    private static int BigEndian(byte[] d, int at, int count)
    {
        int v = 0;
        for (int i = 0; i < count; i++)
        {
            v = (v << 8) | d[at + i];
        }
        return v;
    }

    /// <summary>
    /// Seven bits a byte, highest first, with the top bit set on all but the last: 0x83 0x60 is 3 *
    /// 128 + 96 = 480. Leaves pos just after the number.
    /// </summary>
    private static int VarLen(byte[] d, ref int pos)
    {
        int v = 0;
        byte b;
        do
        {
            b = d[pos++];
            v = (v << 7) | (b & 0x7F);
        }
        while ((b & 0x80) != 0);
        return v;
    }
}
