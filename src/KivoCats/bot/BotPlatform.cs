using KivoCats.Engine.Platform;

namespace KivoCats.Bot;

/// <summary>A platform whose input also carries the autoplay bot's fingers; everything else is the machine's own.</summary>
public sealed class BotPlatform : IPlatform
{
    private readonly IPlatform inner;

    public BotPlatform(IPlatform inner)
    {
        this.inner = inner;
        Fingers = new BotInputDevice(inner.Input);
    }

    public BotInputDevice Fingers { get; }

    public IPlatform Inner => inner;

    public bool IsHeadless => inner.IsHeadless;

    public IWindow Window => inner.Window;

    public IRenderer Renderer => inner.Renderer;

    public IInputDevice Input => Fingers;

    public IAudioDevice Audio => inner.Audio;

    public IFrameClock Clock => inner.Clock;

    public void Dispose() => inner.Dispose();
}
