using System.Diagnostics;
using System.Globalization;

namespace KivoCats.Bench;

/// <summary>
/// Process start to the first presented frame of the game in a window (the line "First frame presented"), against
/// a bare `dotnet` start (this assembly printing one line from Main) in the same run, alternating the two. Each
/// figure is the time from starting the process to reading its line. Needs a display (run under xvfb-run).
/// </summary>
public sealed class StartupBenchCommand : IBenchCommand
{
    /// <summary>
    /// Serves both as the argument given to the bare process and as the text awaited in its output,
    /// so the entry point has to print it back.
    /// </summary>
    public const string BareStart = "--bare-start";
    /// <summary>
    /// Matched as an ordinal substring of the game's output: rewording that log line makes each run
    /// end with code 2.
    /// </summary>
    private const string FirstFrame = "First frame presented";
    private const double BudgetMs = 250;

    public string Name => "startup";

    public string Description => "process start to the first window frame against a bare dotnet start: startup [runs]  (min/median/max)";

    public int Run(string[] args)
    {
        if (args is ["--frames-child", var folder0, var seconds0, .. var gameArgs])
        {
            return FramesChild(folder0, double.Parse(seconds0, CultureInfo.InvariantCulture), gameArgs);
        }
        var runs = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 5;
        var folder = AppContext.BaseDirectory;
        var game = new List<double>();
        var bare = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            var data = Path.Combine(Path.GetTempPath(), "kivocats-startup-bench-" + Environment.ProcessId + "-" + i);
            var frame = Time(Path.Combine(folder, "KivoCats.dll"), ["--frames", "1", "--data-dir", data, "--log-level", "Debug"], FirstFrame);
            TryDelete(data);
            var start = Time(Path.Combine(folder, "KivoCats.Bench.dll"), [BareStart], BareStart);
            if (frame == null || start == null)
            {
                Console.WriteLine("a process did not print its line (is there a display?)");
                return 2;
            }
            game.Add(frame.Value);
            bare.Add(start.Value);
        }
        Print("bare dotnet start", bare);
        Print("first window frame", game);
        var longFrames = LongFramesOfStartUp();
        var median = Median(game);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"first frame median {median:0} ms, {median / Median(bare):0.0}× the bare start; budget {BudgetMs:0} ms"));
        return median < BudgetMs && longFrames == 0 ? 0 : 1;
    }

    /// <summary>
    /// Runs the game in a window of its own three times and prints every frame that took over 33 ms (from its
    /// start to the next frame's): its first 4 s (the splash, the sheets coming in, scene "Main" loading), a song started
    /// with the bot playing (the song's load and the start of play), and the shop and the song list opened and
    /// closed from the home menu. The count of all three.
    /// </summary>
    private static int LongFramesOfStartUp()
    {
        var script = Path.Combine(Path.GetTempPath(), "kivocats-startup-screens-" + Environment.ProcessId + ".txt");
        // K opens the shop, L the song list, Escape goes back home.
        File.WriteAllText(script, "3.5 press k\n5 press escape\n6.5 press l\n8 press escape\n9 press k\n10 press escape\n");
        var total = 0;
        foreach (var (what, seconds, args) in new (string, double, string[])[]
                 {
                     ("start-up", 4, []),
                     ("a song starting (can_can, the bot playing)", 10, ["--song", "can_can", "--autoplay"]),
                     ("the shop and the song list opening (a player past the tutorial)", 11, ["--input-script", script, PastTheTutorial]),
                 })
        {
            Console.WriteLine(what + ":");
            var data = Path.Combine(Path.GetTempPath(), "kivocats-startup-frames-" + Environment.ProcessId);
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "KivoCats.Bench.dll"));
            foreach (var a in new[] { "startup", "--frames-child", data, seconds.ToString(CultureInfo.InvariantCulture) }.Concat(args))
            {
                info.ArgumentList.Add(a);
            }
            using var child = Process.Start(info)!;
            // The game's log on the terminal (warnings and errors) is not the bench's to show.
            child.ErrorDataReceived += static (_, _) => { };
            child.BeginErrorReadLine();
            var output = child.StandardOutput.ReadToEnd();
            child.WaitForExit();
            TryDelete(data);
            // The child's own lines are indented.
            foreach (var line in output.Split('\n'))
            {
                if (line.StartsWith("  ", StringComparison.Ordinal))
                {
                    Console.WriteLine(line);
                }
            }
            total += child.ExitCode == 0 ? 0 : 1;
        }
        File.Delete(script);
        return total;
    }

    private const double LongFrameMs = 33;

    private const string PastTheTutorial = "--past-the-tutorial";

    private static int FramesChild(string data, double seconds, string[] gameArgs)
    {
        if (gameArgs.Contains(PastTheTutorial))
        {
            gameArgs = gameArgs.Where(static a => a != PastTheTutorial).ToArray();
            // A player who has played two songs: the home menu offers the song list and the shop.
            Directory.CreateDirectory(data);
            var prefs = Engine.Storage.PreferenceStore.Open(Path.Combine(data, Engine.Storage.DataPaths.PreferencesFileName));
            foreach (var key in new[] { "TutorialPassed", "tutorial.Songs", "tutorial.Skins" })
            {
                prefs.SetInt(key, 1);
            }
            prefs.SetInt("eventCount.song_result", 2);
            prefs.Save();
        }
        var options = GameOptions.Parse(["--data-dir", data, .. gameArgs], out var error) ?? throw new InvalidOperationException(error);
        var window = new Platform.Raylib.RaylibPlatformOptions { Width = options.Width, Height = options.Height };
        // As the game starts itself.
        Program.PrepareWhileTheWindowOpens(window);
        var script = options.InputScriptPath != null ? InputScript.Load(options.InputScriptPath) : null;
        using var platform = Program.WrapForOptions(new Platform.Raylib.RaylibPlatform(window), options, script);
        using var loop = new Engine.Core.GameLoop(platform);
        var host = new GameHost(loop, options);
        host.Start();
        // A frame's time is from its start to the next one's: what the player waits for. Raylib sleeps to the
        // frame cap inside the drawing of a quick frame, so logic plus drawing would count that sleep as work.
        var worst = 0.0;
        var frames = 0;
        var longFrames = 0;
        var last = Stopwatch.GetTimestamp();
        while (Engine.Time.Time.unscaledTime < seconds)
        {
            loop.RunFrame();
            var now = Stopwatch.GetTimestamp();
            var ms = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            last = now;
            frames++;
            if (frames > 1)
            {
                worst = Math.Max(worst, ms);
            }
            if (ms > LongFrameMs && frames > 1)
            {
                longFrames++;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  frame {frames} at {Engine.Time.Time.unscaledTime:0.00} s took {ms:0.0} ms (logic {loop.LastLogicSeconds * 1000:0.0}, drawing {loop.LastDrawSeconds * 1000:0.0})"));
            }
        }
        host.Finish();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {seconds:0} s: {frames} frames, {longFrames} over {LongFrameMs:0} ms after the first, the worst {worst:0.0} ms"));
        return longFrames == 0 ? 0 : 1;
    }

    /// <summary>Milliseconds from starting `dotnet dll args` to a line of its output containing the text; null when none came.</summary>
    private static double? Time(string dll, string[] args, string line)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        // Both output streams share one handler, so only the first matching line sets the time;
        // TrySetResult ignores later ones.
        var seen = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var clock = Stopwatch.StartNew();
        using var process = new Process { StartInfo = info };
        DataReceivedEventHandler watch = (_, e) =>
        {
            if (e.Data != null && e.Data.Contains(line, StringComparison.Ordinal))
            {
                seen.TrySetResult(clock.Elapsed.TotalMilliseconds);
            }
        };
        process.OutputDataReceived += watch;
        process.ErrorDataReceived += watch;
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
        }
        // The wait without a timeout also lets the asynchronous readers finish, so a line printed
        // just before exit is counted before the result is checked. A process killed at 60 s still
        // yields its time if the line came earlier.
        process.WaitForExit();
        return seen.Task.IsCompleted ? seen.Task.GetAwaiter().GetResult() : null;
    }

    private static void Print(string what, List<double> ms)
    {
        var sorted = ms.Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what,-20} {sorted[0],6:0} / {Median(ms),6:0} / {sorted[^1],6:0} ms  (min / median / max, {ms.Count} runs)"));
    }

    private static double Median(List<double> ms)
    {
        var sorted = ms.Order().ToArray();
        // With an even count this takes the upper of the two middle values: for 10, 20, 30, 40 the
        // index is 2, giving 30.
        return sorted[sorted.Length / 2];
    }

    private static void TryDelete(string folder)
    {
        // A folder that was never created or is still in use raises an IOException, which is
        // swallowed so that clean-up can't spoil a measurement.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
