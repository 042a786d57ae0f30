using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Flow;
using KivoCats.Screens;

namespace KivoCats.Scenes;

/// <summary>
/// Scene "Main": menus, song lists and gameplay share it. For now it holds the room (background, bunting,
/// shelves), the logo, the start hint, the selected-song record and the floor's impact sound; the cats,
/// notes and screens join it as they are built.
/// </summary>
public static class MainSceneBuilder
{
    public static void Build(GameAssets assets)
    {
        var sprites = assets.Sprites;
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        // 10 units across a 9:16 field: the shelves and lanes are laid out on that width.
        cam.orthographicSize = 5f / (9f / 16f);
        cam.backgroundColor = Color.FromHex("#FFE9D6");

        Sprite(sprites.Get("Background/Default"), "background", Vector3.Zero, "Background", fitWidth: 10f);
        Sprite(sprites.Get("Stage/Default/bunting"), "bunting", new Vector3(0, 7.1f, 0), "Background", order: 1, fitWidth: 10f);
        Sprite(sprites.Get("Stage/Default/shelf_left"), "shelf left", new Vector3(-2.5f, -1.6f, 0), "Background", order: 2);
        Sprite(sprites.Get("Stage/Default/shelf_right"), "shelf right", new Vector3(2.5f, -1.6f, 0), "Background", order: 2);

        var canvas = UiBuild.Canvas("Home Canvas");
        var logo = ScreenKit.Box("logo", canvas.transform, new Vector2(0.5f, 0.8f), new Vector2(860, 430));
        UiBuild.Image(logo, sprites.Get("Ui/logo"), preserveAspect: true);
        var hint = ScreenKit.Box("start hint", canvas.transform, new Vector2(0.5f, 0.3f), new Vector2(900, 80));
        UiBuild.Label(hint, assets.TitleFont, "长按拖动开始", 56, Color.FromHex("#5B3A29"));
        // The touch hint, and under it the same for the keys and a gamepad.
        var hintEn = ScreenKit.Box("start hint en", canvas.transform, new Vector2(0.5f, 0.267f), new Vector2(900, 60));
        UiBuild.Label(hintEn, assets.Font, "Hold both sides to start", 36, Color.FromHex("#8A5A44"));
        var hintKeys = ScreenKit.Box("start hint keys", canvas.transform, new Vector2(0.5f, 0.238f), new Vector2(900, 50));
        UiBuild.Label(hintKeys, assets.Font, "Keys: A D and ← →   Gamepad: both sticks", 30, Color.FromHex("#8A5A44"));
        var handLeft = ScreenKit.Box("hand left", canvas.transform, new Vector2(0.25f, 0.185f), new Vector2(130, 150));
        UiBuild.Image(handLeft, sprites.Get("Ui/guide_hand"), preserveAspect: true);
        var handRight = ScreenKit.Box("hand right", canvas.transform, new Vector2(0.75f, 0.185f), new Vector2(130, 150));
        UiBuild.Image(handRight, sprites.Get("Ui/guide_hand"), preserveAspect: true);

        new GameObject(nameof(MainSceneManager)).AddComponent<MainSceneManager>();
        var impact = new GameObject(nameof(ImpactAudio)).AddComponent<ImpactAudio>();
        impact.impactClip = SoundManager.Load(GameAssets.SoundsFolder, "sfxImpact");
        GameplayCatsBuilder.Build(assets);
        GameplayFieldBuilder.Build(assets);
        Screens.ScreensBuilder.Build(assets);
        new GameObject(nameof(SongImporter)).AddComponent<SongImporter>();
    }

    private static void Sprite(Sprite? sprite, string name, Vector3 at, string layer, int order = 0, float fitWidth = 0f)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.sortingLayerName = layer;
        r.sortingOrder = order;
        if (sprite != null && fitWidth > 0f)
        {
            go.transform.localScale = Vector3.One * (fitWidth / sprite.size.X);
        }
    }
}
