using KivoCats.Flow;

namespace KivoCats.Notes;

/// <summary>
/// The notes log a line per note at several levels; building those texts would make garbage every frame, so
/// each is built only when the filter would show it.
/// </summary>
internal static class NoteLog
{
    public static bool Shows(LogLevel level)
    {
        if (level == LogLevel.None)
        {
            return false;
        }
        var configured = GameSystem.ConfiguredLevel;
        return configured == LogLevel.Verbose || configured == level;
    }
}
