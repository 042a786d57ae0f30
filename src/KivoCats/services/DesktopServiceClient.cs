using KivoCats.Engine.Storage;

namespace KivoCats.Services;

/// <summary>
/// The desktop's service client. Analytics and the remote configuration cache write into the data folder, so
/// the services are usable when that folder can be written; --offline-services makes them unusable on purpose,
/// so that the game's failure path runs.
/// </summary>
public sealed class DesktopServiceClient(bool offline) : IServiceClient
{
    public bool Offline { get; } = offline;

    public Task<ServiceClientStatus> CheckAndFixDependenciesAsync()
    {
        if (Offline)
        {
            return Task.Run(static () => ServiceClientStatus.UnavailableDisabled);
        }
        var folder = DataPaths.PersistentDataPath;
        // The remote configuration is fetched from the game's own store by default, so the services are ready
        // once that store listens (it starts on a worker beside the window).
        var store = ContentServerStartup.Started;
        return Task.Run(async () =>
        {
            await store.ConfigureAwait(false);
            return CanWrite(folder) ? ServiceClientStatus.Available : ServiceClientStatus.UnavailableOther;
        });
    }

    private static bool CanWrite(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, ".services-check");
            File.WriteAllText(probe, "ok");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
