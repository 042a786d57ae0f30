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
    private IReadOnlyDictionary<string, AnimatorControllerData>? controllers;
    private bool controllersRead;

    private CatSkeleton(SkeletonData data, Vector2 mouth, string? controllersPath)
    {
        Data = data;
        MouthCentreOnHead = mouth;
        ControllersPath = controllersPath;
    }

    /// <summary>Where the state machines of this skeleton are kept: cat_animators.json beside it.</summary>
    public string? ControllersPath { get; }

    /// <summary>
    /// The state machines that steer this skeleton for the characters made for them, read on first use; null
    /// (and a log line) when the file is missing or refused, and then every cat keeps the direct driver.
    /// </summary>
    public IReadOnlyDictionary<string, AnimatorControllerData>? Controllers
    {
        get
        {
            if (!controllersRead)
            {
                controllersRead = true;
                controllers = ControllersPath != null ? AnimatorControllerJson.ReadFile(ControllersPath, Data) : null;
            }
            return controllers;
        }
    }

    public const string ControllersFile = "cat_animators.json";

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
            var dir = Path.GetDirectoryName(path);
            return new CatSkeleton(data, new Vector2(m.GetProperty("x").GetSingle(), m.GetProperty("y").GetSingle()),
                Path.Combine(dir ?? "", ControllersFile));
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Error("Cat skeleton " + path + " has no mouth: " + e.Message);
            return null;
        }
    }
}
