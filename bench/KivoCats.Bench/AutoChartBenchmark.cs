/*
 * Measures loading a machine-made chart from a file against loading a hand-built one, and the cost
 * of making such a chart. Setup synthesises a MIDI melody with a bass, charts it once at Hard and
 * writes both charts to a temporary folder, so the two load benchmarks pay only for reading.
 * MakeAutoChart repeats the charting on the music kept in memory. The loader is static and reports
 * through an event, whose handler leaves the note count in a field that Load returns.
 */
using BenchmarkDotNet.Attributes;
using KivoCats.Chart;
using KivoCats.Chart.AutoChart;
using KivoCats.Chart.Midi;
using KivoCats.Content;
using KivoCats.Engine.Logging;
using KivoCats.Engine.Storage;
using KivoCats.Flow;

namespace KivoCats.Bench;

/// <summary>
/// A 10,000-note auto-chart loaded the way the game loads an imported song (the cached lane chart, from a device
/// path), against the 10,000-note chart of <see cref="ChartLoadBenchmark"/>; and the charting itself, which an
/// import pays once: 25 minutes of music with a note every 150 ms, charted at Hard.
/// </summary>
[MemoryDiagnoser]
public class AutoChartBenchmark
{
    private string folder = "";
    private string autoChartPath = "";
    private string chartPath = "";
    private MidiChart music = null!;
    private HelperNoteFormat format = new();
    /// <summary>
    /// Written by the loader's event handler and returned right after LoadSongMidi, so Load relies
    /// on the event being raised before that call ends.
    /// </summary>
    private int announced;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "kivocats-autochart-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        Log.ToConsole = false;
        GameSystem.ConfiguredLevel = LogLevel.None;
        format = new HelperNoteFormat();
        format.Awake();
        Kivo_MidiLoader.OnFinishReadingMidi += list => announced = list.Count;

        MidiReader.TryRead(Music(), out var read, out _);
        music = read!;
        var notes = AutoCharter.Make(music, ChartDifficulty.Hard);
        autoChartPath = Path.Combine(folder, "auto.mid");
        File.WriteAllBytes(autoChartPath, LaneChartWriter.Write(music.TicksPerQuarterNote, music.TempoChanges, notes));
        chartPath = Path.Combine(folder, "chart.mid");
        File.WriteAllBytes(chartPath, ChartLoadBenchmark.BuildChart());
        Console.WriteLine("auto-chart: " + notes.Count + " notes");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        format.OnDestroy();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int LoadChart() => Load(chartPath);

    [Benchmark]
    public int LoadAutoChart() => Load(autoChartPath);

    [Benchmark]
    public int MakeAutoChart() => AutoCharter.Make(music, ChartDifficulty.Hard).Count;

    private int Load(string path)
    {
        // The loader's state is static, so it is reset before each load to keep one iteration from
        // starting on the notes of the last.
        Kivo_MidiLoader.Reset();
        Kivo_MidiLoader.LoadSongMidi(new SongInfo { id = path, name = "Bench", fileData = path, isLocal = true, offlineData = true });
        return announced;
    }

    /// <summary>A melody a note every 150 ms over a bass, 10,000 melody notes, no note on a lane pitch.</summary>
    private static byte[] Music()
    {
        const int ppq = 480;
        const int step = 144; // 150 ms at 100 bpm
        var events = new List<(long Tick, byte[] Bytes)> { (0, [0xFF, 0x51, 0x03, 0x09, 0x27, 0xC0]) };
        for (var i = 0; i < 10_000; i++)
        {
            // Steps of 7 modulo 12 pass through all twelve semitones before repeating: 60, 67, 62
            // and so on. Every other group of 16 notes sits 5 higher, so keys stay within 60 to
            // 76.
            var key = (byte)(60 + (i * 7 % 12) + (i / 16 % 2) * 5);
            events.Add((i * step, [0x90, key, (byte)(64 + i % 50)]));
            // The note ends 24 ticks before the next one starts, so a repeated key never overlaps
            // itself.
            events.Add((i * step + 120, [0x80, key, 0]));
            if (i % 4 == 0)
            {
                events.Add((i * step, [0x91, 40, 80]));
                // A bass note comes every 576 ticks and lasts 500, so it too ends before its
                // successor. It has its own channel.
                events.Add((i * step + 500, [0x81, 40, 0]));
            }
        }
        // Deltas cannot be negative, so events must be in tick order. The sort is not stable, but
        // only note starts and the tempo event share ticks, never an end with a start.
        events.Sort((a, b) => a.Tick.CompareTo(b.Tick));
        var track = new MemoryStream();
        long last = 0;
        foreach (var (tick, bytes) in events)
        {
            var delta = tick - last;
            last = tick;
            var stack = new Stack<byte>();
            stack.Push((byte)(delta & 0x7F));
            // Seven bits at a time, lowest group first; the stack reverses them so the highest is
            // written first, with the top bit set on all but the last byte. A delta of 144 would
            // become 81 10 in hex.
            while ((delta >>= 7) > 0)
            {
                stack.Push((byte)(0x80 | (delta & 0x7F)));
            }
            track.Write(stack.ToArray());
            track.Write(bytes);
        }
        track.Write([0x00, 0xFF, 0x2F, 0x00]);
        var file = new MemoryStream();
        file.Write([.. "MThd"u8, 0, 0, 0, 6, 0, 0, 0, 1, ppq >> 8, ppq & 0xFF, .. "MTrk"u8]);
        // The chunk header needs the track's byte length, big-endian, which is known only now that
        // the track is complete.
        var length = (int)track.Length;
        file.Write([(byte)(length >> 24), (byte)(length >> 16), (byte)(length >> 8), (byte)length]);
        track.WriteTo(file);
        return file.ToArray();
    }
}
