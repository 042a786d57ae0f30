using KivoCats.Engine.Audio;
using KivoCats.Engine.Platform;

namespace KivoCats.Engine.Headless;

/// <summary>
/// The machine for tests, benchmarks and --headless runs: no window, a stepped clock (1/60 s by default), a
/// renderer that only counts, scripted input and a silent audio device that consumes samples in step with the
/// clock, so the whole game runs as fast as the processor allows and gives the same result every time.
/// </summary>
public sealed class HeadlessPlatform : IPlatform
{
    public HeadlessPlatform(int width = 1080, int height = 1920, double step = 1.0 / 60.0)
    {
        HeadlessClock = new HeadlessClock(step);
        HeadlessWindow = new HeadlessWindow(width, height);
        HeadlessRenderer = new HeadlessRenderer();
        HeadlessInput = new HeadlessInput(HeadlessClock);
        Audio = new SilentAudioDevice(HeadlessClock);
    }

    public bool IsHeadless => true;

    public HeadlessClock HeadlessClock { get; }

    public HeadlessWindow HeadlessWindow { get; }

    public HeadlessRenderer HeadlessRenderer { get; }

    public HeadlessInput HeadlessInput { get; }

    public IWindow Window => HeadlessWindow;

    public IRenderer Renderer => HeadlessRenderer;

    public IInputDevice Input => HeadlessInput;

    public IAudioDevice Audio { get; }

    public IFrameClock Clock => HeadlessClock;

    public void Dispose()
    {
    }
}
