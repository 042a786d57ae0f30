namespace KivoCats.Engine.Platform;

/// <summary>
/// Another platform with some of its devices replaced (an input that also carries the autoplay bot's fingers or a
/// script's keys, an audio device that keeps what it played); everything else, and its disposal, is the inner one's.
/// </summary>
public class WrappedPlatform(IPlatform inner, IInputDevice? input = null, IAudioDevice? audio = null) : IPlatform
{
    public IPlatform Inner => inner;

    public bool IsHeadless => inner.IsHeadless;

    public IWindow Window => inner.Window;

    public IRenderer Renderer => inner.Renderer;

    public IInputDevice Input => input ?? inner.Input;

    public IAudioDevice Audio => audio ?? inner.Audio;

    public IFrameClock Clock => inner.Clock;

    public void Dispose() => inner.Dispose();

    /// <summary>The platform of this kind among the platform and those it wraps, outermost first; null if none.</summary>
    public static T? Find<T>(IPlatform platform) where T : class, IPlatform
    {
        for (IPlatform? p = platform; p != null; p = (p as WrappedPlatform)?.Inner)
        {
            if (p is T found)
            {
                return found;
            }
        }
        return null;
    }
}
