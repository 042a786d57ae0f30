using KivoCats.Services.Analytics;

namespace KivoCats.Tests.Analytics;

/// <summary>Keeps every event the manager hands over, in order.</summary>
internal sealed class RecordingClient : IAnalyticsClient
{
    public List<(string Name, List<AnalyticsParameter> Parameters)> Events { get; } = new();

    public IEnumerable<string> Names => Events.Select(static e => e.Name);

    public void LogEvent(string name, List<AnalyticsParameter> parameters) => Events.Add((name, parameters));

    /// <summary>The parameters of the last event of that name, as name → text.</summary>
    public Dictionary<string, string> Last(string name) =>
        Events.Last(e => e.Name == name).Parameters.ToDictionary(static p => p.Name, static p => p.ValueText);
}

/// <summary>The tutorial state, set by the test.</summary>
internal sealed class FixedTutorial(bool playing) : KivoCats.Flow.ITutorialState
{
    public bool IsPlayingTutorial() => playing;
}
