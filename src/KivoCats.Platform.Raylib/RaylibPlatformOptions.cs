namespace KivoCats.Platform.Raylib;

/// <summary>How the desktop window and audio device are opened.</summary>
public sealed record RaylibPlatformOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "KivoCats";

    /// <summary>A PNG shown as the window's icon in the task bar and title bar; null or missing keeps the default.</summary>
    public string? IconPath { get; init; }

    /// <summary>Frames per second the clock waits for; 0 runs as fast as the machine can.</summary>
    public int TargetFps { get; init; } = 60;

    public bool Resizable { get; init; } = true;

    /// <summary>Starts covering the whole monitor (borderless, at the monitor's own resolution).</summary>
    public bool Fullscreen { get; init; }

    /// <summary>When false no sound card is opened and the silent device is used.</summary>
    public bool Audio { get; init; } = true;

    public int AudioSampleRate { get; init; } = 44100;

    /// <summary>Frames per device buffer: 512 at 44.1 kHz is 11.6 ms, the step of the device's position reports.</summary>
    public int AudioBufferFrames { get; init; } = 512;

    /// <summary>
    /// The sound card's own queue behind our stream, which Raylib does not report: 3,304 frames (75 ms) were seen
    /// through PulseAudio. The song clock is moved back by it and our two stream buffers.
    /// </summary>
    public double AudioDeviceQueueSeconds { get; init; } = 0.075;

    /// <summary>Pixel height glyphs are rasterised at; text drawn larger than this gets soft.</summary>
    public int FontRasterSize { get; init; } = 64;
}
