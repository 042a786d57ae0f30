/*
 * Launches the game several times in sequence, samples each process's memory from outside and
 * judges the median of the peaks against a budget. Run works out the settings and gives each pass
 * its own data folder, PeakOfOneRun starts the game and polls it through ReadRssMiB until it
 * exits, and TryDelete then clears the folder. A null peak abandons the whole bench, so the
 * summary covers only complete sets of runs. The result is 0 under budget, 1 at or over it, and 2
 * when nothing could be measured.
 */
using System.Diagnostics;
using System.Globalization;

namespace KivoCats.Bench;

/// <summary>
/// The game's resident memory in a window: each run is a process of its own playing a song with the bot for a
/// minute (`--song can_can --autoplay --seconds 60`), its VmRSS read from /proc ten times a second; the figure
/// of a run is its highest reading. Needs a display (run under xvfb-run); Linux only.
/// </summary>
public sealed class WindowMemoryBenchCommand : IBenchCommand
{
    private const double BudgetMiB = 250;

    public string Name => "memory";

    public string Description => "peak resident memory of the game in a window over a song: memory [runs] [seconds] [song]  (min/median/max)";

    public int Run(string[] args)
    {
        if (!OperatingSystem.IsLinux())
        {
            Console.WriteLine("memory reads /proc: Linux only");
            return 2;
        }
        // Arguments are positional, and one that does not parse as an integer falls back to its
        // default.
        var runs = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 5;
        var seconds = args.Length > 1 && int.TryParse(args[1], out var s) ? s : 60;
        var song = args.Length > 2 ? args[2] : "can_can";
        var peaks = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            var data = Path.Combine(Path.GetTempPath(), "kivocats-memory-bench-" + Environment.ProcessId + "-" + i);
            var peak = PeakOfOneRun(data, song, seconds);
            // Comes before the null check so that a failed run's folder is removed too.
            TryDelete(data);
            if (peak == null)
            {
                Console.WriteLine("the game did not run (is there a display?)");
                return 2;
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  run {i + 1}: peak {peak.Value:0.0} MiB"));
            peaks.Add(peak.Value);
        }
        var sorted = peaks.Order().ToArray();
        // For an even count this is the upper of the two middle values: 4 runs take index 2, the
        // third smallest.
        var median = sorted[sorted.Length / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window RSS over {seconds} s of {song}: {sorted[0]:0.0} / {median:0.0} / {sorted[^1]:0.0} MiB (min / median / max, {runs} runs); budget {BudgetMiB:0} MiB"));
        return median < BudgetMiB ? 0 : 1;
    }

    private static double? PeakOfOneRun(string data, string song, int seconds)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "KivoCats.dll"), "--song", song, "--autoplay",
                     "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--data-dir", data })
        {
            info.ArgumentList.Add(a);
        }
        using var process = Process.Start(info)!;
        // Both pipes are drained and discarded, since a full pipe would block the game on its next
        // write.
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // dotnet hosts the dll in its own process, so this id is the game's.
        var status = "/proc/" + process.Id + "/status";
        var peak = 0.0;
        var limit = Stopwatch.StartNew();
        // The wait is both the exit test and the sampling interval.
        while (!process.WaitForExit(100))
        {
            peak = Math.Max(peak, ReadRssMiB(status));
            // A 60 s run is killed after 210 s.
            if (limit.Elapsed.TotalSeconds > seconds * 3 + 30)
            {
                process.Kill(entireProcessTree: true);
                return null;
            }
        }
        return process.ExitCode == 0 && peak > 0 ? peak : null;
    }

    private static double ReadRssMiB(string statusPath)
    {
        try
        {
            foreach (var line in File.ReadLines(statusPath))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    // "VmRSS:  204800 kB" gives "204800", which is 200 MiB.
                    var kb = line["VmRSS:".Length..].Trim().Split(' ')[0];
                    return double.Parse(kb, CultureInfo.InvariantCulture) / 1024;
                }
            }
        }
        catch (IOException)
        {
            // The process ended between two readings.
        }
        // Zero leaves the caller's maximum unchanged, and a run with no other reading counts as
        // failed.
        return 0;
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
