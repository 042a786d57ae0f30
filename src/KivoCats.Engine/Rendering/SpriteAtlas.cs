using System.Numerics;
using System.Text.Json;
using KivoCats.Engine.Logging;
using KivoCats.Engine.Platform;

namespace KivoCats.Engine.Rendering;

/// <summary>
/// Sprites by name from sprite sheets: a PNG with a JSON beside it listing each sprite's rectangle (pixels, y from
/// the top), pivot (normalised, y up), pixels per unit and optional nine-slice border.
/// </summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    private readonly List<ITexture> textures = new();
    private readonly Dictionary<string, ITexture> sheetTextures = new(StringComparer.Ordinal);

    public int Count => sprites.Count;

    public IEnumerable<string> Names => sprites.Keys;

    public Sprite? Get(string name)
    {
        if (sprites.TryGetValue(name, out var s))
        {
            return s;
        }
        Log.Warning("Sprite not found: " + name);
        return null;
    }

    public bool TryGet(string name, out Sprite sprite) => sprites.TryGetValue(name, out sprite!);

    /// <summary>The texture of a sheet loaded from a folder, by the sheet's name (its JSON's without ".json").</summary>
    public ITexture? SheetTexture(string sheet) => sheetTextures.GetValueOrDefault(sheet);

    /// <summary>Loads one sheet from its JSON file; false and a log line when the sheet or its image is unusable.</summary>
    public bool LoadSheet(IRenderer renderer, string jsonPath)
    {
        var sheet = ReadSheet(jsonPath);
        return sheet != null && AddSheet(sheet, renderer.LoadTexture(sheet.Image));
    }

    /// <summary>
    /// Loads every sheet named in a folder's sheets.json index. The sheets named in <paramref name="first"/> (all
    /// of them when it is null) are ready on return; the others' textures fill in over the next frames
    /// (<see cref="IRenderer.LoadTexturesLater"/>).
    /// </summary>
    public int LoadFolder(IRenderer renderer, string folder, IReadOnlyCollection<string>? first = null) =>
        LoadFolder(renderer, ReadFolder(folder), first);

    /// <summary>Loads sheets already read from disk (<see cref="ReadFolder"/>), as the other overload does.</summary>
    public int LoadFolder(IRenderer renderer, SpriteSheetFolder folder, IReadOnlyCollection<string>? first = null)
    {
        var sheets = folder.Sheets;
        var now = first == null ? sheets : sheets.FindAll(s => first.Contains(s.Name));
        var later = first == null ? [] : sheets.FindAll(s => !first.Contains(s.Name));
        var loaded = AddSheets(now, renderer.LoadTextures(now.ConvertAll(static s => s.Image)));
        return loaded + AddSheets(later, renderer.LoadTexturesLater(later.ConvertAll(static s => s.Image)));
    }

    /// <summary>
    /// Reads every sheet named in a folder's sheets.json index (sprites and image bytes) without loading any;
    /// safe on any thread, so a game can read its pictures while its window opens.
    /// </summary>
    public static SpriteSheetFolder ReadFolder(string folder)
    {
        var index = Path.Combine(folder, "sheets.json");
        var sheets = new List<SheetFile>();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(index));
            foreach (var n in doc.RootElement.GetProperty("sheets").EnumerateArray())
            {
                if (ReadSheet(Path.Combine(folder, (n.GetString() ?? "") + ".json")) is { } sheet)
                {
                    sheets.Add(sheet);
                }
            }
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException or UnauthorizedAccessException)
        {
            Log.Error("Sprite index " + index + " could not be read: " + e.Message);
        }
        return new SpriteSheetFolder(sheets);
    }

    private int AddSheets(List<SheetFile> sheets, ITexture?[] textures)
    {
        var loaded = 0;
        for (var i = 0; i < sheets.Count; i++)
        {
            if (AddSheet(sheets[i], textures[i]))
            {
                loaded++;
            }
        }
        return loaded;
    }

    /// <summary>A sheet's sprites and its image file's bytes; null and a log line when either cannot be read.</summary>
    private static SheetFile? ReadSheet(string jsonPath)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(jsonPath));
            var root = doc.RootElement;
            var textureName = root.GetProperty("texture").GetString() ?? "";
            var ppu = root.TryGetProperty("pixelsPerUnit", out var p) ? p.GetSingle() : 100f;
            var imagePath = Path.Combine(Path.GetDirectoryName(jsonPath) ?? ".", Path.GetFileName(textureName));
            var entries = new List<SpriteEntry>();
            foreach (var s in root.GetProperty("sprites").EnumerateArray())
            {
                var name = s.GetProperty("name").GetString() ?? "";
                var rect = new Rect(s.GetProperty("x").GetSingle(), s.GetProperty("y").GetSingle(), s.GetProperty("w").GetSingle(), s.GetProperty("h").GetSingle());
                var pivot = new Vector2(
                    s.TryGetProperty("pivotX", out var px) ? px.GetSingle() : 0.5f,
                    s.TryGetProperty("pivotY", out var py) ? py.GetSingle() : 0.5f);
                var border = Vector4.Zero;
                if (s.TryGetProperty("border", out var b) && b.ValueKind == JsonValueKind.Array && b.GetArrayLength() == 4)
                {
                    border = new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
                }
                var spritePpu = s.TryGetProperty("pixelsPerUnit", out var sp) ? sp.GetSingle() : ppu;
                entries.Add(new SpriteEntry(name, rect, pivot, spritePpu, border));
            }
            return new SheetFile(jsonPath, imagePath, File.ReadAllBytes(imagePath), entries);
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException or UnauthorizedAccessException)
        {
            Log.Error("Sprite sheet " + jsonPath + " could not be read: " + e.Message);
            return null;
        }
    }

    private bool AddSheet(SheetFile sheet, ITexture? texture)
    {
        if (texture == null)
        {
            Log.Error("Sprite sheet " + sheet.JsonPath + ": its image " + sheet.ImagePath + " could not be loaded");
            return false;
        }
        textures.Add(texture);
        sheetTextures[sheet.Name] = texture;
        foreach (var e in sheet.Sprites)
        {
            sprites[e.Name] = new Sprite(e.Name, texture, e.Rect, e.Pivot, e.PixelsPerUnit, e.Border);
        }
        return true;
    }

    internal sealed record SheetFile(string JsonPath, string ImagePath, byte[] Image, List<SpriteEntry> Sprites)
    {
        public string Name => Path.GetFileNameWithoutExtension(JsonPath);
    }

    internal readonly record struct SpriteEntry(string Name, Rect Rect, Vector2 Pivot, float PixelsPerUnit, Vector4 Border);
}
