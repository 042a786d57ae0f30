/*
 * Ranks log lines by rising severity, so Log can filter them with >=.
 */
namespace KivoCats.Engine.Logging;

public enum EngineLogLevel
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
}
