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
    public const string BareStart = "--bare-start";
    private const string FirstFrame = "First frame presented";
    private const double BudgetMs = 250;

    public string Name => "startup";

    public string Description => "process start to the first window frame against a bare dotnet start: startup [runs]  (min/median/max)";

    public int Run(string[] args)
    {
        if (args is ["--frames-child", var folder0])
        {
            return FramesChild(folder0);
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
    /// Runs the game's first 4 s in a window of its own (the splash, the sheets coming in, scene "Main" loading)
    /// and prints every frame whose work (logic and drawing, the wait for the display left out) took over 33 ms.
    /// </summary>
    private static int LongFramesOfStartUp()
    {
        var data = Path.Combine(Path.GetTempPath(), "kivocats-startup-frames-" + Environment.ProcessId);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "KivoCats.Bench.dll"));
        foreach (var a in new[] { "startup", "--frames-child", data })
        {
            info.ArgumentList.Add(a);
        }
        using var child = Process.Start(info)!;
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        TryDelete(data);
        Console.Write(output);
        return child.ExitCode;
    }

    private const double LongFrameMs = 33;

    private static int FramesChild(string data)
    {
        var options = GameOptions.Parse(["--data-dir", data], out var error) ?? throw new InvalidOperationException(error);
        var window = new Platform.Raylib.RaylibPlatformOptions { Width = options.Width, Height = options.Height };
        // As the game starts itself.
        Program.PrepareWhileTheWindowOpens(window);
        using var platform = new Platform.Raylib.RaylibPlatform(window);
        using var loop = new Engine.Core.GameLoop(platform);
        var host = new GameHost(loop, options);
        host.Start();
        var worst = 0.0;
        var frames = 0;
        var longFrames = 0;
        while (Engine.Time.Time.unscaledTime < 4)
        {
            loop.RunFrame();
            frames++;
            var ms = (loop.LastLogicSeconds + loop.LastDrawSeconds) * 1000;
            worst = Math.Max(worst, ms);
            if (ms > LongFrameMs && frames > 1)
            {
                longFrames++;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  frame {frames} at {Engine.Time.Time.unscaledTime:0.00} s took {ms:0.0} ms (logic {loop.LastLogicSeconds * 1000:0.0}, drawing {loop.LastDrawSeconds * 1000:0.0})"));
            }
        }
        host.Finish();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"first 4 s: {frames} frames, {longFrames} over {LongFrameMs:0} ms after the first, the worst {worst:0.0} ms"));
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
        return sorted[sorted.Length / 2];
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
