namespace KivoCats.Notes;

/// <summary>
/// Counts of one run for the run report: notes generated and released, floor hits, and the timing error of
/// notes at the sync bar. The error of a note is measured in the first frame whose song clock has reached its
/// time: (its height − the height it should have) ÷ speed, its own fast fall left out, since a missed note starts
/// falling fast as soon as its edge touches the bar.
/// </summary>
public static class NotesRunStats
{
    public static int notesGenerated { get; private set; }

    public static int notesReleased { get; private set; }

    public static int floorHits { get; private set; }

    public static int syncSamples { get; private set; }

    public static double syncErrorSumMs { get; private set; }

    public static double syncErrorMaxMs { get; private set; }

    public static double SyncErrorMeanMs => syncSamples == 0 ? 0 : syncErrorSumMs / syncSamples;

    internal static void CountGenerated() => notesGenerated++;

    internal static void CountReleased() => notesReleased++;

    internal static void CountFloorHit() => floorHits++;

    internal static void AddSyncError(double errorSeconds)
    {
        var ms = Math.Abs(errorSeconds) * 1000.0;
        syncSamples++;
        syncErrorSumMs += ms;
        if (ms > syncErrorMaxMs)
        {
            syncErrorMaxMs = ms;
        }
    }

    public static void Reset()
    {
        notesGenerated = 0;
        notesReleased = 0;
        floorHits = 0;
        syncSamples = 0;
        syncErrorSumMs = 0;
        syncErrorMaxMs = 0;
    }
}
