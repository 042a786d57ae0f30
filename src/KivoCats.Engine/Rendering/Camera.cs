using System.Numerics;
using KivoCats.Engine.Core;

namespace KivoCats.Engine.Rendering;

/// <summary>An orthographic camera: orthographicSize is half the visible height in world units.</summary>
public sealed class Camera : Behaviour
{
    public static Camera? main { get; private set; }

    public float orthographicSize { get; set; } = 5f;

    /// <summary>Kept for scene data that sets a perspective angle; drawing is always orthographic.</summary>
    public float fieldOfView { get; set; } = 60f;

    public Color backgroundColor { get; set; } = new(0.1f, 0.1f, 0.15f);

    public int pixelWidth => Screen.width;

    public int pixelHeight => Screen.height;

    public int scaledPixelWidth => Screen.width;

    public int scaledPixelHeight => Screen.height;

    public float aspect => Screen.aspect;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => Screen.height / (2f * orthographicSize);

    protected internal override void OnEnable()
    {
        if (main == null || !main.isActiveAndEnabled)
        {
            main = this;
        }
    }

    protected internal override void OnDisable()
    {
        if (main == this)
        {
            main = null;
        }
    }

    /// <summary>World point to field screen point (pixels, y up, z kept).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = transform.position;
        var ppu = PixelsPerUnit;
        return new Vector3((world.X - c.X) * ppu + Screen.width * 0.5f, (world.Y - c.Y) * ppu + Screen.height * 0.5f, world.Z);
    }

    /// <summary>Field screen point (pixels, y up) to world point (z kept from the input).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var c = transform.position;
        var ppu = PixelsPerUnit;
        return new Vector3((screen.X - Screen.width * 0.5f) / ppu + c.X, (screen.Y - Screen.height * 0.5f) / ppu + c.Y, screen.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport) =>
        ScreenToWorldPoint(new Vector3(viewport.X * Screen.width, viewport.Y * Screen.height, viewport.Z));

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / Screen.width, s.Y / Screen.height, s.Z);
    }

    /// <summary>World point to window pixel (y down), for drawing.</summary>
    internal Vector2 WorldToWindow(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return Screen.ScreenToWindow(new Vector2(s.X, s.Y));
    }

    internal static void ResetMain() => main = null;
}
