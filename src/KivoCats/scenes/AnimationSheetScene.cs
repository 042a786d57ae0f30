using System.Numerics;
using KivoCats.Cats;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Text;

namespace KivoCats.Scenes;

/// <summary>
/// Every animation of the cats' skeleton on one cat, held still at its start, middle and end, one row each: a
/// contact sheet to look the animations over in the game's own renderer (--animation-sheet).
/// </summary>
public static class AnimationSheetScene
{
    public const string Name = "AnimationSheet";

    /// <summary>Where in each animation the three poses are taken, as fractions of its length.</summary>
    public static readonly float[] Moments = [0.1f, 0.45f, 0.8f];

    public static void Build(GameAssets assets)
    {
        SortingLayers.Define("Background", "Default", "Cats", "Text");
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.orthographicSize = 5f / (9f / 16f);
        cam.backgroundColor = Color.FromHex("#FFF4EA");
        var skeleton = assets.CatSkeleton;
        if (skeleton == null)
        {
            return;
        }
        var clips = skeleton.Data.Animations.ToList();
        var rowHeight = 17.4f / clips.Count;
        var scale = Math.Min(0.5f, rowHeight / 2.9f);
        for (var row = 0; row < clips.Count; row++)
        {
            var clip = clips[row];
            var y = 8.7f - (row + 1) * rowHeight + 0.12f;
            Label(assets.Font, clip.Name + "  " + clip.Duration.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + " s",
                new Vector3(-3.0f, y + rowHeight * 0.45f, 0f), 0.3f);
            for (var col = 0; col < Moments.Length; col++)
            {
                var cat = CatRig.Build(skeleton, assets.Sprites, "Calico_Cat", null, "Cats", col * 20);
                cat.transform.position = new Vector3(-0.2f + col * 2.15f, y, 0f);
                cat.transform.localScale = new Vector3(scale, scale, 1f);
                var entry = cat.State.SetAnimation(0, clip.Name, false)!;
                cat.State.Update(clip.Duration * Moments[col]);
                // Held still at that moment: the cat's own clock runs on, the animation's does not.
                entry.TimeScale = 0f;
            }
        }
    }

    private static void Label(Font font, string text, Vector3 at, float size)
    {
        var go = new GameObject("label");
        go.transform.position = at;
        var t = go.AddComponent<TextRenderer>();
        t.font = font;
        t.text = text;
        t.fontSize = size;
        t.color = Color.FromHex("#5B3A29");
        t.sortingLayerName = "Text";
    }
}
