/*
 * Assembles MIDI bytes for tests, both well-formed and deliberately wrong. A caller adds tracks,
 * chains events onto them in any order, and then ToBytes writes the header and lets each Track
 * sort its events and encode them as deltas. Field values are not validated, so a test can declare
 * false header values or add raw event bytes.
 */
using System.Buffers.Binary;

namespace KivoCats.Tests.Chart;

/// <summary>Builds Standard MIDI Files in memory for the chart tests: events by absolute tick, written in tick order.</summary>
internal sealed class MidiFileWriter(int ticksPerQuarterNote = 480, int format = 1)
{
    private readonly List<Track> tracks = new();

    /// <summary>Overrides the header's track count (hostile files claim tracks they do not have).</summary>
    public int? DeclaredTrackCount { get; set; }

    /// <summary>Overrides the header's division field (SMPTE, zero).</summary>
    public int? Division { get; set; }

    /// <summary>
    /// Tracks are written in the order they were added, and the returned track can still take
    /// events until ToBytes runs.
    /// </summary>
    public Track AddTrack()
    {
        var track = new Track();
        tracks.Add(track);
        return track;
    }

    /// <summary>
    /// The overrides change only the header fields; the chunks written are still the real tracks
    /// with their real lengths.
    /// </summary>
    public byte[] ToBytes()
    {
        var output = new MemoryStream();
        output.Write("MThd"u8);
        WriteUInt32(output, 6);
        WriteUInt16(output, format);
        WriteUInt16(output, DeclaredTrackCount ?? tracks.Count);
        WriteUInt16(output, Division ?? ticksPerQuarterNote);
        foreach (var track in tracks)
        {
            var body = track.ToBytes();
            output.Write("MTrk"u8);
            WriteUInt32(output, (uint)body.Length);
            output.Write(body);
        }
        return output.ToArray();
    }

    public string WriteTo(string folder, string name)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, ToBytes());
        return path;
    }

    /// <summary>
    /// MIDI files store integers with the highest byte first, so 6 becomes 00 00 00 06.
    /// </summary>
    internal static void WriteUInt32(Stream s, uint value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(b, value);
        s.Write(b);
    }

    /// <summary>
    /// The cast keeps the low 16 bits, enough for 65535 or an SMPTE division such as 0xE728.
    /// </summary>
    private static void WriteUInt16(Stream s, int value)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(b, (ushort)value);
        s.Write(b);
    }

    internal sealed class Track
    {
        /// <summary>
        /// Order is the position of insertion and settles ties, so a note-off added before a
        /// note-on at the same tick is also written before it.
        /// </summary>
        private readonly List<(long Tick, int Order, byte[] Bytes)> events = new();

        /// <summary>Leave out repeated channel status bytes, as many sequencers do.</summary>
        public bool RunningStatus { get; set; }

        /// <summary>End notes with note-on velocity 0 instead of note-off.</summary>
        public bool NoteOnZeroAsOff { get; set; }

        public bool EndOfTrack { get; set; } = true;

        public Track Note(long tick, int key, long lengthTicks, int velocity = 100, int channel = 0)
        {
            NoteOn(tick, key, velocity, channel);
            return NoteOff(tick + lengthTicks, key, channel);
        }

        public Track NoteOn(long tick, int key, int velocity = 100, int channel = 0) =>
            Add(tick, [(byte)(0x90 | channel), (byte)key, (byte)velocity]);

        /// <summary>
        /// NoteOnZeroAsOff is read when the event is added, so set it before adding notes;
        /// RunningStatus and EndOfTrack are read only in ToBytes.
        /// </summary>
        public Track NoteOff(long tick, int key, int channel = 0) =>
            NoteOnZeroAsOff
                ? Add(tick, [(byte)(0x90 | channel), (byte)key, 0])
                : Add(tick, [(byte)(0x80 | channel), (byte)key, 64]);

        /// <summary>
        /// The tempo goes out as 24 bits, high byte first: 500,000 becomes 07 A1 20.
        /// </summary>
        public Track Tempo(long tick, int microsecondsPerQuarterNote) =>
            Add(tick, [0xFF, 0x51, 0x03, (byte)(microsecondsPerQuarterNote >> 16), (byte)(microsecondsPerQuarterNote >> 8), (byte)microsecondsPerQuarterNote]);

        public Track Controller(long tick, int controller, int value, int channel = 0) =>
            Add(tick, [(byte)(0xB0 | channel), (byte)controller, (byte)value]);

        public Track Program(long tick, int program, int channel = 0) => Add(tick, [(byte)(0xC0 | channel), (byte)program]);

        public Track SysEx(long tick, params byte[] data)
        {
            var bytes = new List<byte> { 0xF0 };
            // The length counts the closing F7 as well as the data.
            bytes.AddRange(VariableLength(data.Length + 1));
            bytes.AddRange(data);
            bytes.Add(0xF7);
            return Add(tick, bytes.ToArray());
        }

        public Track TrackName(long tick, string name)
        {
            var text = System.Text.Encoding.ASCII.GetBytes(name);
            var bytes = new List<byte> { 0xFF, 0x03 };
            bytes.AddRange(VariableLength(text.Length));
            bytes.AddRange(text);
            return Add(tick, bytes.ToArray());
        }

        public Track Add(long tick, byte[] bytes)
        {
            events.Add((tick, events.Count, bytes));
            return this;
        }

        public byte[] ToBytes()
        {
            var output = new MemoryStream();
            long last = 0;
            var running = 0;
            foreach (var e in events.OrderBy(e => e.Tick).ThenBy(e => e.Order))
            {
                // The delta is written before the running-status check, because an event that
                // drops its status byte still needs its delta.
                output.Write(VariableLength(e.Tick - last));
                last = e.Tick;
                var status = e.Bytes[0];
                if (status < 0xF0)
                {
                    if (RunningStatus && status == running)
                    {
                        output.Write(e.Bytes, 1, e.Bytes.Length - 1);
                        continue;
                    }
                    running = status;
                }
                output.Write(e.Bytes);
            }
            if (EndOfTrack)
            {
                output.Write([0x00, 0xFF, 0x2F, 0x00]);
            }
            return output.ToArray();
        }

        /// <summary>
        /// Seven bits go in each byte, and all but the last carry the high bit: 480 is 3 * 128 +
        /// 96, which gives 83 60. Zero still takes one byte.
        /// </summary>
        public static byte[] VariableLength(long value)
        {
            var bytes = new List<byte> { (byte)(value & 0x7F) };
            value >>= 7;
            while (value > 0)
            {
                bytes.Insert(0, (byte)(0x80 | (value & 0x7F)));
                value >>= 7;
            }
            return bytes.ToArray();
        }
    }
}
