namespace KivoCats.Engine.Logging;

/// <summary>
/// A line as it reaches a <see cref="Log.OnLine"/> listener: its level, and its text still as a format and values,
/// so a listener that keeps lines writes each into a buffer of its own and no string is made for it.
/// </summary>
public readonly struct LogLine
{
    private readonly LogEntry entry;

    internal LogLine(in LogEntry entry) => this.entry = entry;

    public EngineLogLevel Level => entry.Level;

    /// <summary>Writes the line's text into the span, cut short where the span ends; the number of characters written.</summary>
    public int WriteTo(Span<char> into) => entry.Render(into);

    /// <summary>The text as a new string (for a listener that keeps few lines, such as a test).</summary>
    public override string ToString() => entry.Render(new System.Text.StringBuilder());
}

/// <summary>
/// A line that writes its own text, for one that is built from many parts (an analytics event and its values):
/// the log copies it into a buffer of its own when it is logged, so the source may change or be reused at once,
/// and no string is made for it on the calling thread.
/// </summary>
public interface ILogText
{
    /// <summary>The number of characters <see cref="WriteTo"/> will write.</summary>
    int Length { get; }

    /// <summary>Writes the text into a span of at least <see cref="Length"/> characters; the number written.</summary>
    int WriteTo(Span<char> into);
}
