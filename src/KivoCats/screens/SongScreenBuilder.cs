/*
 * Assembles the song list screen in code: Build lays out the window, panel, buttons and labels,
 * then hands the finished parts to one SongScreen component. Rows and tabs are not made up front;
 * the screen gets rowTemplate and tabTemplate, which call Row and Tab when it wants one. Button
 * handlers are attached after the screen exists, as they call into it. Build ends with the file
 * browser and the hidden secondary list, which are given the same root.
 */
using System.Numerics;
using KivoCats.Content;
using KivoCats.Engine.Core;
using KivoCats.Engine.Input;
using KivoCats.Engine.Text;
using KivoCats.Engine.Ui;

namespace KivoCats.Screens;

/// <summary>
/// The song list on the screens' canvas: a close button and a coin counter on top, the search line and the sort,
/// the category tabs over a cream panel, and the rows inside it; also the preview manager and the menu music.
/// </summary>
public static class SongScreenBuilder
{
    /// <summary>
    /// Goes to the screen as itemSize; Row itself sets no height. Many parts in Row are placed by
    /// offsets from the row's middle line that fit this height: the advert bar, 22 high and centred
    /// 68 below the middle, reaches 79 down, inside the 95 of half a row. Change the offsets along
    /// with it.
    /// </summary>
    public const float RowHeight = 190f;
    public const float RowSpacing = 14f;

    public static SongScreen Build(ScreenKit kit, Transform root)
    {
        new GameObject(nameof(PreviewManager)).AddComponent<PreviewManager>();
        // A music player that is already there is kept, so no second one starts beside it. The
        // preview manager above has no such check: a new one is made on each call of Build.
        if (MusicPlayer.instance == null)
        {
            new GameObject(nameof(MusicPlayer)).AddComponent<MusicPlayer>();
        }

        var holder = ScreenKit.Full("SongScreen", root);
        var window = kit.Window("window", holder.transform, screenName: "songList");
        var buttons = holder.AddComponent<ButtonManager>();

        var panel = ScreenKit.Box("panel", window.transform, new Vector2(0.5f, 0f), new Vector2(1010, 1330), new Vector2(0, 725));
        kit.Image(panel, "Ui/shop_frame", Engine.Ui.ImageType.Sliced).raycastTarget = true;
        panel.AddComponent<ScreenKit.PressSink>();
        var listGo = ScreenKit.Full("list", panel.transform);
        listGo.GetComponent<RectTransform>()!.Stretch(30, 26, 30, 30);
        var list = listGo.AddComponent<RecyclingListView>();
        list.spacing = RowSpacing;
        list.paddingTop = 12f;

        var empty = kit.Label("no songs", panel.transform, "No song matches", 46, ScreenKit.SoftBrown, new Vector2(0.5f, 0.6f), new Vector2(800, 80));

        // Puts the bottom edge of the tabs on the top edge of the panel: the panel's centre is at
        // 725 and it is 1330 high, so it ends at 725 + 665 = 1390, and 75 is half the height of
        // this box. Moving or resizing the panel means changing this sum too.
        var tabsGo = ScreenKit.Box("tabs", window.transform, new Vector2(0.5f, 0f), new Vector2(1000, 150), new Vector2(0, 1390 + 75));
        var tabs = tabsGo.AddComponent<TabButtonManager>();

        var close = kit.RoundButton("back", window.transform, ButtonID.Back, "Ui/button_round_pink", "Ui/icon_close", new Vector2(0f, 1f), 130, new Vector2(100, -95));
        buttons.Add(close);
        kit.Label("title", window.transform, "Songs", 80, ScreenKit.White, new Vector2(0.5f, 1f), new Vector2(340, 120), new Vector2(-110, -98), title: true);
        var coins = ScreensBuilder.CoinPill(kit, window.transform, "coins");
        var file = kit.RoundButton("file", window.transform, ButtonID.None, "Ui/button_round_blue", "Browser/folder", new Vector2(0f, 1f), 110, new Vector2(240, -95));

        var searchBox = ScreenKit.Box("search", window.transform, new Vector2(0.5f, 0f), new Vector2(600, 100), new Vector2(-190, 1625));
        kit.Image(searchBox, "Ui/input_field", Engine.Ui.ImageType.Sliced);
        kit.Picture("icon", searchBox.transform, "Ui/icon_songs", new Vector2(0f, 0.5f), new Vector2(56, 56), new Vector2(50, 0));
        var searchLabel = kit.Label(ScreenKit.Box("text", searchBox.transform, new Vector2(0f, 0.5f), new Vector2(480, 70), new Vector2(330, 2)),
            "Type to search", 38, ScreenKit.SoftBrown, align: TextAlignment.Left);
        var sort = kit.WideButton("sort", window.transform, ButtonID.None, "Ui/button_secondary", "", new Vector2(0.5f, 0f), new Vector2(360, 100),
            new Vector2(310, 1625), fontSize: 34);
        var sortLabel = sort.transform.Find("label")!.gameObject.GetComponent<Text>()!;
        sortLabel.color = ScreenKit.Brown;

        // The select layout's footer: a play button for the highlighted song (hidden in the press layout).
        var footerGo = ScreenKit.Box("footer", panel.transform, new Vector2(0.5f, 0f), new Vector2(940, 160), new Vector2(0, 110));
        var footerPlay = kit.WideButton("play", footerGo.transform, ButtonID.SongItem, "Ui/button_green", SongItemView.PlayText, new Vector2(0.5f, 0.5f),
            new Vector2(560, 140), icon: "Ui/icon_play");
        // The object initializer runs before AddComponent is called, so the label and both icons
        // are set by the time the button joins its object. SongScreen below is filled in the same
        // way, so its parts must all be built above it.
        var playButton = footerPlay.gameObject.AddComponent(new PlayButton
        {
            label = footerPlay.transform.Find("label")!.gameObject.GetComponent<Text>(),
            iconPlay = footerPlay.transform.Find("icon")!.gameObject,
            iconVideo = kit.Picture("video", footerPlay.transform, "Ui/icon_ad", new Vector2(0f, 0.5f), new Vector2(96, 96), new Vector2(90, 6)).gameObject,
        });
        footerGo.AddComponent<CanvasGroup>();
        var footer = footerGo.AddComponent<AnimatedUIFade>();

        var screen = holder.AddComponent(new SongScreen
        {
            btnPlay = playButton,
            footer = footer,
            listSong = list,
            window = window,
            _buttonManager = buttons,
            itemSize = RowHeight,
            tabs = tabs,
            sortLabel = sortLabel,
            searchLabel = searchLabel,
            emptyNotice = empty.gameObject,
            btnFile = file.gameObject,
            rowTemplate = parent => Row(kit, parent),
            tabTemplate = name => Tab(kit, tabsGo.transform, tabs, name),
        });
        screen.animations.Add(coins);
        close.OnClick += _ => screen.OnBack();
        footerPlay.OnClick += _ => screen.OnFooterPlay();
        sort.OnClick += _ => screen.OnSortClick();
        file.OnClick += _ => screen.OnFileClick();
        holder.AddComponent<SongListAutoplay>().screen = screen;
        var browser = FileBrowserBuilder.Build(kit, root);
        BuildSecondaryList(kit, root, browser.gameObject);
        return screen;
    }

    // The older secondary song list: hidden, and empty with the shipped catalogue, which has no list of its kind.
    private static void BuildSecondaryList(ScreenKit kit, Transform root, GameObject fileBrowser)
    {
        var canvas = ScreenKit.Full(nameof(CanvasSongList), root);
        var content = ScreenKit.Full("content", canvas.transform);
        var back = kit.RoundButton("back", canvas.transform, ButtonID.Back, "Ui/button_round_pink", "Ui/icon_close", new Vector2(0f, 1f), 130, new Vector2(100, -95));
        var list = canvas.AddComponent(new CanvasSongList { scrollViewContent = content.transform, backButton = back.GetComponent<Button>() });
        // The generator lives beside the hidden canvas, so it hears its loader while the list is not shown.
        var generator = new GameObject(nameof(SongUIGenerator)).AddComponent(new SongUIGenerator
        {
            scrollViewContentTransform = content.transform,
            songUI = parent =>
            {
                var go = ScreenKit.Box("song panel", parent, new Vector2(0.5f, 1f), new Vector2(900, 150));
                kit.Image(go, "Ui/list_row", Engine.Ui.ImageType.Sliced).raycastTarget = true;
                var select = kit.Image(ScreenKit.Full("selected", go.transform), "Ui/list_row_selected", Engine.Ui.ImageType.Sliced);
                var name = kit.Label(ScreenKit.Full("name", go.transform), "", 44, ScreenKit.Brown, title: true);
                // The inner AddComponent puts the Button on the object while the initializer runs,
                // before the panel itself is added. SongUIPanel.Awake therefore finds btn set and
                // can subscribe Select to it.
                return go.AddComponent(new SongUIPanel { songNameText = name, selectImage = select.gameObject, btn = go.AddComponent<Button>() });
            },
        });
        generator.transform.SetParent(root, false);
        canvas.AddComponent(new SongSelectSceneObjects { canvasSongList = list, songUIGenerator = generator, fileBrowser = fileBrowser });
        // Hides the canvas alone: the generator hangs under the root and stays active.
        // SongSelectSceneObjects.TurnOnSongSelection shows the canvas again.
        canvas.SetActive(false);
    }

    // Tabs stand side by side from the left, each on its bottom edge so the chosen one grows upwards.
    private static TabButton Tab(ScreenKit kit, Transform parent, TabButtonManager manager, string name)
    {
        const float width = 236f;
        // The count of tabs already registered is the index of this one. Tab does not add itself
        // to the manager, so the caller has to do so before asking for the next; otherwise two
        // tabs get the same place.
        var i = manager.listButtons.Count;
        // Centres are 248 apart, the width plus a gap of 12, after a left margin of 20: 138, 386,
        // 634 and 882 for the first four. The fourth ends at 882 + 118 = 1000, the full width of
        // the tabs box, so a fifth needs narrower tabs or a wider box.
        var go = ScreenKit.Box("tab " + name, parent, new Vector2(0f, 0f), new Vector2(width, manager.sizeNormal), new Vector2(20 + width / 2 + i * (width + 12), 0));
        go.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0f);
        var image = kit.Image(go, "Ui/tab_inactive", Engine.Ui.ImageType.Sliced);
        image.raycastTarget = true;
        var tab = go.AddComponent<TabButton>();
        tab.spriteStates.Add((image, kit.Sprite("Ui/tab_inactive"), kit.Sprite("Ui/tab_active")));
        var label = ScreenKit.Full("label", go.transform);
        label.GetComponent<RectTransform>()!.Stretch(10, 14, 10, 6);
        tab.label = kit.Label(label, name, 40, ScreenKit.SoftBrown, title: true);
        return tab;
    }

    /// <summary>One song row: its card, icon and lock, name, stars and length, best score, and its action button.</summary>
    public static SongItemView Row(ScreenKit kit, Transform parent)
    {
        // A bare object instead of ScreenKit.Box, because place and size are not the row's to set:
        // Row gives its RectTransform neither, and whatever holds the row must.
        var go = new GameObject("song row");
        go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform>();
        var view = new SongItemView();
        var card = kit.Image(go, "Ui/list_row", Engine.Ui.ImageType.Sliced);
        card.raycastTarget = true;
        view.colorStateObjects.Add((card, kit.Sprite("Ui/list_row"), kit.Sprite("Ui/list_row_selected")));

        kit.Picture("icon", go.transform, "Ui/icon_songs", new Vector2(0f, 0.5f), new Vector2(110, 110), new Vector2(85, 0));
        var lockMark = kit.Picture("lock", go.transform, "Ui/icon_lock", new Vector2(0f, 0.5f), new Vector2(60, 60), new Vector2(128, -38));
        lockMark.raycastTarget = true;
        lockMark.gameObject.AddComponent<Button>().onClick += view.OnInformationClick;
        view.locked = lockMark.gameObject;
        view.pattern = kit.Picture("cat song", go.transform, "Ui/icon_skins", new Vector2(0f, 1f), new Vector2(58, 58), new Vector2(42, -36)).gameObject;
        view.title = kit.Label(ScreenKit.Box("title", go.transform, new Vector2(0f, 0.5f), new Vector2(540, 70), new Vector2(430, 34)),
            "", 40, ScreenKit.Brown, title: true, align: TextAlignment.Left);
        view.starFull = kit.Sprite("Ui/star_full");
        view.starEmpty = kit.Sprite("Ui/star_empty");
        // Stars are 32 wide and 34 apart, the first centred at 178. The details text begins at 425
        // - 115 = 310, so four stars, ending at 296, fit before it. They start with the empty
        // sprite; the view has both sprites to swap them.
        for (var i = 0; i < SongItemView.MaxStars; i++)
        {
            view.stars.Add(kit.Picture("star " + i, go.transform, "Ui/star_empty", new Vector2(0f, 0.5f), new Vector2(32, 32), new Vector2(178 + i * 34, -32)));
        }
        view.details = kit.Label(ScreenKit.Box("details", go.transform, new Vector2(0f, 0.5f), new Vector2(230, 50), new Vector2(425, -32)),
            "", 28, ScreenKit.SoftBrown, align: TextAlignment.Left);

        // The best score (or the preview's download) on the second line, left of the button.
        var best = ScreenKit.Box("high score", go.transform, new Vector2(1f, 0.5f), new Vector2(150, 50), new Vector2(-310, -32));
        view.bestCaption = kit.Label(ScreenKit.Box("caption", best.transform, new Vector2(0f, 0.5f), new Vector2(64, 44), new Vector2(32, 0)),
            "Best", 26, ScreenKit.SoftBrown, align: TextAlignment.Left).gameObject;
        // Once completed, the song's best grade stands where the caption was.
        view.grade = StarRow.Build(kit, best.transform, new Vector2(0f, 0.5f), 22, new Vector2(22, 0));
        view.highscoreTMP = kit.Label(ScreenKit.Box("score", best.transform, new Vector2(1f, 0.5f), new Vector2(90, 50), new Vector2(-45, 2)),
            "---", 36, ScreenKit.Orange, title: true, align: TextAlignment.Right);
        view.highScore = best;

        // Same anchor, size and offset as the high score box, so the two lie exactly on top of
        // each other and one has to be hidden while the other shows. The play and watch buttons
        // below share a place in the same way.
        var progress = ScreenKit.Box("preview progress", go.transform, new Vector2(1f, 0.5f), new Vector2(150, 50), new Vector2(-310, -32));
        view.downloadProgress = Bar(kit, progress.transform, new Vector2(0.5f, 0.5f), new Vector2(140, 28));
        view.progressGroup = progress;

        var play = kit.WideButton("play", go.transform, ButtonID.SongItem, "Ui/button_green", SongItemView.PlayText, new Vector2(1f, 0.5f), new Vector2(210, 112),
            new Vector2(-130, 6), icon: "Ui/icon_play", fontSize: 44);
        Shrink(play.transform.Find("icon"), 60, new Vector2(50, 4));
        FitLabel(play);
        view.btnPlay = play;

        var watch = kit.WideButton("watch", go.transform, ButtonID.SongItem, "Ui/button_pink", SongItemView.PlayText, new Vector2(1f, 0.5f), new Vector2(210, 112),
            new Vector2(-130, 12), fontSize: 40);
        view.iconAd = kit.Picture("ad", watch.transform, "Ui/icon_ad", new Vector2(0f, 0.5f), new Vector2(62, 62), new Vector2(48, 4)).gameObject;
        view.iconCoin = kit.Picture("coin", watch.transform, "Ui/icon_coin", new Vector2(0f, 0.5f), new Vector2(62, 62), new Vector2(48, 4)).gameObject;
        view.watchLabel = FitLabel(watch);
        // The row writes this label itself (a count, a price or "开始" in the chosen language); a follower of the
        // texts table would put "开始" back whenever a recycled row comes into sight.
        if (view.watchLabel.gameObject.GetComponent<LocalizedText>() is { } follower)
        {
            // Destroy may not take effect until the end of the frame, as in Unity, so the follower
            // is disabled first to keep it from writing to the label in between.
            follower.enabled = false;
            GameObject.Destroy(follower);
        }
        view.btnWatch = watch;
        // A song of several adverts has the orange button, so the longer unlock stands out.
        view.highlightObjects.Add((watch.GetComponent<Image>()!, kit.Sprite("Ui/button_pink"), kit.Sprite("Ui/button_primary")));
        // The box is kept apart from the bar in it: adsProgressBar is the whole, to be shown or
        // hidden, and adsProgress is the fill whose amount tells how far the adverts are.
        var adsBar = ScreenKit.Box("ads progress", go.transform, new Vector2(1f, 0.5f), new Vector2(190, 22), new Vector2(-130, -68));
        view.adsProgress = Bar(kit, adsBar.transform, new Vector2(0.5f, 0.5f), new Vector2(190, 22));
        view.adsProgressBar = adsBar;

        // Attached last, when the parts are in: whatever the view does on joining its object finds
        // them set. Until here it is a plain object, which is enough to tie the lock's click to
        // it.
        go.AddComponent(view);
        return view;
    }

    // A rounded bar with a fill that grows from the left.
    private static Image Bar(ScreenKit kit, Transform parent, Vector2 anchor, Vector2 size)
    {
        // Returns the fill, not the background: callers keep it and set its fillAmount, from 0 for
        // empty to 1 for full. The fill is inset by 4 on each side, so the background shows as a
        // rim around it.
        var back = ScreenKit.Box("bar", parent, anchor, size);
        kit.Image(back, "Ui/progress_bar_bg", Engine.Ui.ImageType.Sliced);
        var fill = ScreenKit.Full("fill", back.transform);
        fill.GetComponent<RectTransform>()!.Stretch(4, 4, 4, 4);
        var image = kit.Image(fill, "Ui/progress_bar_fill", Engine.Ui.ImageType.Filled);
        image.fillMethod = FillMethod.Horizontal;
        image.fillAmount = 0f;
        return image;
    }

    // The row's buttons are narrower than a wide button expects: the label takes the room right of the icon.
    private static Text FitLabel(ButtonExtended button)
    {
        // Expects a child named "label" with a RectTransform, and throws without them. The fixed
        // 130 by 72 suits the 210-wide buttons of a row; another button width needs other numbers.
        var label = button.transform.Find("label")!.gameObject;
        var rect = label.GetComponent<RectTransform>()!;
        rect.sizeDelta = new Vector2(130, 72);
        rect.anchoredPosition = new Vector2(34, 6);
        return label.GetComponent<Text>()!;
    }

    /// <summary>
    /// Resizes a square icon and moves it. Unlike FitLabel it accepts a missing part: when no icon
    /// is found, the null passes through to rt and nothing is done.
    /// </summary>
    private static void Shrink(Transform? icon, float size, Vector2 offset)
    {
        var rt = icon?.gameObject.GetComponent<RectTransform>();
        if (rt != null)
        {
            rt.sizeDelta = new Vector2(size, size);
            rt.anchoredPosition = offset;
        }
    }
}
