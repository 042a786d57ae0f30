/*
 * Exercises the log's file rotation, formatting, terminal output and listeners, along with its
 * promise to allocate nothing on the calling thread. The log is static, so its settings and events
 * outlive a test: the constructor silences the console, Dispose closes the file and restores the
 * setting, and tests that add a listener remove it in a finally block. Files are read only after
 * CloseFile, when the lines written so far are in them. Allocation is measured between two
 * readings of the thread's counter, with a warm-up write before the first.
 */
using KivoCats.Engine.Logging;
using KivoCats.Engine.Tests.Storage;

namespace KivoCats.Engine.Tests.Logging;

public sealed class LogTests : IDisposable
{
    private readonly TempFolder folder = new();
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the value from before
    /// the test turned the console off.
    /// </summary>
    private readonly bool toConsole = Log.ToConsole;

    public LogTests()
    {
        Log.ToConsole = false;
    }

    public void Dispose()
    {
        // The log file lies in the temporary folder, so it is closed before the folder is
        // disposed.
        Log.CloseFile();
        Log.ToConsole = toConsole;
        folder.Dispose();
    }

    [Fact]
    public void The_file_rotates_at_its_cap_keeps_three_older_files_and_a_new_run_starts_a_new_file()
    {
        var path = folder.File("KivoCats.log");
        File.WriteAllText(path, "the run before\n");
        Log.OpenFile(path, maxBytes: 4096, keep: 3);
        Assert.Equal("the run before\n", File.ReadAllText(path + ".1"));
        for (var i = 0; i < 1000; i++)
        {
            // A thousand lines of up to 26 bytes come to about 25 KB, more than six files of 4096
            // bytes, so the oldest files must be dropped along the way.
            Log.Write(EngineLogLevel.Info, "line {0} of the soak", i);
        }
        Log.CloseFile();

        Assert.False(File.Exists(path + ".4"));
        // Listed oldest first, as a higher suffix means an older file. The line from the run
        // before must have been dropped by now: its third word is no number and would make the
        // parse below throw.
        var kept = new[] { path + ".3", path + ".2", path + ".1", path }.Select(File.ReadAllLines).ToList();
        Assert.All(kept, lines => Assert.True(lines.Sum(l => l.Length + 1) < 4096 + 64, "a file ran past its cap"));
        // Oldest to newest, the lines follow on without a gap and end with the last one written.
        var numbers = kept.SelectMany(l => l).Select(l => int.Parse(l.Split(' ')[2])).ToList();
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
        Assert.Equal(999, numbers[^1]);
        Assert.All(kept.SelectMany(l => l), l => Assert.StartsWith("INFO line ", l));
    }

    /// <summary>
    /// The writes are delegates, so they run inside the test once the file and listener are in
    /// place, not when the table is built. An index without a value is kept as text, where
    /// string.Format would throw.
    /// </summary>
    public static TheoryData<string, Action, string> Formats => new()
    {
        { "int and text", () => Log.Write(EngineLogLevel.Info, "Note {0} of {1}", 42, "brother_john"), "Note 42 of brother_john" },
        { "floats as a Vector3 writes them", () => Log.Write(EngineLogLevel.Info, "at <{0}, {1}, {2}> {3}", 1.5f, -0.25f, 30f, true), "at <1.5, -0.25, 30> True" },
        { "double, null and braces", () => Log.Write(EngineLogLevel.Info, "{{{0}}} {1}", 0.1 + 0.2, (object?)null), "{0.30000000000000004} " },
        { "an index past the values stays as written", () => Log.Write(EngineLogLevel.Info, "{0} {1}", 7), "7 {1}" },
        { "a record is written by its text form", () => Log.Write(EngineLogLevel.Warning, "was {0}", new Uri("http://127.0.0.1/")), "was http://127.0.0.1/" },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Lines_with_values_read_as_string_format_would_write_them(string name, Action write, string expected)
    {
        _ = name;
        var path = folder.File("KivoCats.log");
        var heard = new List<string>();
        // Held in a variable so that the same delegate can be removed afterwards.
        Action<EngineLogLevel, string> listen = (_, m) => heard.Add(m);
        Log.OpenFile(path);
        Log.OnMessage += listen;
        try
        {
            write();
        }
        finally
        {
            Log.OnMessage -= listen;
        }
        Log.CloseFile();
        Assert.Equal([expected], heard);
        // The listener gets the bare message, while the file puts the level before it, hence the
        // match on the end. Single also fails if the message was written twice.
        Assert.EndsWith(" " + expected, File.ReadAllLines(path).Single());
    }

    [Fact]
    public void A_line_of_numbers_makes_no_garbage_on_the_calling_thread_and_the_terminal_gets_only_warnings_and_errors()
    {
        var path = folder.File("KivoCats.log");
        var output = new StringWriter();
        var errors = new StringWriter();
        var (stdout, stderr) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(errors);
        try
        {
            Log.OpenFile(path);
            Log.ToConsole = true;
            Log.Write(EngineLogLevel.Info, "warm {0} {1}", 0, 0f);
            Log.Flush();
            // The counter covers this thread only, so work done on another thread does not show.
            // The warning and error come after the second reading and are not measured.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++)
            {
                Log.Write(EngineLogLevel.Info, "note {0} at {1}", i, i * 0.5f);
                Log.Info("a constant line");
            }
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Log.Warning("a warning");
            Log.Error("an error");
            Log.CloseFile();

            Assert.Equal(0, allocated);
            // One warm-up line, 100 rounds of two lines, the warning and the error: 1 + 200 + 2 =
            // 203.
            Assert.Equal(203, File.ReadAllLines(path).Length);
            Assert.Equal("", output.ToString());
            Assert.Equal("[WARN] a warning\n[ERROR] an error\n", errors.ToString().Replace("\r\n", "\n"));
        }
        finally
        {
            Log.ToConsole = false;
            Console.SetOut(stdout);
            Console.SetError(stderr);
        }
    }

    private sealed class Built(string text) : ILogText
    {
        public string Text { get; set; } = text;

        public int Length => Text.Length;

        /// <summary>
        /// CopyTo throws when the span is shorter than the text, so the caller must provide at
        /// least Length characters.
        /// </summary>
        public int WriteTo(Span<char> into)
        {
            Text.CopyTo(into);
            return Text.Length;
        }
    }

    /// <summary>
    /// Created once, as a new Version for each line would count as garbage in the measured loop.
    /// </summary>
    private static readonly Version Build = new(1, 2, 3);

    private static void WriteEveryKind(int i, Built built)
    {
        Log.Write(EngineLogLevel.Info, "note {0} at {1} for {2} ms, long {3}", i, i * 0.5f, i * 0.25, i % 2 == 0);
        Log.Write(EngineLogLevel.Warning, "{0} of {1}", "brother_john", Build);
        Log.Write(EngineLogLevel.Error, built);
    }

    [Fact]
    public void A_line_written_into_a_listeners_buffer_reads_as_the_built_line_and_makes_no_garbage()
    {
        var path = folder.File("KivoCats.log");
        var built = new Built("LogEvent:fn_song_15s:\nsong = can_can");
        var buffer = new char[256];
        var written = new List<string>();
        var heard = new List<string>();
        var keep = false;
        LogLineListener write = (in LogLine line) =>
        {
            // The copy is made on every call, but a string is built only once keep is set, because
            // the listener's own strings would spoil the measurement.
            var n = line.WriteTo(buffer);
            if (keep)
            {
                written.Add(line.Level + " " + new string(buffer, 0, n));
            }
        };
        Action<EngineLogLevel, string> listen = (level, m) => heard.Add(level + " " + m);
        Log.OnLine += write;
        try
        {
            // No file here: what is measured is the line reaching the listener, not how far behind the writer
            // thread is (a burst it has not written yet holds buffers the next lines cannot reuse).
            WriteEveryKind(0, built);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++)
            {
                WriteEveryKind(i, built);
            }
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, allocated);

            Log.OpenFile(path);
            for (var i = 0; i < 100; i++)
            {
                Log.Write(EngineLogLevel.Error, built);
            }
            keep = true;
            // Added only after the measurement, since this event hands over a finished string,
            // which has to be allocated.
            Log.OnMessage += listen;
            WriteEveryKind(7, built);
            // The log copied the built line: changing its source afterwards changes nothing already logged.
            built.Text = "short";
            Log.Write(EngineLogLevel.Info, built);
        }
        finally
        {
            Log.OnLine -= write;
            Log.OnMessage -= listen;
        }
        Log.CloseFile();
        Assert.Equal(heard, written);
        Assert.Equal(["Info note 7 at 3.5 for 1.75 ms, long False", "Warning brother_john of 1.2.3", "Error LogEvent:fn_song_15s:\nsong = can_can", "Info short"], written);
        var file = File.ReadAllText(path).Replace("\r\n", "\n");
        Assert.EndsWith("ERROR LogEvent:fn_song_15s:\nsong = can_can\nINFO short\n", file);
        // The 100 lines written after OpenFile and the one from WriteEveryKind(7) make 101; the
        // measured ones came before the file was open.
        Assert.Equal(101, file.Split('\n').Count(l => l.StartsWith("ERROR LogEvent:fn_song_15s:", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_listeners_buffer_shorter_than_the_line_takes_its_start()
    {
        // Twelve characters cut the three lines in different places: after a whole number, inside
        // a text value, and in the middle of a number's digits.
        var buffer = new char[12];
        var got = "";
        LogLineListener write = (in LogLine line) => got = new string(buffer, 0, line.WriteTo(buffer));
        Log.OnLine += write;
        try
        {
            Log.Write(EngineLogLevel.Info, "note {0} at {1}", 123456, 0.125);
            Assert.Equal("note 123456 ", got);
            Log.Write(EngineLogLevel.Info, "{0} {1}", "a long text value", 1);
            Assert.Equal("a long text ", got);
            Log.Write(EngineLogLevel.Info, "at {0}", 1234567890123L);
            Assert.Equal("at 123456789", got);
        }
        finally
        {
            Log.OnLine -= write;
        }
    }
}
