using System.Collections;
using System.Diagnostics;
using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Headless;
using KivoCats.Engine.Logging;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Tweening;

namespace KivoCats.Bench;

/// <summary>
/// The headless loop stepping 1,000 active objects, each with a sprite, a routine that waits a frame at a time and
/// a looping tween: time and bytes allocated per frame once warm (see <see cref="WarmUp"/>). Its budget is no
/// garbage: exit 0 only when the timed frames allocated nothing and collected nothing.
/// </summary>
public sealed class LoopBench : IBenchCommand
{
    public string Name => "loop";

    public string Description => "headless loop: 1,000 objects with a routine and a tween each (ms and bytes per frame)";

    public int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 3000;
        Log.ToConsole = false;
        var platform = new HeadlessPlatform();
        using var loop = new GameLoop(platform);
        SceneManager.RegisterScene("Bench", Build);
        SceneManager.LoadScene("Bench");
        var warm = WarmUp.Run(loop.RunFrame);
        GC.Collect();
        // The stopwatch is made before the allocation counter is read: made after, its 40 bytes were counted
        // as the loop's and the bench failed on every run.
        var sw = new Stopwatch();
        var gcBefore = GC.CollectionCount(0);
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (var i = 0; i < frames; i++)
        {
            loop.RunFrame();
        }
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        var collections = GC.CollectionCount(0) - gcBefore;
        Console.WriteLine($"warm-up           {warm} frames (until a block of 500 compiled nothing; see bench/README.md)");
        Console.WriteLine($"frames            {frames}");
        Console.WriteLine($"objects           1000 (routines {loop.RunningRoutines}, tweens {loop.RunningTweens})");
        Console.WriteLine($"time              {sw.Elapsed.TotalMilliseconds / frames:0.000} ms/frame");
        Console.WriteLine($"allocated         {bytes} bytes in all, {(double)bytes / frames:0.000} bytes/frame (budget 0)");
        Console.WriteLine($"gen-0 collections {collections} (budget 0)");
        return bytes == 0 && collections == 0 ? 0 : 1;
    }

    private static void Build()
    {
        var cam = new GameObject("camera").AddComponent<Camera>();
        cam.orthographicSize = 8.9f;
        for (var i = 0; i < 1000; i++)
        {
            var go = new GameObject("o" + i);
            go.transform.position = new Vector3(i % 40 * 0.25f - 5f, i / 40 * 0.5f - 6f, 0f);
            go.AddComponent<SpriteRenderer>();
            var b = go.AddComponent<Spinner>();
            b.StartCoroutine(b.Tick());
            go.transform.TweenScale(1.5f, 0.5f + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo);
        }
    }

    private sealed class Spinner : Behaviour
    {
        public int Ticks { get; private set; }

        public IEnumerator Tick()
        {
            while (true)
            {
                Ticks++;
                transform.localRotation = Ticks;
                yield return null;
            }
        }
    }
}
