using SongForge.Music;

namespace SongForge.Midi;

/// <summary>Writes a song's chart as a format 1 Standard MIDI File: a tempo track and a chart track.</summary>
public static class MidiWriter
{
    public const int Division = Pitch.Quarter;

    public static byte[] Chart(Song song)
    {
        using var file = new MemoryStream();
        WriteChunk(file, "MThd", [0, 1, 0, 2, Division >> 8, Division & 0xFF]);
        WriteChunk(file, "MTrk", TempoTrack(song));
        WriteChunk(file, "MTrk", ChartTrack(song));
        return file.ToArray();
    }

    /// <summary>
    /// The song's band as General MIDI, without the lane notes: one track a channel with its instrument and level.
    /// What a player's own MIDI file looks like, for trying the game's auto-charter on music whose beat is known.
    /// </summary>
    public static byte[] Arrangement(Song song)
    {
        var channels = song.Tones.Select(t => t.Channel).Distinct().OrderBy(c => c).ToList();
        using var file = new MemoryStream();
        WriteChunk(file, "MThd", [0, 1, 0, (byte)(channels.Count + 1), Division >> 8, Division & 0xFF]);
        WriteChunk(file, "MTrk", TempoTrack(song));
        foreach (var channel in channels)
        {
            var events = new List<(int Tick, int Order, byte[] Data)>
            {
                (0, 0, [(byte)(0xB0 | channel), 7, (byte)song.ChannelVolumes.GetValueOrDefault(channel, 100)]),
            };
            if (song.Programs.TryGetValue(channel, out var program))
            {
                events.Add((0, 0, [(byte)(0xC0 | channel), (byte)program]));
            }
            foreach (var t in song.Tones.Where(t => t.Channel == channel))
            {
                events.Add((t.Tick, 2, [(byte)(0x90 | channel), (byte)t.Key, (byte)t.Velocity]));
                events.Add((t.Tick + t.Length, 1, [(byte)(0x80 | channel), (byte)t.Key, 0]));
            }
            WriteChunk(file, "MTrk", Track(events, song.EndTick));
        }
        return file.ToArray();
    }

    private static byte[] TempoTrack(Song song)
    {
        var events = new List<(int Tick, int Order, byte[] Data)>
        {
            (0, 0, Meta(0x03, System.Text.Encoding.ASCII.GetBytes(song.Name))),
            (0, 1, Meta(0x58, [(byte)song.BeatsPerBar, 2, 24, 8])),
        };
        foreach (var (tick, micros) in song.Tempo.Changes)
        {
            events.Add((tick, 2, Meta(0x51, [(byte)(micros >> 16), (byte)(micros >> 8), (byte)micros])));
        }
        return Track(events, song.EndTick);
    }

    private static byte[] ChartTrack(Song song)
    {
        var events = new List<(int Tick, int Order, byte[] Data)>
        {
            (0, 0, Meta(0x03, "Chart"u8.ToArray())),
        };
        void Note(int tick, int length, int key, int velocity)
        {
            // Offs sort before ons at the same tick, so a lane can be reused the moment it is free.
            events.Add((tick, 2, [0x90, (byte)key, (byte)velocity]));
            events.Add((tick + length, 1, [0x80, (byte)key, 0]));
        }
        foreach (var m in song.Markers)
        {
            Note(m.Tick, m.Length, m.Key, 100);
        }
        foreach (var n in song.Chart)
        {
            Note(n.Tick, n.Length, Lanes.Key(n.Lane), n.Velocity);
        }
        return Track(events, song.EndTick);
    }

    private static byte[] Meta(byte type, byte[] data)
    {
        var bytes = new List<byte> { 0xFF, type };
        bytes.AddRange(VarLen(data.Length));
        bytes.AddRange(data);
        return bytes.ToArray();
    }

    private static byte[] Track(List<(int Tick, int Order, byte[] Data)> events, int endTick)
    {
        // Markers go before the notes they mark at the same tick (insertion order breaks the remaining ties).
        var ordered = events.Select((e, i) => (e, i)).OrderBy(x => x.e.Tick).ThenBy(x => x.e.Order).ThenBy(x => x.i)
            .Select(x => x.e).ToList();
        var bytes = new List<byte>();
        int last = 0;
        foreach (var (tick, _, data) in ordered)
        {
            bytes.AddRange(VarLen(tick - last));
            bytes.AddRange(data);
            last = tick;
        }
        bytes.AddRange(VarLen(Math.Max(0, endTick - last)));
        bytes.AddRange(new byte[] { 0xFF, 0x2F, 0x00 });
        return bytes.ToArray();
    }

    private static void WriteChunk(Stream stream, string id, byte[] body)
    {
        stream.Write(System.Text.Encoding.ASCII.GetBytes(id));
        stream.Write([(byte)(body.Length >> 24), (byte)(body.Length >> 16), (byte)(body.Length >> 8), (byte)body.Length]);
        stream.Write(body);
    }

    private static IEnumerable<byte> VarLen(int value)
    {
        var stack = new Stack<byte>();
        stack.Push((byte)(value & 0x7F));
        while ((value >>= 7) > 0)
        {
            stack.Push((byte)((value & 0x7F) | 0x80));
        }
        return stack;
    }
}
