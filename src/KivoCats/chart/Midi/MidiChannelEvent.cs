namespace KivoCats.Chart.Midi;

/// <summary>A program change (0xC0), controller (0xB0) or pitch bend (0xE0) with its channel in the status byte, timed by the tempo map.</summary>
public readonly record struct MidiChannelEvent(long Tick, double Milliseconds, int Status, int Data1, int Data2);
