namespace KivoCats.Engine.Platform;

/// <summary>Raw input, read once per frame after <see cref="IWindow.PollEvents"/>.</summary>
public interface IInputDevice
{
    /// <summary>Where the mouse is, in window pixels, whether or not a button is held.</summary>
    System.Numerics.Vector2 MousePosition { get; }

    /// <summary>
    /// Appends every key and pointer event since the last call, in the order they happened, so that a press and
    /// a release between two frames both arrive. A key's auto-repeat is not an event.
    /// </summary>
    void ReadEvents(List<InputEvent> into);

    /// <summary>Fills the gamepads connected now, in slot order; returns how many.</summary>
    int ReadGamepads(Span<GamepadState> into);

    /// <summary>Next typed character (for input fields), or 0 when none is left this frame.</summary>
    int ReadChar();

    /// <summary>Mouse wheel turned since the last frame, in notches (positive away from the player).</summary>
    float ReadWheel() => 0f;
}
