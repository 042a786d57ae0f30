using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Flow;
using KivoCats.Engine.Ui;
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
        // 10 units across a 9:16 field (orthographic size 8.89): the shelves and lanes are laid out on that width.
        cam.gameObject.AddComponent<Cats.CameraAspect>().m_camera = cam;
        cam.orthographicSize = 5f / Cats.CameraAspect.baseAspect;
        cam.backgroundColor = Color.FromHex("#FFE9D6");

        // The room: one set of objects per background theme, the shop's own wall, and the shelves (wooden, or
        // rose-dressed for the wedding) that the shop lifts with the cats.
        var room = new GameObject(nameof(Cats.GameBackground)).AddComponent<Cats.GameBackground>();
        room.themeObjects.Add(new Cats.BackgroundObjects(BackgroundTheme.Default,
        [
            Sprite(sprites.Get("Background/Default"), "background", Vector3.Zero, "Background", fitWidth: 10f),
            Sprite(sprites.Get("Stage/Default/bunting"), "bunting", new Vector3(0, 7.1f, 0), "Background", order: 1, fitWidth: 10f),
        ]));
        room.themeObjects.Add(new Cats.BackgroundObjects(BackgroundTheme.Wedding,
        [
            Sprite(sprites.Get("Background/Wedding"), "background wedding", Vector3.Zero, "Background", fitWidth: 10f),
            Sprite(sprites.Get("Stage/Wedding/garland"), "garland", new Vector3(0, 7.1f, 0), "Background", order: 1, fitWidth: 10f),
            Sprite(sprites.Get("Stage/Wedding/arch"), "arch", new Vector3(0, 3.4f, 0), "Background", order: 1, fitWidth: 7.5f),
        ]));
        room.shopObjects.Add(Sprite(sprites.Get("Background/Default_shop"), "background shop", Vector3.Zero, "Background", fitWidth: 10f));
        var wedding = new GameObject(nameof(Cats.WeddingThemeSetting)).AddComponent<Cats.WeddingThemeSetting>();
        foreach (var (name, x, side) in new[] { ("shelf left", -2.5f, "left"), ("shelf right", 2.5f, "right") })
        {
            var shelf = new GameObject(name);
            shelf.transform.position = new Vector3(x, -1.6f, 0);
            var plank = Sprite(sprites.Get("Stage/Default/shelf_" + side), "plank", Vector3.Zero, "Background", order: 2);
            plank.transform.SetParent(shelf.transform, false);
            var rose = Sprite(sprites.Get("Stage/Wedding/shelf_" + side), "plank wedding", Vector3.Zero, "Background", order: 2);
            rose.transform.SetParent(shelf.transform, false);
            rose.SetActive(false);
            wedding.disableOnWedding.Add(plank);
            wedding.enableOnWedding.Add(rose);
        }

        var canvas = UiBuild.Canvas("Home Canvas");
        var logo = ScreenKit.Box("logo", canvas.transform, new Vector2(0.5f, 0.8f), new Vector2(860, 430));
        UiBuild.Image(logo, sprites.Get("Ui/logo"), preserveAspect: true);
        // The start hint and the hands hang under the shelves, keeping their distance from them at any cat height.
        var plankSprite = sprites.Get("Stage/Default/shelf_left");
        var under = GameplayCatsBuilder.ShelfY - (plankSprite == null ? 0f : plankSprite.pivot.Y * plankSprite.size.Y);
        var layerTop = (under + cam.orthographicSize) / (2f * cam.orthographicSize);
        var layer = ScreenKit.Element("under shelf", canvas.transform, Vector2.Zero, new Vector2(1f, layerTop));
        layer.AddComponent<Cats.LayerScreenPositonPercentage>();
        Vector2 Below(float screenFraction) => new(0f, (screenFraction - layerTop) * Engine.Ui.Canvas.ReferenceHeight);
        var hint = ScreenKit.Box("start hint", layer.transform, new Vector2(0.5f, 1f), new Vector2(900, 80), Below(0.3f));
        UiBuild.Label(hint, assets.TitleFont, "长按拖动开始", 56, Color.FromHex("#5B3A29"));
        // The touch hint, and under it the same for the keys and a gamepad.
        var hintEn = ScreenKit.Box("start hint en", layer.transform, new Vector2(0.5f, 1f), new Vector2(900, 60), Below(0.267f));
        UiBuild.Label(hintEn, assets.Font, "Hold both sides to start", 36, Color.FromHex("#8A5A44"));
        var hintKeys = ScreenKit.Box("start hint keys", layer.transform, new Vector2(0.5f, 1f), new Vector2(900, 50), Below(0.238f));
        UiBuild.Label(hintKeys, assets.Font, "Keys: A D and ← →   Gamepad: both sticks", 30, Color.FromHex("#8A5A44"));
        var handLeft = ScreenKit.Box("hand left", layer.transform, new Vector2(0.25f, 1f), new Vector2(130, 150), Below(0.185f));
        UiBuild.Image(handLeft, sprites.Get("Ui/guide_hand"), preserveAspect: true);
        var handRight = ScreenKit.Box("hand right", layer.transform, new Vector2(0.75f, 1f), new Vector2(130, 150), Below(0.185f));
        UiBuild.Image(handRight, sprites.Get("Ui/guide_hand"), preserveAspect: true);

        new GameObject(nameof(MainSceneManager)).AddComponent<MainSceneManager>();
        new GameObject(nameof(Economy.DailyRewardManager)).AddComponent<Economy.DailyRewardManager>();
        var impact = new GameObject(nameof(ImpactAudio)).AddComponent<ImpactAudio>();
        impact.impactClip = SoundManager.Load(GameAssets.SoundsFolder, "sfxImpact");
        var cats = GameplayCatsBuilder.Build(assets);
        GameplayFieldBuilder.Build(assets);
        var screens = Screens.ScreensBuilder.Build(assets);
        screens.leftArea = cats.LeftArea.GetComponent<RectTransform>();
        screens.rightArea = cats.RightArea.GetComponent<RectTransform>();
        ShopScreenBuilder.Build(assets, cats);
        new GameObject(nameof(SongImporter)).AddComponent<SongImporter>();
        new GameObject(nameof(SheetResidency)).AddComponent<SheetResidency>().assets = assets;
    }

    private static GameObject Sprite(Sprite? sprite, string name, Vector3 at, string layer, int order = 0, float fitWidth = 0f)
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
        return go;
    }
}
