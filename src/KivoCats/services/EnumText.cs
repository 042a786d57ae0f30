namespace KivoCats.Services;

/// <summary>The names of an enum's values, made once: the analytics events name their kinds in play.</summary>
internal static class EnumText<T>
    where T : struct, Enum
{
    private static readonly Dictionary<T, string> Names = Enum.GetValues<T>().Distinct().ToDictionary(static v => v, static v => v.ToString());

    public static string Of(T value) => Names.TryGetValue(value, out var name) ? name : value.ToString();

    /// <summary>Every name, in the enum's order.</summary>
    public static IEnumerable<string> All => Names.Values;
}
