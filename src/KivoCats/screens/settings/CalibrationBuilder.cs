/*
 * Builds the calibration window as a tree of objects and returns its CalibrationScreen, closed.
 * The visuals come first, then the screen component that holds references to them, and last the
 * buttons, whose handlers call back into that screen. A press on the pad goes through TapPad to
 * the screen, whose tapping coroutine picks it up on a later frame.
 */
using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Ui;

namespace KivoCats.Screens.Settings;

/// <summary>Lays out the calibration over the settings: the instructions, a pad to tap, the flashing bar and Apply, Check display, Cancel.</summary>
public static class CalibrationBuilder
{
    public static CalibrationScreen Build(ScreenKit kit, Transform root)
    {
        var holder = ScreenKit.Full("CalibrationScreen", root);
        var window = kit.Window("window", holder.transform, screenName: "calibration");
        var card = kit.Card("card", window.transform, new Vector2(0.5f, 0.5f), new Vector2(920, 1240));
        window.card = card.transform;
        kit.Ribbon(card.transform, CalibrationScreen.ButtonText, width: 600);
        var message = kit.Label("message", card.transform, "", 46, ScreenKit.Brown, new Vector2(0.5f, 0.8f), new Vector2(800, 300));
        message.wrap = true;
        var progress = kit.Label("progress", card.transform, "", 56, ScreenKit.Pink, new Vector2(0.5f, 0.6f), new Vector2(700, 90), title: true);
        var pad = ScreenKit.Box("tap pad", card.transform, new Vector2(0.5f, 0.4f), new Vector2(640, 300));
        var padImage = kit.Image(pad, "Ui/panel_inner", ImageType.Sliced);
        padImage.raycastTarget = true;
        kit.Label("hint", pad.transform, "Tap here", 60, ScreenKit.SoftBrown, new Vector2(0.5f, 0.5f), new Vector2(560, 100), title: true);
        // The bar shares the pad's anchor; SetButtons hides the pad once a result's buttons show,
        // so the two don't cover each other.
        var bar = ScreenKit.Box("flash bar", card.transform, new Vector2(0.5f, 0.4f), new Vector2(440, 70));
        kit.Image(bar, null).color = ScreenKit.Pink;
        bar.SetActive(false);

        var screen = holder.AddComponent(new CalibrationScreen { window = window, message = message, progress = progress, tapPad = pad, flashBar = bar });
        pad.AddComponent<TapPad>().screen = screen;
        screen.applyButton = SettingsBuilder.Guarded(SettingsBuilder.Pressable(kit, "apply", card.transform, "Ui/button_green", new Vector2(0.5f, 0f), new Vector2(380, 120), new Vector2(-200, 300), "Apply"));
        screen.applyButton.onClick += screen.Apply;
        screen.displayButton = SettingsBuilder.Pressable(kit, "display", card.transform, "Ui/button_secondary", new Vector2(0.5f, 0f), new Vector2(380, 120), new Vector2(200, 300), "Check display");
        screen.displayButton.onClick += screen.StartDisplayStep;
        screen.cancelButton = SettingsBuilder.Guarded(SettingsBuilder.Pressable(kit, "cancel", card.transform, "Ui/button_pink", new Vector2(0.5f, 0f), new Vector2(380, 120), new Vector2(0, 130), "Cancel"));
        screen.cancelButton.onClick += screen.Cancel;
        // Sits around the bar: anchors at 0.12 and 0.88 of 860 put the button centres about 327
        // either side of the middle, outside the bar's half width of 220.
        var nudge = ScreenKit.Box("nudge", card.transform, new Vector2(0.5f, 0.4f), new Vector2(860, 120));
        // The label repeats CalibrationScreen.DisplayStep (0.005 s) by hand, so change both
        // together.
        SettingsBuilder.Pressable(kit, "earlier", nudge.transform, "Ui/button_secondary", new Vector2(0.12f, 0.5f), new Vector2(180, 100), Vector2.Zero, "-5 ms").onClick += () => screen.Nudge(-1);
        SettingsBuilder.Pressable(kit, "later", nudge.transform, "Ui/button_secondary", new Vector2(0.88f, 0.5f), new Vector2(180, 100), Vector2.Zero, "+5 ms").onClick += () => screen.Nudge(1);
        screen.nudgeButtons = nudge;
        nudge.SetActive(false);
        // The display step is left out too, because the screen reads Left, Right and Enter itself
        // there.
        var nav = card.AddComponent<KeyNavigation>();
        // During the taps every key is a tap; the buttons take keys once there is a result.
        nav.acceptsKeys = () => screen.step is CalibrationStep.Result or CalibrationStep.Failed;
        SettingsBuilder.FocusFrameOver(card, nav);
        // Show returns at once while the window is open, so it has to start closed.
        window.SetClosed();
        return screen;
    }

    /// <summary>A press on the pad is a tap.</summary>
    private sealed class TapPad : Behaviour, IPointerDownHandler
    {
        public CalibrationScreen? screen { get; set; }

        /// <summary>
        /// Only raises a flag: the tap's time is read from the song clock by the coroutine, and
        /// several presses within one frame count as one tap.
        /// </summary>
        public void OnPointerDown(PointerEventData e) => screen?.OnTap();
    }
}
