using System.Globalization;
using System.Text.Json;
using KivoCats.Engine.Rendering;
using KivoCats.Flow;

namespace KivoCats.Art;

/// <summary>
/// The note themes of every food, read once from Sprites/food_themes.json with their pictures from the sprite
/// atlas. A theme whose pictures are missing is still made (the notes draw nothing where a picture is absent).
/// </summary>
public sealed class NoteThemeLibrary
{
    public const string FileName = "food_themes.json";

    private readonly List<NoteThemeSO> themes = new();

    public IReadOnlyList<NoteThemeSO> Themes => themes;

    private static SpriteAtlas? cachedAtlas;
    private static NoteThemeLibrary? cached;

    /// <summary>The library read last, or null before any was.</summary>
    public static NoteThemeLibrary? Loaded => cached;

    /// <summary>The library of an atlas, read on first use and kept for the run (the themes never change while it runs).</summary>
    public static NoteThemeLibrary ForAtlas(SpriteAtlas atlas)
    {
        if (cached == null || !ReferenceEquals(cachedAtlas, atlas))
        {
            cached = Load(atlas, Path.Combine(GameAssets.Root, "Sprites", FileName));
            cachedAtlas = atlas;
        }
        return cached;
    }

    /// <summary>The theme of a food (a FoodName value); null when the file has none for it.</summary>
    public NoteThemeSO? Get(int food)
    {
        foreach (var t in themes)
        {
            if (t.food == food)
            {
                return t;
            }
        }
        return null;
    }

    public NoteThemeSO? Get(string foodName)
    {
        foreach (var t in themes)
        {
            if (t.name == foodName)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>Reads the themes file; an unreadable file gives an empty library and a log line.</summary>
    public static NoteThemeLibrary Load(SpriteAtlas atlas, string path)
    {
        var library = new NoteThemeLibrary();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            foreach (var t in doc.RootElement.GetProperty("themes").EnumerateArray())
            {
                library.themes.Add(Read(atlas, t));
            }
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException or UnauthorizedAccessException)
        {
            GameSystem.Log("Food themes " + path + " could not be read: " + e.Message, LogLevel.Error);
        }
        return library;
    }

    private static NoteThemeSO Read(SpriteAtlas atlas, JsonElement t)
    {
        var name = t.GetProperty("food").GetString() ?? "";
        var theme = new NoteThemeSO
        {
            name = name,
            food = Enum.TryParse<Economy.FoodName>(name, out var food) ? (int)food : -1,
            midLayerMode = Enum.TryParse<NoteThemeSO.MidLayerGenerateMode>(Text(t, "midLayerMode"), out var mode) ? mode : NoteThemeSO.MidLayerGenerateMode.StackingLayers,
            baseOffset = Number(t, "baseOffset"),
            stackOffset = Number(t, "stackOffset"),
            BrownTextColor = ParseColor(Text(t, "BrownTextColor")),
            PinkTextColor = ParseColor(Text(t, "PinkTextColor")),
        };
        Sprites(atlas, t, "ShortNoteSprites", theme.ShortNoteSprites);
        Sprites(atlas, t, "HeavyShortNoteSprites", theme.HeavyShortNoteSprites);
        Sprites(atlas, t, "BaseLayerSprites", theme.BaseLayerSprites);
        Sprites(atlas, t, "PinkMidLayerSprites", theme.PinkMidLayerSprites);
        Sprites(atlas, t, "BrownMidLayerSprites", theme.BrownMidLayerSprites);
        Sprites(atlas, t, "EatVFXShot", theme.EatVFXShot);
        Sprites(atlas, t, "EatVFXLong", theme.EatVFXLong);
        Sprites(atlas, t, "EatVFXStrong", theme.EatVFXStrong);
        var broken = new List<Sprite?>();
        Sprites(atlas, t, "BrokenSprites", broken);
        theme.BrokenSprites = broken.ToArray();
        return theme;
    }

    private static string Text(JsonElement t, string key) =>
        t.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    private static float Number(JsonElement t, string key) =>
        t.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : 0f;

    private static void Sprites(SpriteAtlas atlas, JsonElement t, string key, List<Sprite?> into)
    {
        if (!t.TryGetProperty(key, out var list) || list.ValueKind != JsonValueKind.Array)
        {
            return;
        }
        foreach (var n in list.EnumerateArray())
        {
            into.Add(atlas.TryGet(n.GetString() ?? "", out var s) ? s : null);
        }
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA"; anything else is white.</summary>
    internal static Color ParseColor(string hex)
    {
        if (hex.Length is not (7 or 9) || hex[0] != '#' ||
            !uint.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            return Color.white;
        }
        if (hex.Length == 7)
        {
            v = (v << 8) | 0xFF;
        }
        return Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }
}
