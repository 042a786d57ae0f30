using System.Numerics;
using KivoCats.Engine.Input;

namespace KivoCats.Engine.Platform;

/// <summary>One pointer as the device sees it this frame: the mouse while a button is held, or a touch point.</summary>
public readonly record struct PointerSample(int Id, Vector2 Position, bool IsDown);

/// <summary>Raw input, sampled once per frame after <see cref="IWindow.PollEvents"/>.</summary>
public interface IInputDevice
{
    /// <summary>Where the mouse is, in window pixels, whether or not a button is held.</summary>
    Vector2 MousePosition { get; }

    /// <summary>Fills the pointers that are down or were released this frame; returns how many.</summary>
    int ReadPointers(Span<PointerSample> into);

    bool IsKeyDown(Key key);

    /// <summary>Next typed character (for input fields), or 0 when none is left this frame.</summary>
    int ReadChar();

    /// <summary>How far the mouse wheel turned since the last frame, in notches (positive away from the player).</summary>
    float ReadWheel() => 0f;
}
