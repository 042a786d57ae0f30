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
    private Task<Cats.CatSkeleton?>? skeletonReading;

    private readonly IFont?[] latinFaces;

    private GameAssets(IRenderer renderer, SpriteAtlas sprites, Font font, Font titleFont, IFont?[] latinFaces)
    {
        this.latinFaces = latinFaces;
        this.renderer = renderer;
        var skeleton = Path.Combine(Root, "Sprites", "cat_skeleton.json");
        skeletonReading = Task.Run(() => Cats.CatSkeleton.Load(skeleton));
        Sprites = sprites;
        Font = font;
        TitleFont = titleFont;
    }

    public static string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    public SpriteAtlas Sprites { get; }

    /// <summary>The rounded Latin face, falling back to the Chinese face for texts it cannot show.</summary>
    public Font Font { get; }

    public Font TitleFont { get; }

    /// <summary>
    /// The cats' shared skeleton (scene "Main" is built again after every return home). It is read on a worker
    /// while the splash shows: reading it in the frame that builds "Main" took 8 ms of that frame.
    /// </summary>
    public Cats.CatSkeleton? CatSkeleton
    {
        get
        {
            if (skeletonReading != null)
            {
                // Start-up work: long done by the time "Main" is built.
                catSkeleton = skeletonReading.GetAwaiter().GetResult();
                skeletonReading = null;
            }
            return catSkeleton;
        }
    }

    public static string SoundsFolder => Path.Combine(Root, "Sounds");

    private static Task<AssetFiles>? reading;

    /// <summary>The sheets and font faces as read from disk, not yet on the GPU.</summary>
    private sealed record AssetFiles(SpriteSheetFolder Sheets, byte[]? Chinese, byte[]? Latin, byte[]? Title);

    /// <summary>
    /// Starts reading the pictures and fonts on a worker before the window opens (it takes 70 ms or more), and
    /// hands the splash's sheets to <paramref name="decodeAhead"/> as soon as they are read, so a platform can
    /// decode them meanwhile. <see cref="Load"/> takes what was read.
    /// </summary>
    public static void Prepare(Action<byte[]>? decodeAhead)
    {
        var root = Root;
        reading = Task.Run(() => ReadFiles(root, decodeAhead));
    }

    private static AssetFiles ReadFiles(string root, Action<byte[]>? decodeAhead)
    {
        var sheets = SpriteAtlas.ReadFolder(Path.Combine(root, "Sprites"));
        foreach (var name in SplashSheets)
        {
            if (decodeAhead != null && sheets.ImageOf(name) is { } image)
            {
                decodeAhead(image);
            }
        }
        return new AssetFiles(sheets, ReadFace(root, "WenQuanYiMicroHei.ttf"), ReadFace(root, "Comfortaa-Regular.ttf"), ReadFace(root, "Comfortaa-Bold.ttf"));
    }

    public static GameAssets Load(IRenderer renderer)
    {
        // Start-up work: the files were being read while the window opened, or are read now.
        var files = reading?.GetAwaiter().GetResult() ?? ReadFiles(Root, null);
        reading = null;
        var atlas = new SpriteAtlas();
        var count = atlas.LoadFolder(renderer, files.Sheets, SplashSheets);
        Log.Debug("Loaded " + count + " sprite sheets, " + atlas.Count + " sprites");
        var chinese = new Font("WenQuanYiMicroHei", LoadFace(renderer, files.Chinese));
        var latinFace = LoadFace(renderer, files.Latin);
        var titleFace = LoadFace(renderer, files.Title);
        var latin = new Font("Comfortaa", latinFace, chinese);
        var title = new Font("Comfortaa-Bold", titleFace, chinese);
        return new GameAssets(renderer, atlas, latin, title, [latinFace, titleFace]);
    }

    /// <summary>Every printable ASCII character, the glyphs most of the game's texts are made of.</summary>
    private static readonly string PrintableAscii = new(Enumerable.Range(32, 95).Select(static c => (char)c).ToArray());

    /// <summary>
    /// Rasterises the Latin faces' printable ASCII glyphs now. A face rasterises glyphs as texts first need them
    /// and packs its atlas again each time; scene "Main" brings dozens of new texts in one frame, so done then it
    /// is a repack per text. Called in a frame of the splash, it leaves "Main" few glyphs to add.
    /// </summary>
    public void RasteriseCommonGlyphs()
    {
        foreach (var face in latinFaces)
        {
            if (face != null)
            {
                renderer.MeasureText(face, PrintableAscii, 10, 0);
            }
        }
    }

    /// <summary>Lets go of a sheet's pixels while no screen on show draws it (see <see cref="Scenes.SheetResidency"/>).</summary>
    public void ReleaseSheet(string sheet)
    {
        if (Sprites.SheetTexture(sheet) is { } texture)
        {
            renderer.ReleaseTexture(texture);
        }
    }

    /// <summary>Brings a released sheet back over the next frames (<see cref="FinishLoading"/> waits for it).</summary>
    public void RestoreSheet(string sheet)
    {
        if (Sprites.SheetTexture(sheet) is { } texture)
        {
            renderer.RestoreTexture(texture);
        }
    }

    /// <summary>Waits for the sheets still coming in (every scene but the splash needs them all).</summary>
    public void FinishLoading() => renderer.FinishTextures();

    private static IFont? LoadFace(IRenderer renderer, byte[]? file) => file == null ? null : renderer.LoadFont(file);

    private static byte[]? ReadFace(string root, string file)
    {
        var path = Path.Combine(root, "Fonts", file);
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (IOException e)
        {
            Log.Error("Font " + path + " could not be read: " + e.Message);
            return null;
        }
    }
}
