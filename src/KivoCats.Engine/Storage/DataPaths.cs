using KivoCats.Engine.Logging;

namespace KivoCats.Engine.Storage;

/// <summary>
/// Where the player's data lives: XDG_DATA_HOME/KivoCats (or ~/.local/share/KivoCats) on Linux,
/// %APPDATA%/KivoCats on Windows, ~/Library/Application Support/KivoCats on macOS. The game's --data-dir and
/// every test point it somewhere else with <see cref="Override"/>.
/// </summary>
public static class DataPaths
{
    public const string AppFolderName = "KivoCats";
    public const string PreferencesFileName = "prefs.json";
    public const string LogFileName = "KivoCats.log";

    private const Environment.SpecialFolderOption DoNotVerify = Environment.SpecialFolderOption.DoNotVerify;

    private static string? overridden;

    /// <summary>The persistent data folder (not created until something writes there).</summary>
    public static string PersistentDataPath => overridden ?? DefaultPersistentDataPath();

    public static string PreferencesFilePath => Path.Combine(PersistentDataPath, PreferencesFileName);

    public static string LogFilePath => Path.Combine(PersistentDataPath, LogFileName);

    /// <summary>Uses another folder for everything persistent; null goes back to the platform's folder.</summary>
    public static void Override(string? folder)
    {
        if (folder == null)
        {
            overridden = null;
            return;
        }
        overridden = Path.GetFullPath(folder);
        Log.Info("Data folder: " + overridden);
    }

    /// <summary>Creates the data folder if needed; false and a log line when that is not possible.</summary>
    public static bool EnsureExists()
    {
        try
        {
            Directory.CreateDirectory(PersistentDataPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot create the data folder " + PersistentDataPath + ": " + e.Message);
            return false;
        }
    }

    internal static string DefaultPersistentDataPath()
    {
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, DoNotVerify), AppFolderName);
        }
        // Unverified: a home folder that does not exist yet would otherwise read as "", and the data would land
        // in whatever folder the game was started from.
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, DoNotVerify);
        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support", AppFolderName);
        }
        // XDG says a relative XDG_DATA_HOME is invalid and must be ignored.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(root, AppFolderName);
    }
}
