using System.Globalization;

namespace KivoCats;

/// <summary>The command line of a game run. Unknown options are refused, so a typo never runs the wrong game.</summary>
public sealed class GameOptions
{
    public const string Usage = """
        Usage: KivoCats [options]
               KivoCats chart FILE          print a chart (MIDI file) as JSON
               KivoCats serve [--port N] [--root DIR]   serve the cloud songs and remote configuration on 127.0.0.1
               KivoCats content build --root DIR [--from DIR]   write the cloud folder with its manifest
               KivoCats content verify --root DIR               check a cloud folder against its manifest
               KivoCats analytics [--data-dir DIR] [--since DATE] [--json]
                                            counts of the recorded analytics events, the new-player funnel, top songs
               KivoCats song ID [--data-dir DIR] [--content-url URL] [--no-server] [--delete-cache]
                                            make one song ready for play, downloading what is missing

        Options:
          --headless            no window, silent audio, fixed 1/60 s steps run as fast as possible
          --frames N            quit after N frames
          --seconds S           quit after S seconds of game time
          --screenshot PATH     save a PNG of the window (see --screenshot-at; default: the last frame)
          --screenshot-at S     when to take the screenshot, in seconds of game time; "S1,S2,…" takes one at each
                                time, PATH gaining "-1", "-2", … before its extension
          --data-dir DIR        keep preferences, logs and downloads in DIR instead of the user's data folder
          --report PATH         write a JSON run report when the game ends ('-' for standard output)
          --clock-report PATH   write the song clock and the device's raw position, one CSV line a frame
          --size WxH            window size in pixels (default 540x960)
          --fullscreen          start full screen (F11 toggles)
          --showcase            show the engine's test scene instead of the game
          --animation-sheet     show every cat animation at three moments (a contact sheet) instead of the game
          --animator-sheet      show the states of the cats' state machines at three moments instead of the game
          --offline-services    behave as if the online services were unreachable
          --no-server           do not serve the cloud songs from the game itself (a real store is used)
          --content-url URL     the cloud store to download songs from (default: the game's own, http://127.0.0.1:47800/)
          --config-url URL      the remote configuration document: http(s) address or file (default: remote_config.json on the store)
          --log-level LEVEL     None, Debug, Warning, Error or Verbose (default Verbose, Warning in a release build; a stored
                                setting wins); given, the terminal shows every line the level lets through, not only warnings and errors
          --autoplay            a bot plays: it steers both cats through the same input path as a player
          --autoplay keys       the bot plays on the keyboard alone: it holds S/A/D and the down/left/right arrows
          --autoplay pad        the bot plays on a virtual gamepad of its own: the left stick steers the left cat, the right stick the right one
          --song ID             start the built-in song ID as soon as the game reaches ActionPhase
          --import FILE         import a MIDI file as a song (charted and played through a SoundFont when needed) and play it
          --invincible          misses cost no life (the InvincibleTime setting's default becomes 10)
          --variable-step       headless frames of 8 to 33 ms instead of 1/60 s (the same sequence every run)
          --songs N             quit after N completed songs, once the last result has counted up
          --ad-fill R           chance (0 to 1) that a house advert loads (default 1; 0: never an advert)
          --ad-load-delay S     seconds a house advert takes to load (default 1)
          --input-script FILE   timed keys and bot pauses, one a line: "SECONDS press|down|up KEY", "SECONDS bot off|on"
          --now TIME            the wall clock starts at this local time (2027-01-01T23:59:00) and runs on from there
          --analytics-url URL   the OpenTelemetry collector analytics uploads to (OTLP/HTTP; default: the remote
                                value "analytics_url", none when empty: events stay in the data folder)
          --version             print the game's version and exit
          --help                show this text
        """;

    public bool Headless { get; private set; }

    /// <summary>--import FILE: a MIDI file to make a song of and play.</summary>
    public string? ImportPath { get; private set; }

    /// <summary>--version: print <see cref="GameVersion.Text"/> and quit.</summary>
    public bool PrintVersion { get; private set; }

    public int Frames { get; private set; }

    public double Seconds { get; private set; }

    public string? ScreenshotPath { get; private set; }

    /// <summary>Every time given to --screenshot-at, in order.</summary>
    public List<double> ScreenshotTimes { get; } = new();

    public string? DataDir { get; private set; }

    public string? ReportPath { get; private set; }

    public string? ClockReportPath { get; private set; }

    public int Width { get; private set; } = 540;

    public int Height { get; private set; } = 960;

    /// <summary>True when --size was given: the window keeps that size over the stored resolution.</summary>
    public bool SizeGiven { get; private set; }

    public bool Fullscreen { get; private set; }

    public bool Showcase { get; private set; }

    public bool AnimationSheet { get; private set; }

    public bool AnimatorSheet { get; private set; }

    public bool OfflineServices { get; private set; }

    public bool NoServer { get; private set; }

    public string? ContentUrl { get; private set; }

    public string? ConfigUrl { get; private set; }

    public Flow.LogLevel LogLevel { get; private set; } = DefaultLogLevel;

    /// <summary>
    /// A release build logs at Warning: the notes log several lines each at Debug, Verbose and Error, which at
    /// Verbose or Error is thousands of lines a song; a developer's build logs everything.
    /// </summary>
#if DEBUG
    public const Flow.LogLevel DefaultLogLevel = Flow.LogLevel.Verbose;
#else
    public const Flow.LogLevel DefaultLogLevel = Flow.LogLevel.Warning;
#endif

    /// <summary>--log-level was given: the terminal then echoes every line, not only warnings and errors.</summary>
    public bool LogLevelGiven { get; private set; }

    /// <summary>A bot steers the cats (see README, "Playing").</summary>
    public bool Autoplay { get; private set; }

    /// <summary>The bot plays on the keyboard's keys rather than with touch fingers (--autoplay keys).</summary>
    public bool AutoplayKeys { get; private set; }

    /// <summary>The bot plays on a virtual gamepad's two sticks (--autoplay pad).</summary>
    public bool AutoplayPad { get; private set; }

    public bool Help { get; private set; }

    public int Songs { get; private set; }

    public double AdFill { get; private set; } = 1.0;

    public double AdLoadDelay { get; private set; } = 1.0;

    /// <summary>A file of timed input events (see <see cref="InputScript"/>).</summary>
    public string? InputScriptPath { get; private set; }

    public string? SongId { get; private set; }

    public bool Invincible { get; private set; }

    public bool VariableStep { get; private set; }

    /// <summary>The local time the wall clock starts at (--now); null for the machine's clock.</summary>
    public DateTime? Now { get; private set; }

    public string? AnalyticsUrl { get; private set; }

    /// <summary>Parses the options; null and a message when they are wrong.</summary>
    public static GameOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new GameOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Next()
            {
                if (i + 1 >= args.Count)
                {
                    throw new FormatException(a + " needs a value");
                }
                return args[++i];
            }
            try
            {
                switch (a)
                {
                    case "--headless":
                        o.Headless = true;
                        break;
                    case "--frames":
                        o.Frames = PositiveInt(a, Next());
                        break;
                    case "--seconds":
                        o.Seconds = PositiveDouble(a, Next());
                        break;
                    case "--screenshot":
                        o.ScreenshotPath = Next();
                        break;
                    case "--screenshot-at":
                        foreach (var t in Next().Split(','))
                        {
                            o.ScreenshotTimes.Add(PositiveDouble(a, t, allowZero: true));
                        }
                        o.ScreenshotTimes.Sort();
                        break;
                    case "--data-dir":
                        o.DataDir = Next();
                        break;
                    case "--report":
                        o.ReportPath = Next();
                        break;
                    case "--clock-report":
                        o.ClockReportPath = Next();
                        break;
                    case "--size":
                        var parts = Next().Split('x', 'X');
                        if (parts.Length != 2)
                        {
                            throw new FormatException("--size takes WIDTHxHEIGHT, for example 540x960");
                        }
                        o.Width = PositiveInt(a, parts[0]);
                        o.Height = PositiveInt(a, parts[1]);
                        o.SizeGiven = true;
                        break;
                    case "--fullscreen":
                        o.Fullscreen = true;
                        break;
                    case "--showcase":
                        o.Showcase = true;
                        break;
                    case "--animation-sheet":
                        o.AnimationSheet = true;
                        break;
                    case "--animator-sheet":
                        o.AnimatorSheet = true;
                        break;
                    case "--offline-services":
                        o.OfflineServices = true;
                        break;
                    case "--no-server":
                        o.NoServer = true;
                        break;
                    case "--content-url":
                        o.ContentUrl = Next();
                        break;
                    case "--config-url":
                        o.ConfigUrl = Next();
                        break;
                    case "--log-level":
                        var level = Next();
                        if (!Enum.TryParse<Flow.LogLevel>(level, ignoreCase: true, out var parsed) || !Enum.IsDefined(parsed) || int.TryParse(level, out _))
                        {
                            throw new FormatException("--log-level takes None, Debug, Warning, Error or Verbose, not '" + level + "'");
                        }
                        o.LogLevel = parsed;
                        o.LogLevelGiven = true;
                        break;
                    case "--autoplay":
                        o.Autoplay = true;
                        if (i + 1 < args.Count && args[i + 1] == "keys")
                        {
                            o.AutoplayKeys = true;
                            i++;
                        }
                        else if (i + 1 < args.Count && args[i + 1] == "pad")
                        {
                            o.AutoplayPad = true;
                            i++;
                        }
                        break;
                    case "--song":
                        o.SongId = Next();
                        break;
                    case "--invincible":
                        o.Invincible = true;
                        break;
                    case "--variable-step":
                        o.VariableStep = true;
                        break;
                    case "--songs":
                        o.Songs = PositiveInt(a, Next());
                        break;
                    case "--ad-fill":
                        o.AdFill = PositiveDouble(a, Next(), allowZero: true);
                        if (o.AdFill > 1)
                        {
                            throw new FormatException("--ad-fill takes a chance from 0 to 1, not " + o.AdFill);
                        }
                        break;
                    case "--ad-load-delay":
                        o.AdLoadDelay = PositiveDouble(a, Next(), allowZero: true);
                        break;
                    case "--input-script":
                        o.InputScriptPath = Next();
                        break;
                    case "--now":
                        var when = Next();
                        if (!DateTime.TryParse(when, CultureInfo.InvariantCulture, DateTimeStyles.None, out var at))
                        {
                            throw new FormatException("--now takes a local date and time such as 2027-01-01T23:59:00, not '" + when + "'");
                        }
                        o.Now = at;
                        break;
                    case "--import":
                        o.ImportPath = Next();
                        break;
                    case "--analytics-url":
                        o.AnalyticsUrl = Next();
                        break;
                    case "--help":
                    case "-h":
                        o.Help = true;
                        break;
                    case "--version":
                        o.PrintVersion = true;
                        break;
                    default:
                        error = "Unknown option: " + a;
                        return null;
                }
            }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
        }
        return o;
    }

    private static int PositiveInt(string option, string value)
    {
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n <= 0)
        {
            throw new FormatException(option + " takes a whole number above 0, not '" + value + "'");
        }
        return n;
    }

    private static double PositiveDouble(string option, string value, bool allowZero = false)
    {
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || double.IsNaN(d) || d < 0 || (!allowZero && d == 0))
        {
            throw new FormatException(option + " takes a number of seconds above 0, not '" + value + "'");
        }
        return d;
    }
}
