namespace KivoCats.Engine.Platform;

/// <summary>How the game's window sits on the desktop.</summary>
public enum WindowMode
{
    Windowed = 0,

    /// <summary>A window without borders that covers the monitor (the desktop keeps its resolution).</summary>
    Borderless = 1,

    /// <summary>The monitor given to the game alone.</summary>
    Fullscreen = 2,
}
