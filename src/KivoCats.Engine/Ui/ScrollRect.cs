using System.Numerics;
using KivoCats.Engine.Core;

namespace KivoCats.Engine.Ui;

/// <summary>
/// A vertical scroll view: <see cref="content"/> (anchored at the top, as tall as it needs) slides inside this
/// element, which clips it (give it a <see cref="RectMask"/>). A drag moves it with the pointer, the wheel by
/// <see cref="wheelStep"/> a notch, and <see cref="ScrollTo"/> brings a rectangle (a focused row) into view.
/// </summary>
public sealed class ScrollRect : Behaviour, IPointerDownHandler, IDragHandler, IScrollHandler
{
    public RectTransform? content { get; set; }

    public float wheelStep { get; set; } = 120f;

    /// <summary>How far the content is scrolled up, in canvas units (0 shows its top).</summary>
    public float offset { get; private set; }

    public float maxOffset
    {
        get
        {
            var view = GetComponent<RectTransform>();
            if (content == null || view == null)
            {
                return 0f;
            }
            return Math.Max(0f, content.sizeDelta.Y - view.CanvasRect.height);
        }
    }

    public void OnPointerDown(PointerEventData e)
    {
    }

    public void OnDrag(PointerEventData e) => SetOffset(offset + e.canvasDelta.Y);

    public bool OnScroll(float notches)
    {
        SetOffset(offset - notches * wheelStep);
        return true;
    }

    public void SetOffset(float value)
    {
        offset = Math.Clamp(value, 0f, maxOffset);
        if (content != null)
        {
            content.anchorMin = new Vector2(0f, 1f);
            content.anchorMax = new Vector2(1f, 1f);
            content.pivot = new Vector2(0.5f, 1f);
            content.anchoredPosition = new Vector2(0f, offset);
        }
    }

    /// <summary>Scrolls the least that shows the canvas rectangle whole (or its top, when it is taller than the view).</summary>
    public void ScrollTo(Rendering.Rect r, float margin = 20f)
    {
        var view = GetComponent<RectTransform>();
        if (view == null)
        {
            return;
        }
        var v = view.CanvasRect;
        if (r.yMax + margin > v.yMax)
        {
            SetOffset(offset - (r.yMax + margin - v.yMax));
        }
        else if (r.y - margin < v.y)
        {
            SetOffset(offset + (v.y - (r.y - margin)));
        }
    }

    // Every frame: the content hangs from the top, and may have shrunk (rows hidden), so the offset is kept inside
    // the new range.
    protected internal override void LateUpdate() => SetOffset(offset);
}
