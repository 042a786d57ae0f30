using KivoCats.Engine.Input;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Screens;

/// <summary>
/// Which layer is on top, so a key goes to one button only: Enter on an open popup must not also press the
/// screen's button under it. A key that clicked something is spent for the rest of its frame.
/// </summary>
public static class UiLayers
{
    private static int popupsOpen;
    private static int advertsOpen;
    private static int spentFrame = -1;
    private static Key spentKey;
    private static int closedFrame = -1;

    public static UiLayer Top => advertsOpen > 0 ? UiLayer.Advert : popupsOpen > 0 ? UiLayer.Popup : UiLayer.Screen;

    public static bool Accepts(UiLayer layer)
    {
        // A popup closed by this frame's key (Escape through the back key) must not pass the key on.
        if (closedFrame == EngineTime.frameCount && layer < UiLayer.Popup)
        {
            return false;
        }
        return layer >= Top;
    }

    public static bool IsKeySpent(Key key) => spentFrame == EngineTime.frameCount && spentKey == key;

    public static void MarkKeyUsed(Key key)
    {
        spentFrame = EngineTime.frameCount;
        spentKey = key;
    }

    public static void PopupOpened() => popupsOpen++;

    public static void PopupClosed()
    {
        popupsOpen = Math.Max(0, popupsOpen - 1);
        closedFrame = EngineTime.frameCount;
    }

    public static void AdvertOpened() => advertsOpen++;

    public static void AdvertClosed()
    {
        advertsOpen = Math.Max(0, advertsOpen - 1);
        closedFrame = EngineTime.frameCount;
    }

    internal static void Reset()
    {
        popupsOpen = 0;
        advertsOpen = 0;
        spentFrame = -1;
        closedFrame = -1;
    }
}
