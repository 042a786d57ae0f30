namespace KivoCats.Chart.AutoChart;

/// <summary>
/// One note of a chart in the game's lane convention: lane 0 (the left edge, "F8") to 5 (the right edge, "C8");
/// lanes 0–2 are the left cat's, 3–5 the right cat's. Ticks and milliseconds follow the song's tempo map.
/// </summary>
public readonly record struct LaneNote(long Tick, long LengthTicks, double StartMs, double LengthMs, int Lane, int Velocity, bool IsLong)
{
    public const int LaneCount = 6;

    /// <summary>The note numbers of the lanes, left to right: F8, E8, D8#, D8, C8#, C8.</summary>
    public static readonly int[] LanePitches = [101, 100, 99, 98, 97, 96];

    public bool IsLeft => Lane < 3;

    public double EndMs => StartMs + LengthMs;

    /// <summary>The lane of a chart pitch, or -1 for any other pitch.</summary>
    public static int LaneOf(int noteNumber) => noteNumber is >= 96 and <= 101 ? 101 - noteNumber : -1;
}
