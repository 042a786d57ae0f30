namespace KivoCats.Screens;

/// <summary>The names of the screens that opened, in order (the run report's "screensShown").</summary>
public static class ScreenLog
{
    private static readonly List<string> shown = new();

    public static IReadOnlyList<string> Shown => shown;

    public static event Action<string>? OnScreenOpened;

    public static void Opened(string name)
    {
        shown.Add(name);
        OnScreenOpened?.Invoke(name);
    }

    internal static void Reset()
    {
        shown.Clear();
        OnScreenOpened = null;
    }
}
