/*
 * Draws a sprite, or a plain coloured rectangle when there is none, into the rectangle passed to
 * DrawUi. The branch's alpha is multiplied into the colour first, then preserveAspect may shrink
 * the rectangle, and type picks the drawing call. Nothing is kept between draws, so a changed
 * property shows at the next one.
 */
using KivoCats.Engine.Rendering;

namespace KivoCats.Engine.Ui;

/// <summary>A sprite on the canvas: stretched, nine-sliced, or filled part way (progress bars).</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite { get; set; }

    public ImageType type { get; set; }

    public FillMethod fillMethod { get; set; }

    /// <summary>0..1, the filled part for <see cref="ImageType.Filled"/>, from the left or the bottom.</summary>
    public float fillAmount { get; set; } = 1f;

    /// <summary>Keeps the sprite's aspect inside the rectangle (letterboxed).</summary>
    public bool preserveAspect { get; set; }

    internal override void DrawUi(UiDrawContext ctx, Rect r, float alpha)
    {
        var tint = color.WithAlpha(color.a * alpha);
        if (tint.a <= 0f)
        {
            return;
        }
        var sp = sprite;
        if (sp == null)
        {
            ctx.FillRect(r, tint);
            return;
        }
        if (preserveAspect && sp.rect.height > 0)
        {
            // A 200 × 100 sprite has aspect 2; in a 300 × 300 rectangle it becomes 300 × 150,
            // moved up by 75 to stay centred.
            var aspect = sp.rect.width / sp.rect.height;
            if (r.width / r.height > aspect)
            {
                var w = r.height * aspect;
                r = new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height);
            }
            else
            {
                var h = r.width / aspect;
                r = new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
            }
        }
        switch (type)
        {
            case ImageType.Sliced:
                ctx.DrawSliced(sp, r, tint);
                break;
            case ImageType.Filled:
                var f = Math.Clamp(fillAmount, 0f, 1f);
                if (f <= 0f)
                {
                    return;
                }
                // Source and target are cut by the same fraction, so the picture is uncovered
                // rather than squeezed.
                var src = sp.rect;
                if (fillMethod == FillMethod.Horizontal)
                {
                    ctx.DrawSprite(sp, new Rect(src.x, src.y, src.width * f, src.height), new Rect(r.x, r.y, r.width * f, r.height), tint);
                }
                else
                {
                    // Source y runs downwards, so the bottom part starts at yMax - height * f: for
                    // y 0, height 100 and f 0.25, at 75.
                    ctx.DrawSprite(sp, new Rect(src.x, src.yMax - src.height * f, src.width, src.height * f), new Rect(r.x, r.y, r.width, r.height * f), tint);
                }
                break;
            default:
                ctx.DrawSprite(sp, sp.rect, r, tint);
                break;
        }
    }
}
