using KivoCats.Engine.Logging;
using KivoCats.Engine.Platform;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Text;

namespace KivoCats;

/// <summary>The pictures and fonts every scene shares, loaded once per run from assets/ next to the executable.</summary>
public sealed class GameAssets
{
    /// <summary>The sheets the splash draws: they load before the first frame, the others while the splash shows.</summary>
    public static readonly string[] SplashSheets = ["screens", "ui"];

    private readonly IRenderer renderer;
    private Cats.CatSkeleton? catSkeleton;

    private GameAssets(IRenderer renderer, SpriteAtlas sprites, Font font, Font titleFont)
    {
        this.renderer = renderer;
        Sprites = sprites;
        Font = font;
        TitleFont = titleFont;
    }

    public static string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    public SpriteAtlas Sprites { get; }

    /// <summary>The rounded Latin face, falling back to the Chinese face for texts it cannot show.</summary>
    public Font Font { get; }

    public Font TitleFont { get; }

    /// <summary>The cats' shared skeleton, read on first use (scene "Main" is built again after every return home).</summary>
    public Cats.CatSkeleton? CatSkeleton => catSkeleton ??= Cats.CatSkeleton.Load(Path.Combine(Root, "Sprites", "cat_skeleton.json"));

    public static string SoundsFolder => Path.Combine(Root, "Sounds");

    public static GameAssets Load(IRenderer renderer)
    {
        var atlas = new SpriteAtlas();
        var count = atlas.LoadFolder(renderer, Path.Combine(Root, "Sprites"), SplashSheets);
        Log.Debug("Loaded " + count + " sprite sheets, " + atlas.Count + " sprites");
        var chinese = new Font("WenQuanYiMicroHei", LoadFace(renderer, "WenQuanYiMicroHei.ttf"));
        var latin = new Font("Comfortaa", LoadFace(renderer, "Comfortaa-Regular.ttf"), chinese);
        var title = new Font("Comfortaa-Bold", LoadFace(renderer, "Comfortaa-Bold.ttf"), chinese);
        return new GameAssets(renderer, atlas, latin, title);
    }

    /// <summary>Waits for the sheets still coming in (every scene but the splash needs them all).</summary>
    public void FinishLoading() => renderer.FinishTextures();

    private static IFont? LoadFace(IRenderer renderer, string file)
    {
        var path = Path.Combine(Root, "Fonts", file);
        try
        {
            return renderer.LoadFont(File.ReadAllBytes(path));
        }
        catch (IOException e)
        {
            Log.Error("Font " + path + " could not be read: " + e.Message);
            return null;
        }
    }
}
