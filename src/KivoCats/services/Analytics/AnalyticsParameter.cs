/*
 * Holds one named value as a tagged struct: the Of overload chosen by the argument's type sets the
 * kind and fills the matching field, and ValueText formats that field by kind.
 */
using System.Globalization;

namespace KivoCats.Services.Analytics;

/// <summary>One parameter of an analytics event: a name with a text, whole-number or floating-point value.</summary>
public readonly record struct AnalyticsParameter
{
    /// <summary>
    /// Private so that Kind and the filled field agree; a default struct bypasses it and leaves
    /// Name and Text null.
    /// </summary>
    private AnalyticsParameter(string name, AnalyticsValueKind kind, string text, long integer, double real)
    {
        Name = name;
        Kind = kind;
        Text = text;
        Integer = integer;
        Real = real;
    }

    public string Name { get; }

    public AnalyticsValueKind Kind { get; }

    public string Text { get; }

    public long Integer { get; }

    public double Real { get; }

    public static AnalyticsParameter Of(string name, string value) => new(name, AnalyticsValueKind.Text, value, 0, 0);

    /// <summary>
    /// An int argument also lands here, as C# prefers long to double: 7 gives Integer 7 and
    /// ValueText "7".
    /// </summary>
    public static AnalyticsParameter Of(string name, long value) => new(name, AnalyticsValueKind.Integer, "", value, 0);

    public static AnalyticsParameter Of(string name, double value) => new(name, AnalyticsValueKind.Real, "", 0, value);

    /// <summary>The value as the log shows it.</summary>
    public string ValueText => Kind switch
    {
        AnalyticsValueKind.Integer => Integer.ToString(CultureInfo.InvariantCulture),
        AnalyticsValueKind.Real => Real.ToString("R", CultureInfo.InvariantCulture),
        _ => Text,
    };
}
