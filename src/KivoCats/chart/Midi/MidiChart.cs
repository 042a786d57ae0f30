namespace KivoCats.Chart.Midi;

/// <summary>What the reader makes of a Standard MIDI File: the notes of all tracks and channels merged in tick order.</summary>
public sealed class MidiChart
{
    internal MidiChart(int format, int trackCount, int ticksPerQuarterNote, List<MidiNote> notes, List<MidiTempoChange> tempoChanges,
        List<MidiChannelEvent> channelEvents, List<string> warnings)
    {
        ChannelEvents = channelEvents;
        Warnings = warnings;
        Format = format;
        TrackCount = trackCount;
        TicksPerQuarterNote = ticksPerQuarterNote;
        Notes = notes;
        TempoChanges = tempoChanges;
    }

    /// <summary>0 (one track), 1 (parallel tracks) or 2 (independent patterns, merged like format 1).</summary>
    public int Format { get; }

    public int TrackCount { get; }

    /// <summary>The division field of the header.</summary>
    public int TicksPerQuarterNote { get; }

    /// <summary>Ascending start tick; notes that start on the same tick keep track order, then file order.</summary>
    public IReadOnlyList<MidiNote> Notes { get; }

    /// <summary>Ascending tick, as they apply; a file without any has none here and plays at 120 bpm.</summary>
    public IReadOnlyList<MidiTempoChange> TempoChanges { get; }

    /// <summary>Program changes, controllers and pitch bends of all tracks, in tick order: what a synthesizer needs besides the notes.</summary>
    public IReadOnlyList<MidiChannelEvent> ChannelEvents { get; }

    /// <summary>What the reader read past (see <see cref="MidiReader"/>); empty for a clean file.</summary>
    public IReadOnlyList<string> Warnings { get; }
}
