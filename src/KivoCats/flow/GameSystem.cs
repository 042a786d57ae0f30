using KivoCats.Engine.Logging;
using KivoCats.Engine.Core;
using KivoCats.Engine.Storage;
using EngineScreen = KivoCats.Engine.Rendering.Screen;

namespace KivoCats.Flow;

/// <summary>Global services: the game's log filter, screen ratio and build version. One instance, kept across scene loads.</summary>
public sealed partial class GameSystem : Behaviour
{
    public const int refWidth = 1080;
    public const int refHeight = 1920;
    public const string CURRENT_VERSION = "current_version";
    public const string LAST_VERSION = "last_version";

    /// <summary>The level this component is set up with; it becomes the default of the LogLevel setting, which a player's stored value overrides.</summary>
    public LogLevel logLevel = LogLevel.Verbose;

    public BuildConfig buildConfig = BuildConfig.Current;

    public static GameSystem? Instance { get; private set; }

    /// <summary>The level the filter uses. The filter is not a threshold: a message shows when its level equals this one, or this one is Verbose.</summary>
    public static LogLevel ConfiguredLevel { get; set; } = LogLevel.Verbose;

    public static float canvasScale { get; private set; } = 1f;

    public static float ratioScale { get; private set; } = 1f;

    public static int lastVersion { get; private set; }

    public static int currentVersion { get; private set; }

    public static bool IsInitialized { get; private set; }

    /// <summary>
    /// True when running on a desktop (Windows, Linux, macOS), where the game's rules for the engine's editor
    /// apply: the player may start with either half of the screen, and the game's own file browser lists the
    /// drives. The desktop is where this game runs, so it always takes that case.
    /// </summary>
    public static bool IsEditor() => OperatingSystem.IsWindows() || OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    public static void Log(string message, LogLevel level)
    {
        if (Passes(level, out var shownAs))
        {
            Engine.Logging.Log.Write(shownAs, message);
        }
    }

    /// <summary>A line that writes its own text (an analytics event), copied by the log without making a string.</summary>
    public static void Log(ILogText text, LogLevel level)
    {
        if (Passes(level, out var shownAs))
        {
            Engine.Logging.Log.Write(shownAs, text);
        }
    }

    /// <summary>
    /// A line made of a format ("{0}" …) and its values. The text is built off the game thread, so a per-note
    /// line whose values are numbers, flags, texts or records makes no garbage in the frame.
    /// </summary>
    public static void Log<T0>(string format, T0 a0, LogLevel level)
    {
        if (Passes(level, out var shownAs))
        {
            Engine.Logging.Log.Write(shownAs, format, a0);
        }
    }

    public static void Log<T0, T1>(string format, T0 a0, T1 a1, LogLevel level)
    {
        if (Passes(level, out var shownAs))
        {
            Engine.Logging.Log.Write(shownAs, format, a0, a1);
        }
    }

    public static void Log<T0, T1, T2, T3>(string format, T0 a0, T1 a1, T2 a2, T3 a3, LogLevel level)
    {
        if (Passes(level, out var shownAs))
        {
            Engine.Logging.Log.Write(shownAs, format, a0, a1, a2, a3);
        }
    }

    /// <summary>Whether the filter shows a message of this level: its level equals the configured one, or that is Verbose.</summary>
    public static bool Shows(LogLevel level) => Passes(level, out _);

    private static bool Passes(LogLevel level, out EngineLogLevel shownAs)
    {
        var l = ConfiguredLevel;
        switch (level)
        {
            case LogLevel.None:
                shownAs = EngineLogLevel.Info;
                return false;
            case LogLevel.Debug:
                shownAs = EngineLogLevel.Info;
                return l is LogLevel.Debug or LogLevel.Verbose;
            case LogLevel.Warning:
                shownAs = EngineLogLevel.Warning;
                return l is LogLevel.Warning or LogLevel.Verbose;
            case LogLevel.Error:
                shownAs = EngineLogLevel.Error;
                return l is LogLevel.Error or LogLevel.Verbose;
            case LogLevel.Verbose:
                shownAs = EngineLogLevel.Info;
                return l == LogLevel.Verbose;
            default:
                shownAs = EngineLogLevel.Info;
                return true;
        }
    }

    /// <summary>Makes the global services on their own object, kept across scene loads.</summary>
    public static GameSystem Create(LogLevel level)
    {
        var go = new GameObject(nameof(GameSystem));
        GameObject.DontDestroyOnLoad(go);
        var system = new GameSystem { logLevel = level };
        return go.AddComponent(system);
    }

    protected override void Awake()
    {
        if (StandsDownFor(Instance))
        {
            return;
        }
        Instance = this;
        if (transform.parent == null)
        {
            GameObject.DontDestroyOnLoad(gameObject);
        }
        SettingManager.SetDefault(SettingName.LogLevel, (int)logLevel);
        LoadSettings();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
            SettingManager.OnSettingsChanged -= LoadSettings;
        }
    }

    /// <summary>Reads the LogLevel setting into the filter.</summary>
    public static void LoadSettings()
    {
        var level = (LogLevel)SettingManager.GetInt(SettingName.LogLevel);
        if (Instance != null)
        {
            Instance.logLevel = level;
        }
        ConfiguredLevel = level;
    }

    /// <summary>Version keys, the settings hook and the screen ratios. Runs once; later calls return at once.</summary>
    public static void Initialize()
    {
        if (IsInitialized)
        {
            return;
        }
        var build = Instance?.buildConfig ?? BuildConfig.Current;
        var stored = PlayerPrefs.GetInt(CURRENT_VERSION, 0);
        if (stored < build.buildVersion)
        {
            lastVersion = stored;
            PlayerPrefs.SetInt(LAST_VERSION, stored);
            PlayerPrefs.SetInt(CURRENT_VERSION, build.buildVersion);
            PlayerPrefs.Save();
        }
        currentVersion = build.buildVersion;
        SettingManager.OnSettingsChanged -= LoadSettings;
        SettingManager.OnSettingsChanged += LoadSettings;
        // The field the camera shows, not the window round it: a wide window letterboxes a 9:16 field, and
        // moving the cats' lanes outward for its shape put them past the field's edges (1280 × 720 gave 3.16).
        UpdateScales(EngineScreen.windowWidth, EngineScreen.windowHeight, EngineScreen.width, EngineScreen.height);
        Log("Ratio Scale = " + ratioScale + "   Canvas Scale = " + canvasScale, LogLevel.Debug);
        IsInitialized = true;
    }

    /// <summary>canvasScale fits the 1080 × 1920 reference into the screen; ratioScale is above 1 only for a field wider than 9:16 (4/3 for a 3:4 one).</summary>
    internal static void UpdateScales(int screenWidth, int screenHeight, int fieldWidth, int fieldHeight)
    {
        screenWidth = Math.Max(1, screenWidth);
        screenHeight = Math.Max(1, screenHeight);
        canvasScale = Math.Min((float)refWidth / screenWidth, (float)refHeight / screenHeight);
        ratioScale = Math.Max(1f, (float)Math.Max(1, fieldWidth) / Math.Max(1, fieldHeight) / 0.5625f);
    }

    internal static void ResetStatics()
    {
        Instance = null;
        ConfiguredLevel = LogLevel.Verbose;
        canvasScale = 1f;
        ratioScale = 1f;
        lastVersion = 0;
        currentVersion = 0;
        IsInitialized = false;
    }
}
