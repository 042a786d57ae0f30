using System.Net;
using System.Net.Http.Headers;
using KivoCats.Engine.Core;
using KivoCats.Engine.Logging;

namespace KivoCats.Engine.Net;

/// <summary>
/// A GET or HEAD request on the real network stack (HttpClient), run on a worker. Progress can be read at any
/// time; the outcome is delivered once, on the main thread, through the main-thread queue: <see cref="isDone"/>
/// turns true and <see cref="OnCompleted"/> is raised in the same step. The body goes to memory or, when
/// <see cref="downloadPath"/> is set, to that file (written as .part and renamed when complete, so a failed
/// download never leaves a file that looks whole). A <see cref="resumable"/> download keeps its .part when it
/// fails, with the server's ETag beside it (.part.etag), and the next request for the same file asks only for
/// the rest (Range, with If-Range on that ETag, so a file that changed on the server comes whole instead).
/// With <see cref="ifNoneMatch"/> set, a 304 answer is a success with <see cref="notModified"/> and no body.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>64 MB: far more than any song, far less than what would hurt the machine.</summary>
    public const long DefaultMaxBytes = 64L * 1024 * 1024;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(15),
    })
    {
        // Our own time-outs tell a time-out from a cancel; HttpClient's would look like a cancel.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly CancellationTokenSource cancel = new();
    private Action<WebRequest>? onCompleted;
    private long received;
    private long expected = -1;
    private volatile bool aborted;
    private bool started;

    // The file being written by a download to disk; deleted unless it was completed and renamed.
    private string? partPath;

    private WebRequest(string url, HttpMethod method)
    {
        this.url = url;
        this.method = method;
    }

    public static WebRequest Get(string url) => new(url, HttpMethod.Get);

    /// <summary>Headers only: the size and status of a file without fetching it.</summary>
    public static WebRequest Head(string url) => new(url, HttpMethod.Head);

    public string url { get; }
    public HttpMethod method { get; }

    /// <summary>Seconds for the whole request; 0 for none. Default 0.</summary>
    public double timeout { get; set; }

    /// <summary>Seconds without any data arriving (or without an answer) before giving up; 0 for none. Default 30.</summary>
    public double stallTimeout { get; set; } = 30;

    /// <summary>Largest body accepted, in bytes; a bigger one ends the request as <see cref="WebRequestResult.TooLarge"/>.</summary>
    public long maxBytes { get; set; } = DefaultMaxBytes;

    /// <summary>When set, the body is written to this file instead of memory.</summary>
    public string? downloadPath { get; set; }

    /// <summary>A download to a file that, cut off, keeps what it received for the next request to go on from.</summary>
    public bool resumable { get; set; }

    /// <summary>The ETag of the copy already held: the server answers 304 when it is still current.</summary>
    public string? ifNoneMatch { get; set; }

    /// <summary>True when the server said the copy held (<see cref="ifNoneMatch"/>) is current; nothing was written.</summary>
    public bool notModified { get; private set; }

    /// <summary>Bytes a resumed download already had from an earlier request.</summary>
    public long resumedFrom { get; private set; }

    public bool isDone { get; private set; }
    public WebRequestResult result { get; private set; }

    /// <summary>The HTTP status (0 until headers arrive, or when none ever did).</summary>
    public long responseCode { get; private set; }

    /// <summary>What went wrong, in words; null on success.</summary>
    public string? error { get; private set; }

    /// <summary>Bytes of body received so far (any thread).</summary>
    public long downloadedBytes => Interlocked.Read(ref received);

    /// <summary>The announced body size, or -1 when the server did not say.</summary>
    public long contentLength => Interlocked.Read(ref expected);

    /// <summary>0..1 of the body received; 0 while the size is unknown, 1 once done successfully.</summary>
    public float downloadProgress
    {
        get
        {
            if (isDone && result == WebRequestResult.Success)
            {
                return 1;
            }
            var total = contentLength;
            return total > 0 ? (float)Math.Min(1.0, (double)downloadedBytes / total) : 0;
        }
    }

    /// <summary>The body when kept in memory (null for file downloads and failures).</summary>
    public byte[]? data { get; private set; }

    public string text => data == null ? "" : System.Text.Encoding.UTF8.GetString(data);

    private Dictionary<string, string> headers = new(StringComparer.OrdinalIgnoreCase);

    public string? GetResponseHeader(string name) => headers.TryGetValue(name, out var v) ? v : null;

    /// <summary>Raised once on the main thread when the request is done; a listener added later is called at once.</summary>
    public event Action<WebRequest> OnCompleted
    {
        add
        {
            if (isDone)
            {
                value(this);
            }
            else
            {
                onCompleted += value;
            }
        }
        remove => onCompleted -= value;
    }

    /// <summary>Starts the request (only once) and returns it, for chaining.</summary>
    public WebRequest Send()
    {
        if (started)
        {
            Log.Warning("WebRequest: " + url + " was already sent");
            return this;
        }
        started = true;
        _ = Task.Run(Run);
        return this;
    }

    /// <summary>Stops the request; it completes as <see cref="WebRequestResult.Cancelled"/> unless it already ended.</summary>
    public void Abort()
    {
        aborted = true;
        try
        {
            cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose() => Abort();

    private async Task Run()
    {
        var outcome = WebRequestResult.Success;
        string? failure = null;
        byte[]? body = null;
        var code = 0L;
        var gotHeaders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        using var stall = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token, stall.Token);
        if (timeout > 0)
        {
            cancel.CancelAfter(TimeSpan.FromSeconds(timeout));
        }
        void ArmStall()
        {
            if (stallTimeout > 0)
            {
                stall.CancelAfter(TimeSpan.FromSeconds(stallTimeout));
            }
        }
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                throw new WebFailure(WebRequestResult.NetworkError, "not an http or https address");
            }
            ArmStall();
            using var request = new HttpRequestMessage(method, uri);
            var resumeFrom = PrepareResume(request);
            if (!string.IsNullOrEmpty(ifNoneMatch) && EntityTagHeaderValue.TryParse(ifNoneMatch, out var held))
            {
                request.Headers.IfNoneMatch.Add(held);
            }
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            code = (long)response.StatusCode;
            foreach (var h in response.Headers)
            {
                gotHeaders[h.Key] = string.Join(", ", h.Value);
            }
            foreach (var h in response.Content.Headers)
            {
                gotHeaders[h.Key] = string.Join(", ", h.Value);
            }
            var length = response.Content.Headers.ContentLength ?? -1;
            // A 206 goes on from the bytes kept; any other answer replaces them.
            var append = code == 206 && resumeFrom > 0 && response.Content.Headers.ContentRange?.From == resumeFrom;
            if (resumeFrom > 0 && code is not (200 or 206))
            {
                // A range the server will not serve (416, the file shrank) would fail the same way every time.
                Storage.AtomicFile.TryDelete(downloadPath + ".part");
                Storage.AtomicFile.TryDelete(TagPath(downloadPath + ".part"));
            }
            if (code == 206 && !append)
            {
                throw new WebFailure(WebRequestResult.HttpError, "the server sent a range that was not asked for");
            }
            if (append)
            {
                resumedFrom = resumeFrom;
                Interlocked.Exchange(ref received, resumeFrom);
                length = length >= 0 ? resumeFrom + length : -1;
            }
            Interlocked.Exchange(ref expected, length);
            if (code == 304 && !string.IsNullOrEmpty(ifNoneMatch))
            {
                notModified = true;
            }
            // Anything but a success is a failure, also a redirect the client stopped following (a loop).
            else if (code is < 200 or >= 300)
            {
                throw new WebFailure(WebRequestResult.HttpError,
                    "HTTP/" + response.Version + " " + code + " " + response.ReasonPhrase);
            }
            if (method != HttpMethod.Head && !notModified)
            {
                if (length > maxBytes)
                {
                    throw new WebFailure(WebRequestResult.TooLarge, "the body of " + length + " bytes is over the cap of " + maxBytes);
                }
                if (resumable && downloadPath != null)
                {
                    WriteTag(response.Headers.ETag);
                }
                body = await ReceiveBody(response.Content, length, append, ArmStall, linked.Token).ConfigureAwait(false);
            }
        }
        catch (WebFailure f)
        {
            outcome = f.Result;
            failure = f.Message;
        }
        catch (OperationCanceledException)
        {
            if (aborted)
            {
                outcome = WebRequestResult.Cancelled;
                failure = "cancelled";
            }
            else if (stall.IsCancellationRequested)
            {
                outcome = WebRequestResult.TimedOut;
                failure = "no data for " + stallTimeout + " s";
            }
            else
            {
                outcome = WebRequestResult.TimedOut;
                failure = "not done within " + timeout + " s";
            }
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            // A refused connection, a reset, a body cut short, an unknown host; or a local file that cannot be written.
            if (aborted)
            {
                outcome = WebRequestResult.Cancelled;
                failure = "cancelled";
            }
            else if (stall.IsCancellationRequested || cancel.IsCancellationRequested)
            {
                outcome = WebRequestResult.TimedOut;
                failure = stall.IsCancellationRequested ? "no data for " + stallTimeout + " s" : "not done within " + timeout + " s";
            }
            else
            {
                outcome = WebRequestResult.NetworkError;
                failure = Describe(e);
            }
        }
        catch (Exception e)
        {
            // Whatever else goes wrong, the caller still hears exactly one outcome.
            outcome = WebRequestResult.NetworkError;
            failure = e.GetType().Name + ": " + Describe(e);
        }
        finally
        {
            // What a resumable download received when the connection failed stays for the next request, when the
            // server named its version; a body refused for what it is (too large, an error status) does not.
            var cut = outcome is WebRequestResult.NetworkError or WebRequestResult.TimedOut or WebRequestResult.Cancelled;
            if (partPath != null && !(resumable && cut && File.Exists(TagPath(partPath))))
            {
                Storage.AtomicFile.TryDelete(partPath);
                Storage.AtomicFile.TryDelete(TagPath(partPath));
            }
            partPath = null;
        }
        MainThreadQueue.Post(() => Complete(outcome, failure, code, body, gotHeaders));
    }

    private static string TagPath(string part) => part + ".etag";

    /// <summary>
    /// For a resumable download with a kept .part and its ETag: asks for the rest, only if the file is still that
    /// version. Returns the bytes kept (0 when it starts from the beginning).
    /// </summary>
    private long PrepareResume(HttpRequestMessage request)
    {
        if (!resumable || downloadPath == null || method != HttpMethod.Get)
        {
            return 0;
        }
        var part = downloadPath + ".part";
        try
        {
            var kept = File.Exists(part) ? new FileInfo(part).Length : 0;
            var tag = File.Exists(TagPath(part)) ? File.ReadAllText(TagPath(part)).Trim() : "";
            if (kept <= 0 || !EntityTagHeaderValue.TryParse(tag, out var etag) || etag.IsWeak)
            {
                return 0;
            }
            request.Headers.Range = new RangeHeaderValue(kept, null);
            request.Headers.IfRange = new RangeConditionHeaderValue(etag);
            return kept;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    // The version a resumed request must still find; a weak or missing tag cannot vouch for bytes, so none is kept.
    private void WriteTag(EntityTagHeaderValue? etag)
    {
        var tagPath = TagPath(downloadPath + ".part");
        if (etag == null || etag.IsWeak)
        {
            Storage.AtomicFile.TryDelete(tagPath);
            return;
        }
        var folder = Path.GetDirectoryName(Path.GetFullPath(tagPath));
        if (folder != null)
        {
            Directory.CreateDirectory(folder);
        }
        File.WriteAllText(tagPath, etag.ToString());
    }

    /// <summary>Reads the body to memory (returned) or to the download file, enforcing the cap and the stall time-out.</summary>
    private async Task<byte[]?> ReceiveBody(HttpContent content, long length, bool append, Action armStall, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        Stream sink;
        if (downloadPath != null)
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(downloadPath));
            if (folder != null)
            {
                Directory.CreateDirectory(folder);
            }
            partPath = downloadPath + ".part";
            sink = new FileStream(partPath, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true);
        }
        else
        {
            sink = new MemoryStream(length is > 0 and < int.MaxValue ? (int)length : 1 << 16);
        }
        await using (sink)
        {
            var buffer = new byte[1 << 16];
            while (true)
            {
                armStall();
                var n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }
                var total = Interlocked.Add(ref received, n);
                if (total > maxBytes)
                {
                    throw new WebFailure(WebRequestResult.TooLarge, "the body passed the cap of " + maxBytes + " bytes");
                }
                await sink.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
            }
            if (length >= 0 && received < length)
            {
                throw new WebFailure(WebRequestResult.NetworkError, "the body ended after " + received + " of " + length + " bytes");
            }
            if (sink is MemoryStream memory)
            {
                return memory.ToArray();
            }
            await sink.FlushAsync(token).ConfigureAwait(false);
        }
        File.Move(partPath!, downloadPath!, overwrite: true);
        Storage.AtomicFile.TryDelete(TagPath(partPath!));
        partPath = null;
        return null;
    }

    private void Complete(WebRequestResult outcome, string? failure, long code, byte[]? body, Dictionary<string, string> gotHeaders)
    {
        result = outcome;
        error = failure;
        responseCode = code;
        data = body;
        headers = gotHeaders;
        isDone = true;
        cancel.Dispose();
        if (outcome != WebRequestResult.Success)
        {
            Log.Warning("WebRequest " + method + " " + url + " failed (" + outcome + "): " + failure);
        }
        var listeners = onCompleted;
        onCompleted = null;
        listeners?.Invoke(this);
    }

    private static string Describe(Exception e) =>
        e.InnerException != null && e.InnerException.Message != e.Message ? e.Message + " (" + e.InnerException.Message + ")" : e.Message;

    private sealed class WebFailure : Exception
    {
        public WebFailure(WebRequestResult result, string message) : base(message) => Result = result;
        public WebRequestResult Result { get; }
    }
}
