namespace KivoCats.Services.Analytics;

/// <summary>The analytics service client: takes named events with typed parameters. Never blocks the caller.</summary>
public interface IAnalyticsClient
{
    /// <summary>Hands one event over; the client owns the list from then on.</summary>
    void LogEvent(string name, List<AnalyticsParameter> parameters);

    /// <summary>
    /// Hands over an event from the pool and gives it back when done. A client with a thread of its own reads it
    /// there, so the game thread makes no garbage; this default reads it at once.
    /// </summary>
    void LogEvent(AnalyticsEvent e)
    {
        var name = e.Name;
        var parameters = e.ToParameters();
        e.Release();
        LogEvent(name, parameters);
    }
}
