using System.Numerics;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Text;

namespace KivoCats.Engine.Ui;

/// <summary>Canvas units (reference 1080 × 1920, y up) to window pixels, on top of the world's draw context.</summary>
public sealed class UiDrawContext
{
    public UiDrawContext(DrawContext draw) => Draw = draw;

    public DrawContext Draw { get; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale => Screen.fieldInWindow.width / Canvas.ReferenceWidth;

    /// <summary>
    /// Flips y within the field: with a 540 × 960 field at (0, 0) the scale is 0.5, so canvas (100,
    /// 1820) lands at (50, 50).
    /// </summary>
    public Vector2 ToWindow(float x, float y)
    {
        var f = Screen.fieldInWindow;
        var s = Scale;
        return new Vector2(f.x + x * s, f.y + f.height - y * s);
    }

    /// <summary>Canvas rectangle to window rectangle (y down).</summary>
    public Rect ToWindow(Rect r)
    {
        // With y up, yMax is the top edge, which becomes the window rectangle's origin.
        var tl = ToWindow(r.x, r.yMax);
        var s = Scale;
        return new Rect(tl.X, tl.Y, r.width * s, r.height * s);
    }

    public void FillRect(Rect r, Color c) => Draw.Backend.DrawRectangle(ToWindow(r), Vector2.Zero, 0f, c);

    public void DrawSprite(Sprite sp, Rect source, Rect dest, Color tint) =>
        Draw.Backend.DrawTexture(sp.texture, source, ToWindow(dest), Vector2.Zero, 0f, tint);

    public void DrawSliced(Sprite sp, Rect dest, Color tint)
    {
        var w = ToWindow(dest);
        // The sprite's pivot is a fraction measured from the bottom, hence 1 - Y in window space.
        var pivot = new Vector2(w.x + sp.pivot.X * w.width, w.y + (1f - sp.pivot.Y) * w.height);
        // Borders are drawn at canvas size: one texture pixel is one canvas unit.
        Draw.DrawNineSlice(sp, pivot, w.width, w.height, Scale, Scale, 0f, tint);
    }

    public void DrawTextLine(Font font, string line, Rect box, float lineTop, float size, TextAlignment align, Color tint)
    {
        font.Choose(line);
        var px = size * Scale;
        var spacing = px * 0.04f;
        var measured = Draw.MeasureText(font, line, px, spacing);
        Draw.DrawText(font, line, LineStart(box, lineTop, measured.X, align), px, spacing, tint);
    }

    // Where a line of this window width starts in its box, aligned.
    private Vector2 LineStart(Rect box, float lineTop, float width, TextAlignment align)
    {
        var left = ToWindow(box.x, lineTop);
        var right = ToWindow(box.xMax, lineTop);
        var x = align switch
        {
            TextAlignment.Left => left.X,
            TextAlignment.Right => right.X - width,
            _ => (left.X + right.X - width) * 0.5f,
        };
        return new Vector2(x, left.Y);
    }

    public Vector2 MeasureLine(Font font, string line, float size)
    {
        font.Choose(line);
        var px = size * Scale;
        // Measures with the pixel size and spacing that DrawTextLine uses, then divides by Scale
        // to return canvas units.
        return Draw.MeasureText(font, line, px, px * 0.04f) / Scale;
    }

    /// <summary>The same for characters in a buffer (a label that rewrites its text in place).</summary>
    public void DrawTextLine(Font font, ReadOnlySpan<char> line, Rect box, float lineTop, float size, TextAlignment align, Color tint)
    {
        font.Choose(line);
        var px = size * Scale;
        var spacing = px * 0.04f;
        var measured = Draw.MeasureText(font, line, px, spacing);
        Draw.DrawText(font, line, LineStart(box, lineTop, measured.X, align), px, spacing, tint);
    }

    public Vector2 MeasureLine(Font font, ReadOnlySpan<char> line, float size)
    {
        font.Choose(line);
        var px = size * Scale;
        return Draw.MeasureText(font, line, px, px * 0.04f) / Scale;
    }

    public void PushClip(Rect canvasRect) => Draw.Backend.PushClip(ToWindow(canvasRect));

    public void PopClip() => Draw.Backend.PopClip();
}
