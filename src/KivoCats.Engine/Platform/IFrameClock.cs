namespace KivoCats.Engine.Platform;

/// <summary>The loop's only source of time. Real seconds on the desktop, fixed steps in headless runs.</summary>
public interface IFrameClock
{
    /// <summary>Seconds since the platform started.</summary>
    double Now { get; }

    /// <summary>
    /// Blocks until the next frame is due (the target frame rate on the desktop) or, headless, advances
    /// <see cref="Now"/> by one fixed step and returns at once.
    /// </summary>
    void WaitForNextFrame();
}
