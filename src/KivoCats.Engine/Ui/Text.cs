using System.Numerics;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Text;

namespace KivoCats.Engine.Ui;

/// <summary>
/// A label on the canvas. Lines break at '\n', and with <see cref="wrap"/> also between words where a line would
/// run past its rectangle; the block is aligned in its rectangle. The text is a string, or characters in a
/// buffer the caller owns and rewrites (<see cref="SetChars"/>), which a label that changes often shows without
/// making a string.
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
    private char[]? charBuffer;
    private int charCount;
    // The buffer's lines and wrapped lines as (start, length), kept between frames.
    private readonly List<(int Start, int Length)> charLines = new();
    private readonly List<(int Start, int Length)> charWrapped = new();

    public Text() => raycastTarget = false;

    public string text
    {
        get => value;
        set
        {
            var v = value ?? "";
            if (v == this.value && charBuffer == null)
            {
                return;
            }
            charBuffer = null;
            charCount = 0;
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

    /// <summary>The characters shown when the text is a buffer (<see cref="SetChars"/>); empty otherwise.</summary>
    public ReadOnlySpan<char> chars => charBuffer == null ? ReadOnlySpan<char>.Empty : charBuffer.AsSpan(0, charCount);

    /// <summary>
    /// Shows the first <paramref name="length"/> characters of a buffer the caller keeps; call again whenever
    /// they change. The label reads the buffer when it draws, so it must not be rewritten from another thread.
    /// <see cref="text"/> reads "" meanwhile; setting it goes back to a string.
    /// </summary>
    public void SetChars(char[] buffer, int length)
    {
        charBuffer = buffer;
        charCount = Math.Clamp(length, 0, buffer.Length);
        value = "";
        charLines.Clear();
        var start = 0;
        var shown = buffer.AsSpan(0, charCount);
        for (var i = 0; i < shown.Length; i++)
        {
            if (shown[i] == '\n')
            {
                charLines.Add((start, i - start));
                start = i + 1;
            }
        }
        charLines.Add((start, charCount - start));
        wrappedWidth = -1f;
        fittedWidth = -1f;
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
        if (charBuffer != null)
        {
            if (f != null && charCount > 0 && tint.a > 0f)
            {
                DrawChars(ctx, f, r, tint);
            }
            return;
        }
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

    private void DrawChars(UiDrawContext ctx, Font f, Rect r, Color tint)
    {
        var size = DrawnSize(ctx, f, r);
        var lines = wrap ? WrappedChars(ctx, f, r.width, size) : charLines;
        var lineH = size * lineSpacing;
        var blockH = lineH * (lines.Count - 1) + size;
        var top = r.y + (r.height - blockH) * verticalAlignment + blockH;
        for (var i = 0; i < lines.Count; i++)
        {
            var (start, length) = lines[i];
            if (length > 0)
            {
                ctx.DrawTextLine(f, chars.Slice(start, length), r, top - i * lineH, size, alignment, tint);
            }
        }
    }

    // Breaks the buffer's lines between words as Wrapped does a string's, into ranges of the buffer.
    private List<(int Start, int Length)> WrappedChars(UiDrawContext ctx, Font f, float width, float size)
    {
        if (width == wrappedWidth && size == wrappedSize)
        {
            return charWrapped;
        }
        wrappedWidth = width;
        wrappedSize = size;
        charWrapped.Clear();
        var all = chars;
        foreach (var (start, length) in charLines)
        {
            var end = start + length;
            var lineStart = start;
            var lineEnd = start;
            var at = start;
            while (at <= end)
            {
                var space = at < end ? all[at..end].IndexOf(' ') : -1;
                var wordEnd = space < 0 ? end : at + space;
                if (lineEnd > lineStart && ctx.MeasureLine(f, all[lineStart..wordEnd], size).X > width)
                {
                    charWrapped.Add((lineStart, lineEnd - lineStart));
                    lineStart = at;
                }
                lineEnd = wordEnd;
                at = wordEnd + 1;
            }
            charWrapped.Add((lineStart, lineEnd - lineStart));
        }
        return charWrapped;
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
        if (charBuffer != null)
        {
            count = charLines.Count;
            if (!wrap)
            {
                var widest = 0f;
                foreach (var (start, length) in charLines)
                {
                    widest = MathF.Max(widest, ctx.MeasureLine(f, chars.Slice(start, length), fontSize).X);
                }
                if (widest > 0f)
                {
                    grown = MathF.Min(grown, r.width / widest * fontSize);
                }
            }
            else
            {
                count = WrappedChars(ctx, f, r.width, grown).Count;
            }
        }
        else if (!wrap)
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
        if (charBuffer != null)
        {
            foreach (var (start, length) in charLines)
            {
                w = MathF.Max(w, ctx.MeasureLine(f, chars.Slice(start, length), fontSize).X);
            }
            return w;
        }
        foreach (var l in lines)
        {
            w = MathF.Max(w, ctx.MeasureLine(f, l, fontSize).X);
        }
        return w;
    }
}
