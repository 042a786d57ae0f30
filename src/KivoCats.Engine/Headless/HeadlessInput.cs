using System.Numerics;
using KivoCats.Engine.Input;
using KivoCats.Engine.Platform;

namespace KivoCats.Engine.Headless;

/// <summary>
/// Scripted input: tests and bots press keys and put pointers down, move and lift them; a timed track can do the
/// same at given seconds of the frame clock. Positions are window pixels (y down), as a real device reports them.
/// </summary>
public sealed class HeadlessInput(IFrameClock clock) : IInputDevice
{
    private readonly bool[] keys = new bool[(int)Key.Count];
    private readonly Dictionary<int, Vector2> down = new();
    private readonly List<int> released = new();
    private readonly Queue<int> chars = new();
    private readonly List<(double at, Action<HeadlessInput> action)> track = new();
    private float wheel;

    public Vector2 MousePosition { get; set; }

    public void SetKey(Key key, bool isDown) => keys[(int)key] = isDown;

    public void PointerDown(int id, Vector2 windowPosition)
    {
        down[id] = windowPosition;
        released.Remove(id);
    }

    public void PointerMove(int id, Vector2 windowPosition)
    {
        if (down.ContainsKey(id))
        {
            down[id] = windowPosition;
        }
    }

    public void PointerUp(int id)
    {
        if (down.ContainsKey(id) && !released.Contains(id))
        {
            released.Add(id);
        }
    }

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

    public int ReadPointers(Span<PointerSample> into)
    {
        while (track.Count > 0 && track[0].at <= clock.Now + 1e-9)
        {
            var a = track[0].action;
            track.RemoveAt(0);
            a(this);
        }
        var n = 0;
        foreach (var kv in down)
        {
            if (n >= into.Length)
            {
                break;
            }
            into[n++] = new PointerSample(kv.Key, kv.Value, !released.Contains(kv.Key));
        }
        foreach (var id in released)
        {
            down.Remove(id);
        }
        released.Clear();
        return n;
    }

    public bool IsKeyDown(Key key) => keys[(int)key];

    public int ReadChar() => chars.Count > 0 ? chars.Dequeue() : 0;

    /// <summary>Turns the wheel by this many notches; the next frame reads it.</summary>
    public void Wheel(float notches) => wheel += notches;

    public float ReadWheel()
    {
        var w = wheel;
        wheel = 0f;
        return w;
    }
}
