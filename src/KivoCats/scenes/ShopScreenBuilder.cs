using System.Numerics;
using KivoCats.Cats;
using KivoCats.Content;
using KivoCats.Economy;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Ui;
using KivoCats.Flow;
using KivoCats.Screens;

namespace KivoCats.Scenes;

/// <summary>
/// The shop's canvas in scene "Main", over the cats and under the popups: the close button and coins along the
/// top, the band over the cats that chooses one, the two tabs, and the shelves of tiles on a cream panel.
/// </summary>
public static class ShopScreenBuilder
{
    public const int CanvasOrder = 20;

    public static ShopScreen Build(GameAssets assets, GameplayCatsBuilder.Built cats)
    {
        var kit = new ScreenKit(assets);
        var canvas = UiBuild.Canvas("Shop Canvas", order: CanvasOrder);
        var window = kit.Window("ShopScreen", canvas.transform, dim: false, screenName: "shop");
        var root = window.transform;

        var close = kit.RoundButton("close", root, ButtonID.Back, "Ui/button_round_pink", "Ui/icon_close", new Vector2(0f, 1f), 130, new Vector2(100, -95));
        var coins = ScreensBuilder.CoinPill(kit, root, "coins");

        var band = ScreenKit.Box("cat switch", root, new Vector2(0.5f, GameplaySceneManager.SHOP_CAT_SCREEN_PCT + 0.075f), new Vector2(1080, 330));
        Transparent(band);
        var area = band.AddComponent<CatSwitchArea>();

        var panel = ScreenKit.Element("panel", root, new Vector2(0.03f, 0.02f), new Vector2(0.97f, 0.585f));
        var panelImage = kit.Image(panel, "Ui/shop_frame", ImageType.Sliced);
        panelImage.raycastTarget = true;
        panel.AddComponent<ScreenKit.PressSink>();

        var shop = canvas.gameObject.AddComponent(new ShopScreen
        {
            window = window,
            tabActive = kit.Sprite("Ui/tab_active"),
            tabInactive = kit.Sprite("Ui/tab_inactive"),
        });
        close.OnClick += _ => shop.GoBack();
        canvas.gameObject.AddComponent<Bot.ShopAutoplay>().shop = shop;
        // The quick picker of owned cats, one column per cat.
        var picker = kit.RoundButton("quick picker", root, ButtonID.SelectSkins, "Ui/button_round", "Ui/icon_skins", new Vector2(0f, 1f), 130,
            new Vector2(250, -95), shortcut: Engine.Input.Key.C);
        picker.OnClick += _ => StatesManager.instance?.ChangeToSelectSkin();
        BuildPicker(kit, canvas.transform, cats);
        shop.animations.Add(coins);

        var characters = Page<ShopItemPageCharacter>(kit, panel.transform, ListItemType.Character, ShopItemView.CHARACTER_CELL_IDENTIFIER, assets.CatSkeleton);
        characters.swipeControl = area;
        characters._leftCatSkin = cats.LeftCat.GetComponent<CatSkinSetup>();
        characters._rightCatSkin = cats.RightCat.GetComponent<CatSkinSetup>();
        area.page = characters;
        var foods = Page<ShopItemPage>(kit, panel.transform, ListItemType.Food, ShopItemView.FOOD_CELL_IDENTIFIER);
        var stage = ScreenKit.Box("food preview", root, new Vector2(0.5f, GameplaySceneManager.SHOP_CAT_SCREEN_PCT + 0.1f), new Vector2(520, 430));
        foods.preview = kit.Image(stage, ShopManager.CurrentFood?.previewImage, preserveAspect: true);
        foods.content = stage;
        stage.SetActive(false);
        shop.listPages.Add(characters);
        shop.listPages.Add(foods);

        string[] names = ["Cats", "Foods"];
        for (var i = 0; i < names.Length; i++)
        {
            var tab = ScreenKit.Box("tab " + names[i], root, new Vector2(0.28f + 0.44f * i, 0.6f), new Vector2(440, 130));
            var img = kit.Image(tab, i == 0 ? "Ui/tab_active" : "Ui/tab_inactive", ImageType.Sliced);
            img.raycastTarget = true;
            kit.Label(ScreenKit.Full("label", tab.transform), names[i], 58, i == 0 ? ScreenKit.White : ScreenKit.Brown, title: true);
            var index = i;
            tab.AddComponent<Button>().onClick += () => shop.SelectTab(index);
            shop.tabButtons.Add(img);
        }
        return shop;
    }

    private static SkinSelectScreen BuildPicker(ScreenKit kit, Transform canvas, GameplayCatsBuilder.Built cats)
    {
        // The screen sits on a holder that stays active, so it hears the state change that opens its window.
        var holder = ScreenKit.Full("SkinSelectScreen", canvas);
        var window = kit.Window("window", holder.transform, dim: false, screenName: "skin select");
        var root = window.transform;
        var shopButton = kit.RoundButton("shop", root, ButtonID.SelectSkins, "Ui/button_round_pink", "Ui/icon_shop", new Vector2(0f, 1f), 130, new Vector2(100, -95));
        var ok = kit.WideButton("ok", root, ButtonID.Home, "Ui/button_green", "OK", new Vector2(0.5f, 0.93f), new Vector2(360, 130));
        // The initializer runs before AddComponent, so both columns already exist when the screen
        // is attached. The two click handlers follow because they need the finished screen.
        var screen = holder.AddComponent(new SkinSelectScreen
        {
            window = window,
            leftPanel = SkinColumn(kit, root, true, cats.LeftCat.GetComponent<CatSkinSetup>()),
            rightPanel = SkinColumn(kit, root, false, cats.RightCat.GetComponent<CatSkinSetup>()),
        });
        ok.OnClick += _ => screen.OnOK();
        shopButton.OnClick += _ => screen.OnShop();
        return screen;
    }

    private static SkinPanel SkinColumn(ScreenKit kit, Transform root, bool isLeft, CatSkinSetup? cat)
    {
        // Under its cat, growing down from just below the shelf: the column hangs from the height of the cat's
        // shelf (41 % up the screen at the default cat height), 67 units under it.
        var x = isLeft ? 0.26f : 0.74f;
        var shelfAt = DefaultShelfFraction();
        var shelf = ScreenKit.Element(isLeft ? "left shelf image" : "right shelf image", root, new Vector2(x, shelfAt), new Vector2(x, shelfAt));
        shelf.GetComponent<RectTransform>()!.sizeDelta = Vector2.Zero;
        shelf.AddComponent<ShelfScreenPositionPercentage>().isLeftShelf = isLeft;
        var bg = ScreenKit.Box(isLeft ? "left panel" : "right panel", shelf.transform, new Vector2(0.5f, 0.5f), new Vector2(440, 600),
            new Vector2(0f, (0.375f - shelfAt) * Canvas.ReferenceHeight));
        var bgRect = bg.GetComponent<RectTransform>()!;
        bgRect.pivot = new Vector2(0.5f, 1f);
        var img = kit.Image(bg, "Ui/panel", ImageType.Sliced);
        img.raycastTarget = true;
        var view = ScreenKit.Box("scroll", bg.transform, new Vector2(0.5f, 1f), new Vector2(400, 560), new Vector2(0, -20));
        var viewRect = view.GetComponent<RectTransform>()!;
        viewRect.pivot = new Vector2(0.5f, 1f);
        view.AddComponent<RectMask>();
        var group = ScreenKit.Element("items", view.transform, new Vector2(0f, 1f), Vector2.One);
        var panel = bg.AddComponent(new SkinPanel
        {
            isLeft = isLeft,
            background = bgRect,
            scrollView = viewRect,
            itemGroup = group.GetComponent<RectTransform>(),
            cat = cat,
            atlas = kit.Sprites,
            itemSize = 150f,
            itemMargin = 22f,
        });
        panel.itemPrefab = parent => SkinButton(kit, parent);
        return panel;
    }

    /// <summary>Where the shelves' top stands on the screen at the default cat height.</summary>
    private static float DefaultShelfFraction()
    {
        var half = 5f / CameraAspect.baseAspect;
        return (GameplayCatsBuilder.ShelfY + half) / (2f * half);
    }

    /// <summary>
    /// Creation order is drawing order: the focus frame lies behind the card, and the selection
    /// frame, preview and tick lie over it.
    /// </summary>
    private static SkinBtn SkinButton(ScreenKit kit, Transform parent)
    {
        var go = ScreenKit.Box("skin", parent, new Vector2(0.5f, 1f), new Vector2(150, 150));
        var focus = ScreenKit.Element("focus", go.transform, Vector2.Zero, Vector2.One);
        // Negative insets push the frame 10 units past the button on each side, so 150 becomes 170
        // and a rim shows around the card.
        focus.GetComponent<RectTransform>()!.Stretch(-10, -10, -10, -10);
        kit.Image(focus, "Ui/card_selected", ImageType.Sliced).color = new Color(1f, 0.55f, 0.2f, 0.95f);
        var card = kit.Image(ScreenKit.Full("card", go.transform), "Ui/card", ImageType.Sliced);
        card.raycastTarget = true;
        var selected = ScreenKit.Full("selected", go.transform);
        kit.Image(selected, "Ui/card_selected", ImageType.Sliced);
        var preview = kit.Picture("preview", go.transform, "Ui/card", new Vector2(0.5f, 0.5f), new Vector2(120, 120));
        preview.preserveAspect = true;
        var tick = kit.Picture("tick", go.transform, "Ui/check", new Vector2(1f, 1f), new Vector2(54, 54), new Vector2(-16, -16));
        var b = go.AddComponent(new SkinBtn { selectBackground = selected, SelectImage = tick.gameObject, focusFrame = focus, preview = preview });
        focus.SetActive(false);
        return b;
    }

    private static T Page<T>(ScreenKit kit, Transform panel, ListItemType type, string cell, CatSkeleton? skeleton = null) where T : ShopItemPage, new()
    {
        var go = ScreenKit.Element(type + " page", panel, Vector2.Zero, Vector2.One);
        var viewport = ScreenKit.Element("viewport", go.transform, Vector2.Zero, Vector2.One);
        viewport.GetComponent<RectTransform>()!.Stretch(30, 40, 30, 50);
        viewport.AddComponent<RectMask>();
        Transparent(viewport);
        var list = ScreenKit.Element("shelves", viewport.transform, new Vector2(0f, 1f), Vector2.One);
        var page = go.AddComponent(new T
        {
            itemType = type,
            viewport = viewport.GetComponent<RectTransform>(),
            listShelf = list.GetComponent<RectTransform>(),
        });
        // The page takes the drags that land between tiles and on them, to scroll.
        page.shelfPrefab = (parent, row) =>
        {
            var r = ScreenKit.Box("shelf " + row, parent, new Vector2(0.5f, 1f), new Vector2(960, ShopItemPage.RowHeight),
                new Vector2(0, -(row + 0.5f) * ShopItemPage.RowHeight));
            return r.transform;
        };
        var window = viewport.GetComponent<RectTransform>();
        page.itemPrefab = parent => Tile(kit, parent, cell, skeleton, window);
        return page;
    }

    private static ShopItemView Tile(ScreenKit kit, Transform row, string cell, CatSkeleton? skeleton, RectTransform? window)
    {
        var go = ScreenKit.Box("tile", row, new Vector2(0.5f, 0.5f), new Vector2(290, 290));
        // The keyboard's frame first, so it draws behind the card as a glowing rim.
        var focus = ScreenKit.Element("focus", go.transform, Vector2.Zero, Vector2.One);
        focus.GetComponent<RectTransform>()!.Stretch(-14, -14, -14, -14);
        kit.Image(focus, "Ui/card_selected", ImageType.Sliced).color = new Color(1f, 0.55f, 0.2f, 0.95f);
        var bg = kit.Image(ScreenKit.Full("card", go.transform), "Ui/card", ImageType.Sliced);
        bg.raycastTarget = true;
        var preview = kit.Picture("preview", go.transform, "Ui/card", new Vector2(0.5f, 0.5f), new Vector2(220, 220), new Vector2(0, 14));
        preview.preserveAspect = true;
        // Made after the still picture and before the price: a character's tile draws its cat alive over the
        // card, its feet just over the price, under the price and the marks. The skeleton brings its own shadow,
        // and the still pictures have theirs drawn in.
        SkeletonGraphic? live = null;
        var isCharacter = cell == ShopItemView.CHARACTER_CELL_IDENTIFIER && skeleton != null;
        if (isCharacter)
        {
            var cat = ScreenKit.Box("live cat", go.transform, new Vector2(0.5f, 0.5f), new Vector2(250, 250), new Vector2(0, 50));
            live = cat.AddComponent(new SkeletonGraphic { skeleton = skeleton, atlas = kit.Sprites });
            live.raycastTarget = false;
            cat.SetActive(false);
        }
        var price = ScreenKit.Box("price", go.transform, new Vector2(0.5f, 0f), new Vector2(210, 66), new Vector2(0, 44));
        kit.Image(price, "Ui/coin_pill", ImageType.Sliced).color = new Color(0.35f, 0.24f, 0.2f, 0.88f);
        var icon = kit.Picture("icon", price.transform, "Ui/icon_coin", new Vector2(0f, 0.5f), new Vector2(62, 62), new Vector2(36, 0));
        var label = kit.Label("label", price.transform, "", 38, ScreenKit.White, new Vector2(0.5f, 0.5f), new Vector2(150, 56), new Vector2(24, 2), title: true);
        var tick = kit.Picture("selected", go.transform, "Ui/check", new Vector2(1f, 1f), new Vector2(76, 76), new Vector2(-26, -26));
        var badge = kit.Picture("new", go.transform, "Ui/badge_new", new Vector2(0f, 1f), new Vector2(96, 56), new Vector2(46, -22));
        ShopItemView view = isCharacter ? new CharacterItemView { animation = live, viewport = window } : new ShopItemView();
        view = go.AddComponent(view);
        view.cellIdentifier = cell;
        view.background = bg;
        view.previewImage = preview;
        view.buttonUnlock = price;
        view.buttonIcon = icon;
        view.buttonLabel = label;
        view.selectedUI = tick.gameObject;
        view.notification = badge.gameObject;
        view.focusFrame = focus;
        view.spriteCoin = kit.Sprite("Ui/icon_coin");
        view.spriteVideo = kit.Sprite("Ui/icon_ad");
        view.spriteSong = kit.Sprite("Ui/icon_songs");
        view.cardNormal = kit.Sprite("Ui/card");
        view.cardSelected = kit.Sprite("Ui/card_selected");
        view.cardLocked = kit.Sprite("Ui/card_locked");
        view.atlas = kit.Sprites;
        focus.SetActive(false);
        return view;
    }

    /// <summary>
    /// Gives an object a pointer area over its whole rectangle without drawing anything: alpha is
    /// 0, yet the image still counts as a raycast target. The cat band and the page viewports
    /// depend on this to receive drags.
    /// </summary>
    private static void Transparent(GameObject go)
    {
        var img = go.AddComponent<Image>();
        img.color = new Color(1f, 1f, 1f, 0f);
        img.raycastTarget = true;
    }
}
