using KivoCats.Flow;

namespace KivoCats.Notes;

/// <summary>
/// The notes log a line per note at several levels. Their texts are built by the log's writer thread, from
/// formats and values; a line the filter would not show is not even queued.
/// </summary>
internal static class NoteLog
{
    public static bool Shows(LogLevel level) => GameSystem.Shows(level);
}
