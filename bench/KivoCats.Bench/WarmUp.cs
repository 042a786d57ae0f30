using System.Runtime;

namespace KivoCats.Bench;

/// <summary>
/// The warm-up rule of every bench that times frames: run frames in blocks of 500 until a whole block passes
/// in which the runtime compiled no method, and at least 2 s have gone by. Tiered compilation first runs each
/// method unoptimised, counts its calls, and recompiles the busy ones optimised in the background some
/// 100 ms later, in several rounds (and loops on-stack); a fixed count such as 300 frames stops in the middle
/// of that and times unoptimised code. A block with no compilation means the code being timed is the code
/// that will run from then on.
/// </summary>
public static class WarmUp
{
    private const int Block = 500;
    private const double MinimumSeconds = 2.0;
    private const int MaximumFrames = 200_000;

    /// <summary>Runs the frame until warm; returns how many frames that took.</summary>
    public static int Run(Action frame)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var frames = 0;
        while (frames < MaximumFrames)
        {
            var compiled = JitInfo.GetCompiledMethodCount();
            for (var i = 0; i < Block; i++)
            {
                frame();
            }
            frames += Block;
            if (JitInfo.GetCompiledMethodCount() == compiled && watch.Elapsed.TotalSeconds >= MinimumSeconds)
            {
                break;
            }
        }
        return frames;
    }
}
