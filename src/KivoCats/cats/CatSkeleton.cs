using System.Numerics;
using System.Text.Json;
using KivoCats.Engine.Logging;

namespace KivoCats.Cats;

/// <summary>
/// The one skeleton every cat skin is drawn on: bones at the rest pose (world units, relative to the parent), and
/// the parts that hang on them. Slots hold parts of which one shows at a time (eyes, mouth).
/// </summary>
public sealed class CatSkeleton
{
    public sealed record Bone(string Name, string? Parent, Vector2 Position, float Rotation);

    public sealed record Part(string Name, string Bone, string Sprite, string Slot, int Order, Vector2 Offset);

    public sealed record Slot(string Name, string Default, IReadOnlyList<string> Parts);

    private CatSkeleton(List<Bone> bones, List<Part> parts, List<Slot> slots, List<string> skins, Vector2 mouth)
    {
        Bones = bones;
        Parts = parts;
        Slots = slots;
        Skins = skins;
        MouthCentreOnHead = mouth;
    }

    public IReadOnlyList<Bone> Bones { get; }

    public IReadOnlyList<Part> Parts { get; }

    public IReadOnlyList<Slot> Slots { get; }

    public IReadOnlyList<string> Skins { get; }

    /// <summary>Where the mouth sits, relative to the head bone.</summary>
    public Vector2 MouthCentreOnHead { get; }

    /// <summary>Reads the skeleton file; null and a log line when it is missing or damaged.</summary>
    public static CatSkeleton? Load(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            var bones = new List<Bone>();
            foreach (var b in root.GetProperty("bones").EnumerateArray())
            {
                var parent = b.GetProperty("parent");
                bones.Add(new Bone(
                    b.GetProperty("name").GetString()!,
                    parent.ValueKind == JsonValueKind.String ? parent.GetString() : null,
                    new Vector2(b.GetProperty("x").GetSingle(), b.GetProperty("y").GetSingle()),
                    b.TryGetProperty("rotation", out var r) ? r.GetSingle() : 0f));
            }
            var parts = new List<Part>();
            foreach (var p in root.GetProperty("parts").EnumerateArray())
            {
                parts.Add(new Part(
                    p.GetProperty("name").GetString()!,
                    p.GetProperty("bone").GetString()!,
                    p.GetProperty("sprite").GetString()!,
                    p.GetProperty("slot").GetString()!,
                    p.GetProperty("order").GetInt32(),
                    new Vector2(p.GetProperty("x").GetSingle(), p.GetProperty("y").GetSingle())));
            }
            var slots = new List<Slot>();
            foreach (var s in root.GetProperty("slots").EnumerateArray())
            {
                slots.Add(new Slot(
                    s.GetProperty("name").GetString()!,
                    s.GetProperty("default").GetString()!,
                    s.GetProperty("parts").EnumerateArray().Select(x => x.GetString()!).ToList()));
            }
            var skins = root.GetProperty("skins").EnumerateArray().Select(x => x.GetString()!).ToList();
            var m = root.GetProperty("mouthCentre");
            return new CatSkeleton(bones, parts, slots, skins, new Vector2(m.GetProperty("x").GetSingle(), m.GetProperty("y").GetSingle()));
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException or UnauthorizedAccessException)
        {
            Log.Error("Cat skeleton " + path + " could not be read: " + e.Message);
            return null;
        }
    }
}
