using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Ui;

namespace KivoCats.Screens;

/// <summary>
/// A ring that fills clockwise from the top, drawn as beads: the interface's images fill only straight across,
/// and a countdown reads best as a ring. 40 beads make a step every 2.5 %, finer than the eye follows in 5 s.
/// </summary>
public sealed class RadialFill : Behaviour
{
    private readonly List<Image> beads = new();
    private float fill = 1f;
    private int shown = -1;

    public float fillAmount
    {
        get => fill;
        set
        {
            fill = Math.Clamp(value, 0f, 1f);
            Apply();
        }
    }

    public static RadialFill Build(Transform parent, Sprite? bead, Color color, float radius, float beadSize, int count = 40)
    {
        var go = new GameObject("radial fill");
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.Stretch();
        var ring = go.AddComponent<RadialFill>();
        for (var i = 0; i < count; i++)
        {
            // Angle from the top, clockwise; canvas y is up.
            var a = (i + 0.5f) / count * MathF.Tau;
            var b = new GameObject("bead " + i);
            b.transform.SetParent(go.transform, false);
            var brt = b.AddComponent<RectTransform>();
            brt.SetAnchor(new Vector2(0.5f, 0.5f));
            brt.sizeDelta = new Vector2(beadSize, beadSize);
            brt.anchoredPosition = new Vector2(MathF.Sin(a) * radius, MathF.Cos(a) * radius);
            var img = b.AddComponent<Image>();
            img.sprite = bead;
            img.color = color;
            img.raycastTarget = false;
            ring.beads.Add(img);
        }
        ring.Apply();
        return ring;
    }

    private void Apply()
    {
        var n = (int)MathF.Ceiling(fill * beads.Count - 1e-4f);
        if (n == shown)
        {
            return;
        }
        shown = n;
        for (var i = 0; i < beads.Count; i++)
        {
            beads[i].enabled = i < n;
        }
    }
}
