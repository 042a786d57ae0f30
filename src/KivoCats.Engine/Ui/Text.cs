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
    private float fittedWidth = -1f;
    private float fittedHeight = -1f;
    private float fittedScale = -1f;
    private float fittedBase = -1f;
    private float fitted;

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
            fittedWidth = -1f;
        }
    }

    /// <summary>
    /// Every label's size is multiplied by this (a larger-text option), as far as its rectangle has room: a label
    /// grows only until its longest line fills its width or its lines fill its height, and never shrinks below
    /// <see cref="fontSize"/>.
    /// </summary>
    public static float sizeScale { get; set; } = 1f;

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
        var size = DrawnSize(ctx, f, r);
        var lines = wrap ? Wrapped(ctx, f, r.width, size) : this.lines;
        var lineH = size * lineSpacing;
        var blockH = lineH * (lines.Length - 1) + size;
        var top = r.y + (r.height - blockH) * verticalAlignment + blockH;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0)
            {
                continue;
            }
            var lineTop = top - i * lineH;
            ctx.DrawTextLine(f, line, r, lineTop, size, alignment, tint);
        }
    }

    /// <summary>The size the label is drawn at: <see cref="fontSize"/>, grown by <see cref="sizeScale"/> as far as the rectangle allows.</summary>
    public float DrawnSize(UiDrawContext ctx, Font f, Rect r)
    {
        if (sizeScale <= 1f)
        {
            return fontSize;
        }
        if (r.width == fittedWidth && r.height == fittedHeight && sizeScale == fittedScale && fontSize == fittedBase)
        {
            return fitted;
        }
        fittedWidth = r.width;
        fittedHeight = r.height;
        fittedScale = sizeScale;
        fittedBase = fontSize;
        var grown = fontSize * sizeScale;
        var count = lines.Length;
        if (!wrap)
        {
            var widest = 0f;
            foreach (var l in lines)
            {
                widest = MathF.Max(widest, ctx.MeasureLine(f, l, fontSize).X);
            }
            if (widest > 0f)
            {
                grown = MathF.Min(grown, r.width / widest * fontSize);
            }
        }
        else
        {
            count = Wrapped(ctx, f, r.width, grown).Length;
        }
        grown = MathF.Min(grown, r.height / (lineSpacing * (count - 1) + 1f));
        fitted = MathF.Max(fontSize, grown);
        return fitted;
    }

    // Worked out again only when the text, the size or the width changes, so a steady label costs nothing a frame.
    private string[] Wrapped(UiDrawContext ctx, Font f, float width, float size)
    {
        if (width == wrappedWidth && size == wrappedSize)
        {
            return wrapped;
        }
        wrappedWidth = width;
        wrappedSize = size;
        var result = new List<string>();
        foreach (var line in lines)
        {
            var words = line.Split(' ');
            var current = "";
            foreach (var word in words)
            {
                var tried = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && ctx.MeasureLine(f, tried, size).X > width)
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
