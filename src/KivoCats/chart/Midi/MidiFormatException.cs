namespace KivoCats.Chart.Midi;

/// <summary>Thrown inside the reader only; <see cref="MidiReader"/> turns it into a failed read.</summary>
internal sealed class MidiFormatException(string message) : Exception(message);
