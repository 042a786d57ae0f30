/*
 * Runs the real outbox, store and uploader on a SQLite file in a temporary folder, with a
 * FlakyCollector or a dead port at the other end. LogEvent queues an event, the outbox writes it
 * to the store and raises OnCommitted, and the uploader wakes, sends waiting rows in batches and
 * marks them uploaded. Events are numbered, so a loss, repeat or change of order shows when two
 * lists are compared. Handing over does not wait for the disk, so tests call Flush before they
 * judge the store. Log messages are collected in a list, since some results are visible only
 * there.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using KivoCats.Engine.Logging;
using KivoCats.Services.Analytics;
using Microsoft.Data.Sqlite;

namespace KivoCats.Tests.Analytics;

/// <summary>The outbox and the uploader on a real store: a collector that fails on purpose, one that is gone, a slow disk, the cap.</summary>
public sealed class AnalyticsUploadTests : IDisposable
{
    private static readonly List<KeyValuePair<string, string>> Resource = [new("service.name", "kivocats-test")];

    /// <summary>
    /// The request timeout is far below the collector's 10 s stall, and the backoff stops growing
    /// at 200 ms, so many retries fit into the waits below. With 40 events to a batch, 300 events
    /// need at least 8 batches.
    /// </summary>
    private static readonly OtlpUploaderOptions Fast = new()
    {
        BatchSize = 40,
        RequestTimeout = TimeSpan.FromMilliseconds(500),
        BaseBackoff = TimeSpan.FromMilliseconds(20),
        MaxBackoff = TimeSpan.FromMilliseconds(200),
        PollInterval = TimeSpan.FromMilliseconds(50),
    };

    private readonly string folder = Path.Combine(Path.GetTempPath(), "kivocats-upload-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> lines = new();

    public AnalyticsUploadTests()
    {
        Directory.CreateDirectory(folder);
        Log.OnMessage += Record;
    }

    private string DbPath => Path.Combine(folder, AnalyticsStore.FileName);

    public void Dispose()
    {
        Log.OnMessage -= Record;
        SqliteConnection.ClearAllPools();
        // Runs after each test. The pools are cleared first because a pooled connection can keep
        // the database file open and block the deletion.
        Directory.Delete(folder, recursive: true);
    }

    private void Record(EngineLogLevel level, string message)
    {
        // Messages can come from the outbox's and the uploader's background work as well as from
        // the test, so adding is locked.
        lock (lines)
        {
            lines.Add(message);
        }
    }

    /// <summary>
    /// The number is stored as a JSON integer, which the tests read back with GetInt64. The padding
    /// gives rows bulk: 12000 events with 80 characters each hold 960000 characters, well over a
    /// cap of 262144 bytes.
    /// </summary>
    private static List<AnalyticsParameter> Numbered(long seq, int pad = 0) =>
        [AnalyticsParameter.Of("seq", seq), AnalyticsParameter.Of("pad", new string('x', pad))];

    /// <summary>
    /// Tests the condition before the clock, so one that already holds returns at once. Otherwise
    /// it looks again about every 20 ms and fails the test with the given text when time runs out.
    /// </summary>
    private static void WaitFor(Func<bool> done, double seconds, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, what + " not within " + seconds + " s");
            Thread.Sleep(20);
        }
    }

    private long Waiting()
    {
        // Opens the store anew for each look, so the count comes from what has been committed to
        // the file and not from the outbox's queue.
        using var store = AnalyticsStore.Open(DbPath);
        return store.Count("uploaded = 0");
    }

    [Fact]
    public void Through_500s_a_stall_cut_connections_and_a_restart_every_event_arrives_once_and_in_order()
    {
        // Each of the six faults is a failed upload for the sender, hence at least 6 failures
        // below. The two cuts happen after the batch was counted, hence at least 2 repeats. The
        // restart may add more, so both are lower bounds.
        using var collector = new FlakyCollector(
            FlakyCollector.Fault.Error500, FlakyCollector.Fault.Error500, FlakyCollector.Fault.Stall,
            FlakyCollector.Fault.CutAfterTaking, FlakyCollector.Fault.Error500, FlakyCollector.Fault.CutAfterTaking);
        using (var outbox = new AnalyticsOutbox(AnalyticsStore.Open(DbPath), "session"))
        using (var uploader = new OtlpUploader(DbPath, Resource, Fast) { Url = collector.Url })
        {
            outbox.OnCommitted += uploader.Wake;
            for (var i = 1; i <= 300; i++)
            {
                outbox.LogEvent("e", Numbered(i));
                if (i == 150)
                {
                    // The collector goes down with batches taken and more to come, and comes back on the same port.
                    WaitFor(() => collector.Counted.Count >= 2, 20, "two batches");
                    // With a batch retried until it is answered 200, request 4 counts the first
                    // batch, requests 6 and 7 repeat it and request 8 counts the second. The
                    // script is therefore spent before the restart begins.
                    collector.Restart(TimeSpan.FromMilliseconds(300));
                }
            }
            // The flush has to come first: while events are still queued, the store could show
            // none waiting before all 300 are written.
            Assert.True(outbox.Flush(TimeSpan.FromSeconds(10)));
            WaitFor(() => Waiting() == 0, 30, "every event uploaded");
            Assert.True(uploader.Failures >= 6, "failures retried: " + uploader.Failures);
        }
        // Counted by batch id, the collector has every event once, in the order recorded.
        Assert.Equal(Enumerable.Range(1, 300).Select(static i => (long)i), collector.Sequences());
        // The batches cut after the collector took them came again under their id and were dropped as repeats.
        Assert.True(collector.Repeats >= 2, "repeats: " + collector.Repeats);
        Assert.True(collector.IdsAgree);
        // Uploading marks rows and leaves them in the store, so all 300 can still be read here.
        using var store = AnalyticsStore.Open(DbPath);
        Assert.Equal(Enumerable.Range(1, 300).Select(static i => (long)i), store.ReadAll().Select(static e => JsonDocument.Parse(e.ParamsJson).RootElement.GetProperty("seq").GetInt64()));
        Assert.Contains(lines, static l => l.StartsWith("Analytics: upload of batch ", StringComparison.Ordinal) && l.EndsWith("retrying", StringComparison.Ordinal));
    }

    [Fact]
    public void Events_recorded_before_the_player_stops_sharing_wait_and_go_only_when_sharing_is_back()
    {
        using var collector = new FlakyCollector();
        using (var outbox = new AnalyticsOutbox(AnalyticsStore.Open(DbPath), "session"))
        {
            for (var i = 1; i <= 50; i++)
            {
                outbox.LogEvent("e", Numbered(i));
            }
            Assert.True(outbox.Flush(TimeSpan.FromSeconds(5)));
        }
        // Initializers run in the order written, so the uploader is paused before it learns the
        // collector's address.
        using var uploader = new OtlpUploader(DbPath, Resource, Fast) { Paused = true, Url = collector.Url };
        // This spans eight poll intervals of 50 ms, long enough for an uploader that ignored the
        // pause to show up as a request.
        Thread.Sleep(400);
        Assert.Equal(0, collector.Requests);
        uploader.Paused = false;
        WaitFor(() => Waiting() == 0, 10, "the waiting events uploaded");
        Assert.Equal(Enumerable.Range(1, 50).Select(static i => (long)i), collector.Sequences());
    }

    [Fact]
    public void With_the_collector_gone_for_good_the_store_keeps_within_its_cap_and_keeps_the_newest()
    {
        // A port nobody listens on.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 makes the system pick a free port. It is noted and given back, so uploads to it
        // find no listener.
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        const long cap = 256 * 1024;
        // Declared outside the using block so that its counters can be read after disposal, when
        // no more writing or pruning can change them.
        var outbox = new AnalyticsOutbox(AnalyticsStore.Open(DbPath), "session", capBytes: cap);
        using (outbox)
        using (var uploader = new OtlpUploader(DbPath, Resource, Fast) { Url = "http://127.0.0.1:" + port + "/" })
        {
            outbox.OnCommitted += uploader.Wake;
            for (var i = 1; i <= 12000; i++)
            {
                outbox.LogEvent("e", Numbered(i, pad: 80));
                // Regular flushes keep the queue from overflowing, so Dropped stays 0 and pruning
                // is the only loss. The row count below can then be checked exactly against
                // PrunedUnsent.
                if (i % 1000 == 0)
                {
                    Assert.True(outbox.Flush(TimeSpan.FromSeconds(10)));
                }
            }
            Assert.True(outbox.Flush(TimeSpan.FromSeconds(10)));
            Assert.Equal(0, uploader.Uploaded);
        }
        var prunedUnsent = outbox.PrunedUnsent;
        Assert.Equal(0, outbox.Dropped);
        using var store = AnalyticsStore.Open(DbPath);
        Assert.True(store.SizeBytes() <= cap, "size " + store.SizeBytes());
        // The cap applies to the size the store reports; the file itself is allowed 64 KiB more.
        Assert.True(new FileInfo(DbPath).Length <= cap + 64 * 1024, "file " + new FileInfo(DbPath).Length);
        Assert.True(prunedUnsent > 0);
        var kept = store.ReadAll();
        Assert.Equal(12000 - prunedUnsent, kept.Count);
        // The oldest went: what is left is the newest run of events, with no hole.
        var seqs = kept.Select(static e => JsonDocument.Parse(e.ParamsJson).RootElement.GetProperty("seq").GetInt64()).ToList();
        // If 2000 events were kept, the expected run would start at 10001 and end at 12000.
        Assert.Equal(Enumerable.Range((int)(12001 - kept.Count), kept.Count).Select(static i => (long)i), seqs);
        Assert.Contains(lines, static l => l.Contains("events never uploaded were removed", StringComparison.Ordinal));
    }

    [Fact]
    public void The_cap_prunes_uploaded_events_before_any_that_still_wait()
    {
        using var store = AnalyticsStore.Open(DbPath);
        var records = Enumerable.Range(1, 3000).Select(static i => new AnalyticsRecord(i, "e", Numbered(i, pad: 80))).ToList();
        store.Append("session", records);
        var sent = store.TakeBatch(1500)!;
        // Half of the 3000 equally padded rows now count as uploaded and the other half still
        // wait.
        store.MarkBatch(sent.Id, AnalyticsStore.Uploaded);
        var full = store.SizeBytes();

        // The waiting half takes up roughly 50 % of the space, so a target of 60 % can be reached
        // by removing uploaded rows alone.
        var (uploaded, unsent) = store.Prune(full * 6 / 10);
        Assert.True(uploaded > 0);
        Assert.Equal(0, unsent);
        Assert.Equal(1500, store.Count("uploaded = 0"));
        Assert.True(store.SizeBytes() <= full * 6 / 10);

        (uploaded, unsent) = store.Prune(full / 4);
        // A quarter is less than the waiting half needs, so the remaining uploaded rows all go and
        // waiting ones have to follow.
        Assert.True(unsent > 0);
        Assert.Equal(0, store.Count("uploaded <> 0"));
        // The oldest waiting ones went first.
        Assert.Equal(3000, store.ReadAll()[^1].Id);
        Assert.Equal("ok", store.IntegrityCheck());
    }

    [Fact]
    public void When_the_disk_cannot_keep_up_the_game_never_waits_and_the_oldest_queued_events_give_way_with_a_count()
    {
        // A queue of 16 is far too short for the 200 events to come, so it must overflow while the
        // writer is stuck.
        var outbox = new AnalyticsOutbox(AnalyticsStore.Open(DbPath), "session", capacity: 16);
        outbox.LogEvent("e", Numbered(0));
        Assert.True(outbox.Flush(TimeSpan.FromSeconds(5)));
        // Another writer holds the database: the outbox's writer is stuck behind it.
        using var blocker = new SqliteConnection("Data Source=" + DbPath + ";Pooling=False");
        blocker.Open();
        using (var begin = blocker.CreateCommand())
        {
            // Takes SQLite's write lock at once, without writing anything, and keeps it until the
            // COMMIT below.
            begin.CommandText = "BEGIN IMMEDIATE";
            begin.ExecuteNonQuery();
        }
        var handOver = Stopwatch.StartNew();
        for (var i = 1; i <= 200; i++)
        {
            outbox.LogEvent("e", Numbered(i));
        }
        handOver.Stop();
        Thread.Sleep(200);
        using (var commit = blocker.CreateCommand())
        {
            commit.CommandText = "COMMIT";
            commit.ExecuteNonQuery();
        }
        Assert.True(outbox.Flush(TimeSpan.FromSeconds(10)));
        var dropped = outbox.Dropped;
        outbox.Dispose();
        // The lock is released only after the loop, so a LogEvent that waited for the database
        // would show up in this time.
        Assert.True(handOver.ElapsedMilliseconds < 200, "handing 200 events over took " + handOver.ElapsedMilliseconds + " ms");
        Assert.True(dropped > 0);
        using var store = AnalyticsStore.Open(DbPath);
        var seqs = store.ReadAll().Select(static e => JsonDocument.Parse(e.ParamsJson).RootElement.GetProperty("seq").GetInt64()).ToList();
        // Events 0 to 200 make 201. With 150 dropped, for example, 51 rows would remain.
        Assert.Equal(201 - dropped, seqs.Count);
        // The newest events are the ones kept, in order.
        Assert.Equal(200, seqs[^1]);
        Assert.Equal(seqs.Order(), seqs);
        Assert.Contains(lines, l => l.StartsWith("Analytics: ", StringComparison.Ordinal) && l.Contains(" events dropped, the disk could not keep up", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, "option")]
    [InlineData(true, "remote")]
    [InlineData(false, "option")]
    public void The_game_ships_its_events_to_the_collector_it_is_given_and_none_while_sharing_is_off(bool sharing, string given)
    {
        using var collector = new FlakyCollector(FlakyCollector.Fault.Error500);
        var prefs = new System.Text.Json.Nodes.JsonObject { ["TutorialPassed"] = 1, ["ShareUsageData"] = sharing ? 1 : 0 };
        // The remote value names the collector when the command line does not.
        var config = Path.Combine(folder, "remote.json");
        File.WriteAllText(config, "{\"analytics_url\": \"" + collector.Url + "\"}");
        // The file is written for every case, but a run is told of the collector in one way only,
        // so each case tests a single source.
        string[] where = given == "option" ? ["--analytics-url", collector.Url] : ["--config-url", config];
        using var run = new GameRun(["--autoplay", "--songs", "1", .. where], prefs, cloud: true);
        run.RunToQuit(300);
        var outbox = AnalyticsStartup.Outbox!;
        Assert.True(outbox.Flush(TimeSpan.FromSeconds(10)));
        if (sharing)
        {
            // Guards the comparisons below, which two empty lists would pass.
            Assert.True(outbox.Written > 10);
            WaitFor(() => collector.Sequences().Count == outbox.Written, 20, "the run's events at the collector");
            Assert.Equal(Enumerable.Range(1, (int)outbox.Written).Select(static i => (long)i), collector.Sequences());
        }
        else
        {
            // Allows time for a stray request before the counts are taken as zero.
            Thread.Sleep(300);
            Assert.Equal(0, outbox.Written);
            Assert.Equal(0, collector.Requests);
        }
        var report = run.Finish();
        // The report has the analyticsEvents object in both cases, as GetProperty throws on a
        // missing name; with sharing off it is empty.
        Assert.Equal(sharing, report.GetProperty("analyticsEvents").EnumerateObject().Any());
    }
}
