namespace KivoCats.Services.Analytics;

/// <summary>Events that go to the collector together under one id; a retry sends the same events under the same id.</summary>
public sealed record AnalyticsBatch(string Id, IReadOnlyList<StoredEvent> Events);
