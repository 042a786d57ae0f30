using System.Numerics;

namespace KivoCats.Engine.Platform;

[Flags]
public enum GamepadButtons
{
    None = 0,
    A = 1,
    B = 2,
    X = 4,
    Y = 8,
    Start = 16,
    Back = 32,
    DpadLeft = 64,
    DpadRight = 128,
    DpadUp = 256,
    DpadDown = 512,
}

/// <summary>A connected gamepad as it stands this frame: both sticks (x right, y down, each in −1…1) and the buttons held.</summary>
public readonly record struct GamepadState(Vector2 LeftStick, Vector2 RightStick, GamepadButtons Buttons);
