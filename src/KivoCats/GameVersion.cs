using System.Reflection;

namespace KivoCats;

/// <summary>
/// The version stamped into the game when it was built: tools/release passes the release number and the commit,
/// a plain build carries the project's default.
/// </summary>
public static class GameVersion
{
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString()
        ?? "unknown";
}
