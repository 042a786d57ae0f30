using KivoCats.Engine.Core;
using KivoCats.Engine.Headless;
using KivoCats.Engine.Logging;
using KivoCats.Flow;
using KivoCats.Notes;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Bench;

/// <summary>
/// Plays the stress chart headless (invincible, log filter off) and reports the bytes allocated per frame once
/// the pools are warm, beside the pools' sizes and the notes' timing at the bar.
/// </summary>
public sealed class NotesBenchCommand : IBenchCommand
{
    public string Name => "notes";

    public string Description => "bytes allocated per frame while the stress chart plays: notes [song] [--variable-step]";

    public int Run(string[] args)
    {
        var song = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? "test_stress";
        var gameArgs = new List<string> { "--headless", "--song", song, "--invincible", "--log-level", "None",
            "--data-dir", Path.Combine(Path.GetTempPath(), "kivocats-notes-bench-" + Environment.ProcessId) };
        if (args.Contains("--variable-step"))
        {
            gameArgs.Add("--variable-step");
        }
        var options = GameOptions.Parse(gameArgs, out var error) ?? throw new InvalidOperationException(error);
        Log.ToConsole = false;
        using var platform = new HeadlessPlatform();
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
        long warmBytes = 0;
        var warmFrames = 0;
        long worstFrame = 0;
        var made = 0;
        while (StatesManager.instance?.GAMESTATE == GameState.Playing && EngineTime.unscaledTime - playStart < 400)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            loop.RunFrame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The first 20 s of play fill the pools.
            if (EngineTime.unscaledTime - playStart > 20)
            {
                warmBytes += bytes;
                warmFrames++;
                worstFrame = Math.Max(worstFrame, bytes);
            }
            var f = GameplayField();
            made = f;
        }
        host.Finish();
        Console.WriteLine("song " + song + ": " + NotesRunStats.notesGenerated + " notes generated, " + NotesRunStats.notesReleased + " released, "
            + NotesRunStats.floorHits + " floor hits, pooled objects " + made);
        Console.WriteLine("warm frames " + warmFrames + ": " + (warmFrames == 0 ? 0 : warmBytes / (double)warmFrames).ToString("0.0")
            + " bytes per frame on average, worst frame " + worstFrame + " bytes");
        Console.WriteLine("sync error at the bar: mean " + NotesRunStats.SyncErrorMeanMs.ToString("0.000") + " ms, max "
            + NotesRunStats.syncErrorMaxMs.ToString("0.000") + " ms over " + NotesRunStats.syncSamples + " notes");
        return 0;
    }

    private static int GameplayField()
    {
        var g = EatableGenerator2.instance;
        if (g == null)
        {
            return 0;
        }
        return (g.shortNotePool?.CountAll ?? 0) + (g.heavyNotePool?.CountAll ?? 0) + (g.longNotePool?.CountAll ?? 0) + (g.midLayerPool?.CountAll ?? 0);
    }
}
