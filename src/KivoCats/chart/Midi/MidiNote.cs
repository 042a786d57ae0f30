namespace KivoCats.Chart.Midi;

/// <summary>
/// One sounding note of a chart: a note-on with a velocity above 0, paired with the note-off that ends it.
/// Times follow the file's tempo map; the whole-millisecond duration is exact (no floating-point rounding on the
/// way), so a 480-tick note at 120 bpm and 480 ppq is 500 ms, never 499.
/// </summary>
public readonly record struct MidiNote(
    int Track,
    int Channel,
    int NoteNumber,
    int Velocity,
    long StartTick,
    long LengthTicks,
    double StartMilliseconds,
    double DurationMilliseconds,
    int DurationWholeMilliseconds);
