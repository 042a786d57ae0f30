using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace KivoCats.Services.Analytics;

/// <summary>
/// "analytics --crash-check N": starts the soak writer (<see cref="AnalyticsSoak"/>) on a data folder and kills it
/// with SIGKILL N times at random moments while it writes. After each kill the store must pass SQLite's integrity
/// check and hold every event up to the last commit the writer reported, numbered without a hole: a kill may cost
/// the events not yet committed, never one that was, and never the file.
/// </summary>
public static class AnalyticsCrashCheck
{
    public sealed record Outcome(int Kills, long LastCommitted, long NewestStored, string Problem)
    {
        public bool Ok => Problem.Length == 0;
    }

    public static Outcome Run(string dataDir, int kills, int seed, TextWriter progress)
    {
        Directory.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, AnalyticsStore.FileName);
        var random = new Random(seed);
        long lastCommitted = 0, stored = 0;
        for (var k = 1; k <= kills; k++)
        {
            lastCommitted = Math.Max(lastCommitted, KillOnce(dataDir, random.Next(20, 300)));
            var problem = Check(path, lastCommitted, out stored);
            progress.WriteLine("kill " + k + ": committed " + lastCommitted + ", newest stored " + stored + (problem.Length == 0 ? ", integrity ok" : ", " + problem));
            if (problem.Length > 0)
            {
                return new Outcome(k, lastCommitted, stored, problem);
            }
        }
        return new Outcome(kills, lastCommitted, stored, "");
    }

    /// <summary>Runs the writer until it has committed once, lets it write a while longer, kills it; answers its last reported commit.</summary>
    private static long KillOnce(string dataDir, int writeMs)
    {
        var game = typeof(AnalyticsCrashCheck).Assembly.Location;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { game, "analytics", "--soak", "--data-dir", dataDir })
        {
            start.ArgumentList.Add(a);
        }
        long committed = 0;
        using var first = new ManualResetEventSlim();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("cannot start " + start.FileName);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && line.StartsWith("committed ", StringComparison.Ordinal)
                && long.TryParse(line.AsSpan(10), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            {
                Interlocked.Exchange(ref committed, n);
                first.Set();
            }
        };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!first.Wait(TimeSpan.FromSeconds(20)))
        {
            process.Kill();
            throw new InvalidOperationException("the soak writer committed nothing in 20 s");
        }
        // Lets it write a while, then Process.Kill, which is SIGKILL on Linux: no handler, no flush, gone mid-write.
        using (var pause = new ManualResetEventSlim())
        {
            pause.Wait(writeMs);
        }
        process.Kill();
        process.WaitForExit();
        return Interlocked.Read(ref committed);
    }

    private static string Check(string path, long lastCommitted, out long newest)
    {
        using var store = AnalyticsStore.Open(path);
        var integrity = store.IntegrityCheck();
        using var cmd = store.CreateCommand();
        // The cap may have pruned the oldest: what is left must run without a hole up to the newest.
        cmd.CommandText = """
            SELECT COUNT(*), COALESCE(MAX(seq), 0),
                   COALESCE(SUM(CASE WHEN prev IS NOT NULL AND seq <> prev + 1 THEN 1 ELSE 0 END), 0)
            FROM (SELECT json_extract(params, '$.seq') AS seq, LAG(json_extract(params, '$.seq')) OVER (ORDER BY id) AS prev FROM events)
            """;
        using var reader = cmd.ExecuteReader();
        reader.Read();
        var count = reader.GetInt64(0);
        newest = reader.GetInt64(1);
        var holes = reader.GetInt64(2);
        if (integrity != "ok")
        {
            return "integrity check: " + integrity;
        }
        if (newest < lastCommitted)
        {
            return "lost committed events: the newest stored is " + newest + ", " + lastCommitted + " were committed";
        }
        return holes > 0 ? holes + " holes among " + count + " events" : "";
    }

    /// <summary>The number of the newest event in the store, 0 when it is empty.</summary>
    public static long NewestSequence(AnalyticsStore store)
    {
        using var cmd = store.CreateCommand();
        cmd.CommandText = "SELECT COALESCE(json_extract(params, '$.seq'), 0) FROM events ORDER BY id DESC LIMIT 1";
        return cmd.ExecuteScalar() is long n ? n : 0;
    }
}
