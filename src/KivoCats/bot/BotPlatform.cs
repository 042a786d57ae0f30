using KivoCats.Engine.Platform;

namespace KivoCats.Bot;

/// <summary>A platform whose input also carries the autoplay bot's fingers; everything else is the machine's own.</summary>
public sealed class BotPlatform : WrappedPlatform
{
    public BotPlatform(IPlatform inner)
        : this(inner, new BotInputDevice(inner.Input))
    {
    }

    private BotPlatform(IPlatform inner, BotInputDevice fingers)
        : base(inner, input: fingers) => Fingers = fingers;

    public BotInputDevice Fingers { get; }
}
