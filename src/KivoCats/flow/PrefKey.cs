namespace KivoCats.Flow;

/// <summary>
/// Preference keys made of a prefix and an id ("songUnlocked." + song id), built once and kept: the song list
/// reads them for every row it binds while it scrolls, and a new string each time would be garbage every frame.
/// </summary>
public static class PrefKey
{
    private static readonly Dictionary<(string Prefix, string Id), string> Keys = new();

    public static string Of(string prefix, string id)
    {
        if (!Keys.TryGetValue((prefix, id), out var key))
        {
            key = prefix + id;
            Keys[(prefix, id)] = key;
        }
        return key;
    }
}
