using System.Net;
using System.Net.Sockets;
using System.Text;
using KivoCats.Engine.Logging;

namespace KivoCats.Services;

/// <summary>
/// The game's own cloud file store: a small HTTP/1.1 server on the loopback address that serves the files under
/// one folder to GET and HEAD, with their exact lengths, a 404 for anything it does not hold, and never a file
/// outside that folder (no "..", no encoded separators, no links that lead out). One request per connection.
/// </summary>
public sealed class ContentServer : IDisposable
{
    /// <summary>The port the shipped catalogue's addresses name.</summary>
    public const int DefaultPort = 47800;

    public const string DefaultBaseUrl = "http://127.0.0.1:47800/";

    private const int MaxHeadBytes = 8192;
    private const int MaxConnections = 32;
    private static readonly TimeSpan HeadTimeout = TimeSpan.FromSeconds(10);

    private readonly string rootPrefix;
    private readonly SemaphoreSlim slots = new(MaxConnections, MaxConnections);
    private readonly CancellationTokenSource stop = new();
    private TcpListener? listener;
    private Task? acceptLoop;

    public ContentServer(string root, int port = DefaultPort)
    {
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        rootPrefix = Root + Path.DirectorySeparatorChar;
        RequestedPort = port;
    }

    /// <summary>The folder served.</summary>
    public string Root { get; }

    public int RequestedPort { get; }

    /// <summary>The port listened on (the one picked by the system when 0 was asked for); 0 until started.</summary>
    public int Port { get; private set; }

    public string BaseUrl => "http://127.0.0.1:" + Port + "/";

    public bool IsRunning => acceptLoop != null;

    /// <summary>Requests answered so far (any outcome).</summary>
    public int RequestCount => requestCount;

    private int requestCount;

    /// <summary>Starts listening; false (and a log line) when the port is taken or the folder is missing.</summary>
    public bool Start()
    {
        if (acceptLoop != null)
        {
            return true;
        }
        if (!Directory.Exists(Root))
        {
            Log.Error("Content server: the folder " + Root + " does not exist");
            return false;
        }
        try
        {
            listener = new TcpListener(IPAddress.Loopback, RequestedPort);
            listener.Start();
        }
        catch (SocketException e)
        {
            Log.Warning("Content server: cannot listen on 127.0.0.1:" + RequestedPort + ": " + e.Message);
            listener = null;
            return false;
        }
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = Task.Run(AcceptLoop);
        Log.Info("Content server: serving " + Root + " at " + BaseUrl);
        return true;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener?.Stop();
        try
        {
            acceptLoop?.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
        acceptLoop = null;
    }

    /// <summary>
    /// The file a request path names, or null when it names nothing this server may serve. The path is
    /// percent-decoded once, and every segment must be an ordinary name.
    /// </summary>
    public string? Resolve(string target)
    {
        var q = target.IndexOfAny(['?', '#']);
        var path = q >= 0 ? target[..q] : target;
        if (!path.StartsWith('/'))
        {
            return null;
        }
        string decoded;
        try
        {
            decoded = Uri.UnescapeDataString(path);
        }
        catch (UriFormatException)
        {
            return null;
        }
        if (decoded.Contains('\\') || decoded.Contains('\0') || decoded.Contains(':'))
        {
            return null;
        }
        var segments = decoded.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0)
        {
            return null;
        }
        foreach (var s in segments)
        {
            if (s is "." or ".." || s.Any(char.IsControl))
            {
                return null;
            }
        }
        var full = Path.GetFullPath(Path.Combine(Root, Path.Combine(segments)));
        if (!full.StartsWith(rootPrefix, StringComparison.Ordinal) || !File.Exists(full))
        {
            return null;
        }
        // A link inside the folder may point out of it; follow it and check again.
        try
        {
            var info = new FileInfo(full);
            if (info.LinkTarget != null)
            {
                var target2 = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target2 == null || !Path.GetFullPath(target2.FullName).StartsWith(rootPrefix, StringComparison.Ordinal))
                {
                    return null;
                }
            }
        }
        catch (IOException)
        {
            return null;
        }
        return full;
    }

    /// <summary>
    /// "serve [--port N] [--root DIR]": runs the store alone until Ctrl+C.
    /// </summary>
    public static int RunCommand(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var port = DefaultPort;
        var root = Path.Combine(AppContext.BaseDirectory, "assets", "Cloud");
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--port" when i + 1 < args.Count && int.TryParse(args[i + 1], out var p) && p is >= 0 and <= 65535:
                    port = p;
                    i++;
                    break;
                case "--root" when i + 1 < args.Count:
                    root = args[++i];
                    break;
                default:
                    error.WriteLine("Usage: KivoCats serve [--port N] [--root DIR]   (port 0 picks a free one)");
                    return 2;
            }
        }
        using var server = new ContentServer(root, port);
        if (!server.Start())
        {
            error.WriteLine("Cannot serve " + Path.GetFullPath(root) + " on 127.0.0.1:" + port);
            return 1;
        }
        output.WriteLine("Serving " + server.Root + " at " + server.BaseUrl + " (Ctrl+C stops)");
        output.Flush();
        using var done = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            done.Set();
        };
        done.Wait();
        return 0;
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                await slots.WaitAsync(stop.Token).ConfigureAwait(false);
                client = await listener!.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            _ = Task.Run(async () =>
            {
                try
                {
                    await Serve(client).ConfigureAwait(false);
                }
                catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
                {
                    // The other side went away; nothing to answer.
                }
                finally
                {
                    client.Dispose();
                    slots.Release();
                }
            });
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        timeout.CancelAfter(HeadTimeout);
        var stream = client.GetStream();
        var head = await ReadHead(stream, timeout.Token).ConfigureAwait(false);
        Interlocked.Increment(ref requestCount);
        if (head == null)
        {
            await Answer(stream, 400, "Bad Request", stop.Token).ConfigureAwait(false);
            return;
        }
        var line = head.Split("\r\n", 2)[0].Split(' ');
        if (line.Length != 3 || !line[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
        {
            await Answer(stream, 400, "Bad Request", stop.Token).ConfigureAwait(false);
            return;
        }
        var method = line[0];
        if (method != "GET" && method != "HEAD")
        {
            await Answer(stream, 405, "Method Not Allowed", stop.Token, "Allow: GET, HEAD\r\n").ConfigureAwait(false);
            return;
        }
        var file = Resolve(line[1]);
        if (file == null)
        {
            await Answer(stream, 404, "Not Found", stop.Token, headOnly: method == "HEAD").ConfigureAwait(false);
            return;
        }
        FileStream body;
        try
        {
            body = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            await Answer(stream, 404, "Not Found", stop.Token, headOnly: method == "HEAD").ConfigureAwait(false);
            return;
        }
        await using (body)
        {
            var header = "HTTP/1.1 200 OK\r\nContent-Type: " + ContentType(file) + "\r\nContent-Length: " + body.Length
                + "\r\nCache-Control: no-cache\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(header), stop.Token).ConfigureAwait(false);
            if (method == "GET")
            {
                await body.CopyToAsync(stream, stop.Token).ConfigureAwait(false);
            }
        }
        await stream.FlushAsync(stop.Token).ConfigureAwait(false);
        client.Client.Shutdown(SocketShutdown.Send);
    }

    // Up to the blank line that ends the head; null when it is too long, cut off or too slow.
    private static async Task<string?> ReadHead(NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[MaxHeadBytes];
        var length = 0;
        try
        {
            while (length < buffer.Length)
            {
                var n = await stream.ReadAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
                if (n == 0)
                {
                    return null;
                }
                length += n;
                var text = Encoding.ASCII.GetString(buffer, 0, length);
                if (text.Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    return text;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        return null;
    }

    private static async Task Answer(NetworkStream stream, int code, string reason, CancellationToken token, string extraHeaders = "", bool headOnly = false)
    {
        var body = Encoding.UTF8.GetBytes(code + " " + reason + "\n");
        var header = "HTTP/1.1 " + code + " " + reason + "\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: " + body.Length
            + "\r\n" + extraHeaders + "Connection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(header), token).ConfigureAwait(false);
        if (!headOnly)
        {
            await stream.WriteAsync(body, token).ConfigureAwait(false);
        }
        await stream.FlushAsync(token).ConfigureAwait(false);
    }

    private static string ContentType(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".mp3" => "audio/mpeg",
        ".mid" or ".midi" => "audio/midi",
        ".json" => "application/json",
        ".txt" => "text/plain; charset=utf-8",
        ".png" => "image/png",
        _ => "application/octet-stream",
    };
}
