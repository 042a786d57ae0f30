using System.Numerics;
using KivoCats.Engine.Input;
using KivoCats.Engine.Platform;

namespace KivoCats.Bot;

/// <summary>
/// The machine's input with the bot's fingers and keys added: fingers reach the game as ordinary touch points,
/// keys as keys held on the keyboard (so they drive the keyboard's fingers), through the same pointer phases and
/// interface events as a player's.
/// </summary>
public sealed class BotInputDevice(IInputDevice inner) : IInputDevice
{
    private readonly Finger[] fingers = [new(), new()];
    private readonly bool[] keys = new bool[(int)Key.Count];

    public Vector2 MousePosition => inner.MousePosition;

    public bool IsKeyDown(Key key) => keys[(int)key] || inner.IsKeyDown(key);

    /// <summary>Holds or releases a key as the bot's own; the machine's keyboard still counts beside it.</summary>
    public void SetKey(Key key, bool isDown) => keys[(int)key] = isDown;

    public bool IsHeld(Key key) => keys[(int)key];

    public int ReadChar() => inner.ReadChar();

    public float ReadWheel() => inner.ReadWheel();

    public void Down(int finger, int id, Vector2 windowPosition)
    {
        var f = fingers[finger];
        f.Id = id;
        f.Position = windowPosition;
        f.IsDown = true;
        f.Releasing = false;
    }

    public void Move(int finger, Vector2 windowPosition) => fingers[finger].Position = windowPosition;

    public void Up(int finger)
    {
        var f = fingers[finger];
        if (f.IsDown)
        {
            f.IsDown = false;
            f.Releasing = true;
        }
    }

    public bool IsDown(int finger) => fingers[finger].IsDown;

    public int ReadPointers(Span<PointerSample> into)
    {
        var n = inner.ReadPointers(into);
        foreach (var f in fingers)
        {
            if (n >= into.Length || (!f.IsDown && !f.Releasing))
            {
                continue;
            }
            into[n++] = new PointerSample(f.Id, f.Position, f.IsDown);
            f.Releasing = false;
        }
        return n;
    }

    private sealed class Finger
    {
        public int Id;
        public Vector2 Position;
        public bool IsDown;
        public bool Releasing;
    }
}
