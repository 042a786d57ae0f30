/*
 * Walks the songs in the book, or the one chosen by id, gathers failures in one list and prints a
 * table row for each song whose chart exists; the result is 1 if the list holds anything, else 0.
 * Each chart is read back, compared with the design, counted into stats and put through the rules
 * for particular songs. Audio is then measured through Tools. Features found in songs other than
 * tests and tutorials are pooled, and a full run checks after the loop that the book covers them
 * all.
 */
using System.Globalization;
using SongForge.Midi;
using SongForge.Music;
using SongForge.Songs;

namespace SongForge.Check;

/// <summary>
/// Reads every written chart back as the game would and compares it with the song's design, then, when the
/// Debian tools are installed, checks that the audio has an onset under each food, its loudness, and the
/// previews' loop points.
/// </summary>
public static class Checker
{
    /// <summary>
    /// Applies on either side of a food's start, so an onset 30 ms early or late still counts.
    /// </summary>
    private const double OnsetWindowMs = 30;

    public static int Run(string root, string? only)
    {
        var failures = new List<string>();
        var songs = SongBook.All().Where(s => only == null || s.Id == only).ToList();
        // Without both tools nothing is measured, but a missing audio file is still reported.
        bool audioTools = Tools.Has("aubioonset") && Tools.Has("ffmpeg");
        if (!audioTools)
        {
            Console.WriteLine("aubioonset or ffmpeg missing: checking charts only");
        }
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("id                      notes long heavy soft mini spec both lanes  onsets   LUFS  preview");
        var features = new HashSet<string>();
        foreach (var song in songs)
        {
            // Adds the song's id to each message. The helpers receive it as a delegate, so they
            // can report without knowing the list.
            void Fail(string what) => failures.Add(song.Id + ": " + what);
            string chartPath = Forge.ChartPath(root, song);
            if (!File.Exists(chartPath))
            {
                // With no chart there is nothing to compare or count, so the song gets no row and
                // adds no features.
                Fail("missing " + chartPath);
                continue;
            }
            var chart = ChartReader.Read(File.ReadAllBytes(chartPath));
            CompareWithDesign(song, chart, Fail);
            var stats = Stats(chart);
            // Test and tutorial songs are exempt from the length, tempo and preview rules and do
            // not count towards the features.
            bool list = song.Difficulty is not (Difficulty.Test or Difficulty.Tutorial);
            if (list)
            {
                features.UnionWith(stats.Features);
                if (song.Tempo.Changes.Count > 1)
                {
                    features.Add("tempo change");
                }
                if (song.BeatsPerBar == 3)
                {
                    features.Add("3/4");
                }
                if (song.LengthSeconds is < 60 or > 150)
                {
                    Fail($"length {song.LengthSeconds:0.0} s outside 60-150 s");
                }
                // A minute has 60,000,000 microseconds, so 500,000 per quarter is 120 BPM. The
                // slack above 170 matters: 352,941 per quarter comes out slightly over 170 and
                // must still pass.
                if (song.Tempo.Changes.Any(c => 60_000_000.0 / c.MicrosPerQuarter is < 80 or > 170.5))
                {
                    Fail("tempo outside 80-170 BPM");
                }
            }
            CheckSpecial(song, chart, Fail);

            string onsetText = "-", lufsText = "-", previewText = "-";
            string audioPath = Forge.AudioPath(root, song);
            if (!File.Exists(audioPath))
            {
                Fail("missing " + audioPath);
            }
            else if (audioTools)
            {
                double hit = OnsetHitRate(chart, Tools.Onsets(audioPath));
                onsetText = (hit * 100).ToString("0.0", inv) + "%";
                if (hit < 0.9)
                {
                    Fail($"only {hit:P1} of the foods have an onset within {OnsetWindowMs} ms");
                }
                double lufs = Tools.Lufs(audioPath);
                lufsText = lufs.ToString("0.0", inv);
                // Negated so that NaN, which Tools.Lufs returns when it finds no reading, fails
                // too; testing for below -16 or above -12 would let it through.
                if (!(lufs is >= -16 and <= -12))
                {
                    Fail($"loudness {lufs:0.0} LUFS outside -16..-12");
                }
                if (list)
                {
                    previewText = CheckPreview(Forge.AudioPath(root, song, preview: true), Fail);
                }
            }
            Console.WriteLine(string.Format(inv, "{0,-22} {1,6} {2,4} {3,5} {4,4} {5,4} {6,4} {7,4} {8,5} {9,7} {10,6}  {11}",
                song.Id, chart.Notes.Count, stats.Long, stats.Heavy, stats.Soft, stats.Mini, stats.Special, stats.Both,
                stats.Lanes, onsetText, lufsText, previewText));
        }
        // These features are asked of the book as a whole, so a run for one song skips them.
        if (only == null)
        {
            foreach (string feature in new[] { "both cats", "six lanes", "long", "heavy", "mini", "special", "tempo change", "3/4" })
            {
                if (!features.Contains(feature))
                {
                    failures.Add("no list song has " + feature);
                }
            }
        }
        foreach (string f in failures)
        {
            Console.WriteLine("FAIL " + f);
        }
        Console.WriteLine(failures.Count == 0 ? "all checks passed" : failures.Count + " checks failed");
        return failures.Count == 0 ? 0 : 1;
    }

    private static void CompareWithDesign(Song song, ChartReader chart, Action<string> fail)
    {
        if (chart.Format != 1 || chart.Division != MidiWriter.Division)
        {
            fail($"format {chart.Format}, division {chart.Division}");
        }
        // Both sides become tuples of tick, key, velocity and length and are sorted, so the order
        // of notes in the file does not matter, but duplicates must match in number.
        var expected = song.Chart.Select(n => (n.Tick, Lanes.Key(n.Lane), n.Velocity, n.Length)).OrderBy(x => x).ToList();
        var actual = chart.Notes.Select(n => (n.Tick, n.Key, n.Velocity, n.LengthTicks)).OrderBy(x => x).ToList();
        if (!expected.SequenceEqual(actual))
        {
            fail($"chart holds {actual.Count} foods, the design {expected.Count}, or they differ");
        }
        int minis = song.Markers.Count(m => m.Key == Lanes.MiniMarker);
        int specials = song.Markers.Count(m => m.Key == Lanes.SpecialMarker);
        if (chart.MiniWindows.Count != minis || chart.SpecialTimes.Count != specials)
        {
            fail($"markers: {chart.MiniWindows.Count} mini, {chart.SpecialTimes.Count} special; design {minis}, {specials}");
        }
        foreach (double t in chart.SpecialTimes)
        {
            // The comparison is exact: a marker even a fraction of a millisecond away from a
            // food's start counts as starting none.
            if (!chart.Notes.Any(n => n.StartMs == t))
            {
                fail($"special marker at {t:0} ms starts no food");
            }
        }
        foreach (var n in chart.Notes)
        {
            // Checks the reader's time against the song's own tempo map, which also places the
            // notes in the audio. One report is enough, as a tempo error tends to shift the later
            // foods as well.
            double designMs = song.Tempo.Milliseconds(n.Tick);
            if (Math.Abs(n.StartMs - designMs) > 0.5)
            {
                fail($"food at tick {n.Tick} reads as {n.StartMs:0.0} ms, the audio has it at {designMs:0.0} ms");
                break;
            }
        }
    }

    /// <summary>
    /// Long, Mini and Special exclude one another, while Soft and Heavy grade velocity separately,
    /// so one food can count in both groups. Both counts ticks, and Lanes counts distinct keys.
    /// </summary>
    private sealed record ChartStats(int Long, int Heavy, int Soft, int Mini, int Special, int Both, int Lanes,
        HashSet<string> Features);

    /// <summary>Counts foods by the classes the game gives them (special, then long, then mini, else short).</summary>
    private static ChartStats Stats(ChartReader chart)
    {
        int longs = 0, heavy = 0, soft = 0, mini = 0, special = 0;
        foreach (var n in chart.Notes)
        {
            // In velocities, soft means below 32 and heavy means 103 or more, as 102 / 128 is just
            // under 0.8.
            float r = n.Velocity / 128f;
            if (n.Special)
            {
                special++;
            }
            else if (n.IsLong)
            {
                longs++;
            }
            else if (n.Mini)
            {
                mini++;
            }
            if (r < 0.25f)
            {
                soft++;
            }
            else if (r >= 0.8f)
            {
                heavy++;
            }
        }
        // Keys from 99 up belong to one cat, the rest to the other. A tick counts once if each
        // side has a food there.
        int both = chart.Notes.GroupBy(n => n.Tick)
            .Count(g => g.Any(n => n.Key >= 99) && g.Any(n => n.Key <= 98));
        int lanes = chart.Notes.Select(n => n.Key).Distinct().Count();
        var features = new HashSet<string>();
        if (both > 0) features.Add("both cats");
        if (lanes == 6) features.Add("six lanes");
        if (longs > 0) features.Add("long");
        if (heavy > 0) features.Add("heavy");
        if (mini > 0) features.Add("mini");
        if (special > 0) features.Add("special");
        return new ChartStats(longs, heavy, soft, mini, special, both, lanes, features);
    }

    private static void CheckSpecial(Song song, ChartReader chart, Action<string> fail)
    {
        if (song.Difficulty == Difficulty.Tutorial)
        {
            if (chart.Notes.Any(n => n.IsLong))
            {
                fail("tutorial has long notes");
            }
            // Counts the distinct keys used in the first 20 seconds.
            var opening = chart.Notes.Where(n => n.StartMs < 20_000).Select(n => n.Key).Distinct().Count();
            if (opening != 2)
            {
                fail($"tutorial opens with {opening} lanes, not one per cat");
            }
            if (song.LengthSeconds is < 40 or > 50)
            {
                fail($"tutorial lasts {song.LengthSeconds:0} s");
            }
        }
        if (song.Id == "test_metronome_120")
        {
            var starts = chart.Notes.Select(n => n.StartMs).ToList();
            // At 120 BPM a beat lasts 500 ms, so the foods must start at 0, 500, 1000 and so on.
            bool everyBeat = starts.Select((t, i) => Math.Abs(t - i * 500.0) < 0.01).All(x => x);
            // Foods at even positions need a key of 99 or more, those at odd positions a lower
            // one.
            bool alternating = chart.Notes.Select((n, i) => (n.Key >= 99) == (i % 2 == 0)).All(x => x);
            if (!everyBeat || !alternating || chart.Notes.Any(n => n.IsLong))
            {
                fail("metronome is not one short food per beat with the cats taking turns");
            }
        }
        if (song.Id == "test_stress")
        {
            // Density runs from the first start to the last, so the chart must hold foods: 3000
            // over 300 s is 10 a second and just passes.
            double seconds = (chart.Notes[^1].StartMs - chart.Notes[0].StartMs) / 1000;
            if (chart.Notes.Count < 3000 || chart.Notes.Count / seconds < 10)
            {
                fail($"stress has {chart.Notes.Count} foods at {chart.Notes.Count / seconds:0.0} a second");
            }
        }
    }

    private static double OnsetHitRate(ChartReader chart, List<double> onsets)
    {
        // BinarySearch needs ascending order; this reorders the caller's list.
        onsets.Sort();
        int hits = 0;
        foreach (var n in chart.Notes)
        {
            // When there is no exact match, the result is the complement of the index of the first
            // later onset. The nearest onset is that one or the one before: with onsets at 100 and
            // 200 and a food at 190, i becomes 1, both are tried, and best is 10.
            int i = onsets.BinarySearch(n.StartMs);
            if (i < 0)
            {
                i = ~i;
            }
            double best = double.MaxValue;
            // The bounds keep j inside the list. With no onsets the loop never runs, best stays at
            // its maximum and the food is a miss.
            for (int j = Math.Max(0, i - 1); j <= Math.Min(onsets.Count - 1, i); j++)
            {
                best = Math.Min(best, Math.Abs(onsets[j] - n.StartMs));
            }
            // Onsets are not used up, so foods that start together can share one.
            if (best <= OnsetWindowMs)
            {
                hits++;
            }
        }
        // An empty chart scores 0 and fails the 90% rule. Dividing would give NaN, which is not
        // below 0.9 and would pass.
        return chart.Notes.Count == 0 ? 0 : hits / (double)chart.Notes.Count;
    }

    /// <summary>The preview lasts 15-20 s and both of its ends are near silence, so the loop cannot click.</summary>
    private static string CheckPreview(string path, Action<string> fail)
    {
        if (!File.Exists(path))
        {
            fail("missing " + path);
            return "missing";
        }
        float[] x = Tools.Decode(path);
        double seconds = x.Length / 44100.0;
        // Level in dB relative to full scale. The 1e-9 keeps pure silence at -180 instead of minus
        // infinity.
        double Rms(int from, int count)
        {
            double sum = 0;
            for (int i = from; i < from + count; i++)
            {
                sum += x[i] * (double)x[i];
            }
            return 20 * Math.Log10(Math.Sqrt(sum / count) + 1e-9);
        }
        int window = 44100 / 200; // 5 ms
        // The decoder may pad a few silent samples at the end; the last sounding 5 ms are what meet the start.
        int last = x.Length - 1;
        // 1e-4 is -80 dBFS. Stopping at window leaves a full window to measure even when the whole
        // file is silent.
        while (last > window && Math.Abs(x[last]) < 1e-4)
        {
            last--;
        }
        double head = Rms(0, window), tail = Rms(Math.Max(0, last - window), window);
        // The step a listener would meet when playback jumps from the last sounding sample back to
        // the first.
        double jump = Math.Abs(x[Math.Max(0, last)] - x[0]);
        if (seconds is < 15 or > 20.5)
        {
            fail($"preview lasts {seconds:0.0} s");
        }
        // -40 dBFS is an RMS of 0.01, the same size as the largest step allowed.
        if (head > -40 || tail > -40 || jump > 0.01)
        {
            fail($"preview loop point: start {head:0} dBFS, end {tail:0} dBFS, step {jump:0.000}");
        }
        return string.Format(CultureInfo.InvariantCulture, "{0:0.0} s, ends {1:0}/{2:0} dBFS", seconds, head, tail);
    }
}
