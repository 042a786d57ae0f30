namespace KivoCats.Chart;

/// <summary>
/// The pitch name of a MIDI note number as charts use it: letter, octave (note number div 12), then "#" for the
/// sharps. Note 60 is "C5", 97 is "C8#", 127 is "G10". Built once, so reading a chart allocates no label strings.
/// </summary>
public static class NoteLabels
{
    private static readonly string[] Letters = ["C", "C", "D", "D", "E", "F", "F", "G", "G", "A", "A", "B"];
    private static readonly bool[] Sharp = [false, true, false, true, false, false, true, false, true, false, true, false];
    private static readonly string[] Labels = Build();

    /// <summary>The label of note 0 to 127.</summary>
    public static string Of(int noteNumber) => Labels[noteNumber];

    private static string[] Build()
    {
        var labels = new string[128];
        for (var n = 0; n < 128; n++)
        {
            var pitchClass = n % 12;
            labels[n] = Letters[pitchClass] + (n / 12).ToString(System.Globalization.CultureInfo.InvariantCulture) + (Sharp[pitchClass] ? "#" : "");
        }
        return labels;
    }
}
