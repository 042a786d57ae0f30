/*
 * Orders the log levels by number, with Verbose above Error.
 */
namespace KivoCats.Flow;

public enum LogLevel
{
    None = 0,
    Debug = 1,
    Warning = 2,
    Error = 3,
    Verbose = 4,
}
