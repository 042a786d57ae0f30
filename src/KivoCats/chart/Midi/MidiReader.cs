using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;

namespace KivoCats.Chart.Midi;

/// <summary>
/// Reads Standard MIDI Files (formats 0, 1 and 2) into the notes of all tracks and channels, with times that follow
/// every tempo change. Charts come from downloads and from files a player picks, so everything read is checked
/// against the bytes that are really there and against hard caps; a bad file is a failed read with a reason, never an
/// exception, a hang or a runaway allocation.
///
/// Files from the wild have quirks that every common player reads past, and so does this reader, each with a line in
/// <see cref="MidiChart.Warnings"/>: a note-on whose note-off never comes ends with its track (or is dropped when the
/// track ends on the same tick); an unknown format number is read as format 1; a track chunk whose length runs past
/// the end of the file is read up to the last whole event there. Tempo changes are bounded by the file size alone
/// (a DAW export may hold tens of thousands). The game's own charts have none of these, so they read as before.
/// </summary>
public static class MidiReader
{
    /// <summary>A long song with dense charting is well under 200 KB; real multi-track files rarely pass 1 MB.</summary>
    public const int MaxFileBytes = 8 * 1024 * 1024;

    /// <summary>
    /// A five-minute chart at 20 notes a second is 6,000 notes; this leaves room for any honest file, and for a chart
    /// of 262,144 notes that each carry a mini-window marker (524,288 note events, about 4 MB of file).
    /// </summary>
    public const int MaxNotes = 524_288;

    /// <summary>Program, controller and pitch-bend events kept for the synthesizer; past this they are dropped, with a warning.</summary>
    public const int MaxChannelEvents = 262_144;

    /// <summary>120 bpm, what a file without set-tempo events plays at.</summary>
    public const int DefaultMicrosecondsPerQuarterNote = 500_000;

    internal const int ChannelKeySlots = 16 * 128;

    /// <summary>Reads a whole file, refusing it before allocating when it is larger than <see cref="MaxFileBytes"/>.</summary>
    public static bool TryReadFile(string path, [NotNullWhen(true)] out MidiChart? chart, out string error)
    {
        chart = null;
        if (!TryReadAllBytes(path, out var bytes, out error))
        {
            return false;
        }
        return TryRead(bytes, out chart, out error);
    }

    /// <summary>
    /// Reads at most <see cref="MaxFileBytes"/> bytes. The length is not trusted: a device file or a file that grows
    /// while it is read would otherwise make this read forever.
    /// </summary>
    public static bool TryReadAllBytes(string path, [NotNullWhen(true)] out byte[]? bytes, out string error)
    {
        bytes = null;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            if (stream.CanSeek && stream.Length > MaxFileBytes)
            {
                error = "file is larger than " + MaxFileBytes + " bytes";
                return false;
            }
            var buffer = new byte[stream.CanSeek ? (int)stream.Length : 64 * 1024];
            var filled = 0;
            while (true)
            {
                if (filled == buffer.Length)
                {
                    if (buffer.Length >= MaxFileBytes)
                    {
                        // One more byte means the file is over the cap.
                        if (stream.ReadByte() >= 0)
                        {
                            error = "file is larger than " + MaxFileBytes + " bytes";
                            return false;
                        }
                        break;
                    }
                    Array.Resize(ref buffer, Math.Min(MaxFileBytes, Math.Max(1024, buffer.Length * 2)));
                }
                var read = stream.Read(buffer, filled, buffer.Length - filled);
                if (read == 0)
                {
                    break;
                }
                filled += read;
            }
            if (filled != buffer.Length)
            {
                Array.Resize(ref buffer, filled);
            }
            bytes = buffer;
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }

    public static bool TryRead(ReadOnlySpan<byte> data, [NotNullWhen(true)] out MidiChart? chart, out string error)
    {
        try
        {
            chart = Read(data);
            error = "";
            return true;
        }
        catch (MidiFormatException e)
        {
            chart = null;
            error = e.Message;
            return false;
        }
    }

    private static MidiChart Read(ReadOnlySpan<byte> data)
    {
        if (data.Length > MaxFileBytes)
        {
            throw new MidiFormatException("file is larger than " + MaxFileBytes + " bytes");
        }
        if (data.Length < 14 || !data[..4].SequenceEqual("MThd"u8))
        {
            throw new MidiFormatException("not a Standard MIDI File (no MThd header)");
        }
        var headerLength = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
        if (headerLength < 6 || headerLength > (uint)(data.Length - 8))
        {
            throw new MidiFormatException("bad header length " + headerLength);
        }
        int format = BinaryPrimitives.ReadUInt16BigEndian(data[8..]);
        int trackCount = BinaryPrimitives.ReadUInt16BigEndian(data[10..]);
        int division = BinaryPrimitives.ReadUInt16BigEndian(data[12..]);
        var state = new MidiReadState();
        if (format > 2)
        {
            state.Warn("unknown format " + format + ", read as format 1");
            format = 1;
        }
        if ((division & 0x8000) != 0)
        {
            throw new MidiFormatException("SMPTE time division is not supported");
        }
        if (division == 0)
        {
            throw new MidiFormatException("zero ticks per quarter note");
        }

        var position = 8 + (int)headerLength;
        var tracksRead = 0;
        // Only the declared number of tracks is read: chunks after them, whatever they claim, cost nothing.
        while (tracksRead < trackCount)
        {
            if (data.Length - position < 8)
            {
                throw new MidiFormatException("file ends after " + tracksRead + " of " + trackCount + " tracks");
            }
            var chunkLength = BinaryPrimitives.ReadUInt32BigEndian(data[(position + 4)..]);
            var isTrack = data.Slice(position, 4).SequenceEqual("MTrk"u8);
            var there = data.Length - position - 8;
            var cut = chunkLength > (uint)there;
            if (cut && !isTrack)
            {
                throw new MidiFormatException("chunk length " + chunkLength + " runs past the end of the file");
            }
            if (cut)
            {
                // A file cut short (a broken download, a careless tool): what is there still plays.
                state.Warn("track " + tracksRead + " claims " + chunkLength + " bytes but " + there + " are left; read to the end of the file");
                chunkLength = (uint)there;
            }
            var body = data.Slice(position + 8, (int)chunkLength);
            position += 8 + (int)chunkLength;
            if (!isTrack)
            {
                // Unknown chunk kinds are skipped, as the file format asks.
                continue;
            }
            try
            {
                ReadTrack(body, tracksRead, state);
            }
            catch (MidiFormatException e) when (cut && e.RanOut)
            {
                state.Warn("track " + tracksRead + " stops inside an event where the file ends");
            }
            state.EndTrack(tracksRead);
            tracksRead++;
        }

        return Build(format, trackCount, division, state);
    }

    private static void ReadTrack(ReadOnlySpan<byte> track, int trackIndex, MidiReadState state)
    {
        var p = 0;
        long tick = 0;
        var runningStatus = 0;
        state.BeginTrack();
        while (p < track.Length)
        {
            tick += ReadVariableLength(track, ref p);
            state.TrackTick = tick;
            if (p >= track.Length)
            {
                throw new MidiFormatException("track " + trackIndex + " ends inside an event", ranOut: true);
            }
            int status = track[p];
            if (status < 0x80)
            {
                // Running status: the data bytes reuse the last channel status of this track. Meta and SysEx events
                // do not clear it here, since some sequencers write files that rely on that.
                if (runningStatus == 0)
                {
                    throw new MidiFormatException("track " + trackIndex + " has data bytes without a status byte");
                }
                status = runningStatus;
            }
            else
            {
                p++;
            }

            if (status < 0xF0)
            {
                runningStatus = status;
                var kind = status & 0xF0;
                var dataLength = kind is 0xC0 or 0xD0 ? 1 : 2;
                if (track.Length - p < dataLength)
                {
                    throw new MidiFormatException("track " + trackIndex + " ends inside an event", ranOut: true);
                }
                int first = track[p];
                int second = dataLength == 2 ? track[p + 1] : 0;
                if (first >= 0x80 || second >= 0x80)
                {
                    throw new MidiFormatException("track " + trackIndex + " has a status byte where data was expected");
                }
                p += dataLength;
                var channel = status & 0x0F;
                if (kind == 0x90 && second > 0)
                {
                    state.NoteOn(trackIndex, channel, first, second, tick);
                }
                else if (kind is 0x80 or 0x90)
                {
                    // A note-on with velocity 0 is a note-off, as MIDI has it.
                    state.NoteOff(channel, first, tick);
                }
                else if (kind is 0xB0 or 0xC0 or 0xE0)
                {
                    // Instruments, controllers and bends: what a synthesizer needs to play the file as written.
                    state.Channel(tick, status, first, second);
                }
            }
            else if (status == 0xFF)
            {
                if (p >= track.Length)
                {
                    throw new MidiFormatException("track " + trackIndex + " ends inside an event", ranOut: true);
                }
                int type = track[p++];
                var length = ReadVariableLength(track, ref p);
                if (length > track.Length - p)
                {
                    throw new MidiFormatException("meta event length " + length + " runs past the end of track " + trackIndex, ranOut: true);
                }
                if (type == 0x51 && length == 3)
                {
                    state.Tempo(tick, (track[p] << 16) | (track[p + 1] << 8) | track[p + 2]);
                }
                p += (int)length;
                if (type == 0x2F)
                {
                    break;
                }
            }
            else if (status is 0xF0 or 0xF7)
            {
                var length = ReadVariableLength(track, ref p);
                if (length > track.Length - p)
                {
                    throw new MidiFormatException("SysEx length " + length + " runs past the end of track " + trackIndex, ranOut: true);
                }
                p += (int)length;
            }
            else
            {
                throw new MidiFormatException("track " + trackIndex + " holds status byte 0x" + status.ToString("X2") + ", which has no place in a file");
            }
        }
    }

    /// <summary>At most four bytes, so a value stays below 2^28.</summary>
    private static long ReadVariableLength(ReadOnlySpan<byte> track, ref int p)
    {
        long value = 0;
        for (var i = 0; i < 4; i++)
        {
            if (p >= track.Length)
            {
                throw new MidiFormatException("file ends inside a variable-length number", ranOut: true);
            }
            int b = track[p++];
            value = (value << 7) | (uint)(b & 0x7F);
            if ((b & 0x80) == 0)
            {
                return value;
            }
        }
        throw new MidiFormatException("variable-length number longer than four bytes");
    }

    /// <summary>
    /// Stable merge of the tracks. Start tick and list position packed into one 64-bit key sort as plain numbers,
    /// several times faster than a comparison delegate; ticks too large to pack fall back to the delegate.
    /// </summary>
    private static void SortByStartThenOrder(List<MidiReadState.RawNote> raw)
    {
        var span = CollectionsMarshal.AsSpan(raw);
        var sorted = true;
        var maxTick = 0L;
        for (var i = 0; i < span.Length; i++)
        {
            sorted &= i == 0 || span[i - 1].StartTick <= span[i].StartTick;
            maxTick = Math.Max(maxTick, span[i].StartTick);
        }
        if (sorted)
        {
            return;
        }
        const int orderBits = 20; // MaxNotes is 2^19
        if (maxTick >= 1L << (63 - orderBits))
        {
            raw.Sort(static (a, b) => a.StartTick != b.StartTick ? a.StartTick.CompareTo(b.StartTick) : a.Order.CompareTo(b.Order));
            return;
        }
        var keys = new long[span.Length];
        for (var i = 0; i < span.Length; i++)
        {
            keys[i] = (span[i].StartTick << orderBits) | (uint)i;
        }
        Array.Sort(keys);
        var copy = span.ToArray();
        for (var i = 0; i < keys.Length; i++)
        {
            span[i] = copy[(int)(keys[i] & ((1L << orderBits) - 1))];
        }
    }

    private static MidiChart Build(int format, int trackCount, int ticksPerQuarterNote, MidiReadState state)
    {
        var raw = state.Notes;
        // Tracks were read one after another, so list order is track order, then file order: sorting by start tick
        // with that order as tie-break merges the tracks and keeps same-tick notes as the file has them.
        if (trackCount > 1)
        {
            SortByStartThenOrder(raw);
        }
        var tempos = state.Tempos;
        tempos.Sort(static (a, b) => a.Tick != b.Tick ? a.Tick.CompareTo(b.Tick) : a.Order.CompareTo(b.Order));

        var map = new MidiTempoMap(ticksPerQuarterNote, tempos);
        var tempoChanges = new List<MidiTempoChange>(tempos.Count);
        foreach (var t in tempos)
        {
            tempoChanges.Add(new MidiTempoChange(t.Tick, t.MicrosecondsPerQuarterNote, map.Milliseconds(t.Tick)));
        }

        var notes = new List<MidiNote>(raw.Count);
        foreach (var n in CollectionsMarshal.AsSpan(raw))
        {
            if (n.Dropped)
            {
                continue;
            }
            var start = map.Numerator(n.StartTick);
            var end = map.Numerator(n.EndTick);
            notes.Add(new MidiNote(
                n.Track,
                n.Channel,
                n.Key,
                n.Velocity,
                n.StartTick,
                n.EndTick - n.StartTick,
                map.ToMilliseconds(start),
                map.ToMilliseconds(end) - map.ToMilliseconds(start),
                map.WholeMilliseconds(end - start)));
        }
        var channelEvents = state.ChannelEvents;
        if (trackCount > 1)
        {
            channelEvents.Sort(static (a, b) => a.Tick != b.Tick ? a.Tick.CompareTo(b.Tick) : a.Order.CompareTo(b.Order));
        }
        var controls = new List<MidiChannelEvent>(channelEvents.Count);
        foreach (var c in CollectionsMarshal.AsSpan(channelEvents))
        {
            controls.Add(new MidiChannelEvent(c.Tick, map.Milliseconds(c.Tick), c.Status, c.Data1, c.Data2));
        }
        return new MidiChart(format, trackCount, ticksPerQuarterNote, notes, tempoChanges, controls, state.Warnings);
    }
}
