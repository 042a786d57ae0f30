namespace SongForge.Music;

/// <summary>Which cat eats a voice's notes.</summary>
public enum CatMode { Left, Right, Alternate }

/// <summary>How a voice's notes become food.</summary>
public sealed record ChartStyle
{
    public CatMode Cat { get; init; } = CatMode.Alternate;
    /// <summary>With <see cref="CatMode.Alternate"/>, the cats swap every this many bars.</summary>
    public int SwapBars { get; init; } = 2;
    public bool StartLeft { get; init; } = true;
    /// <summary>Lanes each cat uses: 1 (middle only), 2 (outer two) or 3 (half lanes too).</summary>
    public int Lanes { get; init; } = 2;
    /// <summary>Notes closer than this to the cat's previous food are heard but not charted.</summary>
    public int MinGap { get; init; } = Pitch.Quarter;
    /// <summary>Notes at least this long become long notes (0: never).</summary>
    public int LongFrom { get; init; }
    /// <summary>The first note of every this many bars is heavy and accented (0: never).</summary>
    public int HeavyEvery { get; init; }
    public bool Soft { get; init; }
    public bool Mini { get; init; }
    public bool SpecialFirst { get; init; }
    /// <summary>The other cat also eats the downbeats, which the bass and kick mark.</summary>
    public bool Accents { get; init; }
}
