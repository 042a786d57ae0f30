using KivoCats.Chart.Midi;

namespace KivoCats.Chart.AutoChart;

/// <summary>
/// Charts a MIDI file whose notes are not on the lane pitches: it picks the melody, puts it on the song's beat grid,
/// thins it to the difficulty, and lays it on the six lanes so that both cats can reach every note. The rules, with
/// their numbers, are in docs/autochart.md; <see cref="ChartCheck"/> finds nothing in what this makes.
/// </summary>
public static class AutoCharter
{
    /// <summary>Part of the cache key: a chart made by an older set of rules is made again.</summary>
    public const int RulesVersion = 1;

    /// <summary>A sounding note at least this long (and an eighth note or longer) becomes a long note.</summary>
    public const double LongNoteMinMs = 350;

    private const int DrumChannel = 9;
    private const int MinimumMelodyOnsets = 8;

    /// <summary>The shortest time between two notes of the chart, whichever cats they go to.</summary>
    public static double MinimumGapMs(ChartDifficulty difficulty) => difficulty switch
    {
        ChartDifficulty.Easy => 400,
        ChartDifficulty.Normal => 220,
        _ => 135,
    };

    /// <summary>True when no note of the file is on a lane pitch (F8 to C8): the file is music, not a chart.</summary>
    public static bool NeedsChart(MidiChart chart)
    {
        foreach (var n in chart.Notes)
        {
            if (LaneNote.LaneOf(n.NoteNumber) >= 0)
            {
                return false;
            }
        }
        return true;
    }

    public static List<LaneNote> Make(MidiChart source, ChartDifficulty difficulty)
    {
        var ppq = source.TicksPerQuarterNote;
        var clock = new TickClock(ppq, source.TempoChanges);
        var pitched = new List<MidiNote>();
        foreach (var n in source.Notes)
        {
            if (n.Channel != DrumChannel)
            {
                pitched.Add(n);
            }
        }
        // Hard takes the top of every voice, so the band fills the melody's rests and long notes.
        var voice = difficulty == ChartDifficulty.Hard ? pitched : Melody(pitched, ppq);
        var line = Skyline(voice, Math.Max(1, ppq / 8));
        var placed = Quantize(line, ppq, clock);
        var thinned = Thin(placed, ppq, MinimumGapMs(difficulty));
        return Lay(thinned, ppq, clock);
    }

    /// <summary>
    /// The track and channel most likely to carry the tune: many onsets, seldom more than one note at a time, high
    /// rather than low, and heard through most of the song.
    /// </summary>
    private static List<MidiNote> Melody(List<MidiNote> pitched, int ppq)
    {
        if (pitched.Count == 0)
        {
            return pitched;
        }
        var songMs = Math.Max(1.0, pitched[^1].StartMilliseconds - pitched[0].StartMilliseconds);
        var voices = new Dictionary<int, List<MidiNote>>();
        foreach (var n in pitched)
        {
            var key = (n.Track << 4) | n.Channel;
            if (!voices.TryGetValue(key, out var list))
            {
                voices[key] = list = new List<MidiNote>();
            }
            list.Add(n);
        }
        List<MidiNote>? best = null;
        var bestScore = 0.0;
        foreach (var notes in voices.Values)
        {
            var top = Skyline(notes, Math.Max(1, ppq / 8));
            if (top.Count < MinimumMelodyOnsets)
            {
                continue;
            }
            var chords = 1.0 - (double)top.Count / notes.Count;
            var meanPitch = 0.0;
            foreach (var n in top)
            {
                meanPitch += n.NoteNumber;
            }
            meanPitch /= top.Count;
            var height = Math.Clamp((meanPitch - 36) / 48, 0.05, 1.0);
            var heard = (top[^1].StartMilliseconds - top[0].StartMilliseconds) / songMs;
            var score = Math.Sqrt(top.Count) * (1 - 0.7 * chords) * height * height * (0.3 + heard);
            if (score > bestScore)
            {
                bestScore = score;
                best = notes;
            }
        }
        return best ?? pitched;
    }

    /// <summary>The highest note of each group of notes that start within <paramref name="window"/> ticks of each other.</summary>
    private static List<MidiNote> Skyline(List<MidiNote> notes, int window)
    {
        var line = new List<MidiNote>();
        var i = 0;
        while (i < notes.Count)
        {
            var top = notes[i];
            var loudest = top.Velocity;
            var j = i + 1;
            while (j < notes.Count && notes[j].StartTick - notes[i].StartTick < window)
            {
                if (notes[j].NoteNumber > top.NoteNumber)
                {
                    top = notes[j];
                }
                loudest = Math.Max(loudest, notes[j].Velocity);
                j++;
            }
            line.Add(top with { Velocity = loudest });
            i = j;
        }
        return line;
    }

    /// <summary>
    /// Snaps each start to the nearest sixteenth or eighth-note triplet when it is within a sixty-fourth note of it
    /// (30 ms at 120 bpm): played files land on the grid the song is written in, and the heard note stays close.
    /// </summary>
    private static List<MidiNote> Quantize(List<MidiNote> line, int ppq, TickClock clock)
    {
        var tolerance = Math.Max(1, ppq / 16);
        var placed = new List<MidiNote>(line.Count);
        foreach (var n in line)
        {
            var tick = n.StartTick;
            var best = tick;
            var bestDistance = tolerance + 1L;
            foreach (var grid in new[] { Math.Max(1, ppq / 4), Math.Max(1, ppq / 3) })
            {
                var snapped = (long)Math.Round((double)tick / grid) * grid;
                if (Math.Abs(snapped - tick) < bestDistance)
                {
                    best = snapped;
                    bestDistance = Math.Abs(snapped - tick);
                }
            }
            if (placed.Count > 0 && best <= placed[^1].StartTick)
            {
                // Two notes snapped together: the higher one stays.
                if (n.NoteNumber > placed[^1].NoteNumber)
                {
                    placed[^1] = Moved(n, placed[^1].StartTick, clock);
                }
                continue;
            }
            placed.Add(Moved(n, best, clock));
        }
        return placed;
    }

    private static MidiNote Moved(MidiNote n, long tick, TickClock clock)
    {
        var start = clock.Ms(tick);
        return n with { StartTick = tick, StartMilliseconds = start, DurationMilliseconds = clock.Ms(tick + n.LengthTicks) - start };
    }

    /// <summary>
    /// Keeps notes at least the difficulty's gap apart. Of two notes too close together, the stronger stays: on the
    /// beat over off it, then louder, then longer.
    /// </summary>
    private static List<MidiNote> Thin(List<MidiNote> notes, int ppq, double gapMs)
    {
        var kept = new List<MidiNote>(notes.Count);
        foreach (var n in notes)
        {
            if (kept.Count == 0 || n.StartMilliseconds - kept[^1].StartMilliseconds >= gapMs)
            {
                kept.Add(n);
                continue;
            }
            var fitsBefore = kept.Count < 2 || n.StartMilliseconds - kept[^2].StartMilliseconds >= gapMs;
            if (fitsBefore && Strength(n, ppq) > Strength(kept[^1], ppq) + 0.5)
            {
                kept[^1] = n;
            }
        }
        return kept;
    }

    private static double Strength(MidiNote n, int ppq)
    {
        var beat = n.StartTick % ppq == 0 ? 2.0 : n.StartTick % Math.Max(1, ppq / 2) == 0 ? 1.0 : 0.0;
        return beat + n.Velocity / 127.0 + Math.Min(1.0, n.DurationMilliseconds / 500.0);
    }

    /// <summary>
    /// Which cat and which lane. A note above the tune's running middle (the median of the 16 notes around it) goes
    /// to the right cat, below it to the left, on the middle itself to the cat of the note before. In its half a note
    /// moves one lane the way the tune moves (two for a leap of a fourth or more), as far as the cat can go in the
    /// time since its last note; a long note is cut short, or handed to the other cat's next note, so that it is let
    /// go before its cat's next note arrives.
    /// </summary>
    private static List<LaneNote> Lay(List<MidiNote> line, int ppq, TickClock clock)
    {
        var result = new List<LaneNote>(line.Count);
        if (line.Count == 0)
        {
            return result;
        }
        var velocities = new List<int>(line.Count);
        foreach (var n in line)
        {
            velocities.Add(n.Velocity);
        }
        velocities.Sort();
        var loud = Math.Max(100, velocities[(int)(velocities.Count * 0.9)]);
        var lastIndex = new[] { -1, -1 };
        var lastPitch = new int[2];
        var window = new List<int>(17);
        var previousHalf = 0;
        for (var i = 0; i < line.Count; i++)
        {
            var n = line[i];
            var middle = Median(line, i, window);
            var half = n.NoteNumber > middle ? 1 : n.NoteNumber < middle ? 0 : previousHalf;
            if (Held(result, lastIndex[half], n.StartMilliseconds) && !Held(result, lastIndex[1 - half], n.StartMilliseconds))
            {
                half = 1 - half;
            }
            if (Held(result, lastIndex[half], n.StartMilliseconds))
            {
                Shorten(result, lastIndex[half], n.StartMilliseconds, ppq, clock);
            }

            int lane;
            if (lastIndex[half] < 0)
            {
                lane = 1;
            }
            else
            {
                var from = result[lastIndex[half]].Lane - half * 3;
                var leap = Math.Abs(n.NoteNumber - lastPitch[half]) >= 5 ? 2 : 1;
                var step = Math.Sign(n.NoteNumber - lastPitch[half]) * leap;
                var reach = CatReach.LanesWithin(n.StartMilliseconds - result[lastIndex[half]].StartMs);
                step = Math.Clamp(step, -reach, reach);
                lane = Math.Clamp(from + step, 0, 2);
            }

            var isLong = n.DurationMilliseconds >= LongNoteMinMs && n.LengthTicks >= ppq / 2;
            var length = isLong ? n.LengthTicks : Math.Max(1, Math.Min(n.LengthTicks, ppq / 8));
            var velocity = n.Velocity >= loud ? 118 : n.Velocity <= 35 ? 20 : 80;
            var start = clock.Ms(n.StartTick);
            result.Add(new LaneNote(n.StartTick, length, start, clock.Ms(n.StartTick + length) - start, lane + half * 3, velocity, isLong));
            lastIndex[half] = result.Count - 1;
            lastPitch[half] = n.NoteNumber;
            previousHalf = half;
        }
        return result;
    }

    /// <summary>The median pitch of up to 16 notes around <paramref name="i"/>.</summary>
    private static int Median(List<MidiNote> line, int i, List<int> window)
    {
        window.Clear();
        for (var j = Math.Max(0, i - 8); j <= Math.Min(line.Count - 1, i + 8); j++)
        {
            window.Add(line[j].NoteNumber);
        }
        window.Sort();
        return window[window.Count / 2];
    }

    /// <summary>True when the long note at <paramref name="index"/> would still be held a frame before <paramref name="atMs"/>.</summary>
    private static bool Held(List<LaneNote> notes, int index, double atMs) =>
        index >= 0 && notes[index].IsLong && notes[index].EndMs > atMs - 2 * CatReach.FrameMs;

    /// <summary>Lets go of a long note two frames before the next note of its cat; one left too short becomes a short note.</summary>
    private static void Shorten(List<LaneNote> notes, int index, double nextMs, int ppq, TickClock clock)
    {
        var note = notes[index];
        var endTick = Math.Max(note.Tick + 1, clock.Tick(nextMs - 2 * CatReach.FrameMs));
        var length = endTick - note.Tick;
        var lengthMs = clock.Ms(endTick) - note.StartMs;
        if (lengthMs < LongNoteMinMs || length < ppq / 2)
        {
            length = Math.Max(1, Math.Min(length, ppq / 8));
            notes[index] = note with { LengthTicks = length, LengthMs = clock.Ms(note.Tick + length) - note.StartMs, IsLong = false };
            return;
        }
        notes[index] = note with { LengthTicks = length, LengthMs = lengthMs };
    }
}
