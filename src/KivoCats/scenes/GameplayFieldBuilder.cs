using System.Numerics;
using KivoCats.Art;
using KivoCats.Chart;
using KivoCats.Economy;
using KivoCats.Engine.Core;
using KivoCats.Engine.Physics;
using KivoCats.Engine.Rendering;
using KivoCats.Flow;
using KivoCats.Notes;

namespace KivoCats.Scenes;

/// <summary>
/// The notes' part of the gameplay scene: the sync bar where notes meet the cats, the floor below them, the
/// note collection, the pools and the generator. The bar sits at the cats' mouths (Y −0.3 on the 17.8-unit
/// field), the floor line at Y −3.5, between the shelves and the bottom of the screen.
/// </summary>
public static class GameplayFieldBuilder
{
    public const float SyncBarY = -0.3f;

    /// <summary>The food theme used while no food is chosen.</summary>
    public const string DefaultFood = "IceCream";

    /// <summary>What the builder made, for tests and the scene's other builders.</summary>
    public sealed record Field(
        EatableCollection Collection,
        EatableGenerator2 Generator,
        ShortNotePool ShortPool,
        ShortNotePool HeavyPool,
        LongNotePool LongPool,
        MidLayerPool MidLayerPool,
        VFXFloor Floor,
        GameObject SyncBar,
        NoteThemeLibrary Themes);

    /// <summary>
    /// Adds the field to the scene being built. A tuning values holder made by the scene is given its default
    /// theme here; without one the builder makes it.
    /// </summary>
    public static Field Build(GameAssets assets, GameplaySceneTesterSetting? setting = null) =>
        Build(assets.Sprites, setting);

    /// <summary>
    /// The field on its own atlas. With <paramref name="withSongPlayer"/> the notes read the song player's clock
    /// (one is made when the scene has none); without, the caller hands the notes a clock of its own.
    /// </summary>
    public static Field Build(SpriteAtlas sprites, GameplaySceneTesterSetting? setting = null, bool withSongPlayer = true)
    {
        EnsureNoteLayer();
        Physics2D.IgnoreTags(EatableObject.EatableTag, EatableObject.EatableTag);
        var themes = NoteThemeLibrary.ForAtlas(sprites);
        setting ??= GameObject.FindObjectOfType<GameplaySceneTesterSetting>() ?? GameplaySceneTesterSetting.Create();
        setting.DefaultTheme ??= themes.Get(DefaultFood);
        setting.TestTheme ??= themes.Get(DefaultFood);
        // The food chosen in the shop dresses the notes; a caller that set its own food first keeps it.
        GameplaySceneTesterSetting.CurrentFood ??= () => ShopManager.CurrentFood is { } food
            ? ((int)food.name, themes.Get(food.noteThemeData) ?? themes.Get((int)food.name))
            : null;

        var root = new GameObject("Gameplay Field");
        // The scene's one classifier: the chart loader puts each chart's mini windows in it, and the notes are
        // placed with it, so it must live as long as the field does.
        if (GameObject.FindObjectOfType<HelperNoteFormat>() == null)
        {
            HelperNoteFormat.Create(root.transform);
        }
        if (withSongPlayer)
        {
            if (GameObject.FindObjectOfType<SongPlayer>() == null)
            {
                SongPlayer.Create();
            }
            root.AddComponent<SongPlayerNoteLink>();
        }

        var bar = new GameObject("SyncBar") { tag = GameplaySceneTesterSetting.SyncBarTag };
        bar.transform.SetParent(root.transform);
        bar.transform.position = new Vector3(0f, SyncBarY, 0f);
        var barPicture = bar.AddComponent<SpriteRenderer>();
        barPicture.sprite = sprites.TryGet("Stage/sync_bar", out var barSprite) ? barSprite : null;
        barPicture.sortingLayerName = "Background";
        barPicture.sortingOrder = 3;
        bar.AddComponent<BoxCollider2D>().size = new Vector2(12f, 0.1f);
        bar.AddComponent<SyncBar_AndNotes_Collision>();
        bar.AddComponent<SyncBarEndSong>();

        var floorGo = new GameObject(nameof(VFXFloor));
        floorGo.transform.SetParent(root.transform);
        floorGo.transform.position = new Vector3(0f, VFXFloor.contactPointY, 0f);
        var floorLine = new GameObject("floor line").AddComponent<SpriteRenderer>();
        floorLine.transform.SetParent(floorGo.transform, false);
        floorLine.sprite = sprites.TryGet("Stage/floor_line", out var lineSprite) ? lineSprite : null;
        floorLine.sortingLayerName = "Background";
        floorLine.sortingOrder = 3;
        var contact = new GameObject("contact position").transform;
        contact.SetParent(floorGo.transform, false);
        // The floor's trigger covers everything below the line, so a long note leaves it only when it rises again.
        var floorCollider = floorGo.AddComponent<BoxCollider2D>();
        floorCollider.size = new Vector2(14f, 40f);
        floorCollider.offset = new Vector2(0f, -20f);
        var floor = floorGo.AddComponent(new VFXFloor { contactPosition = contact });

        var maskGo = new GameObject(nameof(TailSpriteMaskScaleWithScreen));
        maskGo.transform.SetParent(root.transform);
        var mask = maskGo.AddComponent<SpriteMask>();
        mask.sprite = sprites.TryGet("Stage/tail_mask", out var maskSprite) ? maskSprite : null;
        var outside = new GameObject("outside tail mask").AddComponent<SpriteMask>();
        outside.transform.SetParent(root.transform);
        maskGo.AddComponent(new TailSpriteMaskScaleWithScreen { maskRenderer = mask, OutsideMask = outside });

        // Made before the generator: the collection moves first in a frame, so a note placed this frame is
        // placed against where the field already is.
        var collection = new GameObject(nameof(EatableCollection)).AddComponent<EatableCollection>();
        collection.transform.SetParent(root.transform);

        var shortPool = Pool(root, "ShortNotePool", new ShortNotePool { noteParent = collection.transform, template = () => NoteTemplates.ShortNote(false) });
        var heavyPool = Pool(root, "HeavyNotePool", new ShortNotePool { noteParent = collection.transform, template = () => NoteTemplates.ShortNote(true) });
        var longPool = Pool(root, "LongNotePool", new LongNotePool { noteParent = collection.transform, template = NoteTemplates.LongNote });
        var midPool = Pool(root, "MidLayerPool", new MidLayerPool { template = NoteTemplates.MidLayer });

        var generator = new GameObject(nameof(EatableGenerator2)).AddComponent(new EatableGenerator2
        {
            eatableCollection = collection,
            shortNotePool = shortPool,
            heavyNotePool = heavyPool,
            longNotePool = longPool,
            midLayerPool = midPool,
        });
        generator.transform.SetParent(root.transform);
        return new Field(collection, generator, shortPool, heavyPool, longPool, midPool, floor, bar, themes);
    }

    private static T Pool<T>(GameObject root, string name, T pool) where T : NotePoolBase
    {
        var go = new GameObject(name);
        go.transform.SetParent(root.transform);
        return go.AddComponent(pool);
    }

    /// <summary>The notes draw on their own layer, just above the room and below the cats.</summary>
    private static void EnsureNoteLayer()
    {
        var layers = SortingLayers.All;
        if (layers.Contains(EatableObject.NOTE_LAYER_NAME))
        {
            return;
        }
        var order = new List<string>(layers);
        var cats = order.IndexOf("Cats");
        order.Insert(cats >= 0 ? cats : order.Count, EatableObject.NOTE_LAYER_NAME);
        SortingLayers.Define(order.ToArray());
    }
}
