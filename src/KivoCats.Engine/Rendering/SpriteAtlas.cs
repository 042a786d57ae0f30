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

    /// <summary>Loads one sheet from its JSON file; false and a log line when the sheet or its image is unusable.</summary>
    public bool LoadSheet(IRenderer renderer, string jsonPath)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(jsonPath));
            var root = doc.RootElement;
            var textureName = root.GetProperty("texture").GetString() ?? "";
            var ppu = root.TryGetProperty("pixelsPerUnit", out var p) ? p.GetSingle() : 100f;
            var imagePath = Path.Combine(Path.GetDirectoryName(jsonPath) ?? ".", Path.GetFileName(textureName));
            var texture = renderer.LoadTexture(File.ReadAllBytes(imagePath));
            if (texture == null)
            {
                Log.Error("Sprite sheet " + jsonPath + ": its image " + imagePath + " could not be loaded");
                return false;
            }
            textures.Add(texture);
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
                sprites[name] = new Sprite(name, texture, rect, pivot, spritePpu, border);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException or UnauthorizedAccessException)
        {
            Log.Error("Sprite sheet " + jsonPath + " could not be read: " + e.Message);
            return false;
        }
    }

    /// <summary>Loads every sheet named in a folder's sheets.json index.</summary>
    public int LoadFolder(IRenderer renderer, string folder)
    {
        var index = Path.Combine(folder, "sheets.json");
        var loaded = 0;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(index));
            foreach (var n in doc.RootElement.GetProperty("sheets").EnumerateArray())
            {
                if (LoadSheet(renderer, Path.Combine(folder, (n.GetString() ?? "") + ".json")))
                {
                    loaded++;
                }
            }
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException or UnauthorizedAccessException)
        {
            Log.Error("Sprite index " + index + " could not be read: " + e.Message);
        }
        return loaded;
    }
}
