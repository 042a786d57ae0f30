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
    /// <summary>The game's own store of this run, when it started one.</summary>
    public static ContentServer? Running { get; private set; }

    /// <summary>
    /// <paramref name="contentUrl"/>: another store for the catalogue's cloud addresses (the own store is then not
    /// started). <paramref name="configUrl"/>: where the remote configuration is fetched (http(s) or a file);
    /// by default the document beside the songs on the store.
    /// </summary>
    public static void Start(bool noServer, string? contentUrl, string? configUrl)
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
        var server = new ContentServer(Path.Combine(Resources.Root, "Cloud"), ContentServer.DefaultPort);
        if (server.Start())
        {
            Running = server;
        }
        else
        {
            // Most likely another copy of the game (or "serve") already holds the port; it serves the same files.
            Log.Warning("The game's own content store did not start; cloud songs come from whatever answers at " + ContentServer.DefaultBaseUrl);
            server.Dispose();
        }
    }

    public static void Stop()
    {
        Running?.Dispose();
        Running = null;
    }
}
