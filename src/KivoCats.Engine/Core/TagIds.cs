namespace KivoCats.Engine.Core;

/// <summary>
/// Every tag the game uses gets a small number the first time it is set, so that code asking about tags in a
/// loop (the trigger step, per pair of colliders) compares numbers instead of looking strings up. Tags are set
/// on the main thread.
/// </summary>
internal static class TagIds
{
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);

    /// <summary>How many tags have a number; numbers run from 0 to one less than this.</summary>
    public static int Count => Ids.Count;

    public static int Of(string tag)
    {
        if (!Ids.TryGetValue(tag, out var id))
        {
            id = Ids.Count;
            Ids[tag] = id;
        }
        return id;
    }
}
