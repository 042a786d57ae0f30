namespace KivoCats.Engine.Platform;

public interface IWindow
{
    /// <summary>Size of the drawable area in pixels.</summary>
    int Width { get; }
    int Height { get; }

    bool CloseRequested { get; }
    bool IsFocused { get; }
    bool IsMinimized { get; }
    bool IsFullscreen { get; }

    /// <summary>Frames per second the clock waits for; 0 means as fast as possible.</summary>
    int TargetFrameRate { get; set; }

    void ToggleFullscreen();

    /// <summary>Windowed, borderless over the monitor, or full screen; ignored where there is no window.</summary>
    void SetWindowMode(WindowMode mode)
    {
    }

    /// <summary>The windowed size in pixels (kept for when the window leaves full screen).</summary>
    void SetWindowSize(int width, int height)
    {
    }

    /// <summary>Waits for the monitor's refresh before showing a frame.</summary>
    bool VSync { get => false; set { } }

    /// <summary>Pumps the window's events (input, focus, resize). Called once at the start of each frame.</summary>
    void PollEvents();

    /// <summary>Saves the last presented frame as a PNG; false (and a log line) when that is not possible.</summary>
    bool SaveScreenshot(string path);

    /// <summary>Full paths of the files dropped on the window since the last call, in the order they came.</summary>
    IReadOnlyList<string> TakeDroppedFiles() => [];
}
