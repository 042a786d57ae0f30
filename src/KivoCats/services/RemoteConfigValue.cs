using System.Globalization;

namespace KivoCats.Services;

/// <summary>
/// One value of the remote configuration, kept as text. The number and boolean views throw a
/// <see cref="FormatException"/> when the text is not of that kind, so a reader can fall back to its default.
/// </summary>
public readonly struct RemoteConfigValue(string? text, RemoteConfigValueSource source)
{
    public RemoteConfigValueSource Source { get; } = source;

    public string StringValue { get; } = text ?? "";

    public long LongValue
    {
        get
        {
            if (long.TryParse(StringValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            {
                return n;
            }
            // A whole number written as 3.0 is still 3; 3.5 is not an integer.
            if (double.TryParse(StringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
                && Math.Abs(d) < 9e15 && d == Math.Floor(d))
            {
                return (long)d;
            }
            throw new FormatException("\"" + StringValue + "\" is not an integer");
        }
    }

    public double DoubleValue => double.TryParse(StringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)
        ? d
        : throw new FormatException("\"" + StringValue + "\" is not a number");

    public bool BooleanValue => StringValue.Trim().ToLowerInvariant() switch
    {
        "true" or "1" or "yes" or "on" => true,
        "false" or "0" or "no" or "off" or "" => false,
        _ => throw new FormatException("\"" + StringValue + "\" is not a boolean"),
    };
}
