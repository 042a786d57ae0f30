using System.Diagnostics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Input;
using KivoCats.Platform.Raylib;

namespace KivoCats.Tests.Platform;

/// <summary>
/// The desktop's real input path: the X server's test extension (through xdotool) presses and releases a mouse
/// button and a key for one millisecond each, far inside one frame, and the engine must see every press and
/// every release, in order; a key held past its repeat delay is one press.
/// </summary>
public sealed class RaylibInputTests
{
    private const int Taps = 20;

    [WindowFact]
    public void Clicks_and_key_taps_of_one_millisecond_all_arrive_as_a_press_and_a_release_and_a_held_key_does_not_repeat()
    {
        if (!HasXdotool())
        {
            Assert.Fail("xdotool is needed to press keys in the window (apt-get install xdotool)");
        }
        var title = "KivoCats input " + Guid.NewGuid().ToString("N")[..8];
        using var platform = new RaylibPlatform(new RaylibPlatformOptions { Audio = false, Title = title });
        using var loop = new GameLoop(platform);
        loop.RunFrame();

        var taps = "mousemove --window %1 270 480 sleep 0.2";
        for (var i = 0; i < Taps; i++)
        {
            taps += " mousedown 1 sleep 0.001 mouseup 1 sleep 0.05";
        }
        for (var i = 0; i < Taps; i++)
        {
            taps += " keydown k sleep 0.001 keyup k sleep 0.05";
        }
        // Held past the keyboard's repeat delay: one press, however many repeats the server sends.
        taps += " keydown j sleep 1.2 keyup j";
        using var xdotool = Process.Start(new ProcessStartInfo("xdotool", "search --sync --name \"" + title + "\" " + taps)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;

        int clicks = 0, releases = 0, keyDowns = 0, keyUps = 0, heldDowns = 0, heldUps = 0;
        var held = false;
        var order = true;
        var deadline = Stopwatch.StartNew();
        // xdotool exits as soon as it has sent the last release; the window still has to receive it, so frames run
        // on for half a second after the exit (on a loaded machine the last key-up came after the loop had ended).
        TimeSpan? exitedAt = null;
        while (deadline.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (xdotool.HasExited)
            {
                exitedAt ??= deadline.Elapsed;
                if (deadline.Elapsed - exitedAt > TimeSpan.FromSeconds(0.5))
                {
                    break;
                }
            }
            loop.RunFrame();
            for (var i = 0; i < Input.pointerCount; i++)
            {
                var p = Input.GetPointer(i);
                if (p.fingerId != Pointer.MouseId)
                {
                    continue;
                }
                if (p.phase == PointerPhase.Began)
                {
                    order &= !held;
                    held = true;
                    clicks++;
                }
                else if (p.phase == PointerPhase.Ended)
                {
                    order &= held;
                    held = false;
                    releases++;
                }
            }
            keyDowns += Input.GetKeyDown(Key.K) ? 1 : 0;
            keyUps += Input.GetKeyUp(Key.K) ? 1 : 0;
            heldDowns += Input.GetKeyDown(Key.J) ? 1 : 0;
            heldUps += Input.GetKeyUp(Key.J) ? 1 : 0;
            if (xdotool.HasExited && clicks == Taps && keyUps == Taps && heldUps == 1)
            {
                break;
            }
        }
        Assert.True(xdotool.HasExited, "xdotool did not finish");
        Assert.Equal(0, xdotool.ExitCode);
        Assert.Equal((Taps, Taps, Taps, Taps), (clicks, releases, keyDowns, keyUps));
        Assert.Equal((1, 1), (heldDowns, heldUps));
        Assert.True(order, "a press came before the release of the one before it");
    }

    private static bool HasXdotool() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool")));
}
