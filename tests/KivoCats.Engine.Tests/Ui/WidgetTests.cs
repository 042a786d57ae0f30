/*
 * Plays the slider, scroll view, dropdown and input field through headless input, with each test
 * building its widget on a canvas in its own EngineHarness. Box places a widget by its centre in
 * canvas units, while input takes window pixels with y down, so Click flips y before it presses.
 * Click and Press step one frame for the press and one for the release; direct Wheel calls need a
 * step of their own. Where keys matter, a KeyNavigation on the canvas keeps track of the focused
 * widget.
 */
using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Input;
using KivoCats.Engine.Tests.Core;
using KivoCats.Engine.Ui;

namespace KivoCats.Engine.Tests.Ui;

/// <summary>The widgets with the mouse, the wheel and the keys, as a player uses them (the headless window is the canvas, y down).</summary>
public class WidgetTests
{
    private static GameObject Box(string name, Transform parent, Vector2 center, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        // Both anchors sit at the canvas's bottom-left corner, so anchoredPosition is measured
        // from there and sizeDelta is the actual size.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.anchoredPosition = center;
        rt.sizeDelta = size;
        go.AddComponent<Image>();
        return go;
    }

    private static void Click(EngineHarness h, Vector2 canvas)
    {
        // On a canvas 1920 high, canvas y 1200 becomes window y 720. The mouse position is set
        // too, so a Wheel call after a click happens over the clicked widget.
        var w = new Vector2(canvas.X, Canvas.ReferenceHeight - canvas.Y);
        h.Platform.HeadlessInput.MousePosition = w;
        h.Platform.HeadlessInput.PointerDown(1, w);
        h.Step();
        h.Platform.HeadlessInput.PointerUp(1);
        h.Step();
    }

    private static void Press(EngineHarness h, Key key)
    {
        h.Platform.HeadlessInput.SetKey(key, true);
        h.Step();
        h.Platform.HeadlessInput.SetKey(key, false);
        h.Step();
    }

    [Fact]
    public void A_slider_follows_the_mouse_the_keys_once_focused_and_the_wheel_only_when_the_keys_focused_it()
    {
        Slider? slider = null;
        KeyNavigation? nav = null;
        using var h = new EngineHarness(() =>
        {
            var canvas = new GameObject("canvas").AddComponent<Canvas>();
            nav = canvas.gameObject.AddComponent<KeyNavigation>();
            slider = Box("slider", canvas.transform, new Vector2(540, 960), new Vector2(400, 40)).AddComponent<Slider>();
            slider.minValue = 0;
            slider.maxValue = 10;
        });
        h.Step();
        var seen = new List<float>();
        slider!.onValueChanged += seen.Add;
        // The slider spans x 340 to 740, so a click 300 in from its left end gives 300 / 400 × 10
        // = 7.5.
        Click(h, new Vector2(340 + 300, 960));
        Assert.Equal(7.5f, slider.value, 3);
        Assert.Same(slider, nav!.focused);
        Press(h, Key.Right);
        Assert.Equal(8f, slider.value, 3);
        // Focused by the click, the wheel is not the slider's; once the keys focus it, it is.
        h.Platform.HeadlessInput.Wheel(-2);
        h.Step();
        Assert.Equal(8f, slider.value, 3);
        // The slider is the only widget here, so moving the focus leads back to it, now as focused
        // by the keys; the same wheel turn of −2 then takes off 0.5.
        nav.Move(1);
        h.Platform.HeadlessInput.Wheel(-2);
        h.Step();
        Assert.Equal(7.5f, slider.value, 3);
        nav.Focus(null);
        h.Platform.HeadlessInput.Wheel(1);
        h.Step();
        Assert.Equal(7.5f, slider.value, 3);
        // One event per real change: the wheel turns that were ignored must not add entries.
        Assert.Equal([7.5f, 8f, 7.5f], seen.Select(v => MathF.Round(v, 2)));
    }

    [Fact]
    public void A_scroll_view_scrolls_with_the_wheel_and_the_drag_within_its_content()
    {
        ScrollRect? scroll = null;
        using var h = new EngineHarness(() =>
        {
            var canvas = new GameObject("canvas").AddComponent<Canvas>();
            var view = Box("view", canvas.transform, new Vector2(540, 960), new Vector2(600, 500));
            view.AddComponent<RectMask>();
            scroll = view.AddComponent<ScrollRect>();
            var content = new GameObject("content");
            content.transform.SetParent(view.transform, false);
            var rt = content.AddComponent<RectTransform>();
            content.AddComponent<VerticalLayout>().spacing = 0;
            scroll.content = rt;
            for (var i = 0; i < 10; i++)
            {
                var row = new GameObject("row " + i);
                row.transform.SetParent(content.transform, false);
                row.AddComponent<RectTransform>().sizeDelta = new Vector2(0, 100);
            }
        });
        h.Step(2);
        // Ten rows of 100 without spacing make 1000 of content in a view 500 high, which leaves
        // 500 to scroll.
        Assert.Equal(500f, scroll!.maxOffset);
        h.Platform.HeadlessInput.MousePosition = new Vector2(540, 960);
        h.Platform.HeadlessInput.Wheel(-3);
        h.Step();
        // Three notches move 360, so 120 each; nine more would reach 1440 and are held at 500.
        Assert.Equal(360f, scroll.offset);
        h.Platform.HeadlessInput.Wheel(-9);
        h.Step();
        Assert.Equal(500f, scroll.offset);
        // Dragging down pulls the content back towards its top.
        var input = h.Platform.HeadlessInput;
        input.PointerDown(2, new Vector2(540, 900));
        h.Step();
        input.PointerMove(2, new Vector2(540, 1100));
        h.Step();
        input.PointerUp(2);
        h.Step();
        // The pointer moved 200 down from an offset of 500, which leaves 300.
        Assert.Equal(300f, scroll.offset, 1);
    }

    [Fact]
    public void A_dropdown_chooses_with_the_mouse_and_the_keys_and_a_one_option_list_is_two_items_high()
    {
        Dropdown? dropdown = null;
        using var h = new EngineHarness(() =>
        {
            var canvas = new GameObject("canvas").AddComponent<Canvas>();
            canvas.gameObject.AddComponent<KeyNavigation>();
            dropdown = Box("dropdown", canvas.transform, new Vector2(540, 1200), new Vector2(400, 90)).AddComponent<Dropdown>();
        });
        h.Step();
        var d = dropdown!;
        d.AddOptions(["one"]);
        Assert.Equal(80f * 2 + 2 * 30f, d.ListHeight);
        d.ClearOptions();
        d.AddOptions(["red", "green", "blue"]);
        var chosen = new List<int>();
        d.onValueChanged += chosen.Add;
        Click(h, new Vector2(540, 1200));
        Assert.True(d.isOpen);
        // The list opens under the field: the second item's middle.
        Click(h, new Vector2(540, 1200 - 45 - 8 - 30 - 80 * 1.5f));
        Assert.False(d.isOpen);
        Assert.Equal(1, d.value);
        // The arrows are also the keyboard's fingers; a menu that reads them turns the fingers off, as the settings do.
        Input.Input.virtualFingers.enabled = false;
        Press(h, Key.Enter);
        Assert.True(d.isOpen);
        // Down only moves the highlight from item 1 to item 2; the value changes when Enter
        // confirms, as the chosen list shows.
        Press(h, Key.Down);
        Assert.True(d.isOpen, "after down");
        Press(h, Key.Enter);
        Assert.False(d.isOpen, "after enter");
        Assert.Equal(2, d.value);
        // Right changes the value with the list closed, and wraps from the last option, 2, to 0.
        Press(h, Key.Right);
        Assert.Equal(0, d.value);
        Assert.Equal([1, 2, 0], chosen);
        // The switch is reached through the static Input class and not the harness, so it is put
        // back for tests that run later.
        Input.Input.virtualFingers.enabled = true;
    }

    [Fact]
    public void An_input_field_takes_typed_numbers_and_ends_on_enter()
    {
        InputField? field = null;
        using var h = new EngineHarness(() =>
        {
            var canvas = new GameObject("canvas").AddComponent<Canvas>();
            canvas.gameObject.AddComponent<KeyNavigation>();
            var go = Box("field", canvas.transform, new Vector2(540, 960), new Vector2(300, 90));
            field = go.AddComponent<InputField>();
            field.contentType = InputContentType.DecimalNumber;
            field.textComponent = go.AddComponent<Engine.Ui.Text>();
        });
        h.Step();
        string? ended = null;
        field!.onEndEdit += t => ended = t;
        Click(h, new Vector2(540, 960));
        Assert.True(field.isEditing);
        // The letter and the second point are refused, leaving 7.51, and Backspace then takes off
        // the 1.
        h.Platform.HeadlessInput.Type("7.a5.1");
        h.Step();
        Press(h, Key.Backspace);
        Press(h, Key.Enter);
        Assert.Equal("7.5", ended);
        Assert.False(field.isEditing);
    }
}
