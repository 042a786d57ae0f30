using System.Diagnostics;
using KivoCats.Engine.Platform;
using RL = Raylib_cs.Raylib;

namespace KivoCats.Platform.Raylib;

/// <summary>
/// Real time from the monotonic high-resolution counter. Raylib's EndDrawing already sleeps to the target
/// frame rate, so waiting here happens only for frames that were not presented (a minimised window).
/// </summary>
internal sealed class RaylibFrameClock : IFrameClock
{
    private readonly long start = Stopwatch.GetTimestamp();
    private readonly RaylibRenderer renderer;
    private readonly RaylibWindow window;
    private double lastWait;

    public RaylibFrameClock(RaylibRenderer renderer, RaylibWindow window)
    {
        this.renderer = renderer;
        this.window = window;
    }

    public double Now => Stopwatch.GetElapsedTime(start).TotalSeconds;

    public void WaitForNextFrame()
    {
        if (renderer.PresentedSinceLastWait)
        {
            renderer.PresentedSinceLastWait = false;
        }
        else if (window.TargetFrameRate > 0)
        {
            var due = lastWait + 1.0 / window.TargetFrameRate;
            var left = due - Now;
            if (left > 0)
            {
                RL.WaitTime(left);
            }
        }
        lastWait = Now;
    }
}
