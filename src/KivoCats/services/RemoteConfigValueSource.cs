namespace KivoCats.Services;

/// <summary>Where a remote configuration value came from.</summary>
public enum RemoteConfigValueSource
{
    /// <summary>Neither activated nor a default: the empty text.</summary>
    Static = 0,
    Default = 1,
    Remote = 2,
}
