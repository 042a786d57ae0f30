/*
 * Checks that input arriving faster than frames is queued and not lost, and that gamepads are
 * translated into keys and virtual fingers. Tests feed the headless input between frames, step the
 * loop and read the static Input state, which describes the latest frame only. A pointer or key
 * shows at most one press or release per frame; further changes wait for later frames.
 */
using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Input;
using KivoCats.Engine.Platform;
using KivoCats.Engine.Tests.Core;
using KivoCats.Engine.Ui;
using EngineInput = KivoCats.Engine.Input.Input;

namespace KivoCats.Engine.Tests.Devices;

public class InputQueueTests
{
    [Fact]
    public void Twenty_clicks_and_key_taps_each_inside_one_frame_all_arrive_in_order()
    {
        var clicks = 0;
        using var h = new EngineHarness(() =>
        {
            var canvas = new GameObject("canvas").AddComponent<Canvas>();
            var go = new GameObject("home");
            go.transform.SetParent(canvas.transform, false);
            var rt = go.AddComponent<RectTransform>();
            // Anchors from zero to one with no extra size stretch the button over the whole
            // canvas, so the click position below hits it.
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.One;
            rt.sizeDelta = Vector2.Zero;
            go.AddComponent<Image>();
            go.AddComponent<Button>().onClick += () => clicks++;
        });
        h.Step();
        var input = h.Platform.HeadlessInput;
        int downs = 0, ups = 0;
        var seen = new List<string>();
        // Down and up flags hold for one frame only, so they are sampled after each frame;
        // skipping one would lose counts.
        void Step()
        {
            h.Step();
            downs += EngineInput.GetKeyDown(Key.K) ? 1 : 0;
            ups += EngineInput.GetKeyUp(Key.K) ? 1 : 0;
            seen.Add((EngineInput.pointerCount > 0 ? EngineInput.GetPointer(0).phase.ToString() : "-") + " " + (EngineInput.GetKey(Key.K) ? "K" : "-"));
        }
        for (var i = 0; i < 20; i++)
        {
            // Click and tap queue four changes at once. The first frame shows the pointer down,
            // the second its release with K going down, and K's release falls into the first frame
            // of the next round.
            input.Click(0, new Vector2(540, 960));
            input.TapKey(Key.K);
            Step();
            Step();
        }
        // One more frame for the release of the last K, which has no following round to appear in.
        Step();
        Assert.Equal((20, 20, 20), (clicks, downs, ups));
        // Each thing changes once a frame and waits its turn: the click's release holds back the key behind it.
        Assert.Equal(new[] { "Began -", "Ended K", "Began -", "Ended K" }, seen.Take(4));
    }

    [Fact]
    public void A_drag_between_frames_is_summed_and_two_fingers_change_independently()
    {
        using var h = new EngineHarness();
        h.Step();
        var input = h.Platform.HeadlessInput;
        input.PointerDown(1, new Vector2(100, 100));
        input.PointerDown(2, new Vector2(900, 100));
        h.Step();
        // The two moves go from 100 to 110 and on to 130, and reach the frame as a single change
        // of 30.
        input.PointerMove(1, new Vector2(110, 100));
        input.PointerMove(1, new Vector2(130, 100));
        // Finger 2 lifts and lands again before the next frame. The frame shows only the lift; the
        // new press at 800 waits one more, while finger 1 is not held up.
        input.PointerUp(2);
        input.PointerDown(2, new Vector2(800, 100));
        h.Step();
        Assert.Equal((PointerPhase.Moved, 30f), (Find(1).phase, Find(1).deltaPosition.X));
        Assert.Equal(PointerPhase.Ended, Find(2).phase);
        h.Step();
        Assert.Equal(PointerPhase.Stationary, Find(1).phase);
        Assert.Equal((PointerPhase.Began, 800f), (Find(2).phase, Find(2).position.X));
    }

    [Fact]
    public void Gamepad_buttons_read_as_enter_and_escape_and_the_sticks_drag_one_finger_each()
    {
        using var h = new EngineHarness();
        h.Step();
        var input = h.Platform.HeadlessInput;
        input.SetGamepad(0, new GamepadState(new Vector2(0.2f, 0), Vector2.Zero, GamepadButtons.A));
        h.Step();
        Assert.True(EngineInput.GetKeyDown(Key.Enter));
        // One button sets two keys: the general Enter and the pad's own GamepadA.
        Assert.True(EngineInput.GetKeyDown(Key.GamepadA));
        // Inside the dead zone the stick is at rest: no finger goes down.
        Assert.Equal(0, EngineInput.pointerCount);

        // The new state replaces the old one whole: leaving out A releases Enter in the same frame
        // in which B presses Escape.
        input.SetGamepad(0, new GamepadState(Vector2.Zero, new Vector2(1f, 0), GamepadButtons.B));
        h.Step();
        Assert.True(EngineInput.GetKeyUp(Key.Enter));
        Assert.True(EngineInput.GetKeyDown(Key.Escape));
        var right = Find(Pointer.RightVirtualId);
        Assert.Equal(PointerPhase.Began, right.phase);
        h.Step(10);
        // A stick held over keeps dragging its finger, so the position after ten frames lies right
        // of where it began.
        Assert.True(Find(Pointer.RightVirtualId).position.X > right.position.X);

        // Unplugged mid-lean: the finger lifts and nothing stays held.
        input.SetGamepad(0, null);
        h.Step();
        Assert.Equal(PointerPhase.Ended, Find(Pointer.RightVirtualId).phase);
        Assert.False(EngineInput.GetKey(Key.Escape));
        Assert.Equal(0, EngineInput.gamepadCount);
    }

    /// <summary>
    /// Looks a finger up by id, because its index depends on which other fingers are present. A
    /// finger is still listed in the frame its phase is Ended; an id that is not listed fails the
    /// test.
    /// </summary>
    private static Pointer Find(int id)
    {
        for (var i = 0; i < EngineInput.pointerCount; i++)
        {
            if (EngineInput.GetPointer(i).fingerId == id)
            {
                return EngineInput.GetPointer(i);
            }
        }
        throw new Xunit.Sdk.XunitException("no pointer " + id);
    }
}
