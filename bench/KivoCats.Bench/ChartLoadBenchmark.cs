using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using KivoCats.Chart;
using KivoCats.Chart.Midi;
using KivoCats.Content;
using KivoCats.Engine.Logging;
using KivoCats.Engine.Storage;
using KivoCats.Flow;

namespace KivoCats.Bench;

/// <summary>
/// A 10,000-note chart (two tracks, a tempo change every bar, running status, markers) loaded and classified the
/// way the game does it, against the same bytes through the MIDI reader alone. The difference is what the loader
/// and classifier cost on top of parsing.
/// </summary>
[MemoryDiagnoser]
public class ChartLoadBenchmark
{
    private const int NoteCount = 10_000;
    private byte[] bytes = [];
    private string folder = "";
    private HelperNoteFormat format = new();
    private int announced;

    [GlobalSetup]
    public void Setup()
    {
        bytes = BuildChart();
        folder = Path.Combine(Path.GetTempPath(), "kivocats-chart-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        Resources.Root = folder;
        Directory.CreateDirectory(Path.Combine(folder, "Midi"));
        File.WriteAllBytes(Path.Combine(folder, "Midi", "bench.mid"), bytes);
        Log.ToConsole = false;
        GameSystem.ConfiguredLevel = LogLevel.None;
        format = new HelperNoteFormat();
        format.Register();
        Kivo_MidiLoader.OnFinishReadingMidi += list => announced = list.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        format.Unregister();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int ReaderAlone()
    {
        MidiReader.TryRead(bytes, out var chart, out _);
        return chart!.Notes.Count;
    }

    [Benchmark]
    public int Load()
    {
        Kivo_MidiLoader.Reset();
        Kivo_MidiLoader.LoadSongMidi(new SongInfo { id = "bench", name = "Bench", fileData = "bench", offlineData = true });
        return announced;
    }

    [Benchmark]
    public int LoadAndClassify()
    {
        Kivo_MidiLoader.Reset();
        // A built-in chart: read from the resources folder, parsed, turned into notes, then classified the way the
        // note generator asks for every note.
        Kivo_MidiLoader.LoadSongMidi(new SongInfo { id = "bench", name = "Bench", fileData = "bench", offlineData = true });
        var heavy = 0;
        foreach (var note in Kivo_MidiLoader.notes)
        {
            if (format.GetNoteFormat(note).noteVelocity == HelperNoteFormat.Velocity.Heavy)
            {
                heavy++;
            }
        }
        return announced + heavy;
    }

    internal static byte[] BuildChart()
    {
        const int ppq = 480;
        var tempo = new MemoryStream();
        var notes = new MemoryStream();
        var markers = new MemoryStream();
        for (var bar = 0; bar < NoteCount / 8; bar++)
        {
            // A tempo change at the start of every bar: delta is one bar after the first.
            WriteVariableLength(tempo, bar == 0 ? 0 : ppq * 4);
            var microseconds = 400_000 + bar % 17 * 10_000;
            tempo.Write([0xFF, 0x51, 0x03, (byte)(microseconds >> 16), (byte)(microseconds >> 8), (byte)microseconds]);
        }
        tempo.Write([0x00, 0xFF, 0x2F, 0x00]);

        // Eighth-note grid, every third note an eighth long (drawn long), the rest sixteenths; one status byte,
        // then running status to the end, as sequencers write it.
        long tick = 0;
        for (var i = 0; i < NoteCount; i++)
        {
            var start = (long)i * (ppq / 2);
            var length = i % 3 == 0 ? ppq / 2 : ppq / 8;
            WriteVariableLength(notes, start - tick);
            if (i == 0)
            {
                notes.WriteByte(0x90);
            }
            notes.Write([(byte)(96 + i % 6), (byte)(20 + i * 7 % 107)]);
            WriteVariableLength(notes, length);
            notes.Write([(byte)(96 + i % 6), 0]);
            tick = start + length;
        }
        notes.Write([0x00, 0xFF, 0x2F, 0x00]);

        // A mini window and a special-effect marker every 64 notes.
        tick = 0;
        for (var m = 0; m < NoteCount / 64; m++)
        {
            var start = (long)m * 64 * (ppq / 2);
            WriteVariableLength(markers, start - tick);
            markers.Write([0x90, 93, 100]);
            WriteVariableLength(markers, ppq * 4);
            markers.Write([0x80, 93, 0]);
            WriteVariableLength(markers, ppq * 4);
            markers.Write([0x90, 102, 100]);
            WriteVariableLength(markers, 10);
            markers.Write([0x80, 102, 0]);
            tick = start + ppq * 8 + 10;
        }
        markers.Write([0x00, 0xFF, 0x2F, 0x00]);

        var file = new MemoryStream();
        file.Write([.. "MThd"u8, 0, 0, 0, 6, 0, 1, 0, 3, ppq >> 8, ppq & 0xFF]);
        foreach (var track in (ReadOnlySpan<MemoryStream>)[tempo, notes, markers])
        {
            file.Write("MTrk"u8);
            var length = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(length, (uint)track.Length);
            file.Write(length);
            file.Write(track.ToArray());
        }
        return file.ToArray();
    }

    private static void WriteVariableLength(Stream s, long value)
    {
        Span<byte> buffer = stackalloc byte[5];
        var n = 0;
        buffer[4 - n++] = (byte)(value & 0x7F);
        while ((value >>= 7) > 0)
        {
            buffer[4 - n++] = (byte)(0x80 | (value & 0x7F));
        }
        s.Write(buffer[(5 - n)..]);
    }
}
