using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;

namespace KivoCats.Engine.Ui;

/// <summary>
/// Layout of an interface element in canvas units (1080 × 1920 reference, y up): anchors are fractions of the
/// parent's rectangle, the pivot a fraction of this one; anchoredPosition moves the pivot from the anchor point,
/// sizeDelta adds to the size the anchors give.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 anchoredPosition { get; set; }

    public Vector2 sizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Shorthand for a fixed-size element: both anchors at one point.</summary>
    public void SetAnchor(Vector2 anchor)
    {
        anchorMin = anchor;
        anchorMax = anchor;
    }

    /// <summary>Stretches over the whole parent, inset by the given margins.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }

    /// <summary>The element's rectangle in canvas units, including the scale of its transforms.</summary>
    public Rect CanvasRect
    {
        get
        {
            var parent = ParentRect();
            var pr = parent?.CanvasRect ?? Canvas.Root;
            var scale = transform.localScale;
            var ax0 = pr.x + pr.width * anchorMin.X;
            var ay0 = pr.y + pr.height * anchorMin.Y;
            var ax1 = pr.x + pr.width * anchorMax.X;
            var ay1 = pr.y + pr.height * anchorMax.Y;
            var w = ax1 - ax0 + sizeDelta.X;
            var h = ay1 - ay0 + sizeDelta.Y;
            var px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X;
            var py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y;
            var sw = w * scale.X;
            var sh = h * scale.Y;
            return new Rect(px - sw * pivot.X, py - sh * pivot.Y, sw, sh);
        }
    }

    public Vector2 size => CanvasRect.size;

    private RectTransform? ParentRect()
    {
        for (var p = transform.parent; p != null; p = p.parent)
        {
            var r = p.gameObject.GetComponent<RectTransform>();
            if (r != null)
            {
                return r;
            }
            if (p.gameObject.GetComponent<Canvas>() != null)
            {
                return null;
            }
        }
        return null;
    }
}
