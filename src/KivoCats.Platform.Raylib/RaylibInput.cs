using System.Numerics;
using KivoCats.Engine.Input;
using KivoCats.Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace KivoCats.Platform.Raylib;

/// <summary>
/// Samples the mouse and touch points once per frame. The mouse is pointer 0 while its left button is held
/// and on the frame it is released; touch points get ids from 1, the lowest free one, and keep it until lifted.
/// </summary>
internal sealed class RaylibInput : IInputDevice
{
    private const int MaxTouches = 10;

    private readonly PointerSample[] pointers = new PointerSample[MaxTouches + 1];
    private readonly int[] touchDevice = new int[MaxTouches];
    private readonly int[] touchId = new int[MaxTouches];
    private readonly Vector2[] touchPosition = new Vector2[MaxTouches];
    private readonly bool[] touchSeen = new bool[MaxTouches];
    private int touchCount;
    private int pointerCount;

    public Vector2 MousePosition { get; private set; }

    public int ReadPointers(Span<PointerSample> into)
    {
        var n = Math.Min(into.Length, pointerCount);
        pointers.AsSpan(0, n).CopyTo(into);
        return n;
    }

    public bool IsKeyDown(Key key)
    {
        var k = KeyMap.Map(key);
        return k != KeyboardKey.Null && RL.IsKeyDown(k);
    }

    public int ReadChar() => RL.GetCharPressed();

    public float ReadWheel() => RL.GetMouseWheelMove();

    /// <summary>Called once per frame after the window's events were pumped.</summary>
    public void Sample()
    {
        pointerCount = 0;
        MousePosition = RL.GetMousePosition();
        var mouseDown = RL.IsMouseButtonDown(MouseButton.Left);
        if (mouseDown)
        {
            pointers[pointerCount++] = new PointerSample(0, MousePosition, true);
        }
        else if (RL.IsMouseButtonReleased(MouseButton.Left))
        {
            pointers[pointerCount++] = new PointerSample(0, MousePosition, false);
        }
        SampleTouches(mouseDown);
    }

    private void SampleTouches(bool mouseDown)
    {
        Array.Clear(touchSeen);
        var count = Math.Min(RL.GetTouchPointCount(), MaxTouches);
        // Desktop windows have no touch of their own: Raylib mirrors the held mouse as touch point 0.
        // That one is already pointer 0 and must not come back as a finger.
        if (count == 1 && mouseDown && Vector2.DistanceSquared(RL.GetTouchPosition(0), MousePosition) < 1f)
        {
            count = 0;
        }
        for (var i = 0; i < count; i++)
        {
            var device = RL.GetTouchPointId(i);
            var position = RL.GetTouchPosition(i);
            var slot = FindTouch(device);
            if (slot < 0 && touchCount < MaxTouches)
            {
                slot = touchCount++;
                touchDevice[slot] = device;
                touchId[slot] = LowestFreeId();
            }
            if (slot < 0)
            {
                continue;
            }
            touchPosition[slot] = position;
            touchSeen[slot] = true;
            pointers[pointerCount++] = new PointerSample(touchId[slot], position, true);
        }
        // Lifted fingers are reported once, up, at their last position.
        for (var slot = touchCount - 1; slot >= 0; slot--)
        {
            if (touchSeen[slot])
            {
                continue;
            }
            if (pointerCount < pointers.Length)
            {
                pointers[pointerCount++] = new PointerSample(touchId[slot], touchPosition[slot], false);
            }
            touchCount--;
            touchDevice[slot] = touchDevice[touchCount];
            touchId[slot] = touchId[touchCount];
            touchPosition[slot] = touchPosition[touchCount];
            touchSeen[slot] = touchSeen[touchCount];
        }
    }

    private int FindTouch(int device)
    {
        for (var i = 0; i < touchCount; i++)
        {
            if (touchDevice[i] == device)
            {
                return i;
            }
        }
        return -1;
    }

    private int LowestFreeId()
    {
        for (var id = 1; ; id++)
        {
            var used = false;
            for (var i = 0; i < touchCount - 1; i++)
            {
                if (touchId[i] == id)
                {
                    used = true;
                    break;
                }
            }
            if (!used)
            {
                return id;
            }
        }
    }
}
