namespace KivoCats.Engine.Rendering;

public enum SpriteDrawMode
{
    /// <summary>The sprite at its own size times the transform's scale.</summary>
    Simple,

    /// <summary>Nine-slice: corners keep their size, edges and centre stretch to <see cref="SpriteRenderer.size"/>.</summary>
    Sliced,

    /// <summary>The sprite repeated to fill <see cref="SpriteRenderer.size"/>, the last tile cut.</summary>
    Tiled,
}
