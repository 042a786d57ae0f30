/*
 * Adapts Raylib's one global window to the engine's IWindow. Size, focus and mode are asked of
 * Raylib at each call, so only the frame-rate cap is stored here. Mode changes go through Raylib
 * toggles, which flip whatever is current, so the code checks the state before each one.
 * PollEvents links the renderer and the input: it reads and clears the renderer's
 * PresentedSinceLastPoll flag, then has the input take its sample.
 */
using KivoCats.Engine.Logging;
using KivoCats.Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace KivoCats.Platform.Raylib;

internal sealed class RaylibWindow : IWindow
{
    private readonly RaylibRenderer renderer;
    private readonly RaylibInput input;
    private int targetFrameRate;

    public RaylibWindow(RaylibRenderer renderer, RaylibInput input, int targetFrameRate)
    {
        this.renderer = renderer;
        this.input = input;
        // Set through the property, so the starting value is clamped and passed to Raylib too.
        TargetFrameRate = targetFrameRate;
    }

    public int Width => RL.GetRenderWidth();
    public int Height => RL.GetRenderHeight();
    public bool CloseRequested => RL.WindowShouldClose();
    public bool IsFocused => RL.IsWindowFocused();
    public bool IsMinimized => RL.IsWindowMinimized();
    public bool IsFullscreen => RL.IsWindowState(ConfigFlags.BorderlessWindowMode) || RL.IsWindowFullscreen();

    public int TargetFrameRate
    {
        get => targetFrameRate;
        set
        {
            // Zero means no cap to Raylib, so a negative value such as -5 becomes 0 and runs
            // uncapped.
            targetFrameRate = Math.Max(0, value);
            RL.SetTargetFPS(targetFrameRate);
        }
    }

    public void ToggleFullscreen()
    {
        // Borderless rather than exclusive: an exclusive mode would try to switch the monitor to the
        // window's portrait size. The engine letterboxes whatever size the window ends up with.
        if (RL.IsWindowFullscreen())
        {
            RL.ToggleFullscreen();
            return;
        }
        RL.ToggleBorderlessWindowed();
    }

    public void SetWindowMode(WindowMode mode)
    {
        var borderless = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
        var full = RL.IsWindowFullscreen();
        // Leaves the old mode before entering the new one; the toggle runs only when that mode is
        // on, or it would switch it on instead.
        if (full && mode != WindowMode.Fullscreen)
        {
            RL.ToggleFullscreen();
        }
        if (borderless && mode != WindowMode.Borderless)
        {
            RL.ToggleBorderlessWindowed();
        }
        // Asked afresh, because the steps above may have changed the state. Requesting the mode
        // already active toggles nothing.
        if (mode == WindowMode.Borderless && !RL.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            RL.ToggleBorderlessWindowed();
        }
        else if (mode == WindowMode.Fullscreen && !RL.IsWindowFullscreen())
        {
            // Exclusive full screen at the monitor's own size, so the monitor keeps its mode.
            var monitor = RL.GetCurrentMonitor();
            RL.SetWindowSize(RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
            RL.ToggleFullscreen();
        }
    }

    public void SetWindowSize(int width, int height)
    {
        // A size request is dropped, not remembered, while the window fills the screen in either
        // way.
        if (!RL.IsWindowFullscreen() && !RL.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            RL.SetWindowSize(Math.Max(1, width), Math.Max(1, height));
        }
    }

    public bool VSync
    {
        get => RL.IsWindowState(ConfigFlags.VSyncHint);
        set
        {
            if (value)
            {
                RL.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                RL.ClearWindowState(ConfigFlags.VSyncHint);
            }
        }
    }

    public void PollEvents()
    {
        // EndDrawing swaps and pumps the events itself; pump here only when no frame was presented since
        // the last poll (a minimised window whose frames the engine skips).
        if (!renderer.PresentedSinceLastPoll)
        {
            RL.PollInputEvents();
        }
        // Cleared on each poll, so the next one pumps again unless a frame is presented in
        // between. Sampling comes last, to see the events just pumped.
        renderer.PresentedSinceLastPoll = false;
        input.Sample();
    }

    public unsafe IReadOnlyList<string> TakeDroppedFiles()
    {
        if (!RL.IsFileDropped())
        {
            return [];
        }
        // The list lives in native memory, so the paths are copied into managed strings before it
        // is unloaded.
        var list = RL.LoadDroppedFiles();
        var paths = new string[list.Count];
        for (var i = 0; i < list.Count; i++)
        {
            paths[i] = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)list.Paths[i]) ?? "";
        }
        RL.UnloadDroppedFiles(list);
        return paths;
    }

    public bool SaveScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Warning("Screenshot not saved: no path given");
            return false;
        }
        return renderer.SaveScreenshot(path, Width, Height);
    }
}
