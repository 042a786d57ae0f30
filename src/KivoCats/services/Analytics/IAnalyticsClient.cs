namespace KivoCats.Services.Analytics;

/// <summary>The analytics service client: takes named events with typed parameters. Never blocks the caller.</summary>
public interface IAnalyticsClient
{
    /// <summary>Hands one event over; the client owns the list from then on.</summary>
    void LogEvent(string name, List<AnalyticsParameter> parameters);
}
