using System.Numerics;
using KivoCats.Cats;
using KivoCats.Engine.Animation;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Text;

namespace KivoCats.Scenes;

/// <summary>
/// A cat steered by the state machines, one row per state it can be in (the body's, then the face's over the
/// playing idle), held at three moments of the state's clip with the tail and shadow machines playing under it:
/// a contact sheet of what such a cat shows (--animator-sheet).
/// </summary>
public static class AnimatorSheetScene
{
    public const string Name = "AnimatorSheet";

    private const float SecondarySpeed = 0.1f;

    // (label, body state, Fail_Index, face state or "")
    private static readonly (string Label, string Body, int Variant, string Face)[] Rows =
    [
        ("Idle_Start", "Idle_Start", 0, ""),
        ("LiemChanLauMat", "LiemChanLauMat", 0, ""),
        ("Idle_Playing", "Idle_Playing", 0, ""),
        ("EatShort", "EatShort", 0, ""),
        ("EatLong_Begin", "EatLong_Begin", 0, ""),
        ("EatLong_Loop", "EatLong_Loop", 0, ""),
        ("EatLong_End", "EatLong_End", 0, ""),
        ("Miss_Object", "Miss_Object", 0, ""),
        ("Victory", "Victory", 0, ""),
        ("Fail, Fail_Index 0", "Fail", 0, ""),
        ("Fail, Fail_Index 1", "Fail", 1, ""),
        ("face Face_EatShort", "Idle_Playing", 0, "Face_EatShort"),
        ("face Face_EatLong", "EatLong_Loop", 0, "Face_EatLong"),
        ("face Face_AfterLong", "Idle_Playing", 0, "Face_AfterLong"),
        ("face FaceSad", "Miss_Object", 0, "FaceSad"),
    ];

    public static void Build(GameAssets assets)
    {
        SortingLayers.Define("Background", "Default", "Cats", "Text");
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.orthographicSize = 5f / (9f / 16f);
        cam.backgroundColor = Color.FromHex("#F3F0FF");
        var skeleton = assets.CatSkeleton;
        if (skeleton?.Controllers is not { } controllers)
        {
            return;
        }
        var rowHeight = 17.4f / Rows.Length;
        var scale = Math.Min(0.5f, rowHeight / 2.9f);
        for (var row = 0; row < Rows.Length; row++)
        {
            var (label, bodyState, variant, faceState) = Rows[row];
            var y = 8.7f - (row + 1) * rowHeight + 0.12f;
            Label(assets.Font, label, new Vector3(-3.1f, y + rowHeight * 0.45f, 0f), 0.3f);
            for (var col = 0; col < AnimationSheetScene.Moments.Length; col++)
            {
                var cat = CatRig.Build(skeleton, assets.Sprites, "Grey_Cat", null, "Cats", col * 20);
                cat.transform.position = new Vector3(-0.2f + col * 2.15f, y, 0f);
                cat.transform.localScale = new Vector3(scale, scale, 1f);
                var body = new Animator(controllers["cat_body"], cat.State);
                var face = new Animator(controllers["cat_face"], cat.State) { Speed = SecondarySpeed };
                new Animator(controllers["cat_tail"], cat.State) { Speed = SecondarySpeed }.Rebind();
                new Animator(controllers["cat_shadow"], cat.State) { Speed = SecondarySpeed }.Rebind();
                body.SetInteger("Fail_Index", variant);
                body.Play(bodyState);
                var held = cat.State.GetCurrent(0);
                if (faceState != "")
                {
                    if (faceState == "Face_EatLong")
                    {
                        // In step with a long note's 0.25 s scoring.
                        face.Speed = face.FindClip("LeftCat_LoopEatLong")!.Duration / 0.25f;
                    }
                    face.Play(faceState);
                    held = cat.State.GetCurrent(2);
                }
                // The machines decide nothing here: the tracks play on to the moment and are held there.
                var seconds = held == null ? 0f : held.PassSeconds;
                cat.State.Update(seconds * AnimationSheetScene.Moments[col]);
                for (var t = 0; t < 4; t++)
                {
                    if (cat.State.GetCurrent(t) is { } e)
                    {
                        e.TimeScale = 0f;
                    }
                }
                cat.Pose();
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
        t.color = Color.FromHex("#3D2F5B");
        t.sortingLayerName = "Text";
    }
}
