using System.Collections.Concurrent;
using KivoCats.Engine.Storage;

namespace KivoCats.Services;

/// <summary>
/// How many times each analytics event kind has been counted on this machine, in the preference store under
/// "eventCount." + the kind's name. The home menu reads the song results and failures from here. Counts are
/// saved with the store's next save, not at each event.
/// </summary>
public static class TrackCounter
{
    public const string KEY_PREFIX = "eventCount.";

    // Keys already made, so counting in play makes no garbage.
    private static readonly ConcurrentDictionary<string, string> Keys = new(StringComparer.Ordinal);

    public static string BuildKey(string kind) => Keys.GetOrAdd(kind, static k => KEY_PREFIX + k);

    /// <summary>Makes the keys of these kinds now, before play needs them.</summary>
    public static void Prepare(IEnumerable<string> kinds)
    {
        foreach (var kind in kinds)
        {
            BuildKey(kind);
        }
    }

    public static int GetCounter(string kind) => PlayerPrefs.GetInt(BuildKey(kind), 0);

    /// <summary>Counts one more of the kind and answers the new count.</summary>
    public static int OnCounter(string kind)
    {
        var count = GetCounter(kind) + 1;
        PlayerPrefs.SetInt(BuildKey(kind), count);
        return count;
    }
}
