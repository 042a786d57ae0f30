using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using KivoCats.Chart;
using KivoCats.Content;
using KivoCats.Engine.Logging;
using KivoCats.Engine.Storage;
using KivoCats.Flow;

namespace KivoCats.Bench;

/// <summary>
/// A chart with as many mini windows as notes (a window over every note), loaded and classified the way the
/// game does it: the time and the bytes allocated. The reader's note cap counts the window markers too, so
/// 131,072 notes with 131,072 windows is the largest chart that reads.
/// </summary>
public sealed class ChartWindowsBenchCommand : IBenchCommand
{
    public string Name => "chart-windows";

    public string Description => "load and classify a chart of N notes with N mini windows: chart-windows [N] (default 131072)";

    public int Run(string[] args)
    {
        var count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 131_072;
        var folder = Path.Combine(Path.GetTempPath(), "kivocats-windows-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(folder, "Midi"));
        File.WriteAllBytes(Path.Combine(folder, "Midi", "windows.mid"), Build(count));
        Resources.Root = folder;
        Log.ToConsole = false;
        GameSystem.ConfiguredLevel = LogLevel.None;
        var format = new HelperNoteFormat();
        format.Register();
        try
        {
            for (var round = 0; round < 3; round++)
            {
                var before = GC.GetTotalAllocatedBytes(precise: true);
                var clock = Stopwatch.StartNew();
                Kivo_MidiLoader.Reset();
                Kivo_MidiLoader.LoadSongMidi(new SongInfo { id = "windows", name = "Windows", fileData = "windows", offlineData = true });
                var mini = 0;
                foreach (var note in Kivo_MidiLoader.notes)
                {
                    if (format.GetNoteFormat(note).noteType == HelperNoteFormat.NoteType.Mini)
                    {
                        mini++;
                    }
                }
                clock.Stop();
                var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
                Console.WriteLine(Kivo_MidiLoader.notes.Count + " notes, " + format.miniNoteTimes.Count + " windows, " + mini + " mini: "
                    + clock.Elapsed.TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture) + " ms, "
                    + (allocated / (1024 * 1024)) + " MB allocated");
            }
            return 0;
        }
        finally
        {
            format.Unregister();
            Directory.Delete(folder, recursive: true);
        }
    }

    // One track: every note (lanes C8…F8) with an A7 window over it, both a sixteenth long.
    private static byte[] Build(int count)
    {
        var track = new MemoryStream();
        const int step = 60;
        for (var i = 0; i < count; i++)
        {
            track.Write([0x00, 0x90, 93, 100]);
            track.Write([0x00, 0x90, (byte)(96 + i % 6), 90]);
            ChartLoadBenchmark.WriteVariableLength(track, step);
            track.Write([0x80, 93, 0]);
            track.Write([0x00, 0x80, (byte)(96 + i % 6), 0]);
        }
        track.Write([0x00, 0xFF, 0x2F, 0x00]);
        var file = new MemoryStream();
        file.Write([.. "MThd"u8, 0, 0, 0, 6, 0, 0, 0, 1, 480 >> 8, 480 & 0xFF, .. "MTrk"u8]);
        var length = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(length, (uint)track.Length);
        file.Write(length);
        file.Write(track.ToArray());
        return file.ToArray();
    }
}
