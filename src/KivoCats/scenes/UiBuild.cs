using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Text;
using KivoCats.Engine.Ui;

namespace KivoCats.Scenes;

/// <summary>Small helpers for building interface elements in code, in canvas units (1080 × 1920, y up).</summary>
internal static class UiBuild
{
    public static Canvas Canvas(string name, int order = 0)
    {
        var c = new GameObject(name).AddComponent<Canvas>();
        c.sortingOrder = order;
        return c;
    }

    /// <summary>An element stretched between two anchors of its parent (fractions of the parent's size).</summary>
    public static GameObject Element(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.sizeDelta = Vector2.Zero;
        return go;
    }

    /// <summary>A fixed-size element centred on a point of its parent.</summary>
    public static GameObject Box(string name, Transform parent, Vector2 anchor, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.SetAnchor(anchor);
        rt.sizeDelta = size;
        return go;
    }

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
        t.text = text;
        t.fontSize = size;
        t.color = color;
        return t;
    }

    /// <summary>A rounded bar that fills from the left: the splash and loading screens' progress.</summary>
    public static Image ProgressBar(Transform parent, SpriteAtlas sprites, Vector2 anchor, Vector2 size)
    {
        var back = Box("progress bar", parent, anchor, size);
        Image(back, sprites.Get("Ui/progress_bar_bg"), ImageType.Sliced);
        var fillArea = Element("fill", back.transform, Vector2.Zero, Vector2.One);
        fillArea.GetComponent<RectTransform>()!.Stretch(8, 8, 8, 8);
        var fill = Image(fillArea, sprites.Get("Ui/progress_bar_fill"), ImageType.Sliced);
        fill.fillAmount = 0f;
        fillArea.AddComponent<SlicedFill>();
        return fill;
    }
}
