namespace KivoCats.Engine.Time;

/// <summary>
/// The frame's clocks, set by the loop once per frame before anything runs. Everything in the game reads time
/// here; nothing reads the system clock.
/// </summary>
public static class Time
{
    /// <summary>Largest scaled step of one frame: a long hitch must not teleport notes through the cats.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scaled seconds of this frame (timeScale × unscaled, capped at maximumDeltaTime).</summary>
    public static float deltaTime { get; private set; }

    /// <summary>Real seconds of this frame.</summary>
    public static float unscaledDeltaTime { get; private set; }

    /// <summary>A smoothed deltaTime for displays (frame-rate counters, gentle motion).</summary>
    public static float smoothDeltaTime { get; private set; }

    /// <summary>0 freezes game-time motion (app suspended, advert showing); real-time waits keep running.</summary>
    public static float timeScale { get; set; } = 1f;

    /// <summary>Scaled seconds since the start.</summary>
    public static double time { get; private set; }

    /// <summary>Real seconds since the start.</summary>
    public static double unscaledTime { get; private set; }

    /// <summary>Scaled seconds since the last scene finished loading.</summary>
    public static double timeSinceLevelLoad => time - levelLoadTime;

    public static int frameCount { get; private set; }

    private static double levelLoadTime;

    internal static void Reset()
    {
        deltaTime = 0f;
        unscaledDeltaTime = 0f;
        smoothDeltaTime = 0f;
        timeScale = 1f;
        time = 0;
        unscaledTime = 0;
        frameCount = 0;
        levelLoadTime = 0;
    }

    /// <summary>Advances the clocks by one frame of real seconds.</summary>
    internal static void Advance(double realSeconds)
    {
        if (realSeconds < 0)
        {
            realSeconds = 0;
        }
        unscaledDeltaTime = (float)realSeconds;
        unscaledTime += realSeconds;
        var scaled = Math.Min(realSeconds * Math.Max(0f, timeScale), maximumDeltaTime);
        deltaTime = (float)scaled;
        time += scaled;
        smoothDeltaTime = frameCount == 0 ? deltaTime : smoothDeltaTime + (deltaTime - smoothDeltaTime) * 0.2f;
        frameCount++;
    }

    internal static void MarkLevelLoaded() => levelLoadTime = time;
}
