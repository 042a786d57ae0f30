namespace KivoCats.Engine.Platform;

/// <summary>
/// Everything the engine needs from the machine it runs on. The desktop backend wraps a real window, GPU and
/// audio device; the headless backend steps a fixed clock with no window and a silent audio device.
/// </summary>
public interface IPlatform : IDisposable
{
    /// <summary>True for runs with no window (tests, benchmarks, --headless).</summary>
    bool IsHeadless { get; }

    IWindow Window { get; }
    IRenderer Renderer { get; }
    IInputDevice Input { get; }

    /// <summary>Never null: with no sound card this is a silent device that still consumes samples in time.</summary>
    IAudioDevice Audio { get; }

    IFrameClock Clock { get; }
}
