using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Ui;

namespace KivoCats.Screens;

/// <summary>
/// A dim over the whole canvas with a lit window cut out of it: four dim bands around <see cref="window"/>,
/// laid out again every frame so the window can move and grow while the dim stays put.
/// </summary>
public sealed class Spotlight : Behaviour
{
    private readonly RectTransform[] bands = new RectTransform[4];

    public RectTransform? window { get; set; }

    /// <summary>Builds the bands under a full-canvas parent; each band takes presses when asked (a tap beside the window).</summary>
    public static Spotlight Build(Transform parent, Color dim, bool takesPresses, Action? onBandTap = null)
    {
        var go = ScreenKit.Full("spotlight", parent);
        var s = go.AddComponent<Spotlight>();
        for (var i = 0; i < 4; i++)
        {
            var band = ScreenKit.Box("band " + i, go.transform, Vector2.Zero, Vector2.Zero);
            var img = band.AddComponent<Image>();
            img.color = dim;
            img.raycastTarget = takesPresses;
            if (takesPresses)
            {
                band.AddComponent<Tap>().onTap = onBandTap;
            }
            var rt = band.GetComponent<RectTransform>()!;
            rt.pivot = Vector2.Zero;
            s.bands[i] = rt;
        }
        return s;
    }

    protected override void LateUpdate()
    {
        if (window == null)
        {
            return;
        }
        var r = window.CanvasRect;
        var root = Canvas.Root;
        // Below, above, left and right of the window; the side bands only span the window's height.
        Place(bands[0], root.x, root.y, root.width, r.y - root.y);
        Place(bands[1], root.x, r.yMax, root.width, root.yMax - r.yMax);
        Place(bands[2], root.x, r.y, r.x - root.x, r.height);
        Place(bands[3], r.xMax, r.y, root.xMax - r.xMax, r.height);
    }

    private static void Place(RectTransform? band, float x, float y, float w, float h)
    {
        if (band == null)
        {
            return;
        }
        band.anchoredPosition = new Vector2(x, y);
        band.sizeDelta = new Vector2(Math.Max(0f, w), Math.Max(0f, h));
    }

    /// <summary>A press target that calls back on a tap.</summary>
    public sealed class Tap : Behaviour, IPointerClickHandler
    {
        public Action? onTap { get; set; }

        public void OnPointerClick(PointerEventData e) => onTap?.Invoke();
    }
}
