namespace KivoCats.Engine.Rendering;

/// <summary>
/// The game field: the 9:16 area of the window the game draws into (letterboxed when the window has another
/// shape). Screen coordinates are field pixels with (0, 0) at the bottom-left, y up.
/// </summary>
public static class Screen
{
    /// <summary>Field width in pixels.</summary>
    public static int width { get; private set; } = 1080;

    /// <summary>Field height in pixels.</summary>
    public static int height { get; private set; } = 1920;

    /// <summary>Where the field lies in the window, in window pixels (y down).</summary>
    public static Rect fieldInWindow { get; private set; } = new(0, 0, 1080, 1920);

    public static int windowWidth { get; private set; } = 1080;

    public static int windowHeight { get; private set; } = 1920;

    /// <summary>Width over height of the field (0.5625 for 9:16).</summary>
    public static float aspect { get; private set; } = 9f / 16f;

    /// <summary>The aspect the field keeps inside any window.</summary>
    public static float FieldAspect { get; set; } = 9f / 16f;

    public static bool fullScreen { get; internal set; }

    internal static void Update(int windowW, int windowH)
    {
        windowW = Math.Max(1, windowW);
        windowH = Math.Max(1, windowH);
        windowWidth = windowW;
        windowHeight = windowH;
        float fw;
        float fh;
        if ((float)windowW / windowH > FieldAspect)
        {
            fh = windowH;
            fw = MathF.Round(windowH * FieldAspect);
        }
        else
        {
            fw = windowW;
            fh = MathF.Round(windowW / FieldAspect);
        }
        width = Math.Max(1, (int)fw);
        height = Math.Max(1, (int)fh);
        fieldInWindow = new Rect(MathF.Floor((windowW - fw) * 0.5f), MathF.Floor((windowH - fh) * 0.5f), width, height);
        aspect = (float)width / height;
    }

    /// <summary>Window pixel (y down) to field screen point (y up).</summary>
    public static System.Numerics.Vector2 WindowToScreen(System.Numerics.Vector2 window) =>
        new(window.X - fieldInWindow.x, fieldInWindow.y + height - window.Y);

    /// <summary>Field screen point (y up) to window pixel (y down).</summary>
    public static System.Numerics.Vector2 ScreenToWindow(System.Numerics.Vector2 screen) =>
        new(fieldInWindow.x + screen.X, fieldInWindow.y + height - screen.Y);
}
