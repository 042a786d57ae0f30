using KivoCats.Engine.Platform;

namespace KivoCats.Engine.Headless;

/// <summary>
/// Stepped time: each frame lasts exactly <see cref="Step"/> seconds and passes at once. A step function can
/// vary the frame lengths (to test timing under uneven frames) while staying repeatable.
/// </summary>
public sealed class HeadlessClock : IFrameClock
{
    private long frames;

    public HeadlessClock(double step = 1.0 / 60.0) => Step = step;

    public double Step { get; set; }

    /// <summary>When set, gives the length of frame n instead of <see cref="Step"/>.</summary>
    public Func<long, double>? StepFunction { get; set; }

    public double Now { get; private set; }

    public void WaitForNextFrame()
    {
        Now += StepFunction?.Invoke(frames) ?? Step;
        frames++;
    }

    /// <summary>Moves time on without a frame, as if the machine had stalled.</summary>
    public void Stall(double seconds) => Now += seconds;
}
