using System.Net;
using System.Net.Http.Headers;
using KivoCats.Engine.Logging;
using Microsoft.Data.Sqlite;

namespace KivoCats.Services.Analytics;

/// <summary>
/// Sends the stored events to an OpenTelemetry collector over OTLP/HTTP, one batch at a time and in the order
/// they were recorded. A batch keeps its id through every retry, so a collector that drops repeated ids counts it
/// once; its events are marked uploaded only when the collector has answered 2xx. Failures (5xx, 429, time-outs,
/// cut connections, refused connections) are retried with exponential backoff and jitter; a 4xx other than 408 and
/// 429 means the collector will never take that batch, so it is marked refused and the queue goes on.
/// Runs on its own thread; nothing the game does waits for it.
/// </summary>
public sealed class OtlpUploader : IDisposable
{
    public const int DefaultBatchSize = 100;

    private readonly string dbPath;
    private readonly IReadOnlyList<KeyValuePair<string, string>> resource;
    private readonly HttpClient http;
    private readonly CancellationTokenSource stop = new();
    private readonly SemaphoreSlim wake = new(0);
    private readonly Random jitter = new();
    private readonly Task loop;
    private volatile Uri? endpoint;
    private volatile bool paused;
    private long uploaded;
    private long failures;

    public OtlpUploader(string dbPath, IReadOnlyList<KeyValuePair<string, string>> resource, OtlpUploaderOptions? options = null)
    {
        this.dbPath = dbPath;
        this.resource = resource;
        Options = options ?? new OtlpUploaderOptions();
        http = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(1) }) { Timeout = Options.RequestTimeout };
        loop = Task.Run(Loop);
    }

    public OtlpUploaderOptions Options { get; }

    /// <summary>The collector's address (base or full logs address); null or an unusable address stops uploads.</summary>
    public string? Url
    {
        get => endpoint?.ToString();
        set
        {
            var next = OtlpLogsBody.LogsEndpoint(value);
            if (value != null && next == null && value.Length > 0)
            {
                Log.Warning("Analytics: the collector address \"" + value + "\" is not an http(s) address; nothing is uploaded");
            }
            endpoint = next;
            Wake();
        }
    }

    /// <summary>While paused nothing is sent (the player does not share usage data).</summary>
    public bool Paused
    {
        get => paused;
        set
        {
            paused = value;
            Wake();
        }
    }

    /// <summary>Events the collector has accepted in this run.</summary>
    public long Uploaded => Interlocked.Read(ref uploaded);

    /// <summary>Attempts that failed and were retried.</summary>
    public long Failures => Interlocked.Read(ref failures);

    /// <summary>New events were stored: look at once instead of at the next poll.</summary>
    public void Wake()
    {
        if (wake.CurrentCount == 0)
        {
            wake.Release();
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        try
        {
            loop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
        http.Dispose();
    }

    private async Task Loop()
    {
        AnalyticsStore? store = null;
        var attempt = 0;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var target = endpoint;
                if (target == null || paused)
                {
                    await Sleep(Options.PollInterval).ConfigureAwait(false);
                    continue;
                }
                AnalyticsBatch? batch;
                try
                {
                    store ??= AnalyticsStore.Open(dbPath);
                    batch = store.TakeBatch(Options.BatchSize);
                }
                catch (SqliteException e)
                {
                    Log.Warning("Analytics: cannot read the store for upload: " + e.Message);
                    store?.Dispose();
                    store = null;
                    await Sleep(Options.MaxBackoff).ConfigureAwait(false);
                    continue;
                }
                if (batch == null)
                {
                    await Sleep(Options.PollInterval).ConfigureAwait(false);
                    continue;
                }
                var outcome = await Send(target, batch).ConfigureAwait(false);
                if (outcome == Outcome.Retry)
                {
                    attempt++;
                    Interlocked.Increment(ref failures);
                    await Sleep(Backoff(attempt), wakeable: false).ConfigureAwait(false);
                    continue;
                }
                attempt = 0;
                try
                {
                    store.MarkBatch(batch.Id, outcome == Outcome.Accepted ? AnalyticsStore.Uploaded : AnalyticsStore.Rejected);
                }
                catch (SqliteException e)
                {
                    // The mark is lost, so the batch goes again under the same id: the collector drops the repeat.
                    Log.Warning("Analytics: could not mark batch " + batch.Id + " uploaded: " + e.Message);
                    continue;
                }
                if (outcome == Outcome.Accepted)
                {
                    Interlocked.Add(ref uploaded, batch.Events.Count);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            store?.Dispose();
        }
    }

    private async Task<Outcome> Send(Uri target, AnalyticsBatch batch)
    {
        var body = OtlpLogsBody.Build(batch, resource);
        using var request = new HttpRequestMessage(HttpMethod.Post, target) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        request.Headers.TryAddWithoutValidation("Idempotency-Key", batch.Id);
        try
        {
            using var response = await http.SendAsync(request, stop.Token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            if (code is >= 200 and < 300)
            {
                return Outcome.Accepted;
            }
            if (code is >= 400 and < 500 && response.StatusCode is not (HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests))
            {
                Log.Error("Analytics: the collector refused batch " + batch.Id + " (" + batch.Events.Count + " events) with " + code + "; it is not sent again");
                return Outcome.Refused;
            }
            LogFailure(batch, "HTTP " + code);
            return Outcome.Retry;
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            LogFailure(batch, e is TaskCanceledException ? "no answer in " + Options.RequestTimeout.TotalSeconds + " s" : e.Message);
            return Outcome.Retry;
        }
    }

    private void LogFailure(AnalyticsBatch batch, string why) =>
        Log.Warning("Analytics: upload of batch " + batch.Id + " failed (" + why + "); retrying");

    /// <summary>Exponential, capped, and half of it random, so a fleet that lost its collector does not return in step.</summary>
    private TimeSpan Backoff(int attempt)
    {
        var full = Math.Min(Options.MaxBackoff.TotalMilliseconds, Options.BaseBackoff.TotalMilliseconds * Math.Pow(2, Math.Min(attempt - 1, 30)));
        return TimeSpan.FromMilliseconds(full / 2 + jitter.NextDouble() * full / 2);
    }

    private async Task Sleep(TimeSpan time, bool wakeable = true)
    {
        if (wakeable)
        {
            await wake.WaitAsync(time, stop.Token).ConfigureAwait(false);
        }
        else
        {
            await Task.Delay(time, stop.Token).ConfigureAwait(false);
        }
    }

    private enum Outcome
    {
        Accepted,
        Refused,
        Retry,
    }
}
