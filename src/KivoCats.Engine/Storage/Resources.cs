using KivoCats.Engine.Logging;

namespace KivoCats.Engine.Storage;

/// <summary>
/// The data shipped with the game: the assets/ folder copied next to the executable. Names are relative and
/// without extension, as in <c>Resources.LoadText("Json/SongData_Config")</c>; the usual extensions are tried.
/// A name that would leave the assets folder is refused.
/// </summary>
public static class Resources
{
    private static readonly string[] TextExtensions = { "", ".json", ".txt", ".csv", ".xml", ".bytes" };
    private static readonly string[] ByteExtensions = { "", ".bytes", ".mid", ".midi", ".mp3", ".ogg", ".wav", ".png", ".json", ".txt" };

    private static string? root;

    /// <summary>The assets folder; tests point it at their own folder.</summary>
    public static string Root
    {
        get => root ??= Path.Combine(AppContext.BaseDirectory, "assets");
        set => root = value == null ? null : Path.GetFullPath(value);
    }

    public static string? LoadText(string name)
    {
        var path = Find(name, TextExtensions);
        if (path == null)
        {
            return null;
        }
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Resources: cannot read " + path + ": " + e.Message);
            return null;
        }
    }

    public static byte[]? LoadBytes(string name)
    {
        var path = Find(name, ByteExtensions);
        if (path == null)
        {
            return null;
        }
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Resources: cannot read " + path + ": " + e.Message);
            return null;
        }
    }

    public static bool Exists(string name) => Find(name, ByteExtensions, quiet: true) != null;

    /// <summary>The full path of a shipped file, or null (and a log line) when there is none or the name is not allowed.</summary>
    public static string? Find(string name, IReadOnlyList<string> extensions, bool quiet = false)
    {
        var basePath = Inside(Root, name);
        if (basePath == null)
        {
            return null;
        }
        foreach (var ext in extensions)
        {
            var candidate = basePath + ext;
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        if (!quiet)
        {
            Log.Warning("Resources: nothing found for \"" + name + "\" in " + Root);
        }
        return null;
    }

    /// <summary>
    /// Joins a relative name onto a folder, refusing rooted names and names that climb out of it ("..").
    /// Names may come from data files (the catalogue), so this is checked on every call.
    /// </summary>
    internal static string? Inside(string folder, string name)
    {
        if (string.IsNullOrEmpty(name) || Path.IsPathRooted(name) || name.Contains('\0'))
        {
            Log.Error("Resources: refused the name \"" + name + "\"");
            return null;
        }
        var full = Path.GetFullPath(Path.Combine(folder, name));
        var prefix = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
        {
            Log.Error("Resources: refused the name \"" + name + "\" (outside " + folder + ")");
            return null;
        }
        return full;
    }
}
