using KivoCats.Engine.Logging;
using KivoCats.Engine.Platform;
using KivoCats.Platform.Raylib.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace KivoCats.Platform.Raylib;

/// <summary>
/// The desktop: one Raylib window with its GL context, the mouse, keyboard and touch points, and the sound
/// card (or a silent stand-in). Raylib has a single window per process, so only one platform may be open.
/// All calls except the audio callback belong on the thread that created it.
/// </summary>
public sealed class RaylibPlatform : IPlatform
{
    private static bool open;

    private readonly RaylibRenderer renderer;
    private readonly RaylibWindow window;
    private readonly RaylibInput input;
    private readonly IAudioDevice audio;
    private readonly RaylibFrameClock clock;
    private bool disposed;

    /// <summary>Opens the window (and the sound card); throws when no window can be created.</summary>
    public RaylibPlatform(RaylibPlatformOptions? options = null)
    {
        options ??= new RaylibPlatformOptions();
        if (open)
        {
            throw new InvalidOperationException("A Raylib window is already open in this process");
        }
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        NativeHeap.KeepLargeBlocksMapped();
        var flags = (ConfigFlags)0;
        if (options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }
        RL.SetConfigFlags(flags);
        RL.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        if (!RL.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (is there a display?)");
        }
        open = true;
        // Escape is the game's back key, not a way out of the program.
        RL.SetExitKey(KeyboardKey.Null);
        SetIcon(options.IconPath);
        renderer = new RaylibRenderer(options.FontRasterSize);
        input = new RaylibInput();
        window = new RaylibWindow(renderer, input, options.TargetFps);
        clock = new RaylibFrameClock(renderer, window);
        if (options.Fullscreen)
        {
            window.ToggleFullscreen();
        }
        audio = OpenAudio(options);
        Log.Info("Window open: " + window.Width + "x" + window.Height + ", audio " + (audio.IsReal ? "on the sound card" : "silent"));
    }

    private static void SetIcon(string? path)
    {
        if (path == null || !File.Exists(path))
        {
            return;
        }
        var image = RL.LoadImage(path);
        if (image.Width > 0)
        {
            RL.SetWindowIcon(image);
        }
        RL.UnloadImage(image);
    }

    /// <summary>True when a window can be opened here at all: a display to connect to on Linux.</summary>
    public static bool HasDisplay =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public bool IsHeadless => false;
    public IWindow Window => window;
    public IRenderer Renderer => renderer;
    public IInputDevice Input => input;
    public IAudioDevice Audio => audio;
    public IFrameClock Clock => clock;

    private static IAudioDevice OpenAudio(RaylibPlatformOptions options)
    {
        var rate = options.AudioSampleRate;
        var frames = Math.Max(64, options.AudioBufferFrames);
        if (options.Audio)
        {
            var device = RaylibAudioDevice.TryOpen(rate, frames, options.AudioDeviceQueueSeconds);
            if (device != null)
            {
                return device;
            }
        }
        return new RealTimeSilentDevice(rate, frames);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        (audio as IDisposable)?.Dispose();
        if (renderer.InFrame)
        {
            renderer.EndFrame();
        }
        RL.CloseWindow();
        open = false;
    }
}
