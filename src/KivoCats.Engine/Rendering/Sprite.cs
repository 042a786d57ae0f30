using System.Numerics;
using KivoCats.Engine.Platform;

namespace KivoCats.Engine.Rendering;

/// <summary>A region of a texture with a pivot, drawn at a number of texture pixels per world unit.</summary>
public sealed class Sprite
{
    public Sprite(string name, ITexture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border = default)
    {
        this.name = name;
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit <= 0f ? 100f : pixelsPerUnit;
        this.border = border;
    }

    public string name { get; }

    public ITexture texture { get; }

    /// <summary>Pixels of the texture, y measured from the top of the image.</summary>
    public Rect rect { get; }

    /// <summary>Normalised, (0, 0) at the bottom-left of the sprite, y up.</summary>
    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    public override string ToString() => name;
}
