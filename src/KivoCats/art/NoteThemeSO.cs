using KivoCats.Engine.Rendering;

namespace KivoCats.Art;

/// <summary>
/// The pictures and effects of one food. Lists are indexed by a cat's lane colour (Brown 0, Pink 1); the
/// broken pictures by 3 × colour + kind (0 short, 1 long, 2 heavy).
/// </summary>
public sealed class NoteThemeSO
{
    public enum MidLayerGenerateMode
    {
        StackingLayers = 0,
        Texture = 1,
        TextureWithoutBaseLayer = 2,
    }

    /// <summary>The food this theme draws (a FoodName value), and its name in the themes file.</summary>
    public int food;

    public string name = "";

    public List<Sprite?> ShortNoteSprites = new();

    public List<Sprite?> HeavyShortNoteSprites = new();

    public List<Sprite?> BaseLayerSprites = new();

    public List<Sprite?> PinkMidLayerSprites = new();

    public List<Sprite?> BrownMidLayerSprites = new();

    public MidLayerGenerateMode midLayerMode;

    /// <summary>Height of the first middle layer above the base, world units.</summary>
    public float baseOffset;

    /// <summary>The food's distance between stacked layers, world units (kept here since the themes file carries it).</summary>
    public float stackOffset;

    public List<Sprite?> EatVFXShot = new();

    public List<Sprite?> EatVFXLong = new();

    public List<Sprite?> EatVFXStrong = new();

    public Sprite?[] BrokenSprites = Array.Empty<Sprite?>();

    public Color BrownTextColor = Color.white;

    public Color PinkTextColor = Color.white;

    public override string ToString() => name;
}
