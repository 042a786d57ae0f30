using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using KivoCats.Chart.Midi;

namespace KivoCats.Bench;

/// <summary>
/// The worst files a player or a download can hand the chart reader, each as large as the size cap lets it be:
/// how long the reader takes to refuse (or, for the controller flood, to read) them, and what it allocates.
/// </summary>
[MemoryDiagnoser]
public class ChartHostileBenchmark
{
    private byte[] bytes = [];

    [Params("note-on flood", "controller flood", "65535 empty tracks", "note-ons never ended")]
    public string Case { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        bytes = Case switch
        {
            // Running status note-ons on one tick: far more notes than any chart, refused at the note cap.
            "note-on flood" => RunningStatusTrack(0x90, 0x60, 0x40),
            // Running status controllers: legal, just eight megabytes of nothing to play.
            "controller flood" => RunningStatusTrack(0xB0, 0x07, 0x40),
            "65535 empty tracks" => EmptyTracks(),
            // Just under the note cap, every note left sounding: refused at the end of the track.
            _ => PendingNotes(),
        };
    }

    [Benchmark]
    public bool Read() => MidiReader.TryRead(bytes, out _, out _);

    private static byte[] RunningStatusTrack(byte status, byte first, byte second)
    {
        var body = new byte[MidiReader.MaxFileBytes - 64];
        body[1] = status;
        var p = 2;
        for (; p + 3 <= body.Length; p += 3)
        {
            // Data bytes first, then the next delta: delta 0, status, (data, data, delta 0)…
            body[p] = first;
            body[p + 1] = second;
            body[p + 2] = 0;
        }
        body[p - 1] = 0;
        return Track(body[..(p - 1)]);
    }

    private static byte[] PendingNotes()
    {
        var body = new List<byte> { 0x00, 0x90 };
        for (var i = 0; i < MidiReader.MaxNotes - 1; i++)
        {
            body.AddRange([(byte)(i % 128), 0x40, 0x00]);
        }
        body.RemoveAt(body.Count - 1);
        return Track(body.ToArray());
    }

    private static byte[] EmptyTracks()
    {
        var output = new MemoryStream();
        output.Write([.. "MThd"u8, 0, 0, 0, 6, 0, 1, 0xFF, 0xFF, 0x01, 0xE0]);
        for (var i = 0; i < 65535; i++)
        {
            output.Write([.. "MTrk"u8, 0, 0, 0, 4, 0x00, 0xFF, 0x2F, 0x00]);
        }
        return output.ToArray();
    }

    private static byte[] Track(byte[] body)
    {
        var output = new MemoryStream();
        output.Write([.. "MThd"u8, 0, 0, 0, 6, 0, 0, 0, 1, 0x01, 0xE0, .. "MTrk"u8]);
        var length = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(length, (uint)body.Length);
        output.Write(length);
        output.Write(body);
        return output.ToArray();
    }
}
