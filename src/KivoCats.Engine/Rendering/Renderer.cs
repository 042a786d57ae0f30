using KivoCats.Engine.Core;

namespace KivoCats.Engine.Rendering;

/// <summary>Anything drawn in the world, sorted by layer, then order, then depth (larger z further back), then age.</summary>
public abstract class Renderer : Behaviour
{
    private static long nextSequence;
    private string layerName = "Default";

    protected Renderer() => Sequence = ++nextSequence;

    internal long Sequence { get; }

    internal int ListIndex { get; set; } = -1;

    internal int LayerIndex { get; private set; }

    public string sortingLayerName
    {
        get => layerName;
        set
        {
            layerName = value;
            LayerIndex = SortingLayers.IndexOf(value);
        }
    }

    public int sortingOrder { get; set; }

    /// <summary>Clips this renderer to a mask's rectangle when set.</summary>
    public SpriteMask? mask { get; set; }

    protected internal override void OnEnable()
    {
        LayerIndex = SortingLayers.IndexOf(layerName);
        World.Current?.Render.Add(this);
    }

    protected internal override void OnDisable() => World.Current?.Render.Remove(this);

    internal abstract void Draw(DrawContext ctx);
}
