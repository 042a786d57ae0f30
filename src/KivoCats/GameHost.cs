/*
 * Start brings a run up in dependency order: log settings and data folder first, then preferences,
 * clock, services and report, and only then the assets and scenes. From there the loop's frame
 * event drives the timed screenshots. Finish takes a picture that is still owed, unhooks from the
 * loop, and writes the report while the live game state can still be read. The two are meant to
 * run once each, in that order, and share the options, the report and the screenshot counters.
 */
using System.Text.Json.Nodes;
using KivoCats.Engine.Core;
using KivoCats.Engine.Logging;
using KivoCats.Engine.Platform;
using KivoCats.Engine.Storage;
using KivoCats.Flow;
using KivoCats.Scenes;
using KivoCats.Services;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats;

/// <summary>Wires one run of the game onto a loop: data folder and log file, shared assets, scenes, the screenshot and the run report.</summary>
public sealed class GameHost
{
    private readonly GameLoop loop;
    private readonly GameOptions options;
    /// <summary>
    /// True once no timed picture is left to try, or once Finish has saved one.
    /// </summary>
    private bool screenshotTaken;
    /// <summary>
    /// Index into the sorted screenshot times of the next one due; plus one, it is the number in
    /// that picture's file name.
    /// </summary>
    private int screenshotsTaken;

    public GameHost(GameLoop loop, GameOptions options)
    {
        this.loop = loop;
        this.options = options;
    }

    public static GameHost? Current { get; private set; }

    public GameOptions Options => options;

    /// <summary>
    /// Null until Start has loaded it, despite the non-nullable type.
    /// </summary>
    public GameAssets Assets { get; private set; } = null!;

    /// <summary>The run report, when --report asked for one.</summary>
    public RunReport? Report { get; private set; }

    public void Start()
    {
        Current = this;
        // A report written to standard output must be the only thing there.
        Log.ConsoleToStandardError = options.ReportPath == "-";
        // The file keeps every line; the terminal shows warnings and errors unless a level was asked for.
        Log.ConsoleLevel = options.LogLevelGiven ? EngineLogLevel.Debug : EngineLogLevel.Warning;
        if (options.DataDir != null)
        {
            // Must come before anything asks DataPaths for a path: the log and the preferences
            // below both live in this folder.
            DataPaths.Override(options.DataDir);
        }
        if (DataPaths.EnsureExists())
        {
            Log.OpenFile(DataPaths.LogFilePath);
        }
        PlayerPrefs.Use(PreferenceStore.Open(DataPaths.PreferencesFilePath));
        if (options.Now is { } now)
        {
            Engine.Time.WallClock.StartAt(now);
        }
        ServiceLinks.ServiceClient = new DesktopServiceClient(options.OfflineServices);
        ContentServerStartup.StartInBackground(options.NoServer, options.ContentUrl, options.ConfigUrl);
        Services.Analytics.AnalyticsStartup.Start(options.AnalyticsUrl);
        if (options.ReportPath != null)
        {
            Report = new RunReport();
            Report.Attach();
            RunReport.Current = Report;
        }
        Assets = GameAssets.Load(loop.Platform.Renderer);
        loop.OnFrameDrawn += TakeScreenshotWhenDue;
        if (options.ClockReportPath != null)
        {
            Chart.SongPlayerClockReport.Create(options.ClockReportPath);
        }
        // These scenes are built at once, with no splash to cover the loading, so the sheets still
        // coming in are waited for here.
        if (options.Showcase || options.AnimationSheet || options.AnimatorSheet)
        {
            Assets.FinishLoading();
        }
        // The three test scenes exclude each other, the first match winning, and each returns
        // early, so the game's own set-up and the bot below are skipped.
        if (options.Showcase)
        {
            SceneManager.RegisterScene(ShowcaseScene.Name, () => ShowcaseScene.Build(Assets));
            SceneManager.LoadScene(ShowcaseScene.Name);
            return;
        }
        if (options.AnimationSheet)
        {
            SceneManager.RegisterScene(AnimationSheetScene.Name, () => AnimationSheetScene.Build(Assets));
            SceneManager.LoadScene(AnimationSheetScene.Name);
            return;
        }
        if (options.AnimatorSheet)
        {
            SceneManager.RegisterScene(AnimatorSheetScene.Name, () => AnimatorSheetScene.Build(Assets));
            SceneManager.LoadScene(AnimatorSheetScene.Name);
            return;
        }
        NotesRunSetup.Apply(loop, options);
        Screens.Settings.SettingsRunSetup.Apply(loop, options);
        GameScenes.Boot(Assets, options.LogLevel);
        Screens.ScreenServices.Create(Assets, new Services.HouseAds.HouseAdsSettings
        {
            FillRate = options.AdFill,
            LoadDelay = (float)options.AdLoadDelay,
            AutoClose = options.Autoplay,
        }, options.Songs);
        Screens.ScreensAutoplay.Enabled = options.Autoplay;
        if (loop.Platform.IsHeadless)
        {
            // No first frame to hurry for: a headless run (a test, a bench) starts with its store listening.
            ContentServerStartup.WaitUntilStarted();
        }
        if (WrappedPlatform.Find<Bot.BotPlatform>(loop.Platform) is { } bot)
        {
            Bot.AutoplayBot.Create(bot.Fingers, options.AutoplayKeys, options.AutoplayPad);
        }
    }

    public void Finish()
    {
        // Covers runs without --screenshot-at and runs that ended before the last time asked for;
        // this picture gets the plain path, without a number.
        if (options.ScreenshotPath != null && !screenshotTaken)
        {
            screenshotTaken = loop.Platform.Window.SaveScreenshot(options.ScreenshotPath);
        }
        loop.OnFrameDrawn -= TakeScreenshotWhenDue;
        ContentServerStartup.Stop();
        PlayerPrefs.Save();
        if (Report != null)
        {
            Report.Detach();
            FillReport(Report);
            // The path cannot be null here, since Start creates a report only when one was given.
            Report.Write(options.ReportPath!, Console.Out);
            // Cleared only while it is still this run's report, so one set by a later host stays.
            if (RunReport.Current == Report)
            {
                RunReport.Current = null;
            }
        }
        // Stopped after FillReport, which reads the event counts from the analytics manager.
        Services.Analytics.AnalyticsStartup.Stop();
        if (Current == this)
        {
            Current = null;
        }
    }

    private void FillReport(RunReport report)
    {
        report.Set("frames", EngineTime.frameCount);
        report.Set("seconds", Math.Round(EngineTime.unscaledTime, 4));
        report.Set("logLevel", GameSystem.ConfiguredLevel.ToString());
        report.Set("dataFolder", DataPaths.PersistentDataPath);
        report.Set("scene", SceneManager.GetActiveScene().name);
        // Null when no StatesManager exists.
        report.Set("state", StatesManager.instance?.GAMESTATE.ToString());
        report.Set("services", new JsonObject
        {
            ["offline"] = options.OfflineServices,
            ["status"] = ServiceLinks.ClientStatus?.ToString(),
        });
        report.Set("soundEffects", SoundManager.PlayedCount);
        report.Set("analyticsEvents", AnalyticsEventCounts());
        Screens.ScreenServices.FillReport(report);
        NotesRunSetup.FillReport(report);
    }

    private static JsonObject AnalyticsEventCounts()
    {
        var counts = new JsonObject();
        if (Services.Analytics.AnalyticsStartup.Manager is { } manager)
        {
            // Ordinal order keeps the report's keys in the same sequence whatever the culture or
            // the order of sending.
            foreach (var (name, count) in manager.SentByName.OrderBy(static p => p.Key, StringComparer.Ordinal))
            {
                counts[name] = count;
            }
        }
        return counts;
    }

    private void TakeScreenshotWhenDue()
    {
        var times = options.ScreenshotTimes;
        // The first test also keeps the index below in range: after the last picture it equals
        // times.Count. With no times given, the picture is left to Finish.
        if (screenshotTaken || options.ScreenshotPath == null || times.Count == 0)
        {
            return;
        }
        // Summed frame steps can land a hair under the time asked for; the tolerance avoids
        // waiting one more frame. One picture is taken per call, so two times due together use
        // successive frames.
        if (EngineTime.unscaledTime + 1e-9 < times[screenshotsTaken])
        {
            return;
        }
        var path = times.Count == 1 ? options.ScreenshotPath : NumberedPath(options.ScreenshotPath, screenshotsTaken + 1);
        // Counted before saving, so a failed save is not tried again on the next frame.
        screenshotsTaken++;
        screenshotTaken = screenshotsTaken == times.Count;
        if (loop.Platform.Window.SaveScreenshot(path))
        {
            Log.Info("Screenshot saved to " + path + " at " + EngineTime.unscaledTime.ToString("0.00") + " s");
        }
    }

    /// <summary>
    /// For example "out/shot.png" with n = 2 gives "out/shot-2.png"; a bare file name has an empty
    /// folder part and stays relative.
    /// </summary>
    private static string NumberedPath(string path, int n) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + "-" + n + Path.GetExtension(path));
}
