using System.Globalization;
using KivoCats.Engine.Core;
using KivoCats.Engine.Headless;
using KivoCats.Engine.Platform;
using KivoCats.Engine.Logging;

namespace KivoCats.Bot;

/// <summary>
/// "crawl [--minutes M] [--seed S] [game options]": runs the game headless under the <see cref="UiCrawler"/> for
/// that long (wall clock) and prints what it reached; exit 1 and the steps that led there on a fault. Without
/// --data-dir it starts from a fresh data folder of its own.
/// </summary>
public static class CrawlCommand
{
    public const string Usage = "Usage: KivoCats crawl [--minutes M] [--seed S] [--data-dir DIR] [other game options]";

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var minutes = 1.0;
        var seed = 1;
        var rest = new List<string> { "--headless" };
        string? dataDir = null;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--minutes" when i + 1 < args.Count && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0:
                    minutes = m;
                    i++;
                    break;
                case "--seed" when i + 1 < args.Count && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s):
                    seed = s;
                    i++;
                    break;
                case "--data-dir" when i + 1 < args.Count:
                    dataDir = args[++i];
                    break;
                case "--minutes" or "--seed" or "--data-dir":
                    error.WriteLine(Usage);
                    return 2;
                default:
                    rest.Add(args[i]);
                    break;
            }
        }
        dataDir ??= Path.Combine(Path.GetTempPath(), "kivocats-crawl-" + seed + "-" + Environment.ProcessId);
        // The bot's fingers, behind a switch the crawler turns on for the tutorial song only.
        var noScript = Path.Combine(Path.GetTempPath(), "kivocats-crawl-" + Environment.ProcessId + ".txt");
        File.WriteAllText(noScript, "");
        rest.AddRange(["--data-dir", dataDir, "--autoplay", "--input-script", noScript]);
        var options = GameOptions.Parse(rest, out var problem);
        if (options == null)
        {
            error.WriteLine(problem);
            error.WriteLine(Usage);
            return 2;
        }
        Log.ToConsole = false;
        UiCrawler crawler;
        using (var platform = Program.WrapForOptions(new HeadlessPlatform(), options, InputScript.Load(noScript)))
        {
            using var loop = new GameLoop(platform);
            var host = new GameHost(loop, options);
            host.Start();
            // The crawler answers the screens itself.
            Screens.ScreensAutoplay.Enabled = false;
            crawler = new UiCrawler(loop, seed);
            crawler.Run(TimeSpan.FromMinutes(minutes));
            host.Finish();
        }
        File.Delete(noScript);
        Log.CloseFile();
        output.WriteLine(crawler.Describe());
        output.WriteLine("data folder: " + dataDir);
        return crawler.Faults.Count == 0 ? 0 : 1;
    }
}
