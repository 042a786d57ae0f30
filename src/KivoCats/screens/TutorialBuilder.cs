using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Ui;

namespace KivoCats.Screens;

/// <summary>Builds the introductions' spotlight overlay (kept for the whole run) and the tutorial song's guide (scene "Main").</summary>
public static class TutorialBuilder
{
    public const int CanvasOrder = 30;

    private static readonly Color Dim = new(0.12f, 0.07f, 0.09f, 1f);

    public static TutorialUI BuildOverlay(ScreenKit kit)
    {
        var canvas = new GameObject("Tutorial Canvas").AddComponent<Canvas>();
        canvas.sortingOrder = CanvasOrder;
        var ui = canvas.gameObject.AddComponent<TutorialUI>();
        var screen = ScreenKit.Full("overlay", canvas.transform);
        ui.rect = screen.GetComponent<RectTransform>();
        ui.screen = screen;

        // The dim is one group, so it fades as a whole; a tap on it skips the introduction.
        var cover = ScreenKit.Full("cover", screen.transform);
        ui.cover = cover.AddComponent<CanvasGroup>();
        var spot = Spotlight.Build(cover.transform, Dim, takesPresses: true, () => TutorialUI.Instance?.OnCoverClick());

        var window = ScreenKit.Box("window", screen.transform, Vector2.Zero, new Vector2(1024, 1024));
        var hit = window.AddComponent<Image>();
        hit.color = new Color(1f, 1f, 1f, 0f);
        hit.raycastTarget = true;
        window.AddComponent<Spotlight.Tap>().onTap = () => TutorialUI.Instance?.OnTargetClick();
        // A glowing ring around the lit window, a little outside it so the window's edge is soft.
        var ring = ScreenKit.Full("ring", window.transform);
        ring.GetComponent<RectTransform>()!.Stretch(-24, -24, -24, -24);
        kit.Image(ring, "Tutorial/spotlight_frame", ImageType.Sliced);
        ui.mask = window.GetComponent<RectTransform>();
        spot.window = ui.mask;

        var bubble = ScreenKit.Box("message", screen.transform, Vector2.Zero, new Vector2(620, 170));
        kit.Image(bubble, "Ui/bubble", ImageType.Sliced);
        ui.messageGroup = bubble.AddComponent<CanvasGroup>();
        ui.message = kit.Label("text", bubble.transform, "", 50, ScreenKit.Brown, new Vector2(0.5f, 0.5f), new Vector2(560, 120), new Vector2(0, 6), title: true);

        var hand = ScreenKit.Box("pointer", screen.transform, Vector2.Zero, new Vector2(130, 150));
        kit.Image(hand, "Ui/guide_hand", preserveAspect: true);
        ui.pointer = hand;
        return ui;
    }

    public static GuideUI BuildGuide(ScreenKit kit, Transform root)
    {
        var go = ScreenKit.Full("Tutorial Guide", root);
        var guide = go.AddComponent<GuideUI>();

        // The lit band lies over the shelves, where the fingers go; the dim lets every touch through.
        var spotHolder = ScreenKit.Full("spotlight holder", go.transform);
        var spot = Spotlight.Build(spotHolder.transform, new Color(0.12f, 0.07f, 0.09f, 0.5f), takesPresses: false);
        var band = ScreenKit.Box("lit band", spotHolder.transform, Vector2.Zero, new Vector2(1080, 760), new Vector2(540, 640));
        spot.window = band.GetComponent<RectTransform>();
        guide.spotlight = spotHolder;

        // Under the shelves, on the dim, with its tail up towards the fingers' place.
        var box = ScreenKit.Box("speech box", go.transform, new Vector2(0.5f, 0.075f), new Vector2(820, 170));
        box.AddComponent<CanvasGroup>();
        var fade = box.AddComponent<AnimatedUIFade>();
        fade.appearDelay = 0.1f;
        guide.textBox.Add(fade);
        guide.guideBox = box;
        var bubble = ScreenKit.Full("bubble", box.transform);
        kit.Image(bubble, "Ui/bubble", ImageType.Sliced);
        guide.textBubble = bubble;
        var tail = kit.Picture("tail", box.transform, "Ui/bubble_tail", new Vector2(0.3f, 1f), new Vector2(64, 56), new Vector2(0, 22));
        tail.transform.localRotation = 180f;
        // Written by the guide as the state changes (not bound to one text).
        var words = kit.Label("words", box.transform, "", 58, ScreenKit.Brown, new Vector2(0.5f, 0.5f), new Vector2(760, 110), new Vector2(0, 8), title: true);
        words.text = GameTexts.Get(GuideUI.StartText);
        guide.guideText = words;
        guide.guideBoxText.Add(words);

        // On the left cat's shelf, dragging the cat to and fro.
        var hand = ScreenKit.Box("guide hand", go.transform, Vector2.Zero, new Vector2(150, 170), new Vector2(270, 760));
        kit.Image(hand, "Ui/guide_hand", preserveAspect: true);
        guide.guideGO = hand;
        return guide;
    }
}
