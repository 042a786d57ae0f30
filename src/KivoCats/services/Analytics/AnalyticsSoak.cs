using KivoCats.Engine.Logging;

namespace KivoCats.Services.Analytics;

/// <summary>
/// "analytics --soak": writes numbered events through the real outbox as fast as the disk takes them and prints
/// "committed N" (the number of the newest event committed) after each commit, until it is killed. The crash check kills it at random moments and then reads
/// the store: every event up to the last N printed must be there, in order, and the file must be sound.
/// </summary>
public static class AnalyticsSoak
{
    public static int Run(string path, TextWriter output)
    {
        Log.ToConsole = false;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        long before;
        using (var store = AnalyticsStore.Open(path))
        {
            before = AnalyticsCrashCheck.NewestSequence(store);
        }
        using var outbox = new AnalyticsOutbox(AnalyticsStore.Open(path), "soak");
        var gate = new object();
        outbox.OnCommitted += () =>
        {
            lock (gate)
            {
                output.WriteLine("committed " + (before + outbox.Written));
                output.Flush();
            }
        };
        var next = before + 1;
        while (true)
        {
            // Kept a few batches ahead of the writer so the queue never overflows: no event is dropped here.
            if (next - 1 - before - outbox.Written > AnalyticsOutbox.MaxBatch * 4)
            {
                Thread.Yield();
                continue;
            }
            outbox.LogEvent("soak", [AnalyticsParameter.Of("seq", next), AnalyticsParameter.Of("pad", "0123456789abcdef0123456789abcdef")]);
            next++;
        }
    }
}
