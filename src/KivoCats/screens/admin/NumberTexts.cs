using System.Globalization;

namespace KivoCats.Screens.Admin;

/// <summary>
/// Numbers as ready-made strings, so an overlay that shows new figures every frame makes no garbage: 0 to 9999
/// whole, and 0.00 to 99.99. Built on first use (about 20,000 short strings, once).
/// </summary>
public static class NumberTexts
{
    public const int Count = 10000;

    private static string[]? whole;
    private static string[]? hundredths;

    public static string Whole(long n)
    {
        whole ??= Build(static i => i.ToString(CultureInfo.InvariantCulture));
        return n < 0 ? "-" : n >= Count ? "9999+" : whole[n];
    }

    /// <summary>Two decimals, 0.00 to 99.99 (larger values show as "99.99+").</summary>
    public static string TwoDecimals(double v)
    {
        hundredths ??= Build(static i => (i / 100.0).ToString("0.00", CultureInfo.InvariantCulture));
        var i = (int)Math.Round(Math.Abs(v) * 100);
        return i >= Count ? "99.99+" : hundredths[i];
    }

    private static string[] Build(Func<int, string> f)
    {
        var a = new string[Count];
        for (var i = 0; i < Count; i++)
        {
            a[i] = f(i);
        }
        return a;
    }
}
