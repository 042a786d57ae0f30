using System.Numerics;

namespace KivoCats.Engine.Platform;

public enum InputEventKind
{
    KeyDown,
    KeyUp,
    PointerDown,
    PointerMove,
    PointerUp,
}

/// <summary>
/// One thing that happened on a device, in the order it happened: a key went down or up (<see cref="Code"/> is the
/// <see cref="Input.Key"/>), or a pointer went down, moved or lifted (<see cref="Code"/> is its id). Positions are
/// window pixels, y down; key events carry none.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, int Code, Vector2 Position)
{
    public static InputEvent Key(Input.Key key, bool down) => new(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, (int)key, default);

    public static InputEvent Pointer(InputEventKind kind, int id, Vector2 windowPosition) => new(kind, id, windowPosition);
}
