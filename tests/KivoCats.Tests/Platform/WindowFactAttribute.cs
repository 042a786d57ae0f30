using KivoCats.Platform.Raylib;

namespace KivoCats.Tests.Platform;

/// <summary>A test that needs a real window: skipped, with the reason, where there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!RaylibPlatform.HasDisplay)
        {
            Skip = "No DISPLAY: the window tests need an X server (run them under xvfb-run -a dotnet test)";
        }
    }
}
