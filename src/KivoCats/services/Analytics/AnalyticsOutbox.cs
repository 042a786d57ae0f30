using System.Threading.Channels;
using KivoCats.Engine.Logging;
using Microsoft.Data.Sqlite;

namespace KivoCats.Services.Analytics;

/// <summary>
/// The desktop's analytics client: the game hands an event over in a few hundred nanoseconds, and a writer thread
/// appends whatever has queued up to the store in one short transaction. The queue is bounded: when the disk cannot
/// keep up the oldest waiting events give way and a log line counts them. The store is kept within its cap.
/// </summary>
public sealed class AnalyticsOutbox : IAnalyticsClient, IDisposable
{
    public const int DefaultCapacity = 4096;
    public const long DefaultCapBytes = 16L * 1024 * 1024;

    /// <summary>Events in one transaction at most; a short transaction keeps a killed game's loss small.</summary>
    public const int MaxBatch = 64;

    // Checking the size costs three pragmas; every few batches is often enough to stay near the cap.
    private const int PruneEveryBatches = 16;

    private readonly Channel<Queued> queue;
    private readonly TimeProvider clock;
    private readonly long capBytes;
    private readonly Task writer;
    private readonly object progress = new();
    private long accepted;
    private long settled;
    private long droppedSinceLog;
    private long dropped;
    private long written;
    private long pruned;

    /// <param name="store">the store the writer thread owns from now on</param>
    public AnalyticsOutbox(AnalyticsStore store, string session, TimeProvider? clock = null, int capacity = DefaultCapacity, long capBytes = DefaultCapBytes)
        : this(Task.FromResult(store), session, clock, capacity, capBytes)
    {
    }

    /// <summary>
    /// An outbox whose store is still opening (the game opens it on a worker while its window comes up): events
    /// queue meanwhile; when the store cannot open, a line is logged, the queued events are counted as dropped
    /// and later ones are let go as after <see cref="Dispose"/>.
    /// </summary>
    public AnalyticsOutbox(Task<AnalyticsStore> opening, string session, TimeProvider? clock = null, int capacity = DefaultCapacity, long capBytes = DefaultCapBytes)
    {
        Session = session;
        this.clock = clock ?? TimeProvider.System;
        this.capBytes = capBytes;
        queue = Channel.CreateBounded<Queued>(
            new BoundedChannelOptions(capacity) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true },
            dropped =>
            {
                dropped.Pending?.Release();
                // On the game's thread: counted only, no lock; Flush looks again within 100 ms.
                Interlocked.Increment(ref droppedSinceLog);
                Interlocked.Increment(ref settled);
            });
        writer = Task.Run(() => WriteLoop(opening));
    }

    public string Session { get; }

    /// <summary>Events the queue had to drop because the writer was behind.</summary>
    public long Dropped => Interlocked.Read(ref dropped) + Interlocked.Read(ref droppedSinceLog);

    /// <summary>Events committed to the store.</summary>
    public long Written => Interlocked.Read(ref written);

    /// <summary>Events never uploaded that the size cap removed.</summary>
    public long PrunedUnsent => Interlocked.Read(ref pruned);

    /// <summary>Raised on the writer thread after each commit (the uploader wakes on it).</summary>
    public event Action? OnCommitted;

    public void LogEvent(string name, List<AnalyticsParameter> parameters)
    {
        // Wall-clock time: an event's time is for the operator's calendar, not the game's clock.
        var record = new AnalyticsRecord(clock.GetUtcNow().ToUnixTimeMilliseconds(), name, parameters);
        Interlocked.Increment(ref accepted);
        if (!queue.Writer.TryWrite(new Queued(record.TimeUnixMs, record, null)))
        {
            // Only after Dispose: the event has nowhere to go.
            Settle(1);
        }
    }

    /// <summary>Queues a pooled event as it is; the writer thread turns it into text and gives it back.</summary>
    public void LogEvent(AnalyticsEvent e)
    {
        Interlocked.Increment(ref accepted);
        if (!queue.Writer.TryWrite(new Queued(clock.GetUtcNow().ToUnixTimeMilliseconds(), null, e)))
        {
            e.Release();
            Settle(1);
        }
    }

    /// <summary>Waits until every event handed over so far is committed or dropped; false when the time ran out.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var target = Interlocked.Read(ref accepted);
        var end = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (progress)
        {
            while (Interlocked.Read(ref settled) < target)
            {
                var left = end - Environment.TickCount64;
                if (left <= 0 || writer.IsCompleted)
                {
                    return Interlocked.Read(ref settled) >= target;
                }
                Monitor.Wait(progress, TimeSpan.FromMilliseconds(Math.Min(left, 100)));
            }
        }
        return true;
    }

    /// <summary>Writes what is queued (for a few seconds at most), then closes the store.</summary>
    public void Dispose()
    {
        queue.Writer.TryComplete();
        if (!writer.Wait(TimeSpan.FromSeconds(5)))
        {
            Log.Warning("Analytics: the writer did not finish in 5 s; the events still queued are lost");
        }
    }

    private async Task WriteLoop(Task<AnalyticsStore> opening)
    {
        AnalyticsStore store;
        try
        {
            store = await opening.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // A store that cannot open (a read-only folder, a damaged file, no SQLite engine for this machine) must
            // not stop the game: the events still go to the log.
            Log.Error("Analytics: cannot open " + (e is IOException { InnerException: not null } ? e.Message : "the events store: " + e.Message) + "; events go to the log only");
            queue.Writer.TryComplete();
            while (queue.Reader.TryRead(out var lost))
            {
                lost.Pending?.Release();
                Interlocked.Increment(ref dropped);
                Settle(1);
            }
            lock (progress)
            {
                Monitor.PulseAll(progress);
            }
            return;
        }
        var batch = new List<AnalyticsRecord>(MaxBatch);
        var batches = 0;
        try
        {
            Prune(store);
            while (await queue.Reader.WaitToReadAsync().ConfigureAwait(false))
            {
                batch.Clear();
                while (batch.Count < MaxBatch && queue.Reader.TryRead(out var queued))
                {
                    batch.Add(queued.ToRecord());
                }
                if (batch.Count == 0)
                {
                    continue;
                }
                try
                {
                    store.Append(Session, batch);
                    Interlocked.Add(ref written, batch.Count);
                }
                catch (SqliteException e)
                {
                    Log.Error("Analytics: " + batch.Count + " events could not be stored: " + e.Message);
                }
                Settle(batch.Count);
                ReportDrops();
                OnCommitted?.Invoke();
                if (++batches % PruneEveryBatches == 0)
                {
                    Prune(store);
                }
            }
            Prune(store);
        }
        catch (Exception e)
        {
            Log.Error("Analytics: the writer stopped: " + e.Message);
        }
        finally
        {
            ReportDrops();
            store.Dispose();
            lock (progress)
            {
                Monitor.PulseAll(progress);
            }
        }
    }

    private void Prune(AnalyticsStore store)
    {
        try
        {
            var (_, unsent) = store.Prune(capBytes);
            if (unsent > 0)
            {
                Interlocked.Add(ref pruned, unsent);
                Log.Warning("Analytics: the store reached its cap of " + capBytes / 1024 + " KiB; " + unsent + " events never uploaded were removed");
            }
        }
        catch (SqliteException e)
        {
            Log.Error("Analytics: pruning failed: " + e.Message);
        }
    }

    private void ReportDrops()
    {
        var n = Interlocked.Exchange(ref droppedSinceLog, 0);
        if (n > 0)
        {
            Interlocked.Add(ref dropped, n);
            Log.Warning("Analytics: " + n + " events dropped, the disk could not keep up (" + Interlocked.Read(ref dropped) + " in all)");
        }
    }

    private void Settle(long n)
    {
        Interlocked.Add(ref settled, n);
        lock (progress)
        {
            Monitor.PulseAll(progress);
        }
    }

    /// <summary>An event waiting for the writer: a finished record, or a pooled event still to be turned into one.</summary>
    private readonly record struct Queued(long TimeUnixMs, AnalyticsRecord? Record, AnalyticsEvent? Pending)
    {
        public AnalyticsRecord ToRecord()
        {
            if (Record != null)
            {
                return Record;
            }
            var record = new AnalyticsRecord(TimeUnixMs, Pending!.Name, Pending.ToParameters());
            Pending.Release();
            return record;
        }
    }
}
