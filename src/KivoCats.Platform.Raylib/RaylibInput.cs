using System.Numerics;
using KivoCats.Engine.Input;
using KivoCats.Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace KivoCats.Platform.Raylib;

/// <summary>
/// The mouse, keys, touch points and gamepads as ordered events. Mouse buttons and keys come from the window
/// library's own callbacks (<see cref="GlfwEventHooks"/>), so a press and release between two frames both
/// arrive; without them they are sampled once a frame. The mouse is pointer 0 while its left button is held;
/// touch points get ids from 1, the lowest free one, and keep it until lifted. Gamepads are read through
/// Raylib's gamepad API, which maps each known pad onto one layout and notices pads plugged in or out.
/// </summary>
internal sealed class RaylibInput : IInputDevice
{
    private const int MaxTouches = 10;
    private const int MaxGamepads = 4;

    private readonly List<InputEvent> events = new();
    private readonly bool hooked;
    private readonly bool[] keyWasDown = new bool[(int)Key.Count];
    private readonly bool[] keyPressed = new bool[512];
    private readonly int[] touchDevice = new int[MaxTouches];
    private readonly int[] touchId = new int[MaxTouches];
    private readonly Vector2[] touchPosition = new Vector2[MaxTouches];
    private readonly bool[] touchSeen = new bool[MaxTouches];
    private int touchCount;
    private int hookedUpTo;
    private bool mouseDown;
    private Vector2 mouseReported;

    public RaylibInput()
    {
        hooked = GlfwEventHooks.Install(events);
    }

    public Vector2 MousePosition { get; private set; }

    public void ReadEvents(List<InputEvent> into)
    {
        into.AddRange(events);
        events.Clear();
        hookedUpTo = 0;
    }

    public int ReadGamepads(Span<GamepadState> into)
    {
        var n = 0;
        for (var i = 0; i < MaxGamepads && n < into.Length; i++)
        {
            if (!RL.IsGamepadAvailable(i))
            {
                continue;
            }
            var buttons = GamepadButtons.None;
            Button(i, GamepadButton.RightFaceDown, GamepadButtons.A, ref buttons);
            Button(i, GamepadButton.RightFaceRight, GamepadButtons.B, ref buttons);
            Button(i, GamepadButton.RightFaceLeft, GamepadButtons.X, ref buttons);
            Button(i, GamepadButton.RightFaceUp, GamepadButtons.Y, ref buttons);
            Button(i, GamepadButton.MiddleRight, GamepadButtons.Start, ref buttons);
            Button(i, GamepadButton.MiddleLeft, GamepadButtons.Back, ref buttons);
            Button(i, GamepadButton.LeftFaceLeft, GamepadButtons.DpadLeft, ref buttons);
            Button(i, GamepadButton.LeftFaceRight, GamepadButtons.DpadRight, ref buttons);
            Button(i, GamepadButton.LeftFaceUp, GamepadButtons.DpadUp, ref buttons);
            Button(i, GamepadButton.LeftFaceDown, GamepadButtons.DpadDown, ref buttons);
            var left = new Vector2(RL.GetGamepadAxisMovement(i, GamepadAxis.LeftX), RL.GetGamepadAxisMovement(i, GamepadAxis.LeftY));
            var right = new Vector2(RL.GetGamepadAxisMovement(i, GamepadAxis.RightX), RL.GetGamepadAxisMovement(i, GamepadAxis.RightY));
            into[n++] = new GamepadState(left, right, buttons);
        }
        return n;
    }

    private static void Button(int pad, GamepadButton button, GamepadButtons flag, ref GamepadButtons into)
    {
        if (RL.IsGamepadButtonDown(pad, button))
        {
            into |= flag;
        }
    }

    public int ReadChar() => RL.GetCharPressed();

    public float ReadWheel() => RL.GetMouseWheelMove();

    /// <summary>Called once per frame after the window's events were pumped.</summary>
    public void Sample()
    {
        MousePosition = RL.GetMousePosition();
        if (hooked)
        {
            FollowHookedMouse();
        }
        else
        {
            SampleMouse();
            SampleKeys();
        }
        SampleTouches(mouseDown);
    }

    /// <summary>Tracks the held button from the hooked events and adds the frame's drag as one move at the end.</summary>
    private void FollowHookedMouse()
    {
        for (var i = hookedUpTo; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Code == Pointer.MouseId && e.Kind is InputEventKind.PointerDown or InputEventKind.PointerUp)
            {
                mouseDown = e.Kind == InputEventKind.PointerDown;
                mouseReported = e.Position;
            }
        }
        if (mouseDown && MousePosition != mouseReported)
        {
            mouseReported = MousePosition;
            events.Add(InputEvent.Pointer(InputEventKind.PointerMove, Pointer.MouseId, MousePosition));
        }
        hookedUpTo = events.Count;
    }

    private void SampleMouse()
    {
        var down = RL.IsMouseButtonDown(MouseButton.Left);
        if (down && !mouseDown)
        {
            events.Add(InputEvent.Pointer(InputEventKind.PointerDown, Pointer.MouseId, MousePosition));
        }
        else if (down && MousePosition != mouseReported)
        {
            events.Add(InputEvent.Pointer(InputEventKind.PointerMove, Pointer.MouseId, MousePosition));
        }
        else if (!down && mouseDown)
        {
            events.Add(InputEvent.Pointer(InputEventKind.PointerUp, Pointer.MouseId, MousePosition));
        }
        mouseDown = down;
        mouseReported = MousePosition;
    }

    /// <summary>Without the hooks: a key pressed and released inside one frame still shows in Raylib's queue of presses.</summary>
    private void SampleKeys()
    {
        Array.Clear(keyPressed);
        for (var guard = 0; guard < 64; guard++)
        {
            var code = RL.GetKeyPressed();
            if (code <= 0)
            {
                break;
            }
            if (code < keyPressed.Length)
            {
                keyPressed[code] = true;
            }
        }
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            var code = KeyMap.Map(k);
            if (code == KeyboardKey.Null)
            {
                continue;
            }
            var now = RL.IsKeyDown(code);
            var was = keyWasDown[(int)k];
            if ((int)code < keyPressed.Length && keyPressed[(int)code])
            {
                if (was)
                {
                    events.Add(InputEvent.Key(k, false));
                }
                events.Add(InputEvent.Key(k, true));
                if (!now)
                {
                    events.Add(InputEvent.Key(k, false));
                }
            }
            else if (now != was)
            {
                events.Add(InputEvent.Key(k, now));
            }
            keyWasDown[(int)k] = now;
        }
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
            var fresh = false;
            if (slot < 0 && touchCount < MaxTouches)
            {
                fresh = true;
                slot = touchCount++;
                touchDevice[slot] = device;
                touchId[slot] = LowestFreeId();
            }
            if (slot < 0)
            {
                continue;
            }
            if (fresh || touchPosition[slot] != position)
            {
                events.Add(InputEvent.Pointer(fresh ? InputEventKind.PointerDown : InputEventKind.PointerMove, touchId[slot], position));
            }
            touchPosition[slot] = position;
            touchSeen[slot] = true;
        }
        // Lifted fingers are reported once, up, at their last position.
        for (var slot = touchCount - 1; slot >= 0; slot--)
        {
            if (touchSeen[slot])
            {
                continue;
            }
            events.Add(InputEvent.Pointer(InputEventKind.PointerUp, touchId[slot], touchPosition[slot]));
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
