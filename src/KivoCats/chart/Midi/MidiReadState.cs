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
    private bool channelEventsFull;

    public MidiReadState()
    {
        Array.Fill(head, -1);
        Array.Fill(tail, -1);
    }

    public List<RawNote> Notes { get; } = new();

    public List<RawTempo> Tempos { get; } = new();

    public List<RawChannelEvent> ChannelEvents { get; } = new();

    public List<string> Warnings { get; } = new();

    /// <summary>The tick of the last event read in the current track: where notes still sounding at its end stop.</summary>
    public long TrackTick { get; set; }

    public void Warn(string message) => Warnings.Add(message);

    public void BeginTrack() => TrackTick = 0;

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
        // Each takes seven bytes of the file at least, so the size cap bounds them.
        Tempos.Add(new RawTempo { Tick = tick, MicrosecondsPerQuarterNote = microsecondsPerQuarterNote, Order = Tempos.Count });
    }

    public void Channel(long tick, int status, int data1, int data2)
    {
        if (ChannelEvents.Count >= MidiReader.MaxChannelEvents)
        {
            if (!channelEventsFull)
            {
                channelEventsFull = true;
                Warn("more than " + MidiReader.MaxChannelEvents + " controller events; the rest are left out");
            }
            return;
        }
        ChannelEvents.Add(new RawChannelEvent { Tick = tick, Status = status, Data1 = data1, Data2 = data2, Order = ChannelEvents.Count });
    }

    /// <summary>
    /// A note still sounding when its track ends stops there, as players cut it; one that started on that very
    /// tick has no length to draw and is dropped. Both are counted in a warning.
    /// </summary>
    public void EndTrack(int track)
    {
        if (pendingCount == 0)
        {
            return;
        }
        var notes = CollectionsMarshal.AsSpan(Notes);
        int ended = 0, dropped = 0;
        for (var slot = 0; slot < head.Length; slot++)
        {
            for (var index = head[slot]; index >= 0; index = notes[index].NextPending)
            {
                ref var note = ref notes[index];
                note.EndTick = TrackTick;
                if (TrackTick > note.StartTick)
                {
                    ended++;
                }
                else
                {
                    note.Dropped = true;
                    dropped++;
                }
            }
            head[slot] = -1;
            tail[slot] = -1;
        }
        pendingCount = 0;
        Warn("track " + track + ": " + (ended + dropped) + " note-on events without a note-off ("
            + ended + " end with the track, " + dropped + " dropped)");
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
        public bool Dropped;
    }

    internal struct RawChannelEvent
    {
        public long Tick;
        public int Status;
        public int Data1;
        public int Data2;
        public int Order;
    }

    internal struct RawTempo
    {
        public long Tick;
        public int MicrosecondsPerQuarterNote;
        public int Order;
    }
}
