namespace KivoCats.Chart;

/// <summary>
/// One note of the chart as the loader read it. Nothing changes it afterwards except <see cref="haveSpecialEffect"/>,
/// which the loader sets once it has seen every special-effect marker of the chart.
/// </summary>
public sealed class NoteData : ISpanFormattable
{
    /// <summary>Position in the loader's note list; markers take none.</summary>
    public readonly int index;

    public readonly string noteLabel;

    /// <summary>Length in milliseconds of song time at normal speed.</summary>
    public readonly double durationMilliseconds;

    /// <summary>Note-on velocity, 0 to 127.</summary>
    public readonly int velocity;

    /// <summary>Start in milliseconds from the start of the chart, through the tempo map.</summary>
    public readonly double timeSinceMidiPlayed;

    public readonly bool isLong;

    public bool haveSpecialEffect;

    public NoteData(int noteIndex, string label, double duration, int velocity, double timeSinceMidiPlayed, bool isLong, bool haveSpecialEffect)
    {
        index = noteIndex;
        noteLabel = label;
        durationMilliseconds = duration;
        this.velocity = velocity;
        this.timeSinceMidiPlayed = timeSinceMidiPlayed;
        this.isLong = isLong;
        this.haveSpecialEffect = haveSpecialEffect;
    }

    public override string ToString() => ToString(null, null);

    public string ToString(string? format, IFormatProvider? provider) =>
        string.Format(provider, "Index = {0} ", index) + "Label = " + noteLabel
        + string.Format(provider, "Duration = {0} ms", durationMilliseconds)
        + string.Format(provider, "Velocity = {0}", velocity)
        + string.Format(provider, "Time Midi = {0} ms", timeSinceMidiPlayed)
        + string.Format(provider, "Is Long = {0}", isLong)
        + string.Format(provider, "Special Effect = {0}", haveSpecialEffect);

    /// <summary>The same text written into a span: a note's log line read by the on-screen log makes no string.</summary>
    public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider)
    {
        // Each part by its own TryFormat: an interpolated string here boxes the doubles.
        var n = 0;
        var fits = Put(destination, ref n, "Index = ") && index.TryFormat(destination[n..], out var k, default, provider) && Advance(ref n, k)
            && Put(destination, ref n, " Label = ") && Put(destination, ref n, noteLabel)
            && Put(destination, ref n, "Duration = ") && durationMilliseconds.TryFormat(destination[n..], out k, default, provider) && Advance(ref n, k)
            && Put(destination, ref n, " msVelocity = ") && velocity.TryFormat(destination[n..], out k, default, provider) && Advance(ref n, k)
            && Put(destination, ref n, "Time Midi = ") && timeSinceMidiPlayed.TryFormat(destination[n..], out k, default, provider) && Advance(ref n, k)
            && Put(destination, ref n, " msIs Long = ") && Put(destination, ref n, isLong ? bool.TrueString : bool.FalseString)
            && Put(destination, ref n, "Special Effect = ") && Put(destination, ref n, haveSpecialEffect ? bool.TrueString : bool.FalseString);
        charsWritten = fits ? n : 0;
        return fits;
    }

    private static bool Put(Span<char> into, ref int at, ReadOnlySpan<char> text)
    {
        if (!text.TryCopyTo(into[at..]))
        {
            return false;
        }
        at += text.Length;
        return true;
    }

    private static bool Advance(ref int at, int by)
    {
        at += by;
        return true;
    }
}
