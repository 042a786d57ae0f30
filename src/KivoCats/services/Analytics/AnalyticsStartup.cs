using KivoCats.Engine.Logging;
using KivoCats.Engine.Storage;
using KivoCats.Flow;

namespace KivoCats.Services.Analytics;

/// <summary>
/// Puts the desktop's analytics together for one run: the install id, the events store in the data folder with its
/// writer thread, the manager the game calls, and the uploader once a collector address is known (--analytics-url,
/// or the remote value "analytics_url" when the command line names none).
/// </summary>
public static class AnalyticsStartup
{
    private static string? commandLineUrl;
    private static string storePath = "";
    private static OtlpUploaderOptions? uploadOptions;

    public static AnalyticsManager? Manager { get; private set; }

    public static AnalyticsOutbox? Outbox { get; private set; }

    public static OtlpUploader? Uploader { get; private set; }

    /// <summary>Opens the store and registers the manager; a store that cannot be opened leaves the events in the log only.</summary>
    public static void Start(string? analyticsUrl, OtlpUploaderOptions? options = null)
    {
        Stop();
        VelPassport.Initialize();
        commandLineUrl = string.IsNullOrWhiteSpace(analyticsUrl) ? null : analyticsUrl;
        uploadOptions = options;
        storePath = Path.Combine(DataPaths.PersistentDataPath, AnalyticsStore.FileName);
        // Opening SQLite takes about 35 ms the first time (its engine loads and compiles), so it opens on a worker
        // while the window comes up; events wait in the outbox's queue meanwhile.
        var path = storePath;
        Outbox = new AnalyticsOutbox(Task.Run(() =>
        {
            try
            {
                return AnalyticsStore.Open(path);
            }
            catch (Exception e)
            {
                // The outbox logs it; the path says which file.
                throw new IOException(path + ": " + e.Message, e);
            }
        }), Guid.NewGuid().ToString());
        Manager = new AnalyticsManager(Outbox);
        ServiceLinks.AnalyticsManager = Manager;
        // The home menu opens the song list after the first result, the skins after the second, and offers the
        // extra hearts once a song has been failed: it counts what analytics counts.
        Screens.CanvasMenuGameplay.SongResultCounter = static () => TrackCounter.GetCounter(nameof(SongEvent.song_result));
        Screens.CanvasMenuGameplay.FailedSongCounter = static () => TrackCounter.GetCounter(nameof(SongEvent.song_fail));
        SettingManager.OnSettingsChanged += OnSettingsChanged;
        UseUrl(commandLineUrl);
    }

    /// <summary>The remote configuration's collector address; the command line's wins.</summary>
    public static void ApplyRemoteUrl(string url)
    {
        if (commandLineUrl == null)
        {
            UseUrl(url);
        }
    }

    /// <summary>Writes what is queued, stops the uploader and closes the store.</summary>
    public static void Stop()
    {
        SettingManager.OnSettingsChanged -= OnSettingsChanged;
        Manager?.Shutdown();
        if (ServiceLinks.AnalyticsManager == Manager)
        {
            ServiceLinks.AnalyticsManager = null;
        }
        Manager = null;
        Uploader?.Dispose();
        Uploader = null;
        Outbox?.Dispose();
        Outbox = null;
        commandLineUrl = null;
    }

    private static void UseUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || Outbox == null)
        {
            if (Uploader != null)
            {
                Uploader.Url = null;
            }
            return;
        }
        if (Uploader == null)
        {
            Uploader = new OtlpUploader(storePath, Resource(), uploadOptions) { Paused = !AnalyticsManager.SharingEnabled };
            Outbox.OnCommitted += Uploader.Wake;
        }
        Uploader.Url = url;
        Log.Info("Analytics: uploading to " + Uploader.Url);
    }

    private static void OnSettingsChanged()
    {
        if (Uploader != null)
        {
            Uploader.Paused = !AnalyticsManager.SharingEnabled;
        }
    }

    /// <summary>What every batch says about its sender: the game, its version and the random install id, nothing more.</summary>
    private static List<KeyValuePair<string, string>> Resource() =>
    [
        new("service.name", "kivocats"),
        new("service.version", GameVersion.Text),
        new(VelPassport.VEL_DEVICE_ID_KEY, VelPassport.VEL_DEVICE_ID),
    ];
}
