namespace KivoCats.Services.Analytics;

/// <summary>One row of the events table: its sequence number in the store, time, session, name and parameters as JSON.</summary>
public sealed record StoredEvent(long Id, long TimeUnixMs, string Session, string Name, string ParamsJson);
