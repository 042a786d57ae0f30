/*
 * Starts the game in a headless loop and checks what startup leaves behind: scenes, state changes,
 * log lines, preferences, analytics events and the report. A typical test opens a FlowScope, calls
 * StartGame, steps frames until a condition holds and then reads the game's static services. The
 * scope has to come first, because its constructor resets those statics and points the data paths
 * at a fresh folder; disposing it resets them again for the next test. Seconds here are stepped
 * game time, while the service check and the analytics writer work on other threads, so tests wait
 * for their results instead of counting frames.
 */
using System.Text.Json;
using KivoCats.Chart.Midi;
using KivoCats.Engine.Core;
using KivoCats.Engine.Logging;
using KivoCats.Engine.Storage;
using KivoCats.Flow;
using KivoCats.Scenes;
using KivoCats.Services;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Tests.Flow;

public sealed class StartupTests
{
    /// <summary>
    /// Builds a command line from the scope's data folder plus the extra options and parses it as
    /// the game would, failing with the parser's own error text if it is refused. The host is
    /// started on the scope's loop but no frame is run, so the caller steps it. Only a test that
    /// reads the report needs to keep the host, to call Finish on it.
    /// </summary>
    private static GameHost StartGame(FlowScope scope, params string[] extra)
    {
        var args = new List<string> { "--headless", "--data-dir", scope.DataFolder };
        args.AddRange(extra);
        var options = GameOptions.Parse(args, out var error);
        Assert.True(options != null, error);
        var host = new GameHost(scope.Loop, options!);
        host.Start();
        return host;
    }

    [Fact]
    public void TheGameShowsTheSplashThenMainAndTheReportHasEveryChange()
    {
        using var scope = new FlowScope();
        var report = Path.Combine(scope.DataFolder, "report.json");
        var host = StartGame(scope, "--report", report);
        scope.Step();
        Assert.Equal(GameScenes.Splash, SceneManager.GetActiveScene().name);
        var splash = GameObject.FindObjectOfType<SplashScene>()!;
        Assert.NotNull(GameSystem.Instance);
        Assert.True(GameSystem.IsInitialized);
        Assert.Equal(GameState.Loading, StatesManager.instance!.GAMESTATE);

        // The splash hands over at about two seconds, so after one second the bar should be near
        // half: 1.0 / 2.0 = 0.5, with 0.05 of slack either way.
        scope.StepSeconds(1.0);
        Assert.InRange(splash.progressBar!.fillAmount, 0.45f, 0.55f);
        scope.StepUntil(() => StatesManager.instance?.GAMESTATE == GameState.ActionPhase);
        Assert.Equal(GameScenes.Main, SceneManager.GetActiveScene().name);
        Assert.NotNull(MainSceneManager.instance);
        Assert.NotNull(ImpactAudio.instance);
        // The services made before the splash are still the ones in use.
        Assert.Same(GameSystem.Instance, GameObject.FindObjectOfType<GameSystem>());
        Assert.True(scope.LoggedStartingWith("Ratio Scale = 1"));
        scope.StepSeconds(0.5);
        // The check answers from a worker thread, so in a stepped run it may come after the splash has gone.
        scope.StepUntil(() => ServiceLinks.ClientStatus != null);
        // The report is parsed from disk below, so the run has to be finished first.
        host.Finish();

        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var states = doc.RootElement.GetProperty("states").EnumerateArray().ToList();
        // Exactly two changes are expected: Loading to Home when the splash ends, then Home to
        // ActionPhase about half a second later. A repeated or extra transition fails here.
        Assert.Equal(2, states.Count);
        Assert.Equal(("Loading", "Home"), (states[0].GetProperty("from").GetString(), states[0].GetProperty("to").GetString()));
        Assert.Equal(("Home", "ActionPhase"), (states[1].GetProperty("from").GetString(), states[1].GetProperty("to").GetString()));
        var home = states[0].GetProperty("t").GetDouble();
        Assert.InRange(home, 2.0, 2.1);
        Assert.InRange(states[1].GetProperty("t").GetDouble() - home, 0.49, 0.52);
        Assert.Equal("Available", doc.RootElement.GetProperty("services").GetProperty("status").GetString());
        Assert.Equal(DataPaths.PersistentDataPath, doc.RootElement.GetProperty("dataFolder").GetString());
        // About 2 s of splash, 0.5 s of Home and the 0.5 s stepped above make some 3 s, so more
        // than 150 frames means an average step below roughly 20 ms.
        Assert.True(doc.RootElement.GetProperty("frames").GetInt32() > 150);
        Assert.True(File.Exists(DataPaths.LogFilePath));
    }

    [Fact]
    public void UnreachableServicesAreLoggedAndTheGameGoesOnWithoutThem()
    {
        using var scope = new FlowScope();
        StartGame(scope, "--offline-services");
        var analytics = KivoCats.Services.Analytics.AnalyticsStartup.Manager!;
        // Both conditions are needed: reaching ActionPhase does not prove that the service check
        // has answered, and the assertions below read that answer.
        scope.StepUntil(() => StatesManager.instance?.GAMESTATE == GameState.ActionPhase && ServiceLinks.ClientStatus != null);
        Assert.True(scope.Logged(EngineLogLevel.Error, "Could not resolve all service dependencies: UnavailableDisabled"));
        Assert.Equal(ServiceClientStatus.UnavailableDisabled, ServiceLinks.ClientStatus);
        // The start event depends on the services being available, so its name must be missing
        // from the counts altogether.
        Assert.False(analytics.SentByName.ContainsKey("fn_loading_start"));
        // Events the flow raises directly still go out.
        Assert.True(analytics.SentByName.ContainsKey("fn_loading_end"));
    }

    [Fact]
    public void AnAnalyticsStoreThatCannotOpenIsLoggedWithItsPathAndTheGameGoesOnToPlay()
    {
        using var scope = new FlowScope();
        // A folder where the events file should be: SQLite cannot open it.
        var store = Path.Combine(scope.DataFolder, KivoCats.Services.Analytics.AnalyticsStore.FileName);
        Directory.CreateDirectory(store);
        StartGame(scope);
        var analytics = KivoCats.Services.Analytics.AnalyticsStartup.Manager!;
        var outbox = KivoCats.Services.Analytics.AnalyticsStartup.Outbox!;
        scope.StepUntil(() => StatesManager.instance?.GAMESTATE == GameState.ActionPhase && ServiceLinks.ClientStatus != null);
        // Events are written away from the game loop, so the outbox gets up to five seconds to
        // drain before the log and the written count are examined.
        Assert.True(outbox.Flush(TimeSpan.FromSeconds(5)));
        // Single fails on none and on more than one, so the failure has to be logged once, however
        // many events were raised.
        var failure = scope.Lines.Single(static l => l.Message.StartsWith("Analytics: cannot open ", StringComparison.Ordinal));
        Assert.Equal(EngineLogLevel.Error, failure.Level);
        Assert.Contains(store, failure.Message);
        Assert.EndsWith("; events go to the log only", failure.Message);
        // The events were still raised (and logged), and none was written.
        Assert.Equal(1, analytics.SentByName["fn_loading_start"]);
        Assert.Equal(0, outbox.Written);
    }

    [Fact]
    public void AvailableServicesStartAnalyticsWithTheLoadingFunnel()
    {
        using var scope = new FlowScope();
        StartGame(scope);
        var analytics = KivoCats.Services.Analytics.AnalyticsStartup.Manager!;
        scope.StepUntil(() => StatesManager.instance?.GAMESTATE == GameState.ActionPhase && ServiceLinks.ClientStatus != null);
        var messages = scope.Lines.Select(static l => l.Message).ToList();
        // IndexOf gives -1 when the line is missing, which is checked first; otherwise the search
        // below would quietly start from the top of the log. The first event logged after the ads
        // location must be the funnel's start.
        var loading = messages.IndexOf("Ads location = loading");
        Assert.True(loading >= 0);
        Assert.Equal("LogEvent:fn_loading_start:", messages.Skip(loading + 1).First(static m => m.StartsWith("LogEvent:", StringComparison.Ordinal)));
        Assert.Equal(1, analytics.SentByName["fn_loading_start"]);
        Assert.Equal(1, analytics.SentByName["fn_loading_end"]);
    }

    [Fact]
    public void AFirstInstallStoresTheVersionKeysAndTheSameBuildWritesNothingAgain()
    {
        using var scope = new FlowScope();
        StartGame(scope);
        scope.Step();
        Assert.Equal(BuildConfig.Current.buildVersion, PlayerPrefs.GetInt(GameSystem.CURRENT_VERSION));
        // The default of -1 tells a stored 0 from a missing key: without it, a version key that
        // was never written would pass as well.
        Assert.Equal(0, PlayerPrefs.GetInt(GameSystem.LAST_VERSION, -1));
        Assert.False(PlayerPrefs.Current.HasUnsavedChanges);
        var written = File.GetLastWriteTimeUtc(DataPaths.PreferencesFilePath);

        // Plays a second launch within one process: the reset lets Initialize run again, and
        // reopening the store makes it read the versions from disk instead of from memory.
        // Unchanged versions must leave neither a pending change nor a newer file time.
        GameSystem.ResetStatics();
        scope.OpenPreferences();
        GameSystem.Initialize();
        Assert.False(PlayerPrefs.Current.HasUnsavedChanges);
        Assert.Equal(written, File.GetLastWriteTimeUtc(DataPaths.PreferencesFilePath));
        Assert.Equal(BuildConfig.Current.buildVersion, GameSystem.currentVersion);
    }

    [Fact]
    public void AStoredLogLevelOverridesTheConfiguredOneAndAppliedSettingsChangeIt()
    {
        using var scope = new FlowScope();
        // Stored before the game starts, so that startup finds Error in the preferences while the
        // command line asks for Debug. The stored value wins as the active level, and the option
        // becomes the setting's default.
        SettingManager.SetInt(SettingName.LogLevel, (int)LogLevel.Error);
        SettingManager.SaveAll();
        StartGame(scope, "--log-level", "Debug");
        scope.Step();
        Assert.Equal(LogLevel.Error, GameSystem.ConfiguredLevel);
        Assert.Equal((int)LogLevel.Debug, SettingManager.GetIntDefault(SettingName.LogLevel));

        // Writing the configured level deletes the stored one; applying makes the filter follow.
        SettingManager.SetInt(SettingName.LogLevel, (int)LogLevel.Debug);
        Assert.False(PlayerPrefs.HasKey("LogLevel"));
        SettingManager.ApplySettings();
        Assert.Equal(LogLevel.Debug, GameSystem.ConfiguredLevel);
    }

    [Fact]
    public void TheServicesStartOverSeveralFramesAndAreAllRunningOnceTheAnswerIsRecorded()
    {
        using var scope = new FlowScope();
        StartGame(scope);
        var analytics = KivoCats.Services.Analytics.AnalyticsStartup.Manager!;
        // A frame with the remote values started and analytics not yet: they did not all start in one frame.
        var sawRemoteAlone = false;
        // StepUntil evaluates this before each frame, so it samples the state between frames. The
        // |= keeps a sighting from an earlier frame, and the null-conditional covers the time
        // before the remote values exist.
        scope.StepUntil(() =>
        {
            sawRemoteAlone |= ServiceLinks.RemoteConfig?.IsInitialized == true && !analytics.SentByName.ContainsKey("fn_loading_start");
            return ServiceLinks.ClientStatus != null;
        });
        Assert.Equal(ServiceClientStatus.Available, ServiceLinks.ClientStatus);
        Assert.True(ServiceLinks.RemoteConfig!.IsInitialized);
        Assert.Equal(1, analytics.SentByName["fn_loading_start"]);
        Assert.True(sawRemoteAlone);
    }

    [Fact]
    public void TheSplashWarmUpReadsARealChart()
    {
        // A chart the reader refused would leave its code to be compiled in the frame of the home menu's song.
        Assert.True(MidiReader.TryRead(SplashPreparations.TinyChart, out var chart, out var error), error);
        var note = Assert.Single(chart.Notes);
        Assert.Equal(60, note.NoteNumber);
        Assert.NotEmpty(chart.TempoChanges);
        // Nothing is asserted about the result: the test passes if the call returns without
        // throwing.
        SplashPreparations.CompileSceneCode();
    }

    [Fact]
    public void ASplashClockThatLandsExactlyOnTheTimeoutLogsReadinessOnceAndStillLeaves()
    {
        using var scope = new FlowScope();
        // A quarter second is exact in binary, so the steps add up without rounding and eight of
        // them make exactly 2. A step such as 0.1 would drift past the boundary and miss the case
        // of equality.
        scope.Platform.HeadlessClock.Step = 0.25;
        StartGame(scope);
        scope.StepUntil(() => SceneManager.GetActiveScene().name == GameScenes.Main, maxSeconds: 5);
        Assert.Single(scope.Lines, l => l.Message.StartsWith("Splash ready: services", StringComparison.Ordinal));
    }

    /// <summary>
    /// The expected canvas scale is the smaller of 1080 / width and 1920 / height. For 1080x2400
    /// that is min(1, 0.8) = 0.8, for 1440x1920 min(0.75, 1) = 0.75, and for 540x960 both give 2.
    /// The ratio stays 1 in these rows.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f, 1f)]
    [InlineData(1080, 2400, 1f, 0.8f)]
    [InlineData(1440, 1920, 1f, 0.75f)] // the 9:16 field is letterboxed in a wider window, so its lanes keep their width
    [InlineData(540, 960, 1f, 2f)]
    public void RatioAndCanvasScaleFollowTheScreen(int width, int height, float ratio, float canvas)
    {
        using var scope = new FlowScope(width, height);
        scope.Step();
        GameSystem.Initialize();
        Assert.Equal(ratio, GameSystem.ratioScale, 4);
        Assert.Equal(canvas, GameSystem.canvasScale, 4);
    }

    /// <summary>
    /// Levels are matched, not ranked: with Error configured a Warning is hidden, and with Warning
    /// configured an Error is hidden too. Verbose lets the other levels through, except a message
    /// marked None.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Error, LogLevel.Warning, false)]
    [InlineData(LogLevel.Warning, LogLevel.Error, false)]
    [InlineData(LogLevel.Error, LogLevel.Error, true)]
    [InlineData(LogLevel.Debug, LogLevel.Debug, true)]
    [InlineData(LogLevel.Debug, LogLevel.Verbose, false)]
    [InlineData(LogLevel.Verbose, LogLevel.Debug, true)]
    [InlineData(LogLevel.Verbose, LogLevel.Warning, true)]
    [InlineData(LogLevel.Verbose, LogLevel.Error, true)]
    [InlineData(LogLevel.Verbose, LogLevel.Verbose, true)]
    [InlineData(LogLevel.Verbose, LogLevel.None, false)]
    [InlineData(LogLevel.None, (LogLevel)7, true)]
    [InlineData(LogLevel.None, LogLevel.Error, false)]
    public void TheLogFilterShowsAMessageOnlyAtItsOwnLevelOrUnderVerbose(LogLevel configured, LogLevel message, bool shown)
    {
        using var scope = new FlowScope();
        // Set after the scope is made, since its constructor resets the game's statics. The scope
        // records what reaches the engine's log, so finding the exact text there shows that the
        // filter let it pass.
        GameSystem.ConfiguredLevel = configured;
        GameSystem.Log("probe", message);
        Assert.Equal(shown, scope.Logged("probe"));
    }
}
