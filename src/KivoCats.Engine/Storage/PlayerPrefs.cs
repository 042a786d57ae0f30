using KivoCats.Engine.Logging;

namespace KivoCats.Engine.Storage;

/// <summary>
/// The game's preference calls, on the store the engine opened at start-up (<see cref="Use"/>). Before that a
/// store in memory answers, so an early call works but is not kept.
/// </summary>
public static class PlayerPrefs
{
    private static PreferenceStore current = PreferenceStore.InMemory();
    private static bool warned;

    public static PreferenceStore Current => current;

    public static void Use(PreferenceStore store)
    {
        current = store;
        warned = true;
    }

    public static int GetInt(string key, int defaultValue = 0) => Store().GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store().SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0) => Store().GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store().SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => Store().GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store().SetString(key, value);
    public static bool HasKey(string key) => Store().HasKey(key);
    public static void DeleteKey(string key) => Store().DeleteKey(key);
    public static void DeleteAll() => Store().DeleteAll();

    /// <summary>Flushes to disk now; false when the write failed (the values stay in memory).</summary>
    public static bool Save() => Store().Save();

    private static PreferenceStore Store()
    {
        if (!warned)
        {
            warned = true;
            Log.Warning("PlayerPrefs used before a preference store was opened; values live in memory only");
        }
        return current;
    }
}
