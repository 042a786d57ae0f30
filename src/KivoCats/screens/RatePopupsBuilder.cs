/*
 * Builds the two popups of the rating flow, both on the frame from PopupShell. Each method lays
 * out the card, adds a ButtonManager to the popup's root, connects it with Bind and returns the
 * popup closed. Bind comes last because it works on parts that must already be in place, such as
 * the star list. The button ids come from the popup classes, so layout and handling agree.
 */
using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Input;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Ui;

namespace KivoCats.Screens;

/// <summary>Lays out the rating popup (five stars) and the feedback box.</summary>
public static class RatePopupsBuilder
{
    public static RatePopup BuildRate(ScreenKit kit, Transform parent)
    {
        var (popup, window, card) = PopupShell.Build<RatePopup>(kit, parent, "Rate Popup", "rate", new Vector2(0.5f, 0.52f), new Vector2(900, 760), "Rate Us", 560);
        var root = popup.gameObject;
        kit.Label("question", card.transform, "Do you enjoy KivoCats?", 50, ScreenKit.Brown, new Vector2(0.5f, 1f), new Vector2(800, 80), new Vector2(0, -170));
        // The stars stand 150 apart at x = -300, -150, 0, 150 and 300, centred on the card; with
        // boxes 140 wide, 10 stays free between neighbours.
        for (var i = 0; i < 5; i++)
        {
            var go = ScreenKit.Box("star " + (i + 1), card.transform, new Vector2(0.5f, 0.56f), new Vector2(140, 140), new Vector2(-300 + 150 * i, 0));
            var hit = go.AddComponent<Image>();
            // Fully clear but still a raycast target: it makes the whole 140 box respond, 5 beyond
            // the 130 picture on each side.
            hit.color = new Color(1f, 1f, 1f, 0f);
            hit.raycastTarget = true;
            var star = go.AddComponent<Star>();
            // Both pictures share the same place and size, so a change of state swaps them without
            // a shift.
            star.active = kit.Picture("lit", go.transform, "Ui/star_full", new Vector2(0.5f, 0.5f), new Vector2(130, 130)).gameObject;
            star.inActive = kit.Picture("dark", go.transform, "Ui/star_empty", new Vector2(0.5f, 0.5f), new Vector2(130, 130)).gameObject;
            // List order is rating order: Bind numbers the stars by position, and RatePopup takes
            // the list's length as the full rating.
            popup.listStar.Add(star);
        }
        popup.starCount = kit.Label("count", card.transform, "5", 56, ScreenKit.Orange, new Vector2(0.5f, 0.38f), new Vector2(200, 80), title: true);
        var buttons = root.AddComponent<ButtonManager>();
        buttons.Add(kit.WideButton("rate", card.transform, RatePopup.RateId, "Ui/button_green", "Rate", new Vector2(0.5f, 0f), new Vector2(330, 150),
            new Vector2(180, 140), shortcut: Key.Enter, layer: UiLayer.Popup));
        buttons.Add(kit.WideButton("later", card.transform, RatePopup.SkipId, "Ui/button_secondary", "Later", new Vector2(0.5f, 0f), new Vector2(330, 150),
            new Vector2(-180, 140), layer: UiLayer.Popup));
        // Must follow the star loop, since Bind connects only the stars already in the list.
        popup.Bind(buttons);
        window.SetClosed();
        return popup;
    }

    public static FeebackPopup BuildFeedback(ScreenKit kit, Transform parent)
    {
        var (popup, window, card) = PopupShell.Build<FeebackPopup>(kit, parent, "Feedback Popup", "feedback", new Vector2(0.5f, 0.55f), new Vector2(900, 860), "Feedback", 560);
        var root = popup.gameObject;
        kit.Label("question", card.transform, "How can we make it better?", 46, ScreenKit.Brown, new Vector2(0.5f, 1f), new Vector2(800, 80), new Vector2(0, -160));
        // The box is 780 by 340 and its text 720 by 300, which leaves a margin of 30 at the sides
        // and 20 above and below.
        var box = ScreenKit.Box("input", card.transform, new Vector2(0.5f, 0.5f), new Vector2(780, 340), new Vector2(0, 20));
        var boxImage = kit.Image(box, "Ui/input_field", ImageType.Sliced);
        boxImage.raycastTarget = true;
        var field = box.AddComponent<InputField>();
        field.characterLimit = 500;
        var typed = kit.Label("text", box.transform, "", 42, ScreenKit.Brown, new Vector2(0.5f, 0.5f), new Vector2(720, 300));
        typed.wrap = true;
        typed.alignment = Engine.Text.TextAlignment.Left;
        // The field needs a label to write into, so the typed text appears in this one, wrapped
        // and aligned left.
        field.textComponent = typed;
        popup.inputField = field;
        popup.navigation = card.AddComponent<KeyNavigation>();
        var buttons = root.AddComponent<ButtonManager>();
        var send = kit.WideButton("send", card.transform, FeebackPopup.SendId, "Ui/button_green", "Send", new Vector2(0.5f, 0f), new Vector2(330, 150),
            new Vector2(180, 140), shortcut: Key.Enter, layer: UiLayer.Popup);
        // The popup keeps its own reference to the send button besides the entry in the
        // ButtonManager.
        popup.btnSend = send;
        buttons.Add(send);
        buttons.Add(kit.WideButton("cancel", card.transform, FeebackPopup.CancelId, "Ui/button_secondary", "Cancel", new Vector2(0.5f, 0f), new Vector2(330, 150),
            new Vector2(-180, 140), layer: UiLayer.Popup));
        popup.Bind(buttons);
        window.SetClosed();
        return popup;
    }
}
