using System.Numerics;
using System.Text.Json;
using KivoCats.Engine.Animation;
using KivoCats.Engine.Logging;

namespace KivoCats.Cats;

/// <summary>
/// The one skeleton every cat skin is drawn on, with its animations, and where the mouth sits on the head.
/// </summary>
public sealed class CatSkeleton
{
    private CatSkeleton(SkeletonData data, Vector2 mouth)
    {
        Data = data;
        MouthCentreOnHead = mouth;
    }

    public SkeletonData Data { get; }

    public IReadOnlyList<string> Skins => Data.Skins;

    /// <summary>Where the mouth sits, relative to the head bone.</summary>
    public Vector2 MouthCentreOnHead { get; }

    /// <summary>Reads the skeleton file; null and a log line when it is missing or damaged.</summary>
    public static CatSkeleton? Load(string path)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cat skeleton " + path + " could not be read: " + e.Message);
            return null;
        }
        var data = SkeletonJson.Read(json);
        if (data == null)
        {
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(json);
            var m = doc.RootElement.GetProperty("mouthCentre");
            return new CatSkeleton(data, new Vector2(m.GetProperty("x").GetSingle(), m.GetProperty("y").GetSingle()));
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Error("Cat skeleton " + path + " has no mouth: " + e.Message);
            return null;
        }
    }
}
