using System.Numerics;
using KivoCats.Engine.Core;

namespace KivoCats.Screens;

/// <summary>The frame every popup of the game is built in: a root, its window with a dim, a card and a ribbon title.</summary>
public static class PopupShell
{
    public static (T Popup, UiWindow Window, GameObject Card) Build<T>(ScreenKit kit, Transform parent, string name, string screenName,
        Vector2 anchor, Vector2 size, string title, float ribbonWidth) where T : Popup, new()
    {
        var root = ScreenKit.Full(name, parent);
        var popup = root.AddComponent<T>();
        var window = kit.Window("window", root.transform, dim: true, screenName: screenName);
        var card = kit.Card("card", window.transform, anchor, size);
        window.card = card.transform;
        kit.Ribbon(card.transform, title, width: ribbonWidth);
        popup.window = window;
        return (popup, window, card);
    }
}
