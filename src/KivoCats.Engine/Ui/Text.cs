using System.Numerics;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Text;

namespace KivoCats.Engine.Ui;

/// <summary>
/// A label on the canvas. Lines break at '\n', and with <see cref="wrap"/> also between words where a line would
/// run past its rectangle; the block is aligned in its rectangle.
/// </summary>
public sealed class Text : Graphic
{
    private string value = "";
    private string[] lines = { "" };
    private string[] wrapped = { "" };
    private float wrappedWidth = -1f;
    private float wrappedSize = -1f;

    public Text() => raycastTarget = false;

    public string text
    {
        get => value;
        set
        {
            var v = value ?? "";
            if (v == this.value)
            {
                return;
            }
            this.value = v;
            if (v.Contains('\n'))
            {
                lines = v.Split('\n');
            }
            else if (lines.Length == 1)
            {
                // One line (a score, a timer): no split, no new array, so a label that changes every frame makes no garbage.
                lines[0] = v;
            }
            else
            {
                lines = new[] { v };
            }
            wrappedWidth = -1f;
        }
    }

    public Font? font { get; set; }

    /// <summary>Line height in canvas units.</summary>
    public float fontSize { get; set; } = 48f;

    public TextAlignment alignment { get; set; } = TextAlignment.Center;

    /// <summary>Vertical placement in the rectangle: 0 bottom, 0.5 middle, 1 top.</summary>
    public float verticalAlignment { get; set; } = 0.5f;

    public float lineSpacing { get; set; } = 1.15f;

    /// <summary>Breaks lines between words to keep them inside the rectangle's width.</summary>
    public bool wrap { get; set; }

    internal override void DrawUi(UiDrawContext ctx, Rect r, float alpha)
    {
        var f = font;
        var tint = color.WithAlpha(color.a * alpha);
        if (f == null || value.Length == 0 || tint.a <= 0f)
        {
            return;
        }
        var lines = wrap ? Wrapped(ctx, f, r.width) : this.lines;
        var lineH = fontSize * lineSpacing;
        var blockH = lineH * (lines.Length - 1) + fontSize;
        var top = r.y + (r.height - blockH) * verticalAlignment + blockH;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0)
            {
                continue;
            }
            var lineTop = top - i * lineH;
            ctx.DrawTextLine(f, line, r, lineTop, fontSize, alignment, tint);
        }
    }

    // Worked out again only when the text, the size or the width changes, so a steady label costs nothing a frame.
    private string[] Wrapped(UiDrawContext ctx, Font f, float width)
    {
        if (width == wrappedWidth && fontSize == wrappedSize)
        {
            return wrapped;
        }
        wrappedWidth = width;
        wrappedSize = fontSize;
        var result = new List<string>();
        foreach (var line in lines)
        {
            var words = line.Split(' ');
            var current = "";
            foreach (var word in words)
            {
                var tried = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && ctx.MeasureLine(f, tried, fontSize).X > width)
                {
                    result.Add(current);
                    current = word;
                }
                else
                {
                    current = tried;
                }
            }
            result.Add(current);
        }
        wrapped = result.ToArray();
        return wrapped;
    }

    /// <summary>Width of the text in canvas units (for layouts that fit a label).</summary>
    public float PreferredWidth(UiDrawContext ctx)
    {
        var f = font;
        if (f == null)
        {
            return 0f;
        }
        var w = 0f;
        foreach (var l in lines)
        {
            w = MathF.Max(w, ctx.MeasureLine(f, l, fontSize).X);
        }
        return w;
    }
}
