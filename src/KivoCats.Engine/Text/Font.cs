using KivoCats.Engine.Platform;

namespace KivoCats.Engine.Text;

/// <summary>
/// A font face with an optional fallback: a text the face cannot show whole (Chinese in a Latin face) is drawn
/// with the fallback instead, so a label never shows missing-glyph boxes.
/// </summary>
public sealed class Font
{
    private readonly IFont? face;
    private string? lastText;
    private IFont? lastChoice;

    public Font(string name, IFont? face, Font? fallback = null)
    {
        this.name = name;
        this.face = face;
        this.fallback = fallback;
    }

    public string name { get; }

    public Font? fallback { get; set; }

    /// <summary>The face for the text last asked about (see <see cref="Choose"/>).</summary>
    internal IFont? Handle => lastChoice ?? face;

    /// <summary>Picks the face that covers the text; remembered per string instance so steady frames do no work.</summary>
    public Font Choose(string text)
    {
        if (ReferenceEquals(text, lastText))
        {
            return this;
        }
        lastText = text;
        lastChoice = face != null && face.Covers(text) ? face : fallback?.Choose(text)?.Handle ?? face;
        return this;
    }

    /// <summary>
    /// The same for characters in a buffer. A buffer has no identity to remember, so its characters are looked
    /// up every time (a few lines of an overlay; nothing is made).
    /// </summary>
    public Font Choose(ReadOnlySpan<char> text)
    {
        lastText = null;
        lastChoice = face != null && face.Covers(text) ? face : fallback?.Choose(text)?.Handle ?? face;
        return this;
    }

    public override string ToString() => name;
}
