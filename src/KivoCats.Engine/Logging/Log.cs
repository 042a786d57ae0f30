using System.Text;

namespace KivoCats.Engine.Logging;

/// <summary>
/// One call with a level, written to the console and, once <see cref="OpenFile"/> has been called, to a log
/// file in the data folder. Messages may come from any thread (downloads, the audio device), so writes lock.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? file;

    /// <summary>Messages below this level are dropped before they reach the console or the file.</summary>
    public static EngineLogLevel MinimumLevel { get; set; } = EngineLogLevel.Info;

    /// <summary>When false nothing goes to the console (tests keep their output readable).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Sends every console line to standard error, keeping standard output for a document (a report on '-').</summary>
    public static bool ConsoleToStandardError { get; set; }

    /// <summary>Every written line is also handed here (tests read what was logged).</summary>
    public static event Action<EngineLogLevel, string>? OnMessage;

    public static void Debug(string message) => Write(EngineLogLevel.Debug, message);
    public static void Info(string message) => Write(EngineLogLevel.Info, message);
    public static void Warning(string message) => Write(EngineLogLevel.Warning, message);
    public static void Error(string message) => Write(EngineLogLevel.Error, message);

    public static void Write(EngineLogLevel level, string message)
    {
        if (level < MinimumLevel)
        {
            return;
        }
        OnMessage?.Invoke(level, message);
        lock (Gate)
        {
            if (ToConsole)
            {
                var w = level >= EngineLogLevel.Warning || ConsoleToStandardError ? Console.Error : Console.Out;
                w.Write('[');
                w.Write(Tag(level));
                w.Write("] ");
                w.WriteLine(message);
            }
            if (file != null)
            {
                file.Write(Tag(level));
                file.Write(' ');
                file.WriteLine(message);
            }
        }
    }

    /// <summary>Starts appending to a log file (the previous run's file is kept as .old).</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                if (File.Exists(path))
                {
                    File.Move(path, path + ".old", overwrite: true);
                }
                file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
                {
                    AutoFlush = true,
                };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null;
                Console.Error.WriteLine("[WARN] Cannot open the log file " + path + ": " + e.Message);
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            CloseFileLocked();
        }
    }

    private static void CloseFileLocked()
    {
        file?.Dispose();
        file = null;
    }

    private static string Tag(EngineLogLevel level) => level switch
    {
        EngineLogLevel.Debug => "DEBUG",
        EngineLogLevel.Info => "INFO",
        EngineLogLevel.Warning => "WARN",
        _ => "ERROR",
    };
}
