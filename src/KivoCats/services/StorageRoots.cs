namespace KivoCats.Services;

/// <summary>
/// Where a player's files lie on the desktop: the home folder, the Music and Downloads folders named in the XDG
/// user dirs (~/.config/user-dirs.dirs, or under $XDG_CONFIG_HOME), and the mounted drives under /media/$USER,
/// /run/media/$USER and /mnt. Only folders that exist are roots, each once.
/// </summary>
public static class StorageRoots
{
    /// <summary>How the environment is read (tests give a home of their own).</summary>
    internal static Func<string, string?> GetEnv { get; set; } = Environment.GetEnvironmentVariable;

    /// <summary>The folders whose sub-folders are mounted drives; "{user}" is the user's name.</summary>
    internal static string[] MountBases { get; set; } = ["/media/{user}", "/run/media/{user}", "/mnt"];

    public static string Home
    {
        get
        {
            var home = GetEnv("HOME");
            return string.IsNullOrEmpty(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : home;
        }
    }

    public static string[] Get()
    {
        var home = Home;
        var roots = new List<string> { home, UserDir(home, "XDG_MUSIC_DIR", "Music"), UserDir(home, "XDG_DOWNLOAD_DIR", "Downloads") };
        var user = GetEnv("USER") ?? Environment.UserName;
        foreach (var mountBase in MountBases)
        {
            var folder = mountBase.Replace("{user}", user, StringComparison.Ordinal);
            try
            {
                if (Directory.Exists(folder))
                {
                    roots.AddRange(Directory.GetDirectories(folder).Order(StringComparer.Ordinal));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Flow.GameSystem.Log("FileBrowser:drives of " + folder + " unreadable: " + e.Message, Flow.LogLevel.Warning);
            }
        }
        return roots.Where(Directory.Exists).Select(Path.TrimEndingDirectorySeparator).Distinct(StringComparer.Ordinal).ToArray();
    }

    /// <summary>A folder of user-dirs.dirs (a line such as XDG_MUSIC_DIR="$HOME/Music"), or its usual place.</summary>
    internal static string UserDir(string home, string key, string fallback)
    {
        var config = GetEnv("XDG_CONFIG_HOME");
        var file = Path.Combine(string.IsNullOrEmpty(config) ? Path.Combine(home, ".config") : config, "user-dirs.dirs");
        try
        {
            if (File.Exists(file))
            {
                foreach (var raw in File.ReadLines(file))
                {
                    var line = raw.Trim();
                    if (!line.StartsWith(key + "=", StringComparison.Ordinal))
                    {
                        continue;
                    }
                    var value = line[(key.Length + 1)..].Trim().Trim('"');
                    if (value.StartsWith("$HOME", StringComparison.Ordinal))
                    {
                        value = home + value[5..];
                    }
                    if (Path.IsPathFullyQualified(value))
                    {
                        return value;
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Flow.GameSystem.Log("FileBrowser:" + file + " unreadable: " + e.Message, Flow.LogLevel.Warning);
        }
        return Path.Combine(home, fallback);
    }

    internal static void ResetStatics()
    {
        GetEnv = Environment.GetEnvironmentVariable;
        MountBases = ["/media/{user}", "/run/media/{user}", "/mnt"];
    }
}
