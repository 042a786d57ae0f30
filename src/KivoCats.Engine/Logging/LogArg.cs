using System.Globalization;
using System.Runtime.CompilerServices;

namespace KivoCats.Engine.Logging;

/// <summary>
/// One value of a log line, kept as it is until the writer thread formats it: numbers and flags in place, text
/// and objects by reference. Taking a value makes no garbage, so a line whose parts are numbers costs nothing on
/// the game thread.
/// </summary>
public readonly struct LogArg
{
    private readonly double number;
    private readonly object? reference;
    private readonly Kind kind;

    private LogArg(Kind kind, double number, object? reference)
    {
        this.kind = kind;
        this.number = number;
        this.reference = reference;
    }

    private enum Kind : byte
    {
        None,
        Integer,
        Single,
        Double,
        Boolean,
        Reference,
    }

    /// <summary>
    /// Takes a value without boxing it when it is an int, long, float, double or bool (the test on the type is
    /// decided when the method is compiled for it); a reference is kept; any other value type is boxed.
    /// </summary>
    public static LogArg Of<T>(T value)
    {
        if (typeof(T) == typeof(int))
        {
            return new LogArg(Kind.Integer, Unsafe.As<T, int>(ref value), null);
        }
        if (typeof(T) == typeof(long))
        {
            return new LogArg(Kind.Integer, Unsafe.As<T, long>(ref value), null);
        }
        if (typeof(T) == typeof(float))
        {
            return new LogArg(Kind.Single, Unsafe.As<T, float>(ref value), null);
        }
        if (typeof(T) == typeof(double))
        {
            return new LogArg(Kind.Double, Unsafe.As<T, double>(ref value), null);
        }
        if (typeof(T) == typeof(bool))
        {
            return new LogArg(Kind.Boolean, Unsafe.As<T, bool>(ref value) ? 1 : 0, null);
        }
        return new LogArg(Kind.Reference, 0, value);
    }

    /// <summary>
    /// Writes the value into a span as <see cref="AppendTo"/> would, cut short where the span ends; the number of
    /// characters written. Numbers, flags, text and span-formattable values make no garbage.
    /// </summary>
    public int WriteTo(Span<char> into)
    {
        var culture = CultureInfo.CurrentCulture;
        int written;
        switch (kind)
        {
            case Kind.Integer:
                return ((long)number).TryFormat(into, out written, default, culture) ? written : Cut(((long)number).ToString(culture), into);
            case Kind.Single:
                return ((float)number).TryFormat(into, out written, default, culture) ? written : Cut(((float)number).ToString(culture), into);
            case Kind.Double:
                return number.TryFormat(into, out written, default, culture) ? written : Cut(number.ToString(culture), into);
            case Kind.Boolean:
                return Cut(number != 0 ? bool.TrueString : bool.FalseString, into);
            case Kind.Reference:
                return reference switch
                {
                    null => 0,
                    string s => Cut(s, into),
                    ISpanFormattable f when f.TryFormat(into, out written, default, culture) => written,
                    ISpanFormattable f => CutLong(f, into, culture),
                    IFormattable f => Cut(f.ToString(null, culture), into),
                    _ => Cut(reference.ToString(), into),
                };
            default:
                return 0;
        }
    }

    // Made with the first line logged (at start-up), so a long value in play finds it ready.
    private static readonly char[] Scratch = new char[4096];

    // A value too long for what is left of the span: written whole into the scratch buffer, then cut.
    private static int CutLong(ISpanFormattable f, Span<char> into, CultureInfo culture)
    {
        lock (Scratch)
        {
            return f.TryFormat(Scratch, out var written, default, culture) ? Cut(Scratch.AsSpan(0, written), into) : Cut(f.ToString(null, culture), into);
        }
    }

    private static int Cut(ReadOnlySpan<char> text, Span<char> into)
    {
        var n = Math.Min(text.Length, into.Length);
        text[..n].CopyTo(into);
        return n;
    }

    /// <summary>The value as string.Format would have written it (current culture).</summary>
    public void AppendTo(System.Text.StringBuilder into)
    {
        var culture = CultureInfo.CurrentCulture;
        switch (kind)
        {
            case Kind.Integer:
                into.Append(((long)number).ToString(culture));
                break;
            case Kind.Single:
                into.Append(((float)number).ToString(culture));
                break;
            case Kind.Double:
                into.Append(number.ToString(culture));
                break;
            case Kind.Boolean:
                into.Append(number != 0 ? bool.TrueString : bool.FalseString);
                break;
            case Kind.Reference:
                into.Append(reference is IFormattable f ? f.ToString(null, culture) : reference?.ToString());
                break;
        }
    }
}
