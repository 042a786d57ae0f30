/*
 * Checks which element receives a pointer press when several overlap, using an EngineHarness with
 * headless input. Element builds image-backed siblings on one canvas, where later ones lie over
 * earlier ones, and TouchArea logs the pointer events that reach it as strings. The tests compare
 * the button's clicks with that log after stepping a frame for each input change.
 */
using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Tests.Core;
using KivoCats.Engine.Ui;

namespace KivoCats.Engine.Tests.Ui;

public class UiEventTests
{
    private sealed class TouchArea : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
    {
        public List<string> Seen { get; } = new();

        public void OnPointerDown(PointerEventData e) => Seen.Add("down " + e.pointerId);

        public void OnDrag(PointerEventData e) => Seen.Add("drag " + e.canvasDelta.X);

        public void OnPointerUp(PointerEventData e) => Seen.Add("up " + e.pointerId);
    }

    /// <summary>
    /// With sizeDelta zero the rectangle is exactly the span between the anchors, so positions
    /// follow from fractions: 0.9 to 1 in y is canvas 1728 to 1920.
    /// </summary>
    private static GameObject Element(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.sizeDelta = Vector2.Zero;
        go.AddComponent<Image>();
        return go;
    }

    [Fact]
    public void The_topmost_element_takes_the_press_and_what_no_widget_takes_reaches_the_touch_area_below()
    {
        TouchArea? area = null;
        var clicks = 0;
        using var h = new EngineHarness(() =>
        {
            var canvas = new GameObject("canvas").AddComponent<Canvas>();
            area = Element("left half", canvas.transform, Vector2.Zero, new Vector2(0.5f, 1f)).AddComponent<TouchArea>();
            // A button over the top of the left half; a plain picture with no handler over its middle.
            Element("pause", canvas.transform, new Vector2(0f, 0.9f), new Vector2(0.2f, 1f)).AddComponent<Button>().onClick += () => clicks++;
            Element("decoration", canvas.transform, new Vector2(0f, 0.4f), new Vector2(0.5f, 0.6f));
        });
        h.Step();
        var input = h.Platform.HeadlessInput;
        // Window pixels, y down: the headless window is 1080 × 1920, one pixel per canvas unit.
        input.PointerDown(0, new Vector2(100, 50));
        h.Step();
        input.PointerUp(0);
        h.Step();
        Assert.Equal(1, clicks);
        // The press at canvas y 1870 lay over the left half too, so an empty log shows that the
        // button kept it.
        Assert.Empty(area!.Seen);

        // Canvas y 960 lies inside the decoration, which spans 768 to 1152. The decoration is a
        // sibling of the touch area, not its child, so the press gets there by falling through and
        // not by bubbling up to a parent.
        input.PointerDown(1, new Vector2(200, 960));
        h.Step();
        input.PointerMove(1, new Vector2(260, 960));
        h.Step();
        Assert.True(UiEvents.IsPointerTaken(1));
        input.PointerUp(1);
        h.Step();
        Assert.Equal(new[] { "down 1", "drag 60", "up 1" }, area.Seen);
        Assert.False(UiEvents.IsPointerTaken(1));
    }

    [Fact]
    public void A_release_away_from_the_button_is_no_click_and_a_hidden_group_lets_the_press_through()
    {
        var clicks = 0;
        TouchArea? area = null;
        GameObject? popup = null;
        using var h = new EngineHarness(() =>
        {
            var canvas = new GameObject("canvas").AddComponent<Canvas>();
            area = Element("field", canvas.transform, Vector2.Zero, Vector2.One).AddComponent<TouchArea>();
            popup = Element("popup", canvas.transform, new Vector2(0.25f, 0.25f), new Vector2(0.75f, 0.75f));
            popup.AddComponent<Button>().onClick += () => clicks++;
        });
        h.Step();
        var input = h.Platform.HeadlessInput;
        input.PointerDown(0, new Vector2(540, 960));
        h.Step();
        // Window (1000, 100) is outside the popup, which spans x 270 to 810, so the release misses
        // the button that took the press.
        input.PointerMove(0, new Vector2(1000, 100));
        h.Step();
        input.PointerUp(0);
        h.Step();
        Assert.Equal(0, clicks);

        popup!.AddComponent<CanvasGroup>().blocksRaycasts = false;
        input.PointerDown(0, new Vector2(540, 960));
        h.Step();
        // The single entry also shows that the earlier gesture, though released over the field,
        // logged nothing here.
        Assert.Equal(new[] { "down 0" }, area!.Seen);
    }
}
