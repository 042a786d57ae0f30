/*
 * Adds and sets up canvas, image and text components on objects that the caller has mostly placed
 * already. ProgressBar combines these helpers with SlicedFill, which turns the returned image's
 * fillAmount into a width each frame.
 */
using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Text;
using KivoCats.Engine.Ui;
using KivoCats.Screens;

namespace KivoCats.Scenes;

/// <summary>Small helpers for the scenes' own interface elements, in canvas units (1080 × 1920, y up); elements are placed with <see cref="ScreenKit"/>.</summary>
internal static class UiBuild
{
    public static Canvas Canvas(string name, int order = 0)
    {
        var c = new GameObject(name).AddComponent<Canvas>();
        c.sortingOrder = order;
        return c;
    }

    /// <summary>
    /// Pictures made here ignore pointer hits, so they don't block a button beneath them; one that
    /// must take presses needs raycastTarget set afterwards.
    /// </summary>
    public static Image Image(GameObject go, Sprite? sprite, ImageType type = ImageType.Simple, bool preserveAspect = false)
    {
        var img = go.AddComponent<Image>();
        img.sprite = sprite;
        img.type = type;
        img.preserveAspect = preserveAspect;
        img.raycastTarget = false;
        return img;
    }

    public static Text Label(GameObject go, Font font, string text, float size, Color color)
    {
        var t = go.AddComponent<Text>();
        t.font = font;
        // The text is set through GameTexts and not directly on the component.
        Screens.GameTexts.Bind(t, text);
        t.fontSize = size;
        t.color = color;
        return t;
    }

    /// <summary>A rounded bar that fills from the left: the splash and loading screens' progress.</summary>
    public static Image ProgressBar(Transform parent, SpriteAtlas sprites, Vector2 anchor, Vector2 size)
    {
        var back = ScreenKit.Box("progress bar", parent, anchor, size);
        Image(back, sprites.Get("Ui/progress_bar_bg"), ImageType.Sliced);
        var fillArea = ScreenKit.Full("fill", back.transform);
        // Leaves an 8-unit rim of the background: a 640 × 60 bar has a full fill of 624 × 44.
        fillArea.GetComponent<RectTransform>()!.Stretch(8, 8, 8, 8);
        var fill = Image(fillArea, sprites.Get("Ui/progress_bar_fill"), ImageType.Sliced);
        fill.fillAmount = 0f;
        // Added last, because SlicedFill looks up the Image and RectTransform once, in Awake; with
        // fillAmount at 0 it hides the fill.
        fillArea.AddComponent<SlicedFill>();
        return fill;
    }
}
