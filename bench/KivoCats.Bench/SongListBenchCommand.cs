using System.Diagnostics;
using KivoCats.Content;
using KivoCats.Engine.Core;
using KivoCats.Engine.Headless;
using KivoCats.Engine.Logging;
using KivoCats.Flow;
using KivoCats.Screens;
using KivoCats.Tests.Fixtures;

namespace KivoCats.Bench;

/// <summary>
/// The song list over a generated catalogue (2,000 songs unless told), in the real game headless with the log
/// filter off: the game-loop time of the frames that open it (from the Songs request until its rows stand), the
/// row views made while the wheel scrolls it from end to end against the most it shows at once, and the bytes a
/// frame allocates while it keeps scrolling after that first pass.
/// </summary>
public sealed class SongListBenchCommand : IBenchCommand
{
    public string Name => "songlist";

    public string Description => "opening and scrolling the song list over a generated catalogue: songlist [songs]";

    private const double OpenBudgetMs = 100;

    public int Run(string[] args)
    {
        var count = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 2000;
        using var run = new HomeMenuRun("songlist", "{\"format\":1,\"ints\":{\"TutorialPassed\":1}}");
        var platform = run.Platform;
        var loop = run.Loop;
        var host = run.Host;
        var songs = GeneratedCatalogue.Generate(count);
        SongManager.ListSongData = songs;
        SongManager.SetCurrentSong(songs[count / 2]);

        // Opening: the request, then frames until the jump to the current song has ended.
        var clock = Stopwatch.StartNew();
        StatesManager.instance!.ChangeToSelectSongState();
        var openFrame = Time(loop);
        var openFrames = 1;
        var screen = SongScreen.instance!;
        var list = screen.listSong!;
        var settleTime = openFrame;
        while ((screen.scrollCoroutine != null || list.IsDragging || !list.IsFullyVisible(count / 2)) && openFrames < 120)
        {
            settleTime += Time(loop);
            openFrames++;
        }
        clock.Stop();

        // End to end and back with the wheel, a notch a frame, with the mouse over the list.
        var rect = list.gameObject.GetComponent<Engine.Ui.RectTransform>()!.CanvasRect;
        platform.HeadlessInput.MousePosition = new System.Numerics.Vector2(rect.x + rect.width / 2, Engine.Ui.Canvas.ReferenceHeight - (rect.y + rect.height / 2));
        list.SetScrollPosition(0);
        loop.RunFrame();
        var mostShown = list.VisibleRowCount;
        var passFrames = 0;
        while (list.ScrollPosition < list.MaxScroll && passFrames < count * 4)
        {
            platform.HeadlessInput.Wheel(-1);
            loop.RunFrame();
            mostShown = Math.Max(mostShown, list.VisibleRowCount);
            passFrames++;
        }
        var createdAfterPass = list.CreatedRowCount;

        // Steady scrolling: back up to the top and down again, measured frame by frame.
        var frames = 0;
        long bytes = 0;
        var framesWithGarbage = 0;
        long worst = 0;
        var loopTicks = 0L;
        for (var direction = 1; direction >= -1; direction -= 2)
        {
            for (var i = 0; i < passFrames; i++)
            {
                platform.HeadlessInput.Wheel(direction);
                var before = GC.GetAllocatedBytesForCurrentThread();
                var t = Stopwatch.GetTimestamp();
                loop.RunFrame();
                loopTicks += Stopwatch.GetTimestamp() - t;
                var b = GC.GetAllocatedBytesForCurrentThread() - before;
                bytes += b;
                frames++;
                if (b > 0)
                {
                    framesWithGarbage++;
                    worst = Math.Max(worst, b);
                }
                mostShown = Math.Max(mostShown, list.VisibleRowCount);
            }
        }
        // The same frames with the list standing still: what the rest of the game costs meanwhile.
        long idleBytes = 0;
        const int IdleFrames = 600;
        for (var i = 0; i < IdleFrames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            loop.RunFrame();
            idleBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        host.Finish();
        var c = System.Globalization.CultureInfo.InvariantCulture;
        Console.WriteLine(count + " songs; " + screen.listSongData.Count + " rows of " + screen.itemSize.ToString(c) + " units in a view of " + list.ViewHeight.ToString("0", c) + " units");
        Console.WriteLine("open: first frame " + openFrame.ToString("0.00", c) + " ms of game-loop time; " + openFrames + " frames until the current song's row stands, "
            + settleTime.ToString("0.00", c) + " ms of game-loop time in all (" + clock.Elapsed.TotalMilliseconds.ToString("0.0", c) + " ms wall)");
        Console.WriteLine("scroll end to end, " + passFrames + " frames: " + createdAfterPass + " row views made, at most " + mostShown + " shown at once; after two more passes "
            + list.CreatedRowCount + " made");
        Console.WriteLine("steady scrolling, " + frames + " frames: " + (frames == 0 ? 0 : bytes / (double)frames).ToString("0.0", c) + " bytes per frame on average, "
            + framesWithGarbage + " frames allocated, worst frame " + worst + " bytes; "
            + (frames == 0 ? 0 : Stopwatch.GetElapsedTime(0, loopTicks).TotalMilliseconds / frames).ToString("0.000", c) + " ms of game-loop time a frame");
        Console.WriteLine("the list standing still, " + IdleFrames + " frames: " + (idleBytes / (double)IdleFrames).ToString("0.0", c) + " bytes per frame on average");
        Console.WriteLine("budget: open in under " + OpenBudgetMs.ToString(c) + " ms of game-loop time, no more row views than shown at once plus one, 0 bytes in every frame of steady scrolling");
        var held = settleTime < OpenBudgetMs && list.CreatedRowCount <= mostShown + 1 && frames > 0 && bytes == 0;
        Console.WriteLine(held ? "budget held" : "budget missed");
        return held ? 0 : 1;
    }

    private static double Time(GameLoop loop)
    {
        var t = Stopwatch.GetTimestamp();
        loop.RunFrame();
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }
}
