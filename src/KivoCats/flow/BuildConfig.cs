namespace KivoCats.Flow;

/// <summary>The build's version number and date. The version grows with every released build; the version keys follow it.</summary>
public sealed class BuildConfig
{
    public static readonly BuildConfig Current = new() { buildVersion = 1, buildDate = "2025-06-01" };

    public int buildVersion { get; init; }

    public string buildDate { get; init; } = "";
}
