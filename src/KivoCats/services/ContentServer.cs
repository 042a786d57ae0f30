using System.Net;
using System.Net.Sockets;
using KivoCats.Engine.Logging;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;

namespace KivoCats.Services;

/// <summary>
/// The game's own cloud file store: Kestrel on the loopback address, serving the files under one folder to GET
/// and HEAD with their exact lengths, byte ranges, ETag and Last-Modified (so downloads resume and cached files
/// revalidate), keep-alive, a 404 for anything it does not hold, and never a file outside that folder (no "..",
/// no encoded separators, no link that leads out). Kestrel's own limits guard the connections.
/// </summary>
public sealed class ContentServer : IDisposable
{
    /// <summary>The port the shipped catalogue's addresses name.</summary>
    public const int DefaultPort = 47800;

    public const string DefaultBaseUrl = "http://127.0.0.1:47800/";

    private readonly string rootPrefix;
    private readonly string realRootPrefix;
    private WebApplication? app;
    private int requestCount;

    public ContentServer(string root, int port = DefaultPort)
    {
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        rootPrefix = Root + Path.DirectorySeparatorChar;
        // The root may itself be reached through a link; links inside it may name its real place.
        var real = Directory.Exists(Root) ? new DirectoryInfo(Root).ResolveLinkTarget(returnFinalTarget: true)?.FullName : null;
        realRootPrefix = Path.TrimEndingDirectorySeparator(real ?? Root) + Path.DirectorySeparatorChar;
        RequestedPort = port;
    }

    /// <summary>The folder served.</summary>
    public string Root { get; }

    public int RequestedPort { get; }

    /// <summary>The port listened on (the one picked by the system when 0 was asked for); 0 until started.</summary>
    public int Port { get; private set; }

    public string BaseUrl => "http://127.0.0.1:" + Port + "/";

    public bool IsRunning => app != null;

    /// <summary>Requests for files answered so far (any outcome).</summary>
    public int RequestCount => requestCount;

    /// <summary>Starts listening; false (and a log line) when the port is taken or the folder is missing.</summary>
    public bool Start()
    {
        if (app != null)
        {
            return true;
        }
        if (!Directory.Exists(Root))
        {
            Log.Error("Content server: the folder " + Root + " does not exist");
            return false;
        }
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = Root });
        builder.Logging.ClearProviders();
        // The game owns Ctrl+C and the process; the store only follows Start and Dispose.
        builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(IPAddress.Loopback, RequestedPort);
            k.Limits.MaxConcurrentConnections = 1024;
            k.Limits.MaxRequestHeadersTotalSize = 8192;
            k.Limits.MaxRequestLineSize = 4096;
            k.Limits.MaxRequestBodySize = 0;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(30);
        });
        var web = builder.Build();
        web.Run(Serve);
        try
        {
            web.StartAsync().GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or SocketException or InvalidOperationException)
        {
            Log.Warning("Content server: cannot listen on 127.0.0.1:" + RequestedPort + ": " + e.Message);
            web.DisposeAsync().AsTask().GetAwaiter().GetResult();
            return false;
        }
        var address = web.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
        Port = address != null && Uri.TryCreate(address, UriKind.Absolute, out var uri) ? uri.Port : RequestedPort;
        app = web;
        Log.Info("Content server: serving " + Root + " at " + BaseUrl);
        return true;
    }

    public void Dispose()
    {
        var web = app;
        app = null;
        if (web == null)
        {
            return;
        }
        try
        {
            web.StopAsync(TimeSpan.FromSeconds(2)).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
        }
        web.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// The file a request target names, or null when it names nothing this server may serve. The path is
    /// percent-decoded once, every segment must be an ordinary name, and no symbolic link on the way (a folder
    /// or the file itself) may lead out of the root.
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
        try
        {
            // Each step from the root: a link there must end inside the root, or the file is not served.
            var step = Root;
            foreach (var s in segments)
            {
                step = Path.Combine(step, s);
                FileSystemInfo info = Directory.Exists(step) ? new DirectoryInfo(step) : new FileInfo(step);
                if (info.LinkTarget != null && !IsInsideRoot(info.ResolveLinkTarget(returnFinalTarget: true)?.FullName))
                {
                    return null;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return full;
    }

    private bool IsInsideRoot(string? path)
    {
        if (path == null)
        {
            return false;
        }
        var full = Path.GetFullPath(path);
        return full.StartsWith(rootPrefix, StringComparison.Ordinal) || full.StartsWith(realRootPrefix, StringComparison.Ordinal);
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

    private Task Serve(HttpContext context)
    {
        Interlocked.Increment(ref requestCount);
        var request = context.Request;
        var response = context.Response;
        response.Headers.CacheControl = "no-cache";
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            response.Headers.Allow = "GET, HEAD";
            return Text(context, StatusCodes.Status405MethodNotAllowed, "405 Method Not Allowed");
        }
        // The target as sent, decoded here exactly once.
        var target = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? request.Path.Value ?? "";
        var file = Resolve(target);
        if (file == null)
        {
            return Text(context, StatusCodes.Status404NotFound, "404 Not Found");
        }
        var info = new FileInfo(file);
        // Length and time of change: a new upload of the same name gets a new tag, so a resume never mixes versions.
        var tag = new EntityTagHeaderValue("\"" + info.Length.ToString("x") + "-" + info.LastWriteTimeUtc.Ticks.ToString("x") + "\"");
        return Results.File(file, ContentType(file), lastModified: info.LastWriteTimeUtc, entityTag: tag, enableRangeProcessing: true)
            .ExecuteAsync(context);
    }

    private static Task Text(HttpContext context, int code, string text)
    {
        context.Response.StatusCode = code;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return HttpMethods.IsHead(context.Request.Method) ? Task.CompletedTask : context.Response.WriteAsync(text + "\n");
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

    /// <summary>Starts and stops with the store; never listens for Ctrl+C or stops the process.</summary>
    private sealed class QuietLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
