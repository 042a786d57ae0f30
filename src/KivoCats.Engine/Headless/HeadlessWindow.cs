using KivoCats.Engine.Platform;

namespace KivoCats.Engine.Headless;

/// <summary>No window: a fixed size, focus and minimise that tests can flip, and screenshots that are refused.</summary>
public sealed class HeadlessWindow(int width, int height) : IWindow
{
    public int Width { get; set; } = width;

    public int Height { get; set; } = height;

    public bool CloseRequested { get; set; }

    public bool IsFocused { get; set; } = true;

    public bool IsMinimized { get; set; }

    public bool IsFullscreen { get; private set; }

    public int TargetFrameRate { get; set; } = 60;

    public void ToggleFullscreen() => IsFullscreen = !IsFullscreen;

    public void PollEvents()
    {
    }

    private readonly List<string> dropped = new();

    /// <summary>Files "dropped" on the window, as a test or a script drops them.</summary>
    public void Drop(params string[] paths) => dropped.AddRange(paths);

    public IReadOnlyList<string> TakeDroppedFiles()
    {
        if (dropped.Count == 0)
        {
            return [];
        }
        var taken = dropped.ToArray();
        dropped.Clear();
        return taken;
    }

    public bool SaveScreenshot(string path)
    {
        Logging.Log.Warning("Screenshot not saved to " + path + ": a headless run has no window to capture");
        return false;
    }
}
