/*
 * Fills an empty scene in one call to Build: layers and camera first, then 36 falling foods, two
 * animated cats and four lines of text. After that nothing here is called again; each food carries
 * its own Faller, which moves, wraps and turns it every frame. Positions are world units, matched
 * to the camera size set at the start.
 */
using System.Numerics;
using KivoCats.Cats;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Text;
using KivoCats.Engine.Tweening;

namespace KivoCats.Scenes;

/// <summary>
/// The engine's test scene: food falling down six lanes, a bobbing cat head, and English and Chinese text, so a
/// glance at the window shows sprites, sorting, tweens and both fonts working.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    private static readonly string[] Foods = { "Donut", "Candy", "IceCream", "Sushi", "Chocolate", "Sushi2" };

    public static void Build(GameAssets assets)
    {
        // Comes before the renderers that name a layer; "Notes", "Cats" and "Text" below must
        // match these strings.
        SortingLayers.Define("Background", "Default", "Notes", "Cats", "Text");
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        // Half the view height: 5 / 0.5625 is about 8.89, which gives a half width of 5 in a 9:16
        // window, so the outer lanes at ±4.2 stay in view.
        cam.orthographicSize = 5f / (9f / 16f);
        cam.backgroundColor = Color.FromHex("#FFE9D6");

        var lanes = new[] { -4.2f, -2.5f, -0.8f, 0.8f, 2.5f, 4.2f };
        for (var i = 0; i < 36; i++)
        {
            var lane = i % 6;
            var colour = lane < 3 ? "Brown" : "Pink";
            var kind = i % 5 == 0 ? "heavy" : "short";
            var go = new GameObject("food " + i);
            // Foods start above the top edge, 0.9 apart, from 9.5 up to 41 for the last;
            // neighbours in one lane are 6 × 0.9 = 5.4 apart.
            go.transform.position = new Vector3(lanes[lane], 9.5f + i * 0.9f, 0f);
            var r = go.AddComponent<SpriteRenderer>();
            // Six foods and six lanes cycle together, so a lane keeps one food and colour: lane 1
            // is Candy in Brown.
            r.sprite = assets.Sprites.Get("Food/" + Foods[i % Foods.Length] + "/" + colour + "/" + kind);
            r.sortingLayerName = "Notes";
            var fall = go.AddComponent<Faller>();
            fall.Speed = 3.5f;
        }

        var skeleton = assets.CatSkeleton;
        if (skeleton != null)
        {
            foreach (var (skin, x, anim) in new[] { ("White_Cat", -2.5f, "happy"), ("Calico_Cat", 2.5f, "idle_start") })
            {
                var cat = CatRig.Build(skeleton, assets.Sprites, skin, null, "Cats");
                cat.transform.position = new Vector3(x, -5.5f, 0f);
                cat.State.SetAnimation(0, anim, true);
                // The tail loops on its own track, so it plays along with the body animation on
                // track 0.
                cat.State.SetAnimation(1, "tail", true);
            }
        }

        Label(assets.TitleFont, "KivoCats", new Vector3(0, 6.8f, 0), 1.1f, Color.FromHex("#E0567A"));
        Label(assets.Font, "Feed the cats in time with the music!", new Vector3(0, 5.6f, 0), 0.38f, Color.FromHex("#5B3A29"));
        Label(assets.Font, "跟着音乐喂猫咪吧！分数: 1234", new Vector3(0, 4.9f, 0), 0.42f, Color.FromHex("#5B3A29"));
        Label(assets.Font, "复活  继续  下一首", new Vector3(0, 4.2f, 0), 0.42f, Color.FromHex("#8A5A44"));
    }

    private static void Label(Font font, string text, Vector3 at, float size, Color color)
    {
        var go = new GameObject("label");
        go.transform.position = at;
        var t = go.AddComponent<TextRenderer>();
        t.font = font;
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.sortingLayerName = "Text";
    }

    /// <summary>Falls at a steady speed and starts again above the top, turning slowly.</summary>
    private sealed class Faller : Behaviour
    {
        public float Speed { get; set; } = 3f;

        protected override void Update()
        {
            var p = transform.position;
            p.Y -= Speed * Engine.Time.Time.deltaTime;
            if (p.Y < -10f)
            {
                // Adding 32 instead of setting a height keeps the overshoot: -10.1 becomes 21.9,
                // out of sight and 5 above the last food of its lane.
                p.Y += 32f;
            }
            transform.position = p;
            transform.localRotation += 20f * Engine.Time.Time.deltaTime;
        }
    }
}
