namespace KivoCats.Engine.Time;

/// <summary>
/// The one place the game reads the calendar date and time (the daily rewards count local midnights with it).
/// By default it is the machine's local time; a run can start it at a given moment instead, from which it then
/// advances with the loop's real time, so a headless run at a fixed step sees the same dates every time.
/// </summary>
public static class WallClock
{
    private static Func<DateTime>? source;

    /// <summary>The local date and time now.</summary>
    public static DateTime Now => source?.Invoke() ?? DateTime.Now;

    /// <summary>Reads the time from this function from now on (tests move a date by hand).</summary>
    public static void Use(Func<DateTime> now) => source = now;

    /// <summary>Starts the clock at a local moment; it then runs on with the loop's unscaled seconds.</summary>
    public static void StartAt(DateTime localStart)
    {
        var at = Time.unscaledTime;
        var start = DateTime.SpecifyKind(localStart, DateTimeKind.Local);
        source = () => start.AddSeconds(Time.unscaledTime - at);
    }

    /// <summary>Back to the machine's clock.</summary>
    public static void Reset() => source = null;
}
