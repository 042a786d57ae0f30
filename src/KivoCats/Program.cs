using KivoCats.Engine.Core;
using KivoCats.Engine.Headless;
using KivoCats.Engine.Logging;
using KivoCats.Engine.Platform;
using KivoCats.Platform.Raylib;

namespace KivoCats;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "chart")
        {
            return Chart.ChartCommand.Run(args[1..], Console.Out, Console.Error);
        }
        if (args.Length > 0 && args[0] == "serve")
        {
            return Services.ContentServer.RunCommand(args[1..], Console.Out, Console.Error);
        }
        if (args.Length > 0 && args[0] == "crawl")
        {
            return Bot.CrawlCommand.Run(args[1..], Console.Out, Console.Error);
        }
        if (args.Length > 0 && args[0] == "analytics")
        {
            return Services.Analytics.AnalyticsCommand.Run(args[1..], Console.Out, Console.Error);
        }
        if (args.Length > 0 && args[0] == "content")
        {
            return Services.ContentCommand.Run(args[1..], Console.Out, Console.Error);
        }
        if (args.Length > 0 && args[0] == "song")
        {
            return Content.SongCommand.Run(args[1..], Console.Out, Console.Error);
        }
        var options = GameOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(GameOptions.Usage);
            return 0;
        }
        if (options.PrintVersion)
        {
            Console.WriteLine("KivoCats " + GameVersion.Text);
            return 0;
        }
        return Run(options);
    }

    /// <summary>The machine's platform with the bot's fingers (--autoplay) and an input script around it.</summary>
    internal static IPlatform WrapForOptions(IPlatform platform, GameOptions options, InputScript? script)
    {
        if (options.Autoplay)
        {
            // The bot's fingers join the machine's input, so it plays through the same path as a player.
            platform = new Bot.BotPlatform(platform);
        }
        if (script != null)
        {
            // Outside the bot's platform, so a script can hide the bot's fingers for a planned miss.
            platform = script.Wrap(platform);
        }
        return platform;
    }

    /// <summary>
    /// Opening the window takes 70 ms or more: meanwhile workers read the pictures and fonts (and decode the
    /// splash's sheets) and build the catalogues' JSON readers.
    /// </summary>
    internal static void PrepareWhileTheWindowOpens(RaylibPlatformOptions window)
    {
        GameAssets.Prepare(image => PreparedImages.Prepare(image, window));
        JsonWarmUp.Start();
    }

    private static int Run(GameOptions options)
    {
        // A report written to standard output must be the only thing there, from the platform's first log line on.
        Log.ConsoleToStandardError = options.ReportPath == "-";
        InputScript? script = null;
        if (options.InputScriptPath != null)
        {
            try
            {
                script = InputScript.Load(options.InputScriptPath);
            }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
        }
        IPlatform platform;
        if (options.Headless)
        {
            platform = new HeadlessPlatform();
        }
        else
        {
            if (!RaylibPlatform.HasDisplay)
            {
                Console.Error.WriteLine("No display found (DISPLAY or WAYLAND_DISPLAY is not set). Run with --headless, or under xvfb-run.");
                return 1;
            }
            var window = new RaylibPlatformOptions
            {
                Width = options.Width,
                Height = options.Height,
                Fullscreen = options.Fullscreen,
                IconPath = Path.Combine(AppContext.BaseDirectory, "assets", "Sprites", "app_icon.png"),
            };
            PrepareWhileTheWindowOpens(window);
            platform = new RaylibPlatform(window);
        }
        platform = WrapForOptions(platform, options, script);
        using (platform)
        {
            using var loop = new GameLoop(platform);
            var host = new GameHost(loop, options);
            host.Start();
            loop.Run(options.Frames, options.Seconds);
            host.Finish();
        }
        PreparedImages.Clear();
        Log.CloseFile();
        return 0;
    }
}
