using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Flow;

namespace KivoCats.Notes;

/// <summary>
/// Places the mask that covers the field from the cats' line downwards. The engine's masks only clip to their
/// inside, so the part a drawn tail keeps after the first bite ("outside the mask") is a second mask: the field
/// from the cats' line upwards.
/// </summary>
public sealed class TailSpriteMaskScaleWithScreen : Behaviour, IScreenPercentagePosition
{
    public SpriteMask? maskRenderer;

    /// <summary>The complement of <see cref="maskRenderer"/>: everything above the cats' line.</summary>
    public SpriteMask? OutsideMask { get; set; }

    public static TailSpriteMaskScaleWithScreen? instance { get; private set; }

    protected override void Awake()
    {
        if (instance == null || !instance.IsAlive)
        {
            instance = this;
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public void SetPosition(float catScreenPercentage)
    {
        var camera = Camera.main;
        if (camera == null || maskRenderer == null)
        {
            return;
        }
        var line = camera.ScreenToWorldPoint(new Vector3(camera.pixelWidth, catScreenPercentage * camera.pixelHeight, 0f));
        var leftBottom = camera.ScreenToWorldPoint(Vector3.Zero);
        var p = maskRenderer.transform.position;
        maskRenderer.transform.position = new Vector3(p.X, line.Y, p.Z);
        var size = maskRenderer.size;
        var width = 1.5f * (line.X - leftBottom.X);
        var height = 1.5f * (line.Y - leftBottom.Y);
        maskRenderer.transform.localScale = new Vector3(width / Math.Max(size.X, 1e-6f), height / Math.Max(size.Y, 1e-6f), 1f);
        if (OutsideMask != null)
        {
            OutsideMask.pivot = new Vector2(0.5f, 0f);
            OutsideMask.size = Vector2.One;
            OutsideMask.transform.position = new Vector3(p.X, line.Y, p.Z);
            // Up to well above the top of the field, where notes appear (Y 30).
            OutsideMask.transform.localScale = new Vector3(width, 60f, 1f);
        }
        GameSystem.Log(name + " Finish setting position", LogLevel.Debug);
    }

    internal static void ResetStatics() => instance = null;
}
