using System.Numerics;
using KivoCats.Engine.Input;
using KivoCats.Engine.Platform;

namespace KivoCats.Bot;

/// <summary>
/// The machine's input with the bot's fingers, keys and gamepad added: fingers reach the game as ordinary touch
/// points, keys as keys pressed on the keyboard (so they drive the keyboard's fingers), the gamepad as one more
/// pad after the machine's own, through the same events, pointer phases and interface events as a player's.
/// </summary>
public sealed class BotInputDevice(IInputDevice inner) : IInputDevice
{
    private readonly InputEventQueue queue = new();
    private readonly int[] fingerIds = new int[2];
    private GamepadState? pad;

    public Vector2 MousePosition => inner.MousePosition;

    /// <summary>Holds or releases a key as the bot's own; the machine's keyboard still counts beside it.</summary>
    public void SetKey(Key key, bool isDown) => queue.SetKey(key, isDown);

    public bool IsHeld(Key key) => queue.IsKeyDown(key);

    /// <summary>The bot's own gamepad, or null while it has none plugged in.</summary>
    public GamepadState? Gamepad
    {
        get => pad;
        set => pad = value;
    }

    public int ReadChar() => inner.ReadChar();

    public float ReadWheel() => inner.ReadWheel();

    public void Down(int finger, int id, Vector2 windowPosition)
    {
        fingerIds[finger] = id;
        queue.PointerDown(id, windowPosition);
    }

    public void Move(int finger, Vector2 windowPosition) => queue.PointerMove(fingerIds[finger], windowPosition);

    public void Up(int finger) => queue.PointerUp(fingerIds[finger]);

    public bool IsDown(int finger) => queue.IsPointerDown(fingerIds[finger]);

    public void ReadEvents(List<InputEvent> into)
    {
        inner.ReadEvents(into);
        queue.Drain(into);
    }

    public int ReadGamepads(Span<GamepadState> into)
    {
        var n = inner.ReadGamepads(into);
        if (pad is { } p && n < into.Length)
        {
            into[n++] = p;
        }
        return n;
    }
}
