/*
 * Plays the same headless session four times, alternating analytics off and on, and prints a row
 * of frame-time statistics for each. Run picks a loopback port that nothing listens on and calls
 * Sitting once per variant. Sitting gives the game a fresh data folder, times each frame until the
 * loop asks to quit, and hands back the durations with the event count. The sittings share
 * process-wide statics, so they run one after another and reset that state in between.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using KivoCats.Engine.Core;
using KivoCats.Engine.Headless;
using KivoCats.Engine.Logging;
using KivoCats.Services.Analytics;

namespace KivoCats.Bench;

/// <summary>
/// The same headless sitting (tutorial and songs, the bot playing, adverts on) twice: with analytics on and its
/// collector gone for good (every upload fails and backs off), and with "Share anonymous usage data" off. Prints
/// the game thread's frame times of both, so a cost of recording and uploading would show beside the other.
/// </summary>
public sealed class AnalyticsBenchCommand : IBenchCommand
{
    public string Name => "analytics";

    public string Description => "frame times of one sitting with analytics on (collector gone) and off: analytics [songs]";

    public int Run(string[] args)
    {
        var songs = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 4;
        // Port 0 lets the system choose a free port. Once the listener stops, uploads to that
        // address are refused on this machine, as long as no other program takes the port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var deadUrl = "http://127.0.0.1:" + ((IPEndPoint)probe.LocalEndpoint).Port + "/";
        probe.Stop();
        Console.WriteLine("variant        frames   events  mean ms  median   p95     p99     max ms");
        foreach (var (label, on) in new[] { ("analytics off", false), ("analytics on", true), ("analytics off", false), ("analytics on", true) })
        {
            var times = Sitting(songs, on, deadUrl, out var events, out var frames);
            times.Sort();
            // Reads the percentile straight from the sorted list: with 1000 frames, P(0.95) is the
            // entry at index 950. The Min keeps a q of 1 on the last entry.
            double P(double q) => times[Math.Min(times.Count - 1, (int)(q * times.Count))];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{label,-14} {frames,6} {events,8} {times.Average(),8:0.000} {P(0.5),7:0.000} {P(0.95),7:0.000} {P(0.99),7:0.000} {times[^1],8:0.000}"));
        }
        return 0;
    }

    private static List<double> Sitting(int songs, bool analytics, string deadUrl, out long events, out int frames)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kivocats-analytics-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        if (!analytics)
        {
            // The opt-out has to be on disk before the host starts. The other variant writes no
            // preferences and gets the dead address below instead.
            File.WriteAllText(Path.Combine(folder, "prefs.json"), "{\"format\":1,\"ints\":{\"ShareUsageData\":0}}");
        }
        var gameArgs = new List<string> { "--headless", "--autoplay", "--songs", songs.ToString(CultureInfo.InvariantCulture), "--no-server", "--data-dir", folder };
        if (analytics)
        {
            gameArgs.AddRange(["--analytics-url", deadUrl]);
        }
        var options = GameOptions.Parse(gameArgs, out var error) ?? throw new InvalidOperationException(error);
        Log.ToConsole = false;
        var times = new List<double>(200_000);
        using (var platform = new Bot.BotPlatform(new HeadlessPlatform()))
        using (var loop = new GameLoop(platform))
        {
            var host = new GameHost(loop, options);
            host.Start();
            var clock = new Stopwatch();
            var wall = Stopwatch.StartNew();
            // The wall-clock limit ends a session that never asks to quit; the frames timed so far
            // still count.
            while (!loop.QuitRequested && wall.Elapsed.TotalSeconds < 300)
            {
                clock.Restart();
                loop.RunFrame();
                times.Add(clock.Elapsed.TotalMilliseconds);
            }
            events = AnalyticsStartup.Outbox?.Written ?? 0;
            AnalyticsStartup.Outbox?.Flush(TimeSpan.FromSeconds(5));
            // Read again because the flush may have written more events. The earlier count stands
            // in if the outbox is gone, and without an outbox both give 0.
            events = AnalyticsStartup.Outbox?.Written ?? events;
            host.Finish();
        }
        // Runs after the loop and platform are disposed, so the next sitting does not inherit this
        // one's statics.
        GameStatics.ResetAll();
        frames = times.Count;
        Directory.Delete(folder, recursive: true);
        return times;
    }
}
