namespace KivoCats.Chart.Midi;

/// <summary>A set-tempo meta event: from <see cref="Tick"/> on, a quarter note lasts this many microseconds.</summary>
public readonly record struct MidiTempoChange(long Tick, int MicrosecondsPerQuarterNote, double StartMilliseconds);
