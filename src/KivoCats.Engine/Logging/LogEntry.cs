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
    public int ArgCount;
    public LogArg A0;
    public LogArg A1;
    public LogArg A2;
    public LogArg A3;

    /// <summary>The finished text: the format with each "{n}" replaced by its value ("{{" and "}}" stand for braces).</summary>
    public readonly string Render(StringBuilder scratch)
    {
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

    private readonly LogArg Arg(int n) => n switch
    {
        0 => A0,
        1 => A1,
        2 => A2,
        _ => A3,
    };
}
