using System.Diagnostics;
using KivoCats.Economy;
using KivoCats.Engine.Core;
using KivoCats.Engine.Headless;
using KivoCats.Engine.Input;
using KivoCats.Engine.Logging;
using KivoCats.Flow;

namespace KivoCats.Bench;

/// <summary>
/// The shop's Cats page in the real game headless: its live tiles breathing, a random one acting every 3 s, and
/// the page scrolled down and up by the keys every second so that rows leave and enter the window. After the
/// warm-up it counts the bytes each frame allocates and the poses the tiles have made, against the tiles shown.
/// </summary>
public sealed class ShopBenchCommand : IBenchCommand
{
    public string Name => "shop";

    public string Description => "the shop's live cat tiles, scrolled: shop [frames]";

    public int Run(string[] args)
    {
        var measured = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 3600;
        using var run = new HomeMenuRun("shop", "{\"format\":1,\"ints\":{\"TutorialPassed\":1,\"eventCount.song_result\":2,\"tutorial.Skins\":1,\"tutorial.Songs\":1,\"shop_auto_switch\":1}}");
        var platform = run.Platform;
        var loop = run.Loop;
        var host = run.Host;
        if (!(StatesManager.instance?.ChangeToShop() ?? false))
        {
            Console.WriteLine("the shop did not open");
            return 2;
        }
        for (var i = 0; i < 30; i++)
        {
            loop.RunFrame();
        }
        if (ShopScreen.instance?.CurrentPage is not ShopItemPageCharacter page)
        {
            Console.WriteLine("no Cats page");
            return 2;
        }

        // A second of frames, then the page moves a row down or up: three down, three up.
        var frame = 0;
        void Step()
        {
            if (++frame % 60 == 0)
            {
                platform.HeadlessInput.TapKey(frame / 60 % 6 < 3 ? Key.Down : Key.Up);
            }
            loop.RunFrame();
        }
        var warm = WarmUp.Run(Step, 600);
        var posesAfterWarmUp = SkeletonGraphic.PosesMade;
        long bytes = 0;
        long worst = 0;
        var withGarbage = 0;
        var mostLive = 0;
        var ticks = 0L;
        var gcBefore = GC.CollectionCount(0);

        for (var i = 0; i < measured; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.GetTimestamp();
            Step();
            ticks += Stopwatch.GetTimestamp() - t;
            var b = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += b;
            if (b > 0)
            {
                withGarbage++;
                worst = Math.Max(worst, b);
            }
            var live = 0;
            foreach (var v in page.listItems)
            {
                if (v is CharacterItemView { IsAnimating: true })
                {
                    live++;
                }
            }
            mostLive = Math.Max(mostLive, live);
        }
        var collections = GC.CollectionCount(0) - gcBefore;
        host.Finish();
        var c = System.Globalization.CultureInfo.InvariantCulture;
        Console.WriteLine("warm-up " + warm + " frames; " + measured + " frames measured with the Cats page open and scrolling");
        Console.WriteLine("live tiles: at most " + mostLive + " of " + page.listItems.Count + " at once; poses made " + SkeletonGraphic.PosesMade
            + " (" + posesAfterWarmUp + " after the warm-up)");
        Console.WriteLine("allocated: " + (bytes / (double)measured).ToString("0.0", c) + " bytes a frame on average, " + withGarbage
            + " frames allocated, worst " + worst + " bytes; " + collections + " gen-0 collections");
        Console.WriteLine("game-loop time: " + Stopwatch.GetElapsedTime(0, ticks).TotalMilliseconds.ToString("0.0", c) + " ms over "
            + measured + " frames, " + (Stopwatch.GetElapsedTime(0, ticks).TotalMilliseconds / measured).ToString("0.000", c) + " ms a frame");
        var ok = bytes == 0 && SkeletonGraphic.PosesMade == posesAfterWarmUp;
        Console.WriteLine("budget: 0 bytes a frame and no pose made once warm: " + (ok ? "met" : "NOT met"));
        return ok ? 0 : 1;
    }
}
