namespace SongForge.Music;

public enum Groove { None, Soft, Pop, Waltz, Gallop, March, Drive }

/// <summary>The band behind the lead: pad, bass, comping and drums.</summary>
public sealed record Band
{
    public int PadProgram { get; init; } = 89;
    public int BassProgram { get; init; } = 32;
    public int CompProgram { get; init; } = -1;
    public Groove Groove { get; init; } = Groove.Pop;
    public int PadVelocity { get; init; } = 44;
    public int BassVelocity { get; init; } = 84;
    public int DrumVelocity { get; init; } = 80;
}
