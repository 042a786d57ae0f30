/*
 * Runs the song clock bench, either by playing a song through the game's own scenes and state
 * machine or by judging a report that already exists. Run reads the arguments, opens a platform
 * with a window or a headless one, and hands it to Play, which steps the game loop by hand through
 * play, pause, rewind and play again while a clock report is recorded. Play has to close that
 * report before Run reads it back through ClockReportAnalysis. The verdict becomes the exit code.
 */
using System.Globalization;
using KivoCats.Chart;
using KivoCats.Content;
using KivoCats.Engine.Core;
using KivoCats.Engine.Headless;
using KivoCats.Engine.Logging;
using KivoCats.Engine.Platform;
using KivoCats.Engine.Storage;
using KivoCats.Flow;
using KivoCats.Platform.Raylib;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Bench;

/// <summary>
/// Plays the 120 BPM metronome song through the real song player on the sound card, with a pause and a rewind
/// in the middle, writes the clock report and checks it: the clock never moves back during play and stays within
/// 2 ms of a straight line of real time × speed between seeks. "clock --analyse FILE" checks an existing report.
/// </summary>
public sealed class ClockBenchCommand : IBenchCommand
{
    private const double LimitSeconds = 0.002;

    public string Name => "clock";

    public string Description => "song clock on the sound card vs real time (xvfb-run): clock [seconds] [report.csv] [--headless] [--speed S] | clock --analyse FILE";

    /// <summary>
    /// Exit codes: 0 when the clock passes, 1 when the run or the check fails, 2 when a window is
    /// needed and there is no display.
    /// </summary>
    public int Run(string[] args)
    {
        if (args.Length >= 2 && args[0] == "--analyse")
        {
            return Report(ClockReportAnalysis.FromFile(args[1]), args[1]);
        }
        var seconds = 20.0;
        var path = Path.Combine(Path.GetTempPath(), "kivocats-clock-report.csv");
        var headless = false;
        var speed = 1f;
        // Arguments may come in any order: the two flags are tried first, then a positive number
        // is taken as the seconds, and what is left is the report path. So "30 out.csv --speed
        // 1.5" plays 30 s at one and a half speed into out.csv.
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--headless")
            {
                headless = true;
            }
            else if (args[i] == "--speed" && i + 1 < args.Length)
            {
                // Stepping i here consumes the value, so the next turn of the loop does not take
                // it for the seconds.
                speed = float.Parse(args[++i], CultureInfo.InvariantCulture);
            }
            else if (double.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0)
            {
                seconds = s;
            }
            else
            {
                path = args[i];
            }
        }
        if (!headless && !RaylibPlatform.HasDisplay)
        {
            Console.Error.WriteLine("clock: no display; run it under xvfb-run -a, or add --headless for the silent device");
            return 2;
        }
        using IPlatform platform = headless
            ? new HeadlessPlatform()
            : new RaylibPlatform(new RaylibPlatformOptions { Width = 270, Height = 480, Resizable = false });
        Console.WriteLine("clock: " + (platform.Audio.IsReal ? "sound card" : "silent device") + ", " + platform.Audio.SampleRate + " Hz, output latency "
            + (platform.Audio.OutputLatency * 1000).ToString("0.0", CultureInfo.InvariantCulture) + " ms");
        var played = Play(platform, seconds, speed, path);
        if (played != 0)
        {
            return played;
        }
        return Report(ClockReportAnalysis.FromFile(path), path);
    }

    private static int Report(ClockReportAnalysis analysis, string path)
    {
        Console.WriteLine("clock report " + path);
        analysis.Print(Console.Out, LimitSeconds);
        // Passing needs at least one measured stretch as well as a steady clock, so a report with
        // too few moving frames fails instead of passing empty.
        var ok = analysis.Passes(LimitSeconds);
        Console.WriteLine(ok ? "  PASS" : "  FAIL");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Returns 0 once the whole sequence has been played and the report closed, 1 if a step before
    /// playback fails. It does not judge the clock.
    /// </summary>
    private static int Play(IPlatform platform, double seconds, float speed, string path)
    {
        // A new folder for each run and preferences held in memory keep the bench apart from the
        // player's own data.
        var data = Path.Combine(Path.GetTempPath(), "kivocats-clock-" + Guid.NewGuid().ToString("N"));
        DataPaths.Override(data);
        PlayerPrefs.Use(PreferenceStore.InMemory());
        Log.ToConsole = false;
        GameSystem.ConfiguredLevel = LogLevel.None;
        try
        {
            // Declared inside the try, so the loop is disposed before the finally block deletes
            // the data folder.
            using var loop = new GameLoop(platform);
            SceneManager.RegisterScene("Boot", static () => { });
            SceneManager.RegisterScene(StatesManager.loadingScene, static () => { });
            SceneManager.RegisterScene(StatesManager.gameplayScene, static () =>
            {
                GameplaySceneTesterSetting.Create();
                SongPlayer.Create();
            });
            SceneManager.LoadScene("Boot");
            var machine = StatesManager.Create();
            var report = SongPlayerClockReport.Create(path);
            if (report == null)
            {
                return 1;
            }
            loop.RunFrame();
            SceneManager.LoadSceneAsync(StatesManager.gameplayScene);
            if (!RunUntil(loop, () => machine.GAMESTATE == GameState.ActionPhase && !machine.IsStateLocked, 10))
            {
                Console.Error.WriteLine("clock: the gameplay scene did not reach ActionPhase");
                return 1;
            }
            var player = SongPlayer.instance!;
            var song = new SongInfo(0, "test_metronome_120", "Metronome", "test_metronome_120", "test_metronome_120.mp3", "", SongInfo.UNLOCK_FREE, "", offlineAudio: true);
            bool? loaded = null;
            player.LoadSongForPlaying(song, ok => loaded = ok);
            // The decode runs on a worker in real time, while headless frames pass faster: wait on the wall clock.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!loaded.HasValue && watch.Elapsed.TotalSeconds < 30)
            {
                loop.RunFrame();
                if (platform.IsHeadless)
                {
                    Thread.Sleep(1);
                }
            }
            // Null means the callback did not come within 30 s, false that loading failed; both
            // end the run.
            if (loaded != true)
            {
                Console.Error.WriteLine("clock: the metronome song did not load");
                return 1;
            }
            if (speed != 1f)
            {
                // The endless speed-up in one step: faster, with the mixer keeping the key.
                player.audioSource!.pitch = speed;
                // The inverse cancels the pitch change: at speed 1.5 the mixer gets about 0.667,
                // and the product is 1.
                player._mixer?.SetPitch(1f / speed);
            }
            // The game opens its sound card at start-up, seconds before any song; a device just opened takes
            // frames faster than it plays them until its own buffer is full. Start as the game does, settled.
            RunFor(loop, 2.5);
            machine.StartPlaying(null);
            // Half the time is played before the pause and half after it, 10 s each for the
            // default 20. The limit given to RunUntil is the full length, so the condition is what
            // ends the wait.
            var pauseAt = EngineTime.unscaledTime + seconds / 2;
            RunUntil(loop, () => EngineTime.unscaledTime >= pauseAt, seconds);
            machine.PauseGame();
            RunUntil(loop, () => !machine.IsStateLocked, 2);
            RunFor(loop, 0.5);
            machine.ChangeToResume();
            // Resuming rewinds the song, so playing starts again only when the rewind is over and
            // the state machine is unlocked.
            RunUntil(loop, () => !player.IsDuringRewind && !machine.IsStateLocked, 10);
            machine.StartPlaying(null);
            var endAt = EngineTime.unscaledTime + seconds / 2;
            RunUntil(loop, () => EngineTime.unscaledTime >= endAt, seconds);
            loop.NotifyQuit();
            // Run opens the same path as soon as this method returns, so the report must be closed
            // by then.
            report.Close();
            Console.WriteLine("clock: played " + seconds.ToString("0.#", CultureInfo.InvariantCulture) + " s at speed " + speed.ToString("0.##", CultureInfo.InvariantCulture)
                + ", song clock ended at " + player.GetSongTime().ToString("0.000", CultureInfo.InvariantCulture) + " s, "
                + loop.Audio.StarvedBlocks + " mixer blocks starved of decoded audio");
            return 0;
        }
        finally
        {
            // Lifts the override on every way out. A folder that cannot be deleted because of an
            // IOException is left behind without changing the result.
            DataPaths.Override(null);
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Steps frames until the condition holds, or returns false when the limit passes. The
    /// condition is tested first, so one that already holds runs no frame. The limit counts engine
    /// time, which headless can run ahead of the wall clock.
    /// </summary>
    private static bool RunUntil(GameLoop loop, Func<bool> condition, double maxSeconds)
    {
        var end = EngineTime.unscaledTime + maxSeconds;
        while (!condition())
        {
            if (EngineTime.unscaledTime > end)
            {
                return false;
            }
            loop.RunFrame();
        }
        return true;
    }

    private static void RunFor(GameLoop loop, double seconds)
    {
        var end = EngineTime.unscaledTime + seconds;
        while (EngineTime.unscaledTime < end)
        {
            loop.RunFrame();
        }
    }
}
