/*
 * Turns short calls into game objects with a RectTransform, pictures, texts and buttons, so
 * screens and popups share one look. Element and Box handle placement, Image and Label add the
 * visible parts, and the larger builders such as Card, Ribbon and the buttons combine these. Image
 * leaves a picture deaf to presses, so a builder whose piece must take them sets raycastTarget
 * back to true afterwards. The kit holds only its assets and keeps no list of what it builds; the
 * caller gets the object or component back and finishes it.
 */
using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Input;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Text;
using KivoCats.Engine.Ui;

namespace KivoCats.Screens;

/// <summary>Builds the pieces every screen is made of, in canvas units (1080 × 1920, y up), with the game's look.</summary>
public sealed class ScreenKit
{
    public static readonly Color Brown = Color.FromHex("#5B3A29");
    public static readonly Color SoftBrown = Color.FromHex("#8A5A44");
    public static readonly Color Pink = Color.FromHex("#E0567A");
    public static readonly Color Orange = Color.FromHex("#F0873A");
    public static readonly Color White = Color.white;
    /// <summary>
    /// An alpha of 0.55 lets 45 % of what lies beneath show through.
    /// </summary>
    public static readonly Color Dim = new(0.17f, 0.1f, 0.12f, 0.55f);

    public ScreenKit(GameAssets assets)
    {
        Assets = assets;
    }

    public GameAssets Assets { get; }

    public SpriteAtlas Sprites => Assets.Sprites;

    public Font Font => Assets.Font;

    public Font TitleFont => Assets.TitleFont;

    public Sprite? Sprite(string name) => Sprites.Get(name);

    /// <summary>
    /// With sizeDelta at zero the element covers exactly the area between its two anchors: (0,0) to
    /// (1,1) fills the parent, while two equal anchors would give it no size.
    /// </summary>
    public static GameObject Element(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax)
    {
        var go = new GameObject(name);
        // The false keeps the local placement, so the values set below are read in the parent's
        // space.
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.sizeDelta = Vector2.Zero;
        return go;
    }

    /// <summary>Stretched over the whole parent.</summary>
    public static GameObject Full(string name, Transform parent) => Element(name, parent, Vector2.Zero, Vector2.One);

    /// <summary>A fixed-size element whose centre sits at a point of its parent, moved by an offset.</summary>
    public static GameObject Box(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.SetAnchor(anchor);
        rt.sizeDelta = size;
        // Measured from the anchor point with y up: anchor (0.5, 1) with offset (0, 6) puts the
        // centre 6 units above the middle of the parent's top edge.
        rt.anchoredPosition = offset;
        return go;
    }

    public Image Image(GameObject go, string? sprite, ImageType type = ImageType.Simple, bool preserveAspect = false)
    {
        var img = go.AddComponent<Image>();
        // A null name gives an image without a sprite.
        img.sprite = sprite == null ? null : Sprites.Get(sprite);
        img.type = type;
        img.preserveAspect = preserveAspect;
        // Pictures let presses pass by default, so an icon on a button does not take the press
        // meant for the button.
        img.raycastTarget = false;
        return img;
    }

    public Image Picture(string name, Transform parent, string sprite, Vector2 anchor, Vector2 size, Vector2 offset = default, ImageType type = ImageType.Simple)
    {
        var go = Box(name, parent, anchor, size, offset);
        // Only a simple picture keeps its proportions; sliced and other types fill the box they
        // are given.
        return Image(go, sprite, type, preserveAspect: type == ImageType.Simple);
    }

    public Text Label(GameObject go, string text, float size, Color color, bool title = false, TextAlignment align = TextAlignment.Center)
    {
        var t = go.AddComponent<Text>();
        t.font = title ? TitleFont : Font;
        // The text goes through GameTexts.Bind and is not assigned to the component directly, so
        // keep new labels on this path.
        GameTexts.Bind(t, text);
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        return t;
    }

    public Text Label(string name, Transform parent, string text, float size, Color color, Vector2 anchor, Vector2 boxSize, Vector2 offset = default, bool title = false)
    {
        var go = Box(name, parent, anchor, boxSize, offset);
        // No alignment is passed on, so labels made by this overload are centred.
        return Label(go, text, size, color, title);
    }

    /// <summary>A full-screen dim that swallows presses, so nothing under an open window reacts.</summary>
    public Image Blocker(Transform parent, Color color)
    {
        var go = Full("blocker", parent);
        var img = go.AddComponent<Image>();
        img.color = color;
        // Both parts are needed: the raycast target makes the dim catch the press, and the
        // PressSink gives that press a handler that ends it.
        img.raycastTarget = true;
        go.AddComponent<PressSink>();
        return img;
    }

    /// <summary>A window: hidden, stretched over its parent, with a dim behind its content when asked.</summary>
    public UiWindow Window(string name, Transform parent, bool dim = true, string? screenName = null)
    {
        var go = Full(name, parent);
        go.AddComponent<CanvasGroup>();
        if (dim)
        {
            // The dim is added before the caller adds any content, so it is the first child and
            // stays behind the card.
            Blocker(go.transform, Dim);
        }
        var w = go.AddComponent<UiWindow>();
        w.screenName = screenName;
        return w;
    }

    /// <summary>The cream card with a rounded frame, as popups and result panels have.</summary>
    public GameObject Card(string name, Transform parent, Vector2 anchor, Vector2 size, string sprite = "Ui/popup_frame")
    {
        var go = Box(name, parent, anchor, size);
        var img = Image(go, sprite, ImageType.Sliced);
        // Undoes the false set by Image; without it a press on the card's empty area would go
        // through to the dim or to what lies under it.
        img.raycastTarget = true;
        go.AddComponent<PressSink>();
        return go;
    }

    /// <summary>A ribbon with a title on it, across the top edge of a card.</summary>
    public Text Ribbon(Transform card, string text, string sprite = "Ui/popup_header", float width = 620, Color? tint = null)
    {
        // The centre lies 6 above the card's top edge, so of the 146 units of height 79 stand
        // above the edge and 67 overlap the card.
        var go = Box("ribbon", card, new Vector2(0.5f, 1f), new Vector2(width, 146), new Vector2(0, 6));
        var img = Image(go, sprite, ImageType.Sliced);
        // Without a tint the image keeps its own colour.
        if (tint is { } c)
        {
            img.color = c;
        }
        var label = Box("title", go.transform, new Vector2(0.5f, 0.5f), new Vector2(width - 120, 90), new Vector2(0, 10));
        // The text component is returned so the caller can change the title later, as the download
        // popup does by keeping it.
        return Label(label, text, 64, White, title: true);
    }

    /// <summary>A wide button: a sliced picture, an optional icon on its left and a label.</summary>
    public ButtonExtended WideButton(string name, Transform parent, ButtonID id, string sprite, string text, Vector2 anchor, Vector2 size,
        Vector2 offset = default, string? icon = null, Key shortcut = Key.None, UiLayer layer = UiLayer.Screen, float fontSize = 60) =>
        MakeButton(WideFace(name, parent, sprite, text, anchor, size, offset, icon, fontSize), id, shortcut, layer);

    /// <summary>The same wide button for a popup's window: it blocks itself before it reports the click.</summary>
    public KitButtonExtended KitWideButton(string name, Transform parent, ButtonID id, string sprite, string text, Vector2 anchor, Vector2 size,
        Vector2 offset = default, Key shortcut = Key.None, UiLayer layer = UiLayer.Popup)
    {
        // Shares its face with WideButton, with no icon and a font size of 60; only the component
        // that handles the click and the default layer differ.
        var go = WideFace(name, parent, sprite, text, anchor, size, offset, null, 60);
        go.AddComponent<Button>();
        var b = go.AddComponent<KitButtonExtended>();
        b.id = id;
        b.shortcut = shortcut;
        b.layer = layer;
        return b;
    }

    /// <summary>
    /// Builds the look without any click handling; the caller adds the button components to the
    /// object returned.
    /// </summary>
    private GameObject WideFace(string name, Transform parent, string sprite, string text, Vector2 anchor, Vector2 size, Vector2 offset, string? icon, float fontSize)
    {
        var go = Box(name, parent, anchor, size, offset);
        var img = Image(go, sprite, ImageType.Sliced);
        img.raycastTarget = true;
        if (icon != null)
        {
            // The icon's centre is 90 from the left edge, so its 96-wide box spans 42 to 138.
            Picture("icon", go.transform, icon, new Vector2(0f, 0.5f), new Vector2(96, 96), new Vector2(90, 6));
        }
        // With an icon the label runs from 150 to 50 short of the right edge, whatever the width,
        // which leaves 12 units after the icon. Without one it has a margin of 30 on each side: a
        // button of 330 by 150 gets a label of 270 by 110.
        var label = Box("label", go.transform, new Vector2(0.5f, 0.5f), new Vector2(size.X - (icon != null ? 200 : 60), size.Y - 40), new Vector2(icon != null ? 50 : 0, 8));
        Label(label, text, fontSize, White, title: true);
        return go;
    }

    /// <summary>A round button with an icon and, when given, a caption under it.</summary>
    public ButtonExtended RoundButton(string name, Transform parent, ButtonID id, string sprite, string icon, Vector2 anchor, float size,
        Vector2 offset = default, string? caption = null, Key shortcut = Key.None, UiLayer layer = UiLayer.Screen)
    {
        // The height follows a fixed ratio of 174 to 170, so a size of 170 is 174 high and a size
        // of 85 is 87 high.
        var go = Box(name, parent, anchor, new Vector2(size, size * 174f / 170f), offset);
        var img = Image(go, sprite);
        img.raycastTarget = true;
        Picture("icon", go.transform, icon, new Vector2(0.5f, 0.5f), new Vector2(size * 0.58f, size * 0.58f), new Vector2(0, size * 0.03f));
        if (caption != null)
        {
            // The shadow is the same caption in brown, 3 units to the right and 3 lower. It is
            // created first so that the white caption is drawn over it.
            var shadow = Box("caption shadow", go.transform, new Vector2(0.5f, 0f), new Vector2(size * 1.5f, 60), new Vector2(3, -25));
            Label(shadow, caption, 40, Brown, title: true);
            var cap = Box("caption", go.transform, new Vector2(0.5f, 0f), new Vector2(size * 1.5f, 60), new Vector2(0, -22));
            Label(cap, caption, 40, White, title: true);
        }
        return MakeButton(go, id, shortcut, layer);
    }

    /// <summary>A text-only button (such as "No, thanks").</summary>
    public ButtonExtended TextButton(string name, Transform parent, ButtonID id, string text, Vector2 anchor, Vector2 size, Vector2 offset = default,
        Key shortcut = Key.None, UiLayer layer = UiLayer.Screen, Color? color = null)
    {
        var go = Box(name, parent, anchor, size, offset);
        var img = go.AddComponent<Image>();
        // Fully transparent but still a raycast target, so the whole box takes presses and not
        // just the letters.
        img.color = new Color(1f, 1f, 1f, 0f);
        img.raycastTarget = true;
        Label(go, text, 48, color ?? White, title: true);
        return MakeButton(go, id, shortcut, layer);
    }

    /// <summary>
    /// Adds behaviour only. The object needs a graphic that is a raycast target before it can be
    /// pressed, and the builders here set that up first.
    /// </summary>
    public static ButtonExtended MakeButton(GameObject go, ButtonID id, Key shortcut, UiLayer layer)
    {
        go.AddComponent<Button>();
        var b = go.AddComponent<ButtonExtended>();
        b.id = id;
        b.shortcut = shortcut;
        b.layer = layer;
        return b;
    }

    /// <summary>Takes presses and does nothing with them: a window's dim and card stop touches reaching the game.</summary>
    public sealed class PressSink : Behaviour, IPointerClickHandler
    {
        /// <summary>
        /// The empty body is the whole effect: having a handler on the object is what ends the
        /// press here.
        /// </summary>
        public void OnPointerClick(PointerEventData e)
        {
        }
    }
}
