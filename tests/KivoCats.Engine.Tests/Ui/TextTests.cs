/*
 * Checks that a label draws the same lines from a character buffer as from a string, and that
 * either source replaces the other. Label builds a canvas with one label and collects what the
 * headless renderer draws; Frame steps once and returns that frame's lines. Callers own the
 * harness and dispose it.
 */
using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Tests.Core;
using KivoCats.Engine.Ui;

namespace KivoCats.Engine.Tests.Ui;

/// <summary>A label's text as a string and as characters in a buffer, drawn on the headless backend.</summary>
public class TextTests
{
    private static (EngineHarness Harness, Engine.Ui.Text Label, List<string> Drawn) Label(bool wrap)
    {
        Engine.Ui.Text? label = null;
        var h = new EngineHarness(() =>
        {
            var canvas = new GameObject("canvas").AddComponent<Canvas>();
            var go = new GameObject("label");
            go.transform.SetParent(canvas.transform, false);
            var rt = go.AddComponent<RectTransform>();
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.Zero;
            rt.anchoredPosition = new Vector2(540, 960);
            // At font size 40 a character is about 20 units wide, so a wrapped line holds roughly
            // 20 characters.
            rt.sizeDelta = new Vector2(400, 400);
            label = go.AddComponent<Engine.Ui.Text>();
            label.fontSize = 40;
            label.wrap = wrap;
        });
        // No metrics in these bytes: the headless font measures about half an em a character.
        label!.font = new Engine.Text.Font("plain", h.Platform.Renderer.LoadFont([1]));
        var drawn = new List<string>();
        h.Platform.HeadlessRenderer.TextDrawn += drawn.Add;
        return (h, label, drawn);
    }

    private static List<string> Frame(EngineHarness h, List<string> drawn)
    {
        drawn.Clear();
        h.Step();
        // A copy, because the next call clears the list and would empty a result the test still
        // compares against.
        return [.. drawn];
    }

    [Theory]
    [InlineData(false, "one line")]
    [InlineData(false, "first\nsecond\n\nfourth")]
    [InlineData(true, "a line long enough to wrap twice in a box four hundred units wide")]
    [InlineData(true, "wrapped words\nand a second line that wraps as well, on its own")]
    public void A_buffer_shows_the_lines_its_text_as_a_string_would(bool wrap, string text)
    {
        var (h, label, drawn) = Label(wrap);
        using var _ = h;
        label.text = text;
        var asString = Frame(h, drawn);
        // Empty lines draw nothing; a wrapped text draws more lines than it has.
        var written = text.Split('\n').Count(l => l.Length > 0);
        Assert.True(wrap ? asString.Count > written : asString.Count == written);

        var buffer = new char[128];
        text.CopyTo(buffer);
        // A marker right after the text: if the label read past the given length, the # would
        // appear in the drawn lines.
        buffer[text.Length] = '#';
        label.SetChars(buffer, text.Length);
        Assert.Equal("", label.text);
        Assert.Equal(asString, Frame(h, drawn));
    }

    [Fact]
    public void A_buffer_rewritten_in_place_shows_what_it_was_last_given_and_a_string_takes_over_again()
    {
        var (h, label, drawn) = Label(false);
        using var _ = h;
        var buffer = "first line".ToCharArray();
        label.SetChars(buffer, 5);
        Assert.Equal(["first"], Frame(h, drawn));
        "later".CopyTo(buffer);
        // Only the first five characters were overwritten, so the old " line" is still in the
        // buffer and the full length of 10 brings it back.
        label.SetChars(buffer, buffer.Length);
        Assert.Equal(["later line"], Frame(h, drawn));
        // A length of zero shows nothing, even though the buffer still holds characters.
        label.SetChars(buffer, 0);
        Assert.Empty(Frame(h, drawn));
        label.text = "a string";
        Assert.Equal(["a string"], Frame(h, drawn));
        Assert.True(label.chars.IsEmpty);
    }
}
