using System.Numerics;
using KivoCats.Engine.Platform;

namespace KivoCats.Engine.Input;

/// <summary>
/// Turns held-or-not input (a script's keys, a bot's fingers) into the ordered events a device reports: a key
/// or pointer that changes becomes an event at once, so a press and a release made before the next frame are
/// both kept.
/// </summary>
public sealed class InputEventQueue
{
    private readonly bool[] keys = new bool[(int)Key.Count];
    private readonly Dictionary<int, Vector2> down = new();
    private readonly List<InputEvent> events = new();

    public bool IsKeyDown(Key key) => keys[(int)key];

    public bool IsPointerDown(int id) => down.ContainsKey(id);

    public void SetKey(Key key, bool isDown)
    {
        if (keys[(int)key] == isDown)
        {
            return;
        }
        keys[(int)key] = isDown;
        events.Add(InputEvent.Key(key, isDown));
    }

    public void PointerDown(int id, Vector2 windowPosition)
    {
        var kind = down.ContainsKey(id) ? InputEventKind.PointerMove : InputEventKind.PointerDown;
        down[id] = windowPosition;
        events.Add(InputEvent.Pointer(kind, id, windowPosition));
    }

    public void PointerMove(int id, Vector2 windowPosition)
    {
        if (down.ContainsKey(id))
        {
            down[id] = windowPosition;
            events.Add(InputEvent.Pointer(InputEventKind.PointerMove, id, windowPosition));
        }
    }

    public void PointerUp(int id)
    {
        if (down.Remove(id, out var at))
        {
            events.Add(InputEvent.Pointer(InputEventKind.PointerUp, id, at));
        }
    }

    /// <summary>Moves the events since the last call to the end of <paramref name="into"/>.</summary>
    public void Drain(List<InputEvent> into)
    {
        into.AddRange(events);
        events.Clear();
    }
}
