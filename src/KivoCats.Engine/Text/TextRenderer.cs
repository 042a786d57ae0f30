/*
 * Turns a string into pixels in the window: the font picks a face, the text is measured, and the
 * result is shifted so it sits on the transform's position, centred vertically.
 */
using System.Numerics;
using KivoCats.Engine.Rendering;

namespace KivoCats.Engine.Text;

/// <summary>Text placed in the world: its transform is the anchor point, fontSize the line height in world units.</summary>
public sealed class TextRenderer : Renderer
{
    public string text { get; set; } = "";

    public Font? font { get; set; }

    public float fontSize { get; set; } = 0.5f;

    public Color color { get; set; } = Color.white;

    public TextAlignment alignment { get; set; } = TextAlignment.Center;

    internal override void Draw(DrawContext ctx)
    {
        var f = font;
        var t = text;
        if (f == null || t.Length == 0 || color.a <= 0f)
        {
            return;
        }
        // Sets the font's Handle to the face or fallback that covers this text, so it must come
        // before anything that reads Handle.
        f.Choose(t);
        var s = transform.lossyScale;
        // Abs keeps the size positive when the object is flipped; fontSize 0.5 at scale 2 and 100
        // pixels per unit gives 100.
        var px = fontSize * MathF.Abs(s.Y) * ctx.PixelsPerUnit;
        var size = ctx.MeasureText(f, t, px, px * 0.05f);
        var anchor = ctx.WorldToWindow(transform.position);
        // With the anchor at 500 and a width of 200, Left starts at 500, Right at 300 and Center
        // at 400.
        var x = alignment switch
        {
            TextAlignment.Left => anchor.X,
            TextAlignment.Right => anchor.X - size.X,
            _ => anchor.X - size.X * 0.5f,
        };
        ctx.DrawText(f, t, new Vector2(x, anchor.Y - size.Y * 0.5f), px, px * 0.05f, color);
    }
}
