using System.Numerics;
using KivoCats.Engine.Platform;
using KivoCats.Engine.Rendering;

namespace KivoCats.Engine.Input;

/// <summary>
/// This frame's input, sampled once at the start of the frame: pointers with their phases (down, drag, up) in
/// field coordinates, and keys. The keyboard also drives two <see cref="VirtualFingers"/>.
/// </summary>
public static class Input
{
    private static readonly bool[] Down = new bool[(int)Key.Count];
    private static readonly bool[] WasDown = new bool[(int)Key.Count];
    private static readonly List<Pointer> Pointers = new();
    private static readonly Dictionary<int, Vector2> LastPositions = new();
    private static readonly HashSet<int> SeenNow = new();
    private static readonly List<int> Gone = new();
    private static readonly PointerSample[] Samples = new PointerSample[16];
    private static readonly Func<Key, bool> KeyLookup = GetKey;
    private static readonly System.Text.StringBuilder Typed = new();

    public static VirtualFingers virtualFingers { get; } = new();

    public static int pointerCount => Pointers.Count;

    public static Pointer GetPointer(int index) => Pointers[index];

    /// <summary>Mouse position in field coordinates (y up).</summary>
    public static Vector2 mousePosition { get; private set; }

    /// <summary>Mouse wheel notches turned this frame (positive away from the player, as scrolling up).</summary>
    public static float mouseScrollDelta { get; private set; }

    /// <summary>Characters typed this frame, for input fields.</summary>
    public static string inputString { get; private set; } = "";

    public static bool GetKey(Key key) => Down[(int)key];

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
        Array.Clear(Down);
        Array.Clear(WasDown);
        Pointers.Clear();
        LastPositions.Clear();
        mouseScrollDelta = 0f;
    }

    internal static void Update(IInputDevice device, float unscaledDelta)
    {
        Array.Copy(Down, WasDown, Down.Length);
        for (var i = 1; i < Down.Length; i++)
        {
            Down[i] = device.IsKeyDown((Key)i);
        }
        mousePosition = Screen.WindowToScreen(device.MousePosition);
        mouseScrollDelta = device.ReadWheel();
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

        Pointers.Clear();
        SeenNow.Clear();
        var count = device.ReadPointers(Samples);
        for (var i = 0; i < count && i < Samples.Length; i++)
        {
            var s = Samples[i];
            var pos = Screen.WindowToScreen(s.Position);
            var known = LastPositions.TryGetValue(s.Id, out var last);
            if (s.IsDown)
            {
                SeenNow.Add(s.Id);
                var delta = known ? pos - last : Vector2.Zero;
                var phase = !known ? PointerPhase.Began : delta == Vector2.Zero ? PointerPhase.Stationary : PointerPhase.Moved;
                Pointers.Add(new Pointer(s.Id, pos, delta, phase, false));
                LastPositions[s.Id] = pos;
            }
            else if (known)
            {
                Pointers.Add(new Pointer(s.Id, pos, pos - last, PointerPhase.Ended, false));
                LastPositions.Remove(s.Id);
            }
        }
        // A pointer that vanished without a release report still ends, so nothing stays held for ever.
        Gone.Clear();
        foreach (var kv in LastPositions)
        {
            if (!SeenNow.Contains(kv.Key))
            {
                Gone.Add(kv.Key);
            }
        }
        foreach (var id in Gone)
        {
            Pointers.Add(new Pointer(id, LastPositions[id], Vector2.Zero, PointerPhase.Ended, false));
            LastPositions.Remove(id);
        }
        virtualFingers.Update(unscaledDelta, Screen.width, Screen.height, KeyLookup, Pointers);
    }
}
