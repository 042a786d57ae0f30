using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Ui;

namespace KivoCats.Screens;

/// <summary>
/// Lays out the shown ones of its elements side by side at a fixed pitch, centred as a group, so a button that is
/// hidden (the extra-hearts booster before the first failed song) leaves no hole in the row.
/// </summary>
public sealed class CenteredRow : Behaviour
{
    private readonly List<RectTransform> items = new();
    private int lastShown = -1;

    /// <summary>Distance between the centres of neighbouring elements, in canvas units.</summary>
    public float pitch { get; set; } = 227f;

    /// <summary>Where the middle of the row stands in its parent, as an anchor (x across, y up).</summary>
    public Vector2 anchor { get; set; } = new(0.5f, 0.1f);

    public void Add(RectTransform item) => items.Add(item);

    protected override void LateUpdate()
    {
        var shown = 0;
        var mask = 0;
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].gameObject.activeSelf)
            {
                shown++;
                mask |= 1 << i;
            }
        }
        if (mask == lastShown)
        {
            return;
        }
        lastShown = mask;
        var x = -(shown - 1) * pitch * 0.5f;
        foreach (var item in items)
        {
            if (!item.gameObject.activeSelf)
            {
                continue;
            }
            item.SetAnchor(anchor);
            item.anchoredPosition = new Vector2(x, 0f);
            x += pitch;
        }
    }
}
