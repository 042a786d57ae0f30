using System.Runtime.InteropServices;

namespace KivoCats.Chart.Midi;

/// <summary>
/// Notes being read. Overlapping notes of the same key and channel pair with their note-offs first in, first
/// out: the earliest sounding note ends at the first note-off. Each channel and key keeps a queue of sounding
/// notes, threaded through the note list itself so that pairing allocates nothing.
/// </summary>
internal sealed class MidiReadState
{
    private readonly int[] head = new int[MidiReader.ChannelKeySlots];
    private readonly int[] tail = new int[MidiReader.ChannelKeySlots];
    private int pendingCount;

    public MidiReadState()
    {
        Array.Fill(head, -1);
        Array.Fill(tail, -1);
    }

    public List<RawNote> Notes { get; } = new();

    public List<RawTempo> Tempos { get; } = new();

    public void NoteOn(int track, int channel, int key, int velocity, long tick)
    {
        if (Notes.Count >= MidiReader.MaxNotes)
        {
            throw new MidiFormatException("more than " + MidiReader.MaxNotes + " notes");
        }
        var index = Notes.Count;
        Notes.Add(new RawNote
        {
            Track = track,
            Channel = channel,
            Key = key,
            Velocity = velocity,
            StartTick = tick,
            EndTick = -1,
            Order = index,
            NextPending = -1,
        });
        var slot = (channel << 7) | key;
        if (tail[slot] < 0)
        {
            head[slot] = index;
        }
        else
        {
            CollectionsMarshal.AsSpan(Notes)[tail[slot]].NextPending = index;
        }
        tail[slot] = index;
        pendingCount++;
    }

    public void NoteOff(int channel, int key, long tick)
    {
        var slot = (channel << 7) | key;
        var index = head[slot];
        if (index < 0)
        {
            // A note-off with nothing sounding is harmless; files from many sequencers have them.
            return;
        }
        ref var note = ref CollectionsMarshal.AsSpan(Notes)[index];
        note.EndTick = tick;
        head[slot] = note.NextPending;
        if (head[slot] < 0)
        {
            tail[slot] = -1;
        }
        pendingCount--;
    }

    public void Tempo(long tick, int microsecondsPerQuarterNote)
    {
        if (Tempos.Count >= MidiReader.MaxTempoChanges)
        {
            throw new MidiFormatException("more than " + MidiReader.MaxTempoChanges + " tempo changes");
        }
        Tempos.Add(new RawTempo { Tick = tick, MicrosecondsPerQuarterNote = microsecondsPerQuarterNote, Order = Tempos.Count });
    }

    /// <summary>A note that never ends has no length, and a chart cannot draw it; the file is refused.</summary>
    public void EndTrack(int track)
    {
        if (pendingCount > 0)
        {
            throw new MidiFormatException(pendingCount + " note-on events without a note-off in track " + track);
        }
    }

    internal struct RawNote
    {
        public int Track;
        public int Channel;
        public int Key;
        public int Velocity;
        public long StartTick;
        public long EndTick;
        public int Order;
        public int NextPending;
    }

    internal struct RawTempo
    {
        public long Tick;
        public int MicrosecondsPerQuarterNote;
        public int Order;
    }
}
