namespace KivoCats.Chart.Midi;

/// <summary>
/// Thrown inside the reader only; <see cref="MidiReader"/> turns it into a failed read. <see cref="RanOut"/> marks
/// a read that needed more bytes than its track holds, which a file cut short explains.
/// </summary>
internal sealed class MidiFormatException(string message, bool ranOut = false) : Exception(message)
{
    public bool RanOut { get; } = ranOut;
}
