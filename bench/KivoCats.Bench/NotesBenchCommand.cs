using KivoCats.Chart;
using KivoCats.Engine.Core;
using KivoCats.Engine.Headless;
using KivoCats.Engine.Logging;
using KivoCats.Engine.Platform;
using KivoCats.Flow;
using KivoCats.Notes;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Bench;

/// <summary>
/// Plays a song headless (the stress chart unless told; invincible, log filter off, the bot eating) and reports
/// the bytes allocated per frame once the pools are warm (after the last frame in which a pool made an object,
/// until the last note has gone), beside the pools' sizes and the notes' timing at the bar.
/// </summary>
public sealed class NotesBenchCommand : IBenchCommand
{
    public string Name => "notes";

    public string Description => "bytes allocated per frame while the stress chart plays: notes [song] [--variable-step] [--admin-overlays] [--state-machine-cats] [--log-level L]";

    public int Run(string[] args)
    {
        var levelAt = Array.IndexOf(args, "--log-level");
        var song = args.Where((a, i) => !a.StartsWith("--", StringComparison.Ordinal) && (levelAt < 0 || i != levelAt + 1)).FirstOrDefault() ?? "test_stress";
        // The default log level, with its file: what the game logs per note is part of what a frame costs.
        var gameArgs = new List<string> { "--headless", "--song", song, "--invincible",
            "--data-dir", Path.Combine(Path.GetTempPath(), "kivocats-notes-bench-" + Environment.ProcessId) };
        // The bot eats as a player would, so eating, scores and the cats' streaks are part of the measure.
        var autoplay = !args.Contains("--no-autoplay");
        if (autoplay)
        {
            gameArgs.Add("--autoplay");
        }
        if (levelAt >= 0 && levelAt + 1 < args.Length)
        {
            gameArgs.AddRange(["--log-level", args[levelAt + 1]]);
        }
        if (args.Contains("--variable-step"))
        {
            gameArgs.Add("--variable-step");
        }
        var options = GameOptions.Parse(gameArgs, out var error) ?? throw new InvalidOperationException(error);
        if (args.Contains("--admin-overlays"))
        {
            // Admin mode with the performance overlay and the on-screen log showing, as a tester plays.
            Directory.CreateDirectory(options.DataDir!);
            File.WriteAllText(Path.Combine(options.DataDir!, "prefs.json"),
                "{\"format\":1,\"ints\":{\"TutorialPassed\":1,\"AdminMode\":1,\"ShowPerformanceStats\":1,\"ShowDebugLogs\":1,\"ShowSongTime\":1}}");
        }
        if (args.Contains("--state-machine-cats"))
        {
            // The two characters steered by the state machines, on both shelves.
            Directory.CreateDirectory(options.DataDir!);
            File.WriteAllText(Path.Combine(options.DataDir!, "prefs.json"),
                "{\"format\":1,\"ints\":{\"TutorialPassed\":1},\"strings\":{\"LeftCharacter\":\"Grey_Cat\",\"RightCharacter\":\"Panda_Cat\"}}");
        }
        Log.ToConsole = false;
        var headless = new HeadlessPlatform();
        // The bot steers through its own input device, wrapped round the headless machine as the game does it.
        using var platform = autoplay ? new Bot.BotPlatform(headless) : (IPlatform)headless;
        using var loop = new GameLoop(platform);
        var host = new GameHost(loop, options);
        host.Start();
        // The audio decodes on a worker while the headless frames race ahead: wait for play in real time.
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (StatesManager.instance?.GAMESTATE != GameState.Playing && wait.Elapsed.TotalSeconds < 60)
        {
            loop.RunFrame();
        }
        var playStart = EngineTime.unscaledTime;
        // One slot a frame, made before play so the measure itself allocates nothing: 400 s at up to 125 frames a second.
        const int MaxFrames = 50_000;
        var frameBytes = new long[MaxFrames];
        var framePooled = new int[MaxFrames];
        var frameTime = new double[MaxFrames];
        var frames = 0;
        long endBytes = 0;
        var endFrames = 0;
        var lastNoteGenerated = false;
        while (StatesManager.instance?.GAMESTATE == GameState.Playing && EngineTime.unscaledTime - playStart < 400 && frames < MaxFrames)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var generatedBefore = NotesRunStats.notesGenerated;
            loop.RunFrame();
            lastNoteGenerated |= NotesRunStats.notesGenerated > generatedBefore && IsLastNoteOnField();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (lastNoteGenerated || SongPlayer.isWatingForSongEnd || StatesManager.instance?.GAMESTATE != GameState.Playing)
            {
                // From the frame the last note is placed (it gets its end-of-song marker then, once a song) to the
                // end of the song (its wait, clearing the field) is not steady play.
                lastNoteGenerated = true;
                endBytes += bytes;
                endFrames++;
                continue;
            }
            frameBytes[frames] = bytes;
            framePooled[frames] = PooledObjects();
            frameTime[frames] = EngineTime.unscaledTime - playStart;
            frames++;
        }
        // The pools are warm from the frame after the last one in which they made an object, and play is steady
        // from its second second on (its first frames start the song).
        var warm = 0;
        for (var i = 1; i < frames; i++)
        {
            if (framePooled[i] > framePooled[i - 1] || frameTime[i] < 1.0)
            {
                warm = i + 1;
            }
        }
        long steadyBytes = 0;
        var framesWithGarbage = 0;
        long worstFrame = 0;
        var worstFrameAt = 0.0;
        for (var i = warm; i < frames; i++)
        {
            steadyBytes += frameBytes[i];
            if (frameBytes[i] > 0)
            {
                framesWithGarbage++;
                if (framesWithGarbage <= 10)
                {
                    // Where the garbage was made, to find its maker in the log.
                    Console.WriteLine("  " + frameBytes[i] + " bytes at " + frameTime[i].ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s of play");
                }
            }
            if (frameBytes[i] > worstFrame)
            {
                worstFrame = frameBytes[i];
                worstFrameAt = frameTime[i];
            }
        }
        long warmingBytes = 0;
        for (var i = 0; i < warm; i++)
        {
            warmingBytes += frameBytes[i];
        }
        var steadyFrames = frames - warm;
        // Every frame of play (from its second second) in which no pool made an object: what a frame costs when
        // nothing new is needed, even before the densest part of the song has filled the pools.
        long quietBytes = 0;
        var quietFrames = 0;
        var quietWithGarbage = 0;
        long quietWorst = 0;
        for (var i = 1; i < frames; i++)
        {
            if (frameTime[i] < 1.0 || framePooled[i] > framePooled[i - 1])
            {
                continue;
            }
            quietFrames++;
            quietBytes += frameBytes[i];
            if (frameBytes[i] > 0)
            {
                quietWithGarbage++;
            }
            quietWorst = Math.Max(quietWorst, frameBytes[i]);
        }
        host.Finish();
        var c = System.Globalization.CultureInfo.InvariantCulture;
        Console.WriteLine("song " + song + (autoplay ? " (autoplay)" : " (no one eats)") + ": " + NotesRunStats.notesGenerated + " notes generated, "
            + NotesRunStats.notesReleased + " released, " + NotesRunStats.floorHits + " floor hits");
        Console.WriteLine("pools warm at " + (warm < frames && warm > 0 ? frameTime[warm - 1] : 0).ToString("0.00", c) + " s of play with "
            + (frames > 0 ? framePooled[frames - 1] : 0) + " objects; before that, " + warm + " frames: " + warmingBytes + " bytes");
        Console.WriteLine("steady play, " + steadyFrames + " frames: " + (steadyFrames == 0 ? 0 : steadyBytes / (double)steadyFrames).ToString("0.0", c)
            + " bytes per frame on average, " + framesWithGarbage + " frames allocated, worst frame " + worstFrame + " bytes"
            + (worstFrame > 0 ? " at " + worstFrameAt.ToString("0.00", c) + " s" : ""));
        Console.WriteLine("frames in which no pool made an object, " + quietFrames + ": " + (quietFrames == 0 ? 0 : quietBytes / (double)quietFrames).ToString("0.0", c)
            + " bytes per frame on average, " + quietWithGarbage + " frames allocated, worst frame " + quietWorst + " bytes");
        Console.WriteLine("end of the song (from the last note placed), " + endFrames + " frames: " + endBytes + " bytes");
        Console.WriteLine("sync error at the bar: mean " + NotesRunStats.SyncErrorMeanMs.ToString("0.000", c) + " ms, max "
            + NotesRunStats.syncErrorMaxMs.ToString("0.000", c) + " ms over " + NotesRunStats.syncSamples + " notes");
        var logLevel = Flow.GameSystem.ConfiguredLevel;
        Console.WriteLine("log level " + logLevel + "; budget: 0 bytes in steady play and in frames in which no pool made an object");
        return steadyFrames > 0 && steadyBytes == 0 && quietBytes == 0 ? 0 : 1;
    }

    private static bool IsLastNoteOnField()
    {
        var g = EatableGenerator2.instance;
        return g != null && g.AllValidNotes.Count > 0 && g.NextNoteIndexToSpawn >= g.AllValidNotes.Count;
    }

    private static int PooledObjects()
    {
        var g = EatableGenerator2.instance;
        if (g == null)
        {
            return 0;
        }
        return (g.shortNotePool?.CountAll ?? 0) + (g.heavyNotePool?.CountAll ?? 0) + (g.longNotePool?.CountAll ?? 0) + (g.midLayerPool?.CountAll ?? 0);
    }
}
