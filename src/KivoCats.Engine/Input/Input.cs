using System.Numerics;
using KivoCats.Engine.Platform;
using KivoCats.Engine.Rendering;

namespace KivoCats.Engine.Input;

/// <summary>
/// This frame's input: pointers with their phases (down, drag, up) in field coordinates, keys, and gamepads.
/// The device's events are taken in order. Each key and each pointer changes at most once a frame, so a press
/// and its release inside one frame reach the game on two frames, a press on this one and the release on the
/// next, and code that reads the frame's state still sees the click or the tap. The keyboard and the gamepads'
/// sticks also drive two <see cref="VirtualFingers"/>.
/// </summary>
public static class Input
{
    /// <summary>How far a stick must lean before it counts, as a fraction of its full throw.</summary>
    public const float StickDeadZone = 0.25f;

    private static readonly bool[] KeyboardDown = new bool[(int)Key.Count];
    private static readonly bool[] PadDown = new bool[(int)Key.Count];
    private static readonly bool[] Down = new bool[(int)Key.Count];
    private static readonly bool[] WasDown = new bool[(int)Key.Count];
    private static readonly bool[] KeyChanged = new bool[(int)Key.Count];
    private static readonly bool[] RawDown = new bool[(int)Key.Count];
    private static readonly bool[] RawWasDown = new bool[(int)Key.Count];
    private static readonly Key[] Bindings = DefaultBindings();
    private static readonly List<Pointer> Pointers = new();
    private static readonly Dictionary<int, Vector2> Held = new();
    private static readonly Dictionary<int, int> PointerIndex = new();
    private static readonly List<InputEvent> Pending = new();
    private static readonly GamepadState[] Pads = new GamepadState[8];
    private static readonly Func<Key, bool> KeyLookup = GetKey;
    private static readonly System.Text.StringBuilder Typed = new();

    public static VirtualFingers virtualFingers { get; } = new();

    public static int pointerCount => Pointers.Count;

    public static Pointer GetPointer(int index) => Pointers[index];

    /// <summary>Mouse position in field coordinates (y up).</summary>
    public static Vector2 mousePosition { get; private set; }

    /// <summary>Mouse wheel notches turned this frame (positive away from the player).</summary>
    public static float mouseScrollDelta { get; private set; }

    /// <summary>Characters typed this frame, for input fields.</summary>
    public static string inputString { get; private set; } = "";

    /// <summary>How many gamepads are connected this frame.</summary>
    public static int gamepadCount { get; private set; }

    /// <summary>The left stick's lean across the connected pads (D-pad left/right counts in full), dead zone removed: −1…1.</summary>
    public static float leftStickX { get; private set; }

    /// <summary>The right stick's lean across the connected pads, dead zone removed: −1…1.</summary>
    public static float rightStickX { get; private set; }

    /// <summary>
    /// Whether the key of an action is held: the action's own key, or the key the player bound it to
    /// (<see cref="Bind"/>). Menus that move a focus read the keys as they are (<see cref="GetRawKeyDown"/>).
    /// </summary>
    public static bool GetKey(Key key) => Down[(int)key];

    /// <summary>The physical key (or pad button) went down this frame, whatever the bindings say.</summary>
    public static bool GetRawKeyDown(Key key) => RawDown[(int)key] && !RawWasDown[(int)key];

    public static bool GetRawKey(Key key) => RawDown[(int)key];

    /// <summary>The physical key that went down this frame, if any (a binding row waiting for one).</summary>
    public static Key RawKeyPressed()
    {
        for (var i = 1; i < RawDown.Length; i++)
        {
            if (RawDown[i] && !RawWasDown[i])
            {
                return (Key)i;
            }
        }
        return Key.None;
    }

    /// <summary>The action's key now answers to another physical key (itself to undo).</summary>
    public static void Bind(Key action, Key physical)
    {
        if (action is > Key.None and < Key.Count && physical is > Key.None and < Key.Count)
        {
            Bindings[(int)action] = physical;
        }
    }

    public static Key BoundTo(Key action) => action is > Key.None and < Key.Count ? Bindings[(int)action] : Key.None;

    public static void ResetBindings()
    {
        for (var i = 0; i < Bindings.Length; i++)
        {
            Bindings[i] = (Key)i;
        }
    }

    private static Key[] DefaultBindings()
    {
        var b = new Key[(int)Key.Count];
        for (var i = 0; i < b.Length; i++)
        {
            b[i] = (Key)i;
        }
        return b;
    }

    public static bool GetKeyDown(Key key) => Down[(int)key] && !WasDown[(int)key];

    public static bool GetKeyUp(Key key) => !Down[(int)key] && WasDown[(int)key];

    public static bool anyKeyDown
    {
        get
        {
            for (var i = 1; i < Down.Length; i++)
            {
                if (Down[i] && !WasDown[i])
                {
                    return true;
                }
            }
            return false;
        }
    }

    internal static void Reset()
    {
        Array.Clear(KeyboardDown);
        Array.Clear(PadDown);
        Array.Clear(Down);
        Array.Clear(WasDown);
        Array.Clear(RawDown);
        Array.Clear(RawWasDown);
        ResetBindings();
        mouseScrollDelta = 0f;
        Pointers.Clear();
        Held.Clear();
        Pending.Clear();
        gamepadCount = 0;
        leftStickX = 0f;
        rightStickX = 0f;
        virtualFingers.stickSpeedScale = 1f;
    }

    internal static void Update(IInputDevice device, float unscaledDelta)
    {
        Array.Copy(Down, WasDown, Down.Length);
        Array.Copy(RawDown, RawWasDown, RawDown.Length);
        mousePosition = Screen.WindowToScreen(device.MousePosition);
        mouseScrollDelta = device.ReadWheel();
        ReadTyped(device);

        Pointers.Clear();
        PointerIndex.Clear();
        Array.Clear(KeyChanged);
        device.ReadEvents(Pending);
        var used = 0;
        while (used < Pending.Count && Apply(Pending[used]))
        {
            used++;
        }
        // What is left waits for the next frame, in its order: a release behind its own press, and all after it.
        Pending.RemoveRange(0, used);
        foreach (var kv in Held)
        {
            if (!PointerIndex.ContainsKey(kv.Key))
            {
                Pointers.Add(new Pointer(kv.Key, kv.Value, Vector2.Zero, PointerPhase.Stationary, false));
            }
        }

        ReadGamepads(device);
        for (var i = 1; i < Down.Length; i++)
        {
            RawDown[i] = KeyboardDown[i] || PadDown[i];
        }
        for (var i = 1; i < Down.Length; i++)
        {
            Down[i] = RawDown[(int)Bindings[i]];
        }
        virtualFingers.Update(unscaledDelta, Screen.width, Screen.height, KeyLookup, leftStickX, rightStickX, Pointers);
    }

    /// <summary>Applies one event to this frame; false when it must wait, because its key or pointer already changed.</summary>
    private static bool Apply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.KeyDown:
            case InputEventKind.KeyUp:
            {
                if ((uint)e.Code >= (uint)KeyboardDown.Length)
                {
                    return true;
                }
                var down = e.Kind == InputEventKind.KeyDown;
                if (KeyboardDown[e.Code] == down)
                {
                    return true;
                }
                if (KeyChanged[e.Code])
                {
                    return false;
                }
                KeyChanged[e.Code] = true;
                KeyboardDown[e.Code] = down;
                return true;
            }
            case InputEventKind.PointerDown:
            case InputEventKind.PointerMove:
            {
                var pos = Screen.WindowToScreen(e.Position);
                var seen = PointerIndex.TryGetValue(e.Code, out var index);
                if (!Held.TryGetValue(e.Code, out var last))
                {
                    // A move of a pointer that is not down is a press there, as a finger reported mid-drag is.
                    if (seen)
                    {
                        return false;
                    }
                    Held[e.Code] = pos;
                    PointerIndex[e.Code] = Pointers.Count;
                    Pointers.Add(new Pointer(e.Code, pos, Vector2.Zero, PointerPhase.Began, false));
                    return true;
                }
                Held[e.Code] = pos;
                if (!seen)
                {
                    PointerIndex[e.Code] = Pointers.Count;
                    var delta = pos - last;
                    Pointers.Add(new Pointer(e.Code, pos, delta, delta == Vector2.Zero ? PointerPhase.Stationary : PointerPhase.Moved, false));
                    return true;
                }
                var p = Pointers[index];
                var moved = p.phase == PointerPhase.Began ? Vector2.Zero : p.deltaPosition + (pos - last);
                var phase = p.phase == PointerPhase.Began ? PointerPhase.Began : moved == Vector2.Zero ? PointerPhase.Stationary : PointerPhase.Moved;
                Pointers[index] = p with { position = pos, deltaPosition = moved, phase = phase };
                return true;
            }
            case InputEventKind.PointerUp:
            {
                if (!Held.TryGetValue(e.Code, out var last))
                {
                    return true;
                }
                var pos = Screen.WindowToScreen(e.Position);
                if (PointerIndex.TryGetValue(e.Code, out var index))
                {
                    var p = Pointers[index];
                    if (p.phase == PointerPhase.Began)
                    {
                        return false;
                    }
                    Pointers[index] = p with { position = pos, deltaPosition = p.deltaPosition + (pos - last), phase = PointerPhase.Ended };
                }
                else
                {
                    PointerIndex[e.Code] = Pointers.Count;
                    Pointers.Add(new Pointer(e.Code, pos, pos - last, PointerPhase.Ended, false));
                }
                Held.Remove(e.Code);
                return true;
            }
        }
        return true;
    }

    private static void ReadTyped(IInputDevice device)
    {
        Typed.Clear();
        for (var guard = 0; guard < 64; guard++)
        {
            var c = device.ReadChar();
            if (c == 0)
            {
                break;
            }
            if (c >= 32)
            {
                Typed.Append(char.ConvertFromUtf32(c));
            }
        }
        inputString = Typed.Length == 0 ? "" : Typed.ToString();
    }

    private static void ReadGamepads(IInputDevice device)
    {
        gamepadCount = device.ReadGamepads(Pads);
        var buttons = GamepadButtons.None;
        float left = 0f, right = 0f;
        for (var i = 0; i < gamepadCount; i++)
        {
            var pad = Pads[i];
            buttons |= pad.Buttons;
            left += Lean(pad.LeftStick.X);
            right += Lean(pad.RightStick.X);
        }
        if ((buttons & GamepadButtons.DpadLeft) != 0)
        {
            left -= 1f;
        }
        if ((buttons & GamepadButtons.DpadRight) != 0)
        {
            left += 1f;
        }
        leftStickX = Math.Clamp(left, -1f, 1f);
        rightStickX = Math.Clamp(right, -1f, 1f);
        PadDown[(int)Key.GamepadA] = (buttons & GamepadButtons.A) != 0;
        PadDown[(int)Key.GamepadB] = (buttons & GamepadButtons.B) != 0;
        PadDown[(int)Key.GamepadStart] = (buttons & GamepadButtons.Start) != 0;
        PadDown[(int)Key.GamepadBack] = (buttons & GamepadButtons.Back) != 0;
        PadDown[(int)Key.Enter] = (buttons & (GamepadButtons.A | GamepadButtons.Start)) != 0;
        PadDown[(int)Key.Escape] = (buttons & (GamepadButtons.B | GamepadButtons.Back)) != 0;
    }

    /// <summary>A stick's lean with the dead zone taken out and the rest stretched back to the full range.</summary>
    private static float Lean(float x)
    {
        var a = MathF.Abs(x);
        return a <= StickDeadZone ? 0f : MathF.Sign(x) * Math.Min(1f, (a - StickDeadZone) / (1f - StickDeadZone));
    }
}
