namespace KivoCats.Engine.Logging;

/// <summary>
/// One call with a level, to the terminal and, once <see cref="OpenFile"/> has been called, to a log file in the
/// data folder. The calling thread only puts the line in a queue (no text is built for a line of constant text
/// or of numbers); a writer thread formats it and writes it through buffers, so the game never waits for a
/// disk or a terminal. The file gets every line; the terminal gets warnings and errors unless
/// <see cref="ConsoleLevel"/> asks for more. Lines may come from any thread (downloads, the audio device).
/// </summary>
public static class Log
{
    /// <summary>Lines the queue holds before a caller waits for the writer (a burst of 4,096 lines never waits).</summary>
    private const int Capacity = 4096;

    public const long DefaultMaxFileBytes = 4L * 1024 * 1024;
    public const int DefaultKeptFiles = 3;

    private static readonly object Gate = new();
    private static readonly LogEntry[] Queue = new LogEntry[Capacity];
    private static int head;
    private static int count;
    private static long queued;
    private static long done;
    private static Thread? writerThread;
    private static LogFile? file;

    /// <summary>Messages below this level are dropped before they reach the terminal or the file.</summary>
    public static EngineLogLevel MinimumLevel { get; set; } = EngineLogLevel.Info;

    /// <summary>The lowest level echoed to the terminal; the file keeps every line whatever this says.</summary>
    public static EngineLogLevel ConsoleLevel { get; set; } = EngineLogLevel.Warning;

    /// <summary>When false nothing goes to the terminal (tests keep their output readable).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Sends every terminal line to standard error, keeping standard output for a document (a report on '-').</summary>
    public static bool ConsoleToStandardError { get; set; }

    /// <summary>
    /// Every line is also handed here, built into a new string, on the calling thread (tests and the chart
    /// command read what was logged). A listener in play uses <see cref="OnLine"/>, which builds nothing.
    /// </summary>
    public static event Action<EngineLogLevel, string>? OnMessage;

    /// <summary>Every line is also handed here, on the calling thread, still as its format and values: writing it out is the listener's.</summary>
    public static event LogLineListener? OnLine;

    /// <summary>Buffers of lines logged as <see cref="ILogText"/>, given back by the writer once written.</summary>
    private const int KeptBuffers = 64;
    private static readonly List<char[]> FreeBuffers = new();

    public static void Debug(string message) => Write(EngineLogLevel.Debug, message);
    public static void Info(string message) => Write(EngineLogLevel.Info, message);
    public static void Warning(string message) => Write(EngineLogLevel.Warning, message);
    public static void Error(string message) => Write(EngineLogLevel.Error, message);

    public static void Write(EngineLogLevel level, string message)
    {
        if (level >= MinimumLevel)
        {
            Post(new LogEntry { Level = level, Format = message });
        }
    }

    /// <summary>A line that writes itself (see <see cref="ILogText"/>), copied into a buffer of the log's own before this returns.</summary>
    public static void Write(EngineLogLevel level, ILogText text)
    {
        if (level < MinimumLevel)
        {
            return;
        }
        var length = Math.Max(0, text.Length);
        var buffer = Rent(length);
        var written = text.WriteTo(buffer.AsSpan(0, length));
        Post(new LogEntry { Level = level, Format = "", Chars = buffer, CharCount = Math.Clamp(written, 0, length) });
    }

    /// <summary>A line built from a format ("{0}") and a value, on the writer thread: numbers make no garbage here.</summary>
    public static void Write<T0>(EngineLogLevel level, string format, T0 a0)
    {
        if (level >= MinimumLevel)
        {
            Post(new LogEntry { Level = level, Format = format, ArgCount = 1, A0 = LogArg.Of(a0) });
        }
    }

    public static void Write<T0, T1>(EngineLogLevel level, string format, T0 a0, T1 a1)
    {
        if (level >= MinimumLevel)
        {
            Post(new LogEntry { Level = level, Format = format, ArgCount = 2, A0 = LogArg.Of(a0), A1 = LogArg.Of(a1) });
        }
    }

    public static void Write<T0, T1, T2, T3>(EngineLogLevel level, string format, T0 a0, T1 a1, T2 a2, T3 a3)
    {
        if (level >= MinimumLevel)
        {
            Post(new LogEntry
            {
                Level = level, Format = format, ArgCount = 4,
                A0 = LogArg.Of(a0), A1 = LogArg.Of(a1), A2 = LogArg.Of(a2), A3 = LogArg.Of(a3),
            });
        }
    }

    /// <summary>
    /// Starts a new log file (the previous run's moves to ".1", older ones up to ".3"), capped at about
    /// <paramref name="maxBytes"/> before it rotates in the same way.
    /// </summary>
    public static void OpenFile(string path, long maxBytes = DefaultMaxFileBytes, int keep = DefaultKeptFiles)
    {
        CloseFile();
        var opened = LogFile.Open(path, maxBytes, keep);
        lock (Gate)
        {
            file = opened;
        }
    }

    /// <summary>Writes what is queued, then closes the file.</summary>
    public static void CloseFile()
    {
        LogFile? old;
        lock (Gate)
        {
            // Nothing can be queued between the last wait and taking the file away: both happen under the lock.
            WaitUntilWritten(() => queued);
            old = file;
            file = null;
        }
        old?.Dispose();
    }

    /// <summary>Waits until every line queued so far is written and the buffers are flushed.</summary>
    public static void Flush()
    {
        lock (Gate)
        {
            var target = queued;
            WaitUntilWritten(() => target);
        }
    }

    // Called under the lock; Monitor.Wait lets the writer take it meanwhile.
    private static void WaitUntilWritten(Func<long> target)
    {
        while (done < target() && writerThread != null && Thread.CurrentThread != writerThread)
        {
            Monitor.Wait(Gate, 100);
        }
    }

    private static void Post(in LogEntry entry)
    {
        if (OnMessage is { } listeners)
        {
            listeners(entry.Level, entry.Render(new System.Text.StringBuilder()));
        }
        OnLine?.Invoke(new LogLine(entry));
        lock (Gate)
        {
            var echo = ToConsole && entry.Level >= ConsoleLevel;
            if (file == null && !echo)
            {
                GiveBack(entry.Chars);
                return;
            }
            var slot = entry;
            slot.Echo = echo;
            slot.EchoToStandardError = ConsoleToStandardError;
            while (count == Capacity)
            {
                EnsureWriter();
                Monitor.Wait(Gate);
            }
            Queue[(head + count) % Capacity] = slot;
            count++;
            queued++;
            EnsureWriter();
            if (count == 1)
            {
                Monitor.PulseAll(Gate);
            }
        }
    }

    private static char[] Rent(int length)
    {
        lock (Gate)
        {
            for (var i = FreeBuffers.Count - 1; i >= 0; i--)
            {
                var b = FreeBuffers[i];
                if (b.Length >= length)
                {
                    FreeBuffers.RemoveAt(i);
                    return b;
                }
            }
        }
        // Rounded up so that a buffer fits the next line of about the same length too.
        return new char[Math.Max(256, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)length))];
    }

    private static void GiveBack(char[]? buffer)
    {
        if (buffer == null)
        {
            return;
        }
        lock (Gate)
        {
            if (FreeBuffers.Count < KeptBuffers)
            {
                FreeBuffers.Add(buffer);
            }
        }
    }

    private static void EnsureWriter()
    {
        if (writerThread != null)
        {
            return;
        }
        writerThread = new Thread(WriterLoop) { IsBackground = true, Name = "log writer" };
        writerThread.Start();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
        AppDomain.CurrentDomain.UnhandledException += (_, _) => Flush();
    }

    private static void WriterLoop()
    {
        var batch = new LogEntry[256];
        var scratch = new System.Text.StringBuilder(256);
        while (true)
        {
            int taken;
            LogFile? target;
            lock (Gate)
            {
                while (count == 0)
                {
                    Monitor.Wait(Gate);
                }
                taken = Math.Min(count, batch.Length);
                for (var i = 0; i < taken; i++)
                {
                    batch[i] = Queue[(head + i) % Capacity];
                    Queue[(head + i) % Capacity] = default;
                }
                head = (head + taken) % Capacity;
                count -= taken;
                target = file;
                Monitor.PulseAll(Gate);
            }
            for (var i = 0; i < taken; i++)
            {
                WriteOne(batch[i], target, scratch);
                GiveBack(batch[i].Chars);
                batch[i] = default;
            }
            lock (Gate)
            {
                if (count == 0)
                {
                    target?.Flush();
                }
                done += taken;
                Monitor.PulseAll(Gate);
            }
        }
    }

    private static void WriteOne(in LogEntry entry, LogFile? target, System.Text.StringBuilder scratch)
    {
        ReadOnlySpan<char> message = entry.Chars != null ? entry.Chars.AsSpan(0, entry.CharCount) : entry.Render(scratch);
        var tag = Tag(entry.Level);
        target?.WriteLine(tag, message);
        if (!entry.Echo)
        {
            return;
        }
        var w = entry.Level >= EngineLogLevel.Warning || entry.EchoToStandardError ? Console.Error : Console.Out;
        w.Write('[');
        w.Write(tag);
        w.Write("] ");
        w.WriteLine(message);
    }

    private static string Tag(EngineLogLevel level) => level switch
    {
        EngineLogLevel.Debug => "DEBUG",
        EngineLogLevel.Info => "INFO",
        EngineLogLevel.Warning => "WARN",
        _ => "ERROR",
    };
}

/// <summary>Hears a line on the thread that logged it; the line is only valid during the call.</summary>
public delegate void LogLineListener(in LogLine line);
