using System.Diagnostics;
using KivoCats.Chart;
using KivoCats.Content;
using KivoCats.Engine.Audio;
using KivoCats.Engine.Core;
using KivoCats.Engine.Headless;
using KivoCats.Engine.Logging;
using KivoCats.Flow;
using KivoCats.Notes;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Bench;

/// <summary>
/// The game's logic per frame (everything before drawing, GameLoop.LastLogicSeconds) against how busy the field
/// is: the real game, headless, the bot eating, at the
/// default log level, playing a generated chart of R notes a second over the six lanes (the stress song's
/// audio under it). Each run is a process of its own; the command prints min/median/max over the runs for each
/// rate, and its budget is the densest rate's median within 2× of the sparsest's.
/// </summary>
public sealed class LogicBenchCommand : IBenchCommand
{
    // F8 E8 D8# D8 C8# C8: the six lanes, left to right.
    private static readonly int[] LaneNotes = [101, 100, 99, 98, 97, 96];

    /// <summary>
    /// Child passes this name as a literal to start the program again, so the two must change
    /// together.
    /// </summary>
    public string Name => "logic";

    public string Description => "logic ms per frame at 9 and 72 notes a second: logic [runs] [seconds]  (min/median/max)";

    public int Run(string[] args)
    {
        // The child process's entry. Both values are required here and written by Child, so they
        // are parsed without a fallback.
        if (args.Length > 0 && args[0] == "--one")
        {
            return RunOne(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
        }
        var runs = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 5;
        var seconds = args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 60;
        var medians = new Dictionary<int, double>();
        Console.WriteLine("notes/s  on field  logic ms/frame min / median / max   drawing (headless) median  (" + runs + " runs, " + seconds + " s of play each)");
        foreach (var rate in new[] { 9, 72 })
        {
            var results = new List<(double Ms, double OnField, double DrawMs)>();
            for (var i = 0; i < runs; i++)
            {
                results.Add(Child(rate, seconds));
            }
            var ms = results.Select(x => x.Ms).Order().ToArray();
            // With 5 runs this is index 2, the middle one; with an even count it is the upper of
            // the two middle values.
            medians[rate] = ms[ms.Length / 2];
            var draws = results.Select(x => x.DrawMs).Order().ToArray();
            Console.WriteLine($"{rate,7}  {results.Average(x => x.OnField),8:0.0}  {ms[0]:0.0000} / {ms[ms.Length / 2]:0.0000} / {ms[^1]:0.0000}   {draws[draws.Length / 2]:0.0000}");
        }
        // The keys must be among the rates in the loop above.
        var ratio = medians[72] / medians[9];
        Console.WriteLine($"72 against 9 notes a second: {ratio:0.00}× (budget 2×)");
        return ratio <= 2 ? 0 : 1;
    }

    private static (double Ms, double OnField, double DrawMs) Child(int rate, double seconds)
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // When started through the dotnet host, the process path is the host itself, so it needs
        // the assembly as its first argument. The program's own executable does not.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            start.ArgumentList.Add(typeof(LogicBenchCommand).Assembly.Location);
        }
        foreach (var a in new[] { "logic", "--one", rate.ToString(System.Globalization.CultureInfo.InvariantCulture), seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(a);
        }
        using var child = Process.Start(start)!;
        // Read to the end before waiting: a child that fills the pipe while the parent only waits
        // would block both for good.
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        // Other output is skipped. A child that could not play prints no such line, and its whole
        // output then goes into the exception.
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException("a run gave no result: " + output);
        // Index 0 is the word RESULT; then come logic ms, notes on field and drawing ms, as RunOne
        // prints them.
        var parts = line.Split(' ');
        var c = System.Globalization.CultureInfo.InvariantCulture;
        return (double.Parse(parts[1], c), double.Parse(parts[2], c), double.Parse(parts[3], c));
    }

    private static int RunOne(int rate, double seconds)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kivocats-logic-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        var chart = Path.Combine(folder, "rate" + rate + ".mid");
        File.WriteAllBytes(chart, Chart(rate, 170));
        var options = GameOptions.Parse(["--headless", "--autoplay", "--invincible", "--no-server", "--offline-services", "--data-dir", Path.Combine(folder, "data")], out var error)
            ?? throw new InvalidOperationException(error);
        Log.ToConsole = false;
        using var platform = new Bot.BotPlatform(new HeadlessPlatform());
        using var loop = new GameLoop(platform);
        var host = new GameHost(loop, options);
        host.Start();
        var wait = Stopwatch.StartNew();
        while ((StatesManager.instance?.GAMESTATE != GameState.ActionPhase || !SongManager.IsInitialized || SongPlayer.instance == null) && wait.Elapsed.TotalSeconds < 60)
        {
            loop.RunFrame();
        }
        var song = new SongInfo
        {
            id = "rate" + rate,
            name = "rate" + rate,
            fileData = chart,
            fileAudio = Path.Combine(AppContext.BaseDirectory, "assets", "StreamingAssets", "test_stress.mp3"),
            isLocal = true,
        };
        bool? ready = null;
        SongManager.LoadSongForPlaying(song, ok => ready = ok);
        while (ready == null && wait.Elapsed.TotalSeconds < 60)
        {
            loop.RunFrame();
        }
        while (StatesManager.instance!.IsStateLocked)
        {
            loop.RunFrame();
        }
        if (ready != true || !StatesManager.instance.StartPlaying(null))
        {
            Console.WriteLine("could not play the generated chart");
            return 2;
        }
        // Warm up in play itself (blocks of 2 s of song), then time the frames that follow.
        WarmUp.Run(loop.RunFrame, block: 120);
        var from = NoteLinks.SongTime;
        double logic = 0, drawing = 0;
        var frames = 0;
        double onField = 0;
        while (NoteLinks.SongTime < from + seconds && StatesManager.instance.GAMESTATE == GameState.Playing)
        {
            var waited = ClipStream.WaitedTicks;
            loop.RunFrame();
            // Played faster than real time, the frame waits for the song's decoder; on a sound card it never does.
            logic += (loop.LastLogicSeconds - (ClipStream.WaitedTicks - waited) / (double)Stopwatch.Frequency) * 1000;
            drawing += loop.LastDrawSeconds * 1000;
            frames++;
            onField += EatableGenerator2.instance?.ActiveNoteObjects.Count ?? 0;
        }
        host.Finish();
        frames = Math.Max(1, frames);
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"RESULT {logic / frames:0.000000} {onField / frames:0.0} {drawing / frames:0.000000}"));
        return 0;
    }

    /// <summary>A one-track MIDI file: a note every 1/rate s, lane after lane, each a sixteenth long at 120 BPM.</summary>
    private static byte[] Chart(int rate, double seconds)
    {
        const int ppq = 480;
        var events = new List<byte>();
        // Tempo 120 BPM: 500,000 µs a quarter, so a tick is 1/960 s.
        events.AddRange([0x00, 0xFF, 0x51, 0x03, 0x07, 0xA1, 0x20]);
        var count = (int)(seconds * rate);
        var timeline = new List<(int Tick, int Order, byte Status, byte Key)>();
        for (var i = 0; i < count; i++)
        {
            // Each tick is worked out from the index, so rounding never adds up: at 72 a second
            // the notes start at ticks 0, 13, 27, 40.
            var on = (int)Math.Round(i * 960.0 / rate);
            var key = (byte)LaneNotes[i % LaneNotes.Length];
            timeline.Add((on, 1, 0x90, key));
            // A note lasts 60 ticks, 1/16 s. At 72 a second a lane comes round again after 80
            // ticks, so its last note has already ended.
            timeline.Add((on + ppq / 8, 0, 0x80, key));
        }
        // In time order, a note's end before another's start on the same tick.
        timeline.Sort((a, b) => a.Tick != b.Tick ? a.Tick.CompareTo(b.Tick) : a.Order.CompareTo(b.Order));
        var last = 0;
        foreach (var e in timeline)
        {
            // MIDI stores the gap since the previous event, which the sort keeps from being
            // negative.
            AddDelta(events, e.Tick - last);
            events.AddRange([e.Status, e.Key, (byte)(e.Status == 0x90 ? 90 : 0)]);
            last = e.Tick;
        }
        events.AddRange([0x00, 0xFF, 0x2F, 0x00]);
        var file = new List<byte>();
        file.AddRange("MThd"u8.ToArray());
        // Header of 6 bytes: format 0, one track, 480 ticks a quarter, high byte first.
        file.AddRange([0, 0, 0, 6, 0, 0, 0, 1, ppq >> 8, ppq & 0xFF]);
        file.AddRange("MTrk"u8.ToArray());
        // Taken after the end-of-track event is added, since the track length must cover it.
        var n = events.Count;
        file.AddRange([(byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n]);
        file.AddRange(events);
        return file.ToArray();
    }

    // Variable-length delta time.
    private static void AddDelta(List<byte> into, int delta)
    {
        // Seven bits a byte, highest group first, with the top bit set on all but the last. The
        // stack reverses the groups, which are split off lowest first: 200 becomes 0x81 0x48, and
        // 0 is still written as one byte.
        var v = (uint)delta;
        var stack = new Stack<byte>();
        stack.Push((byte)(v & 0x7F));
        while ((v >>= 7) > 0)
        {
            stack.Push((byte)(0x80 | (v & 0x7F)));
        }
        into.AddRange(stack);
    }
}
