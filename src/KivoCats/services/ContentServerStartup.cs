using KivoCats.Content;
using KivoCats.Engine.Logging;
using KivoCats.Engine.Storage;

namespace KivoCats.Services;

/// <summary>
/// Points a run of the game at its cloud store and configuration address, and, unless told otherwise, serves
/// the shipped cloud folder itself on the loopback address the catalogue names, so that a fresh install
/// downloads its cloud songs for real.
/// </summary>
public static class ContentServerStartup
{
    private static Task<ContentServer?>? starting;

    /// <summary>The game's own store of this run, once it listens (null while it starts, or when it did not).</summary>
    public static ContentServer? Running => starting is { IsCompletedSuccessfully: true } s ? s.GetAwaiter().GetResult() : null;

    /// <summary>
    /// <paramref name="contentUrl"/>: another store for the catalogue's cloud addresses (the own store is then not
    /// started). <paramref name="configUrl"/>: where the remote configuration is fetched (http(s) or a file);
    /// by default the document beside the songs on the store. Returns once the own store listens.
    /// </summary>
    public static void Start(bool noServer, string? contentUrl, string? configUrl)
    {
        StartInBackground(noServer, contentUrl, configUrl);
        WaitUntilStarted();
    }

    /// <summary>
    /// As <see cref="Start"/>, but the own store starts on a worker (Kestrel takes about 60 ms to listen, most of
    /// it compiling itself), so the window's first frame does not wait for it; <see cref="Started"/> and
    /// <see cref="WaitUntilStarted"/> tell when it listens.
    /// </summary>
    public static void StartInBackground(bool noServer, string? contentUrl, string? configUrl)
    {
        ContentLinks.RegisterStartupServices();
        if (!string.IsNullOrEmpty(contentUrl))
        {
            SongManager.ContentBaseUrl = contentUrl;
        }
        var store = string.IsNullOrEmpty(contentUrl) ? ContentServer.DefaultBaseUrl : contentUrl.TrimEnd('/') + "/";
        RemoteConfigService.Address = string.IsNullOrEmpty(configUrl) ? store + "remote_config.json" : configUrl;
        if (noServer || !string.IsNullOrEmpty(contentUrl))
        {
            return;
        }
        var root = Path.Combine(Resources.Root, "Cloud");
        starting = Task.Run(() =>
        {
            var server = new ContentServer(root, ContentServer.DefaultPort);
            if (server.Start())
            {
                return server;
            }
            // Most likely another copy of the game (or "serve") already holds the port; it serves the same files.
            Log.Warning("The game's own content store did not start; cloud songs come from whatever answers at " + ContentServer.DefaultBaseUrl);
            server.Dispose();
            return (ContentServer?)null;
        });
    }

    /// <summary>Done when the own store listens or has failed to (at once when none was started).</summary>
    public static Task Started => starting ?? Task.CompletedTask;

    /// <summary>Waits until the own store listens (or has failed to); at once when none was started.</summary>
    public static void WaitUntilStarted()
    {
        // Start-up work, before the first scene that can download anything.
        starting?.Wait();
    }

    public static void Stop()
    {
        WaitUntilStarted();
        Running?.Dispose();
        starting = null;
    }
}
