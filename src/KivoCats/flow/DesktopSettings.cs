using KivoCats.Engine.Core;
using KivoCats.Engine.Platform;

namespace KivoCats.Flow;

/// <summary>
/// The desktop's settings applied to the machine: window mode and size, vsync and the frame-rate cap, and the
/// master, music and effects volumes. They are applied at start and again whenever a settings row changes one.
/// "Music" off silences the music group whatever its volume says.
/// </summary>
public static class DesktopSettings
{
    public static readonly IReadOnlyList<string> WindowModes = ["Window", "Borderless full screen", "Full screen"];

    /// <summary>Windowed sizes, portrait like the field.</summary>
    public static readonly IReadOnlyList<(int Width, int Height)> Resolutions = [(540, 960), (720, 1280), (810, 1440), (1080, 1920), (450, 800)];

    public static readonly IReadOnlyList<int> FrameCaps = [30, 60, 120, 144, 0];

    public static IReadOnlyList<string> ResolutionNames { get; } = Resolutions.Select(static r => r.Width + " × " + r.Height).ToList();

    /// <summary>The frame rate the game runs at when nothing asks for another (the cap chosen in the settings).</summary>
    public static int FrameCap
    {
        get
        {
            var i = SettingManager.GetInt(SettingName.FrameCap);
            return i >= 0 && i < FrameCaps.Count ? FrameCaps[i] : 60;
        }
    }

    /// <summary>Everything, as the game starts (a window given by --size or --fullscreen keeps its own shape).</summary>
    public static void ApplyAll(bool keepWindowShape)
    {
        ApplyAudio();
        var window = GameLoop.Current?.Platform.Window;
        if (window == null)
        {
            return;
        }
        window.VSync = SettingManager.GetBool(SettingName.VSync);
        if (!keepWindowShape)
        {
            ApplyWindow(window, SettingName.Resolution);
            ApplyWindow(window, SettingName.WindowMode);
        }
    }

    /// <summary>What a changed row asks of the machine.</summary>
    public static void Apply(SettingName key)
    {
        var window = GameLoop.Current?.Platform.Window;
        switch (key)
        {
            case SettingName.Sound:
            case SettingName.Music:
            case SettingName.MasterVolume:
            case SettingName.MusicVolume:
            case SettingName.EffectsVolume:
                ApplyAudio();
                break;
            case SettingName.VSync when window != null:
                window.VSync = SettingManager.GetBool(SettingName.VSync);
                break;
            case SettingName.FrameCap:
                ApplicationManager.SetTargetFrameRate(ApplicationManager.NormalFrameRate);
                break;
            case SettingName.WindowMode or SettingName.Resolution when window != null:
                ApplyWindow(window, key);
                break;
        }
    }

    private static void ApplyWindow(IWindow window, SettingName key)
    {
        if (key == SettingName.Resolution)
        {
            var i = Math.Clamp(SettingManager.GetInt(SettingName.Resolution), 0, Resolutions.Count - 1);
            window.SetWindowSize(Resolutions[i].Width, Resolutions[i].Height);
            return;
        }
        var mode = (WindowMode)Math.Clamp(SettingManager.GetInt(SettingName.WindowMode), 0, 2);
        window.SetWindowMode(mode);
        if (mode == WindowMode.Windowed)
        {
            ApplyWindow(window, SettingName.Resolution);
        }
    }

    private static void ApplyAudio()
    {
        var audio = GameLoop.Current?.Audio;
        if (audio == null)
        {
            return;
        }
        audio.MasterVolume = SettingManager.GetInt(SettingName.MasterVolume) / 100f;
        audio.MusicVolume = SettingManager.GetBool(SettingName.Music) ? SettingManager.GetInt(SettingName.MusicVolume) / 100f : 0f;
        audio.EffectsVolume = SettingManager.GetInt(SettingName.EffectsVolume) / 100f;
    }
}
