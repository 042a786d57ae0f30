using System.Numerics;
using KivoCats.Engine.Input;
using KivoCats.Engine.Platform;

namespace KivoCats.Engine.Headless;

/// <summary>
/// Scripted input: tests and bots press keys, put pointers down, move and lift them, and hold virtual gamepads;
/// a timed track can do the same at given seconds of the frame clock. Every change is queued as a device would
/// queue it, so a press and a release before one frame both arrive. Positions are window pixels (y down), as a
/// real device reports them.
/// </summary>
public sealed class HeadlessInput(IFrameClock clock) : IInputDevice
{
    public const int MaxGamepads = 4;

    private readonly InputEventQueue queue = new();
    private readonly Queue<int> chars = new();
    private float wheel;
    private readonly GamepadState?[] pads = new GamepadState?[MaxGamepads];
    private readonly List<(double at, Action<HeadlessInput> action)> track = new();

    public Vector2 MousePosition { get; set; }

    public void SetKey(Key key, bool isDown) => queue.SetKey(key, isDown);

    /// <summary>Presses and releases a key before the next frame: a tap quicker than one frame.</summary>
    public void TapKey(Key key)
    {
        queue.SetKey(key, true);
        queue.SetKey(key, false);
    }

    public void PointerDown(int id, Vector2 windowPosition) => queue.PointerDown(id, windowPosition);

    public void PointerMove(int id, Vector2 windowPosition) => queue.PointerMove(id, windowPosition);

    public void PointerUp(int id) => queue.PointerUp(id);

    /// <summary>A press and release at one place before the next frame: a touchpad tap or a fast click.</summary>
    public void Click(int id, Vector2 windowPosition)
    {
        queue.PointerDown(id, windowPosition);
        queue.PointerUp(id);
    }

    /// <summary>Plugs in (or updates) a virtual gamepad in a slot; null unplugs it.</summary>
    public void SetGamepad(int slot, GamepadState? state) => pads[slot] = state;

    public GamepadState? GetGamepad(int slot) => pads[slot];

    public void Type(string text)
    {
        foreach (var r in text.EnumerateRunes())
        {
            chars.Enqueue(r.Value);
        }
    }

    /// <summary>Schedules an input action at a clock time; actions run in time order when their time has come.</summary>
    public void At(double seconds, Action<HeadlessInput> action)
    {
        track.Add((seconds, action));
        track.Sort(static (a, b) => a.at.CompareTo(b.at));
    }

    public void ReadEvents(List<InputEvent> into)
    {
        while (track.Count > 0 && track[0].at <= clock.Now + 1e-9)
        {
            var a = track[0].action;
            track.RemoveAt(0);
            a(this);
        }
        queue.Drain(into);
    }

    public int ReadGamepads(Span<GamepadState> into)
    {
        var n = 0;
        foreach (var pad in pads)
        {
            if (pad is { } p && n < into.Length)
            {
                into[n++] = p;
            }
        }
        return n;
    }

    public int ReadChar() => chars.Count > 0 ? chars.Dequeue() : 0;

    /// <summary>Turns the wheel; the next frame reads it once.</summary>
    public void Wheel(float notches) => wheel += notches;

    public float ReadWheel()
    {
        var w = wheel;
        wheel = 0f;
        return w;
    }
}
