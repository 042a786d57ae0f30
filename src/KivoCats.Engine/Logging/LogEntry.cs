using System.Text;

namespace KivoCats.Engine.Logging;

/// <summary>
/// A line waiting for the writer: its level, its text or a format with "{0}" … "{3}", and up to four values.
/// The text itself is built on the writer thread.
/// </summary>
internal struct LogEntry
{
    public EngineLogLevel Level;

    /// <summary>Echoed to the terminal (decided when the line was logged, as the settings stood then).</summary>
    public bool Echo;

    /// <summary>Echoed to standard error even when it is not a warning.</summary>
    public bool EchoToStandardError;

    public string Format;

    /// <summary>A line copied in whole when it was logged (see <see cref="ILogText"/>); the writer gives the buffer back.</summary>
    public char[]? Chars;
    public int CharCount;

    public int ArgCount;
    public LogArg A0;
    public LogArg A1;
    public LogArg A2;
    public LogArg A3;

    /// <summary>The finished text: the format with each "{n}" replaced by its value ("{{" and "}}" stand for braces).</summary>
    public readonly string Render(StringBuilder scratch)
    {
        if (Chars != null)
        {
            return new string(Chars, 0, CharCount);
        }
        if (ArgCount == 0)
        {
            return Format;
        }
        scratch.Clear();
        var f = Format;
        for (var i = 0; i < f.Length; i++)
        {
            var c = f[i];
            if (c == '{' && i + 1 < f.Length && f[i + 1] == '{')
            {
                scratch.Append('{');
                i++;
            }
            else if (c == '}' && i + 1 < f.Length && f[i + 1] == '}')
            {
                scratch.Append('}');
                i++;
            }
            else if (c == '{' && i + 2 < f.Length && f[i + 2] == '}' && f[i + 1] is >= '0' and <= '3' && f[i + 1] - '0' < ArgCount)
            {
                Arg(f[i + 1] - '0').AppendTo(scratch);
                i += 2;
            }
            else
            {
                scratch.Append(c);
            }
        }
        return scratch.ToString();
    }

    /// <summary>The same text written into a span, cut short where the span ends; the number of characters written.</summary>
    public readonly int Render(Span<char> into)
    {
        if (Chars != null)
        {
            return Copy(Chars.AsSpan(0, CharCount), into, 0);
        }
        var f = Format;
        if (ArgCount == 0)
        {
            return Copy(f, into, 0);
        }
        var n = 0;
        for (var i = 0; i < f.Length && n < into.Length; i++)
        {
            var c = f[i];
            if (c == '{' && i + 1 < f.Length && f[i + 1] == '{')
            {
                into[n++] = '{';
                i++;
            }
            else if (c == '}' && i + 1 < f.Length && f[i + 1] == '}')
            {
                into[n++] = '}';
                i++;
            }
            else if (c == '{' && i + 2 < f.Length && f[i + 2] == '}' && f[i + 1] is >= '0' and <= '3' && f[i + 1] - '0' < ArgCount)
            {
                n += Arg(f[i + 1] - '0').WriteTo(into[n..]);
                i += 2;
            }
            else
            {
                into[n++] = c;
            }
        }
        return n;
    }

    private static int Copy(ReadOnlySpan<char> text, Span<char> into, int at)
    {
        var n = Math.Min(text.Length, into.Length - at);
        text[..n].CopyTo(into[at..]);
        return at + n;
    }

    private readonly LogArg Arg(int n) => n switch
    {
        0 => A0,
        1 => A1,
        2 => A2,
        _ => A3,
    };
}
