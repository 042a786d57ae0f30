namespace KivoCats.Services.Analytics;

/// <summary>An event on its way to the store: when it happened (Unix milliseconds), its name and parameters.</summary>
public sealed record AnalyticsRecord(long TimeUnixMs, string Name, List<AnalyticsParameter> Parameters);
