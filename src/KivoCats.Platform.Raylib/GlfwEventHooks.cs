using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KivoCats.Engine.Input;
using KivoCats.Engine.Logging;
using KivoCats.Engine.Platform;
using RL = Raylib_cs.Raylib;

namespace KivoCats.Platform.Raylib;

/// <summary>
/// Raylib keeps only whether a mouse button or key is down at the end of each frame, so a press and release
/// between two frames (a touchpad tap, a quick click, a fast key tap) never shows. The window library inside
/// Raylib reports each press and release to a callback; this puts our own callback in front of Raylib's for
/// mouse buttons and keys, notes each event in order, and hands it on to Raylib's so Raylib's own state stays
/// as it was. The library keeps those functions to itself, so they are found through its symbol table; where
/// they cannot be found (a stripped build), <see cref="Install"/> says so and input falls back to sampling.
/// </summary>
internal static unsafe class GlfwEventHooks
{
    private const int Release = 0;
    private const int Press = 1;

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> raylibMouseButton;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> raylibKey;
    private static delegate* unmanaged[Cdecl]<nint, nint, nint> setMouse;
    private static delegate* unmanaged[Cdecl]<nint, nint, nint> setKey;
    private static bool resolved;
    private static List<InputEvent>? sink;
    private static Key[]? fromGlfw;

    /// <summary>
    /// Routes the open window's mouse-button and key events into <paramref name="events"/> as well; false when it
    /// cannot. Each new window needs its own call: Raylib sets its callbacks afresh when it opens one.
    /// </summary>
    public static bool Install(List<InputEvent> events)
    {
        try
        {
            if (!resolved)
            {
                resolved = true;
                Resolve();
            }
            var window = (nint)RL.GetWindowHandle();
            if (setMouse == null || setKey == null || window == 0)
            {
                return false;
            }
            sink = events;
            raylibMouseButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setMouse(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton);
            raylibKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)setKey(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("Input hooks not installed (" + e.Message + "): quick presses inside one frame may be missed");
            return false;
        }
    }

    private static void Resolve()
    {
        var path = LoadedLibraryPath();
        if (path == null || !NativeLibrary.TryLoad(path, out var library))
        {
            Log.Warning("Input hooks not installed: the Raylib library was not found among the loaded ones");
            return;
        }
        var symbols = ElfSymbols.Find(path, ["GetWindowHandle", "glfwSetMouseButtonCallback", "glfwSetKeyCallback"]);
        if (symbols.Count < 3 || !NativeLibrary.TryGetExport(library, "GetWindowHandle", out var exported))
        {
            Log.Warning("Input hooks not installed: " + Path.GetFileName(path) + " does not name the window library's callbacks");
            return;
        }
        // Where the library was loaded: an exported function's address less its offset in the file.
        var bias = exported - (nint)symbols["GetWindowHandle"];
        fromGlfw = BuildKeyTable();
        setMouse = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(bias + (nint)symbols["glfwSetMouseButtonCallback"]);
        setKey = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(bias + (nint)symbols["glfwSetKeyCallback"]);
    }

    private static string? LoadedLibraryPath()
    {
        if (!File.Exists("/proc/self/maps"))
        {
            return null;
        }
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/');
            if (slash >= 0 && line.Contains("libraylib", StringComparison.Ordinal))
            {
                return line[slash..].Trim();
            }
        }
        return null;
    }

    private static Key[] BuildKeyTable()
    {
        var table = new Key[512];
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            var code = (int)KeyMap.Map(k);
            if (code > 0 && code < table.Length)
            {
                table[code] = k;
            }
        }
        return table;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        // Only the left button is a finger; the others still reach Raylib.
        if (button == 0 && (action == Press || action == Release) && sink != null)
        {
            var kind = action == Press ? InputEventKind.PointerDown : InputEventKind.PointerUp;
            sink.Add(InputEvent.Pointer(kind, Pointer.MouseId, RL.GetMousePosition()));
        }
        if (raylibMouseButton != null)
        {
            raylibMouseButton(window, button, action, mods);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        // A held key's repeats are not presses.
        if ((action == Press || action == Release) && sink != null && fromGlfw != null && key > 0 && key < fromGlfw.Length && fromGlfw[key] != Key.None)
        {
            sink.Add(InputEvent.Key(fromGlfw[key], action == Press));
        }
        if (raylibKey != null)
        {
            raylibKey(window, key, scancode, action, mods);
        }
    }
}
