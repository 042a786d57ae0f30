using System.Numerics;
using KivoCats.Engine.Core;

namespace KivoCats.Engine.Ui;

/// <summary>
/// Stacks the active children from the top, each as tall as its own height (sizeDelta.y) and as wide as this
/// element less the padding, with a gap between them; this element grows to hold them. Runs every LateUpdate, so
/// rows that appear or hide close their gaps at once.
/// </summary>
public sealed class VerticalLayout : Behaviour
{
    public float spacing { get; set; } = 16f;

    public float paddingTop { get; set; }

    public float paddingBottom { get; set; }

    public float paddingSide { get; set; }

    /// <summary>Height of the stacked rows with the padding, after the last layout.</summary>
    public float contentHeight { get; private set; }

    protected internal override void LateUpdate() => Layout();

    public void Layout()
    {
        var y = paddingTop;
        var any = false;
        for (var i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            if (!child.activeSelf || child.DestroyRequested)
            {
                continue;
            }
            var rt = child.GetComponent<RectTransform>();
            if (rt == null)
            {
                continue;
            }
            if (any)
            {
                y += spacing;
            }
            any = true;
            var h = rt.sizeDelta.Y;
            rt.anchorMin = new Vector2(0f, 1f);
            rt.anchorMax = new Vector2(1f, 1f);
            rt.pivot = new Vector2(0.5f, 1f);
            rt.anchoredPosition = new Vector2(0f, -y);
            rt.sizeDelta = new Vector2(-2f * paddingSide, h);
            y += h;
        }
        contentHeight = y + paddingBottom;
        var own = GetComponent<RectTransform>();
        if (own != null)
        {
            own.sizeDelta = new Vector2(own.sizeDelta.X, contentHeight);
        }
    }
}
