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
        var median = Median(game);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"first frame median {median:0} ms, {median / Median(bare):0.0}× the bare start; budget {BudgetMs:0} ms"));
        return median < BudgetMs ? 0 : 1;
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
