namespace SongForge.Music;

/// <summary>Tick to millisecond conversion shared by the chart file and the rendered audio, so both agree.</summary>
public sealed class TempoMap
{
    private readonly List<(int Tick, int MicrosPerQuarter)> _changes = [];

    public IReadOnlyList<(int Tick, int MicrosPerQuarter)> Changes => _changes;

    public void Set(int tick, double bpm)
    {
        // The file stores whole microseconds per quarter; the audio uses that same rounded value.
        int micros = (int)Math.Round(60_000_000.0 / bpm);
        _changes.RemoveAll(c => c.Tick == tick);
        _changes.Add((tick, micros));
        _changes.Sort((a, b) => a.Tick.CompareTo(b.Tick));
    }

    public double Milliseconds(int tick)
    {
        double ms = 0;
        int lastTick = 0;
        int micros = 500_000;
        foreach (var (t, m) in _changes)
        {
            if (t >= tick)
            {
                break;
            }
            ms += (t - lastTick) * (double)micros / Pitch.Quarter / 1000.0;
            lastTick = t;
            micros = m;
        }
        return ms + (tick - lastTick) * (double)micros / Pitch.Quarter / 1000.0;
    }

    public double BpmAt(int tick)
    {
        int micros = 500_000;
        foreach (var (t, m) in _changes)
        {
            if (t > tick)
            {
                break;
            }
            micros = m;
        }
        return 60_000_000.0 / micros;
    }
}
