namespace SongForge.Music;

/// <summary>One sounding note of the arrangement (drums use channel 9).</summary>
public readonly record struct Tone(int Tick, int Length, int Channel, int Key, int Velocity);

/// <summary>One food on the field.</summary>
public readonly record struct ChartNote(int Tick, int Length, Lane Lane, int Velocity);

/// <summary>A marker note of the chart: a mini window ("A7") or a special effect ("F8#").</summary>
public readonly record struct Marker(int Tick, int Length, int Key);

public enum Difficulty { Tutorial, Easy, Normal, Hard, Expert, Test }

/// <summary>Everything one song is made of: the arrangement that is heard and the chart that is played.</summary>
public sealed class Song
{
    public required string Id { get; init; }
    public required string Name { get; init; }
    public required int BeatsPerBar { get; init; }
    public required Difficulty Difficulty { get; init; }
    public TempoMap Tempo { get; } = new();
    public List<Tone> Tones { get; } = [];
    public List<ChartNote> Chart { get; } = [];
    public List<Marker> Markers { get; } = [];
    public Dictionary<int, int> Programs { get; } = [];
    public Dictionary<int, int> ChannelVolumes { get; } = [];
    public int EndTick { get; set; }
    public int PreviewBar { get; set; } = -1;
    public int PreviewBars { get; set; }
    public string Origin { get; set; } = "";

    public int BarTicks => BeatsPerBar * Pitch.Quarter;

    public double LengthSeconds => Tempo.Milliseconds(EndTick) / 1000.0;

    public int LongNotes => Chart.Count(n => n.Length >= Pitch.Quarter / 2);
}
