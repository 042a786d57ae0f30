namespace KivoCats.Engine.Storage;

/// <summary>Files shipped to be read as they are (songs, previews): assets/StreamingAssets.</summary>
public static class StreamingAssets
{
    public static string Path => System.IO.Path.Combine(Resources.Root, "StreamingAssets");

    /// <summary>The full path of a file inside the folder; null (and a log line) for a name that would leave it.</summary>
    public static string? GetPath(string relative) => Resources.Inside(Path, relative);
}
