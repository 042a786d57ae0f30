namespace KivoCats.Chart;

/// <summary>
/// One note of the chart as the loader read it. Nothing changes it afterwards except <see cref="haveSpecialEffect"/>,
/// which the loader sets once it has seen every special-effect marker of the chart.
/// </summary>
public sealed class NoteData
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

    public override string ToString() =>
        string.Format("Index = {0} ", index) + "Label = " + noteLabel
        + string.Format("Duration = {0} ms", durationMilliseconds)
        + string.Format("Velocity = {0}", velocity)
        + string.Format("Time Midi = {0} ms", timeSinceMidiPlayed)
        + string.Format("Is Long = {0}", isLong)
        + string.Format("Special Effect = {0}", haveSpecialEffect);
}
