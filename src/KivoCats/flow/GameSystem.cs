using KivoCats.Engine.Logging;

namespace KivoCats.Flow;

/// <summary>Global services: the game's log filter, screen ratio and build version.</summary>
public sealed partial class GameSystem
{
    /// <summary>The configured level. The filter is not a threshold: a message shows when its level equals this one, or this one is Verbose.</summary>
    public static LogLevel ConfiguredLevel { get; set; } = LogLevel.Verbose;

    public static void Log(string message, LogLevel level)
    {
        var l = ConfiguredLevel;
        switch (level)
        {
            case LogLevel.None:
                return;
            case LogLevel.Debug:
                if (l is LogLevel.Debug or LogLevel.Verbose)
                {
                    Engine.Logging.Log.Write(EngineLogLevel.Info, message);
                }
                return;
            case LogLevel.Warning:
                if (l is LogLevel.Warning or LogLevel.Verbose)
                {
                    Engine.Logging.Log.Write(EngineLogLevel.Warning, message);
                }
                return;
            case LogLevel.Error:
                if (l is LogLevel.Error or LogLevel.Verbose)
                {
                    Engine.Logging.Log.Write(EngineLogLevel.Error, message);
                }
                return;
            case LogLevel.Verbose:
                if (l == LogLevel.Verbose)
                {
                    Engine.Logging.Log.Write(EngineLogLevel.Info, message);
                }
                return;
            default:
                Engine.Logging.Log.Write(EngineLogLevel.Info, message);
                return;
        }
    }
}
