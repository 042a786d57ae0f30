using System.Runtime;

namespace KivoCats.Bench;

/// <summary>
/// The warm-up rule of every bench that times frames: run frames in blocks (500 by default), pausing 50 ms after
/// each, until a whole block passes in which the runtime compiled no method, and at least 1 s has gone by.
/// Tiered compilation first runs each method unoptimised, counts its calls, and recompiles the busy ones
/// optimised on a background thread after a short delay, in several rounds (and loops on-stack); a fixed count
/// such as 300 frames stops in the middle of that and times unoptimised code. The pauses let the background
/// compiler catch up even when frames are fast, and a block with no compilation means the code being timed is
/// the code that will run from then on.
/// </summary>
public static class WarmUp
{
    private const double MinimumSeconds = 1.0;
    private const int MaximumBlocks = 400;

    /// <summary>Runs the frame until warm; returns how many frames that took.</summary>
    public static int Run(Action frame, int block = 500)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var frames = 0;
        for (var blocks = 0; blocks < MaximumBlocks; blocks++)
        {
            var compiled = JitInfo.GetCompiledMethodCount();
            for (var i = 0; i < block; i++)
            {
                frame();
            }
            frames += block;
            Thread.Sleep(50);
            if (JitInfo.GetCompiledMethodCount() == compiled && watch.Elapsed.TotalSeconds >= MinimumSeconds)
            {
                break;
            }
        }
        return frames;
    }
}
