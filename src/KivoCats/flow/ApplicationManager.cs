using KivoCats.Engine.Core;
using KivoCats.Services;

namespace KivoCats.Flow;

/// <summary>The application's frame rate and its pause hook for the advertisement mediation. Lives for the whole process.</summary>
public sealed class ApplicationManager : Behaviour
{
    public static ApplicationManager? Instance { get; private set; }

    /// <summary>The rate the game asks for in normal play; the player's frame-rate cap stands in for it.</summary>
    public const int NormalFrameRate = 60;

    public static void SetTargetFrameRate(int fps)
    {
        var window = GameLoop.Current?.Platform.Window;
        if (window != null)
        {
            window.TargetFrameRate = fps == NormalFrameRate ? DesktopSettings.FrameCap : fps;
        }
    }

    /// <summary>Ends the game after this frame (the quit dialog's confirmation).</summary>
    public static void Quit() => GameLoop.Current?.Quit();

    protected override void Awake()
    {
        if (StandsDownFor(Instance))
        {
            return;
        }
        Instance = this;
        SetTargetFrameRate(60);
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    protected override void OnApplicationPause(bool paused) => ServiceLinks.AdsManager?.SetPause(paused);

    internal static void ResetStatics() => Instance = null;
}
