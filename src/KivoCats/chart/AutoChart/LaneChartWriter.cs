/*
 * Turns tempo changes and lane notes into timed MIDI events, sorts them into one track and returns
 * the whole file as bytes. The track is built before the headers are written, because its chunk
 * header must state its length. WriteVariableLength encodes the gap before each event, which is
 * why the events must be in tick order first.
 */
using System.Buffers.Binary;
using KivoCats.Chart.Midi;

namespace KivoCats.Chart.AutoChart;

/// <summary>Writes lane notes as a format 0 Standard MIDI File that the game's chart reader takes like any of its own charts.</summary>
public static class LaneChartWriter
{
    public static byte[] Write(int ticksPerQuarterNote, IReadOnlyList<MidiTempoChange> tempos, IReadOnlyList<LaneNote> notes)
    {
        // Note-offs sort before note-ons on the same tick, so a note that ends where the next begins stays two notes.
        var events = new List<(long Tick, int Order, byte[] Bytes)>(tempos.Count + notes.Count * 2);
        foreach (var t in tempos)
        {
            var us = t.MicrosecondsPerQuarterNote;
            // The tempo takes three bytes, high byte first: 500,000 µs (120 bpm) becomes 07 A1 20.
            // Order 0 puts it ahead of notes on its tick.
            events.Add((t.Tick, 0, [0xFF, 0x51, 0x03, (byte)(us >> 16), (byte)(us >> 8), (byte)us]));
        }
        foreach (var n in notes)
        {
            var pitch = (byte)LaneNote.LanePitches[n.Lane];
            // Velocity is at least 1, since MIDI reads a note-on with velocity 0 as a note-off.
            events.Add((n.Tick, 2, [0x90, pitch, (byte)Math.Clamp(n.Velocity, 1, 127)]));
            // A length of 0 becomes one tick; otherwise the note-off would sort before its own
            // note-on.
            events.Add((n.Tick + Math.Max(1, n.LengthTicks), 1, [0x80, pitch, 0x40]));
        }
        events.Sort(static (a, b) => a.Tick != b.Tick ? a.Tick.CompareTo(b.Tick) : a.Order.CompareTo(b.Order));

        var track = new MemoryStream();
        long last = 0;
        foreach (var e in events)
        {
            WriteVariableLength(track, e.Tick - last);
            last = e.Tick;
            track.Write(e.Bytes);
        }
        track.Write([0x00, 0xFF, 0x2F, 0x00]);

        var file = new MemoryStream();
        Span<byte> header = stackalloc byte[14];
        "MThd"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt32BigEndian(header[4..], 6);
        BinaryPrimitives.WriteUInt16BigEndian(header[8..], 0);
        BinaryPrimitives.WriteUInt16BigEndian(header[10..], 1);
        BinaryPrimitives.WriteUInt16BigEndian(header[12..], (ushort)ticksPerQuarterNote);
        file.Write(header);
        Span<byte> chunk = stackalloc byte[8];
        "MTrk"u8.CopyTo(chunk);
        BinaryPrimitives.WriteUInt32BigEndian(chunk[4..], (uint)track.Length);
        file.Write(chunk);
        track.WriteTo(file);
        return file.ToArray();
    }

    private static void WriteVariableLength(Stream s, long value)
    {
        // Seven bits go in each byte, filled from the end, and all but the last carry the 0x80
        // flag: 200 becomes 81 48. Five bytes hold 35 bits.
        Span<byte> bytes = stackalloc byte[5];
        var i = bytes.Length;
        bytes[--i] = (byte)(value & 0x7F);
        while ((value >>= 7) > 0)
        {
            bytes[--i] = (byte)(0x80 | (value & 0x7F));
        }
        s.Write(bytes[i..]);
    }
}
