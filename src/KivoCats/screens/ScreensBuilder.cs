/*
 * Assembles the game's menus and in-play panel entirely in code: objects, pictures, labels and
 * buttons are made through a ScreenKit, with no layout loaded from a scene. Build runs the private
 * builders one after another; they create a branch under one canvas, fill the fields of its screen
 * component and return it, and Build then hands the results to a CanvasMenuGameplay, which it
 * returns. Creation order matters twice, since later siblings draw over earlier ones and some
 * parts need references to others made before them. Positions are given as an anchor fraction of
 * the parent, a size and an offset. The pause, revive, result and next-song windows are left
 * closed, and the small nested behaviours at the end serve the result screen and the fading
 * buttons.
 */
using System.Numerics;
using KivoCats.Cats;
using KivoCats.Economy;
using KivoCats.Engine.Core;
using KivoCats.Engine.Input;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Ui;
using KivoCats.Flow;
using KivoCats.Scoring;

namespace KivoCats.Screens;

/// <summary>
/// The canvas of screens of scene "Main": the home menu, the in-play panel, pause, revive, result and next
/// song, laid out on the 1080 × 1920 reference canvas after the look of the mock-ups.
/// </summary>
public static class ScreensBuilder
{
    /// <summary>
    /// Build gives this sorting order to its canvas, so any canvas that must lie above or below
    /// these screens has to be numbered against it.
    /// </summary>
    public const int CanvasOrder = 10;

    /// <summary>
    /// Run this once the room and the file browser exist: both are looked up while building, and if
    /// they are missing the file browser, logo and guide references stay null instead of being
    /// found later.
    /// </summary>
    public static CanvasMenuGameplay Build(GameAssets assets)
    {
        var kit = new ScreenKit(assets);
        var canvas = new GameObject("Screens Canvas").AddComponent<Canvas>();
        canvas.sortingOrder = CanvasOrder;
        var root = canvas.transform;
        var menu = new GameObject(nameof(CanvasMenuGameplay));
        menu.transform.SetParent(root, false);
        // This manager serves the home menu and the in-play settings button. It has to exist
        // before BuildHome, which adds its buttons to it; the pause, revive, result and next-song
        // screens have managers of their own.
        var buttons = menu.AddComponent<ButtonManager>();

        // The in-play panel first, so the home menu and the windows draw over it.
        var hud = BuildHud(kit, root, out var pause);
        // Settings while a song waits for the fingers with the panel up (from home the menu's own gear serves).
        var hudSettings = kit.RoundButton("settings button", hud.transform, ButtonID.Settings, "Ui/button_round_blue", "Ui/icon_settings", new Vector2(0f, 1f), 130,
            new Vector2(100, -245));
        // At y -245 the button hangs 150 below the pause button's -95, so two buttons of size 130
        // leave 20 between them. It goes to the same manager as the home gear and carries the same
        // ButtonID.Settings.
        buttons.Add(hudSettings);
        hud.SettingBtn = hudSettings.gameObject;
        // Hidden from the start; it is reached again through hud.SettingBtn, which is why the
        // object is stored there first.
        hud.SettingBtn.SetActive(false);
        var coin = CoinPill(kit, root, "coin display");
        var home = BuildHome(kit, root, buttons, out var songName, out var songNameUi, out var songsButton, out var skinsButton, out var boosterButton, out var dailyButton, out var settingsButton);
        // The badges attach to finished buttons, so these calls must follow BuildHome, which hands
        // the buttons out.
        BadgeBuilder.Add(kit, songsButton.gameObject, NotificationType.Song);
        BadgeBuilder.Add(kit, skinsButton.gameObject, NotificationType.Shop);
        BadgeBuilder.Add(kit, dailyButton.gameObject, NotificationType.DailyReward, showNumber: false);
        TutorialBuilder.BuildGuide(kit, root);
        var revive = BuildRevive(kit, root);
        var result = BuildResult(kit, root);
        var next = BuildNextSong(kit, root);
        var pauseScreen = BuildPause(kit, root);
        var settings = Settings.SettingsBuilder.Build(kit, root);
        // The tuning builder takes the settings screen as an argument, which fixes its place after
        // SettingsBuilder.
        Tuning.TuningBuilder.Build(kit, root, settings);
        Settings.CalibrationBuilder.Build(kit, root);
        // The pause button is made with the in-play panel, early, while its window must come later
        // to draw on top. The reference between them can therefore only be set here, after both
        // exist.
        pause.PauseWindow = pauseScreen;
        SongScreenBuilder.Build(kit, root);

        // The initializer runs before AddComponent is called, so these fields are already set when
        // the component is attached. What is assigned further down (logo, guide, home list)
        // arrives after that moment. The scoreText entry takes gameplayUI[0], which is the score
        // only because BuildHud adds it to that list first.
        var c = menu.AddComponent(new CanvasMenuGameplay
        {
            gameplayUI = hud,
            buttonManager = buttons,
            songName = songName,
            songNameAnimated = songNameUi,
            songButton = songsButton,
            skinButton = skinsButton,
            boosterExtraHeartsButton = boosterButton,
            _boosterExtraHeartsUI = boosterButton.gameObject.GetComponent<BoosterExtraHeartsUI>(),
            dailyReward = dailyButton,
            coinManager = coin,
            reviveScreen = revive,
            resultScreen = result,
            nextSongScreen = next,
            pauseScreen = pauseScreen,
            settingsScreen = settings,
            fileBrowser = GameObject.FindObjectOfType<FileBrowser>(includeInactive: true)?.gameObject,
            scoreText = hud.gameplayUI.Count > 0 ? hud.gameplayUI[0] : null,
        });
        // Needs c to exist, because it writes the room's logo and guide into its fields.
        AdoptRoom(c);
        Admin.AdminOverlays.Build(kit, root, c);
        // BuildHome returns just the four row buttons; the gear and the coin pill are made or
        // returned separately and have to be added by hand to appear and vanish with the menu. The
        // song name is not in this list, since c holds it as songNameAnimated.
        c.mainMenuUI.AddRange(home);
        c.mainMenuUI.Add(settingsButton);
        c.mainMenuUI.Add(coin);
        // The result screen shares the home menu's coin counter instead of owning one. CoinPill
        // returns the fade, so the counter is fetched from the same object.
        result.coinManager = coin.GetComponent<CurrencyManager>();
        canvas.gameObject.AddComponent<ScreensAutoplay>().Bind(c);
        canvas.gameObject.AddComponent<Accessibility>();
        return c;
    }

    // The room's canvas holds the logo and the start hint with its hands: the logo belongs to the home screen
    // and the hint is the guide shown while the game waits for a touch.
    private static void AdoptRoom(CanvasMenuGameplay c)
    {
        // The room is found by object name, so renaming it elsewhere silently leaves homeLogo and
        // guideUI unset.
        var room = GameObject.Find("Home Canvas");
        if (room == null)
        {
            return;
        }
        var logo = room.transform.Find("logo")?.gameObject;
        if (logo != null)
        {
            // The logo gets the same fade as the menu parts, which lets the home screen treat it
            // like them.
            c.homeLogo = Fading(logo);
        }
        // The hint and hands already share the layer that hangs under the shelves.
        var guide = room.transform.Find("under shelf")?.gameObject ?? ScreenKit.Full("guide", room.transform);
        // Gathering the pieces under one parent lets a single object switch the whole guide on or
        // off. A name that Find does not return is skipped by the null check, so a room with only
        // some of these hints still works.
        foreach (var name in new[] { "start hint", "start hint en", "start hint keys", "hand left", "hand right" })
        {
            room.transform.Find(name)?.SetParent(guide.transform, false);
        }
        // Only the reference is stored; whether the guide is showing is left as the room had it.
        c.guideUI = guide;
    }

    // ---- the in-play panel ----------------------------------------------------------------------------------

    private static GameplayUI BuildHud(ScreenKit kit, Transform root, out PauseBtn pause)
    {
        var go = ScreenKit.Full("GameplayUI", root);
        var hud = go.AddComponent<GameplayUI>();

        // The score must be the first entry of hud.gameplayUI, because Build reads index 0 of that
        // list as the score text. Add new panel elements after it.
        var score = Fading(ScreenKit.Box("score", go.transform, new Vector2(0.5f, 1f), new Vector2(600, 110), new Vector2(0, -95)));
        var scoreLabel = kit.Label(score.gameObject, ScoreText.StartText, 68, ScreenKit.Brown, title: true);
        var scoreText = score.gameObject.AddComponent<ScoreText>();
        scoreText.tmp = scoreLabel;
        hud.scoreText = scoreText;
        hud.gameplayUI.Add(score);

        var pauseButton = kit.RoundButton("pause button", go.transform, ButtonID.Pause, "Ui/button_round_blue", "Ui/icon_pause", new Vector2(0f, 1f), 130,
            new Vector2(100, -95), shortcut: Key.P);
        // Escape pauses too, as the back key (see CanvasMenuGameplay.OnBackPress), so that it keeps its back
        // meaning on the screens over the panel.
        pauseButton.altShortcut = Key.GamepadStart;
        hud.gameplayUI.Add(Fading(pauseButton.gameObject));
        // PauseBtn sits on the same object as the button the kit made, so the Button component can
        // be fetched from there on the next line.
        pause = pauseButton.gameObject.AddComponent<PauseBtn>();
        pause.btn = pauseButton.GetComponent<Button>();
        hud.pausebtn = pause;
        // C# does not let a lambda capture an out parameter, so the handler below needs this local
        // copy.
        var p = pause;
        // The click goes straight to PauseBtn; unlike the settings button, this one is not added
        // to the menu's ButtonManager.
        pauseButton.OnClick += _ => p.OnPauseButtonClicked();

        var lives = ScreenKit.Box("lives", go.transform, new Vector2(1f, 1f), new Vector2(420, 110), new Vector2(-250, -95));
        var lifeRow = lives.AddComponent<LifeManager>();
        // One icon is built, with both the full and the empty heart sprite, and given to the life
        // row as its lifeIcon; the number of hearts is not decided here.
        lifeRow.lifeIcon = LifeIcon.Build("life template", lives.transform, kit.Sprite("Ui/heart_full"), kit.Sprite("Ui/heart_empty"), new Vector2(96, 90));
        hud.gameplayUI.Add(Fading(lives));
        go.AddComponent<HudLives>().lifeManager = lifeRow;

        var loading = ScreenKit.Box("song loading", go.transform, new Vector2(0.5f, 0.6f), new Vector2(760, 120));
        kit.Label(loading, SongLoadingNotice.Text, 64, ScreenKit.Brown, title: true);
        loading.SetActive(false);
        // The component sits on the panel and not on the notice it controls, because the notice
        // starts inactive and behaviours on an inactive object do not get their updates. The
        // notice is also kept out of gameplayUI, so it does not fade with the other panel parts.
        go.AddComponent<SongLoadingNotice>().notice = loading;
        return hud;
    }

    // ---- the home menu ---------------------------------------------------------------------------------------

    private static List<AnimatedUI> BuildHome(ScreenKit kit, Transform root, ButtonManager buttons, out Text songName, out AnimatedUI songNameUi,
        out AnimatedUI songs, out AnimatedUI skins, out AnimatedUI booster, out AnimatedUI daily, out AnimatedUI settings)
    {
        // Collects the row buttons in row order. The song name pill and the gear leave through out
        // parameters instead, so the caller decides how they are shown.
        var list = new List<AnimatedUI>();
        var pill = ScreenKit.Box("song name", root, new Vector2(0.5f, 0.64f), new Vector2(760, 100));
        kit.Image(pill, "Ui/input_field", ImageType.Sliced);
        kit.Picture("note", pill.transform, "Ui/icon_songs", new Vector2(0f, 0.5f), new Vector2(64, 64), new Vector2(62, 0));
        // Empty until a song is known; the label goes out through songName, and its surrounding
        // pill, which carries the fade, through songNameUi.
        songName = kit.Label("name", pill.transform, "", 42, ScreenKit.Brown, new Vector2(0.5f, 0.5f), new Vector2(620, 80), new Vector2(40, 4));
        songNameUi = Fading(pill);

        // The gear has the same anchor, size and offset as the pause button of the in-play panel,
        // so the two must not be visible together.
        var settingsButton = kit.RoundButton("settings", root, ButtonID.Settings, "Ui/button_round_blue", "Ui/icon_settings", new Vector2(0f, 1f), 130, new Vector2(100, -95),
            shortcut: Key.O);
        buttons.Add(settingsButton);
        settings = Fading(settingsButton.gameObject);

        // The order of this table is relied on below, where made[0] to made[3] are handed out as
        // songs, skins, booster and daily. Moving or inserting an entry means changing those
        // indexes too.
        var row = new (string Name, ButtonID Id, string Sprite, string Icon, string Caption)[]
        {
            ("songs", ButtonID.Songs, "Ui/button_round_pink", "Ui/icon_songs", "Songs"),
            ("skins", ButtonID.SelectSkins, "Ui/button_round", "Ui/icon_skins", "Skins"),
            ("extra hearts", ButtonID.BoosterExtraHearts, "Ui/button_round_green", "Ui/icon_heart", "Hearts"),
            ("daily", ButtonID.DailyReward, "Ui/button_round_blue", "Ui/icon_star", "Daily"),
        };
        var made = new AnimatedUI[row.Length];
        var layout = ScreenKit.Full("home buttons", root).AddComponent<CenteredRow>();
        for (var i = 0; i < row.Length; i++)
        {
            var r = row[i];
            var b = kit.RoundButton(r.Name, layout.transform, r.Id, r.Sprite, r.Icon, new Vector2(0.185f + 0.21f * i, 0.1f), 150, caption: r.Caption,
                shortcut: r.Id == ButtonID.Songs ? Key.L : r.Id == ButtonID.SelectSkins ? Key.K : Key.None);
            // The anchors start at x 0.185 and step by 0.21, giving 0.185, 0.395, 0.605 and 0.815,
            // which is symmetric about the middle. CenteredRow also gets each rectangle, so the
            // row is placed through it rather than by these anchors alone.
            layout.Add(b.GetComponent<RectTransform>()!);
            buttons.Add(b);
            var dim = ScreenKit.Full("disabled look", b.transform);
            var dimImage = dim.AddComponent<Image>();
            dimImage.sprite = kit.Sprite("Ui/button_disabled");
            dimImage.color = new Color(1f, 1f, 1f, 0.75f);
            // The overlay covers the whole button, so it is kept out of pointer hits and leaves
            // them to the button beneath.
            dimImage.raycastTarget = false;
            kit.Picture("lock", dim.transform, "Ui/icon_lock", new Vector2(0.5f, 0.55f), new Vector2(80, 80));
            // Registered as the button's disabled look and hidden at once; the lock is a child of
            // the overlay and so follows it.
            b.disabledLook.Add(dim);
            dim.SetActive(false);
            // Creating the wrapper is what adds the fade to the button; only its Element is kept.
            made[i] = new ButtonAnimated(b).Element;
            list.Add(made[i]);
            // The booster button alone needs its offered and won looks, and Build later fetches
            // the BoosterExtraHeartsUI added here from this very button.
            if (r.Id == ButtonID.BoosterExtraHearts)
            {
                DressBooster(kit, b);
            }
        }
        songs = made[0];
        skins = made[1];
        booster = made[2];
        daily = made[3];
        return list;
    }

    // The extra-hearts button wears an advertisement badge while offered and a tick once the hearts are won.
    private static void DressBooster(ScreenKit kit, ButtonExtended b)
    {
        var states = b.gameObject.AddComponent<SpriteStates>();
        // The inactive sprite repeats the green one the row table gave this button, so change both
        // together or the button will change colour when its state is first applied.
        states.spriteInActive = kit.Sprite("Ui/button_round_green");
        states.spriteActive = kit.Sprite("Ui/button_round");
        // The tick and the advertisement badge share one corner and size, so one must be hidden
        // while the other shows. The tick starts hidden and the badge visible, matching the
        // offered state.
        var check = kit.Picture("check", b.transform, "Ui/check", new Vector2(0.85f, 0.85f), new Vector2(64, 64)).gameObject;
        check.SetActive(false);
        var ui = b.gameObject.AddComponent<BoosterExtraHeartsUI>();
        ui._check = check;
        ui._spriteStates = states;
        ui._button = b;
        ui._image = kit.Picture("ad", b.transform, "Ui/icon_ad", new Vector2(0.85f, 0.85f), new Vector2(64, 64));
    }

    // ---- pause -------------------------------------------------------------------------------------------

    private static PauseScreen BuildPause(ScreenKit kit, Transform root)
    {
        // The screen component and its buttons' manager live on this holder, with the window as a
        // child, so closing the window does not act on the object that has to open it again.
        var holder = ScreenKit.Full("PauseScreen", root);
        var screen = holder.AddComponent<PauseScreen>();
        var window = kit.Window("window", holder.transform, screenName: "pause");
        var card = kit.Card("card", window.transform, new Vector2(0.5f, 0.52f), new Vector2(900, 940));
        window.card = card.transform;
        kit.Ribbon(card.transform, "Paused");
        kit.Label("hint", card.transform, "休息一下喵～", 48, ScreenKit.SoftBrown, new Vector2(0.5f, 0.84f), new Vector2(800, 80));
        // What steers the cats, for a player who has only tried one way.
        kit.Label("controls", card.transform, "Controls", 42, ScreenKit.Brown, new Vector2(0.5f, 0.75f), new Vector2(800, 60), title: true);
        // The first line follows the mouse mode, so it is written each time the screen opens.
        var lines = new[]
        {
            "",
            "Keys: A D and ← →, Space holds both",
            "Gamepad: one stick for each cat",
            "Esc, P or Start: resume · H: home",
        };
        // The lines stand at 0.68, 0.625, 0.57 and 0.515 of the card. On 940 units the step is
        // about 52 for labels 50 high, so they just clear each other. A fifth line at 0.46 would
        // still end about 22 above the Resume button; a sixth would run into it.
        for (var i = 0; i < lines.Length; i++)
        {
            var line = kit.Label("control " + (i + 1), card.transform, lines[i], 34, ScreenKit.SoftBrown, new Vector2(0.5f, 0.68f - 0.055f * i), new Vector2(800, 50));
            // The screen rewrites the first line through pointerLine, so the mouse line has to
            // stay at index 0.
            if (i == 0)
            {
                screen.pointerLine = line;
            }
        }
        var buttons = holder.AddComponent<ButtonManager>();
        var resume = kit.WideButton("resume", card.transform, ButtonID.Resume, "Ui/button_green", "Resume", new Vector2(0.5f, 0.33f), new Vector2(560, 150),
            icon: "Ui/icon_play", shortcut: Key.Enter);
        // P is also the pause button's shortcut, so one key both pauses and resumes. The last hint
        // line above names P and Esc and has to be kept in step with these keys.
        resume.altShortcut = Key.P;
        resume.extraShortcut = Key.Escape;
        buttons.Add(resume);
        buttons.Add(kit.WideButton("home", card.transform, ButtonID.Home, "Ui/button_pink", "Home", new Vector2(0.5f, 0.14f), new Vector2(560, 150),
            icon: "Ui/icon_home", shortcut: Key.H));
        screen.window = window;
        screen.buttonManager = buttons;
        // Closing comes last, once the card and its buttons are in place, so the window starts
        // hidden with its full content.
        window.SetClosed();
        return screen;
    }

    // ---- revive ------------------------------------------------------------------------------------------

    private static ReviveScreen BuildRevive(ScreenKit kit, Transform root)
    {
        var holder = ScreenKit.Full("ReviveScreen", root);
        var screen = holder.AddComponent<ReviveScreen>();
        var window = kit.Window("window", holder.transform, screenName: "revive");
        var card = kit.Card("card", window.transform, new Vector2(0.5f, 0.54f), new Vector2(800, 820));
        window.card = card.transform;
        kit.Ribbon(card.transform, "Continue?", width: 560);
        var ring = ScreenKit.Box("timer", card.transform, new Vector2(0.5f, 0.64f), new Vector2(300, 300));
        kit.Image(ring, "Ui/revive_timer_bg", preserveAspect: true);
        // The radial bar is built before the seconds label, so the number draws on top of it; the
        // screen gets both, to keep them in step.
        screen.timerBar = RadialFill.Build(ring.transform, kit.Sprite("Fx/particle_dot/Pink"), ScreenKit.Pink, 121, 30, 48);
        screen.timerText = kit.Label("seconds", ring.transform, "5", 150, ScreenKit.Pink, new Vector2(0.5f, 0.5f), new Vector2(240, 180));
        kit.Picture("heart", card.transform, "Ui/heart_full", new Vector2(0.5f, 0.4f), new Vector2(110, 104));
        var buttons = holder.AddComponent<ButtonManager>();
        buttons.Add(kit.WideButton("revive", card.transform, ButtonID.Revive, "Ui/button_green", "Revive", new Vector2(0.5f, 0.2f), new Vector2(600, 150),
            icon: "Ui/icon_ad", shortcut: Key.Enter));
        // This button hangs on the window, not the card, and so lies below it. On the 1920
        // reference height the card ends near 627 and the button's top is near 568, leaving
        // roughly 58 between them; a taller card would eat into that.
        var skip = kit.TextButton("no thanks", window.transform, ButtonID.Skip, "No, thanks", new Vector2(0.5f, 0.27f), new Vector2(500, 100), shortcut: Key.Escape);
        buttons.Add(skip);
        screen.reviveWindow = window;
        screen.buttonManager = buttons;
        window.SetClosed();
        return screen;
    }

    // ---- result ------------------------------------------------------------------------------------------

    private static ResultScreen BuildResult(ScreenKit kit, Transform root)
    {
        var holder = ScreenKit.Full("ResultScreen", root);
        var screen = holder.AddComponent<ResultScreen>();
        // The usual dimming is off because the pale cover made next is this window's backdrop.
        var window = kit.Window("window", holder.transform, dim: false, screenName: "result");
        // Under the card, a tap anywhere finishes the count-up.
        var cover = ScreenKit.Full("cover", window.transform);
        var coverImage = cover.AddComponent<Image>();
        coverImage.color = new Color(1f, 0.97f, 0.98f, 0.35f);
        // The cover must be hit by the pointer, or CoverTap would get no clicks. Being made before
        // the card, it lies behind it, and the buttons there keep their own taps.
        coverImage.raycastTarget = true;
        cover.AddComponent<CoverTap>().screen = screen;

        var card = kit.Card("card", window.transform, new Vector2(0.5f, 0.615f), new Vector2(880, 960), "Ui/result_frame");
        window.card = card.transform;
        // This box has no size of its own; it is a handle that switches the ribbon inside it. The
        // failed ribbon sits at the same point, so just one of the two may be active.
        var won = ScreenKit.Box("bubble completed", card.transform, new Vector2(0.5f, 1f), Vector2.Zero);
        kit.Ribbon(won.transform, "Complete!", "Ui/result_ribbon", 720);
        var lost = ScreenKit.Box("bubble failed", card.transform, new Vector2(0.5f, 1f), Vector2.Zero);
        kit.Ribbon(lost.transform, "Failed", "Ui/result_ribbon", 720, Color.FromHex("#C9A7E6"));
        screen.bubbleCompleted = won;
        screen.bubbleFailed = lost;
        screen.message = kit.Label("message", card.transform, "", 42, ScreenKit.Brown, new Vector2(0.5f, 0.855f), new Vector2(780, 70));
        // The song just played, in the card's lower half until the next cat's progress takes its place.
        var title = ScreenKit.Box("song title", card.transform, new Vector2(0.5f, 0.345f), new Vector2(780, 200));
        // The CanvasGroup goes on before the fade, the same order Fading uses. The title and the
        // progress box below share the anchor height 0.345, so they take turns in that space.
        title.AddComponent<CanvasGroup>();
        screen.songTitle = title.AddComponent<AnimatedUIFade>();
        kit.Picture("note", title.transform, "Ui/icon_songs", new Vector2(0.5f, 0.5f), new Vector2(110, 110), new Vector2(0, 40));
        screen.songName = kit.Label("song name", title.transform, "", 56, ScreenKit.Brown, new Vector2(0.5f, 0.5f), new Vector2(740, 80), new Vector2(0, -50), title: true);
        kit.Label("prefix", card.transform, "分数:", 90, ScreenKit.Orange, new Vector2(0.5f, 0.75f), new Vector2(340, 110), new Vector2(-150, 0)).alignment = Engine.Text.TextAlignment.Right;
        // Prefix and number meet at one point: the prefix is 340 wide around -150 and ends at 20,
        // and the number is 420 wide around 230 and begins at 20. With right and left alignment,
        // extra digits grow only to the right and the prefix stays put.
        var score = kit.Label("score", card.transform, "0", 90, ScreenKit.Orange, new Vector2(0.5f, 0.75f), new Vector2(420, 110), new Vector2(230, 0));
        score.alignment = Engine.Text.TextAlignment.Left;
        screen.scoreText = score;
        // Beside the stars: above the score it ran into the end of a long message line ("Let's try again, meow!").
        var newBest = ScreenKit.Box("new best", card.transform, new Vector2(0.5f, 0.64f), new Vector2(220, 58), new Vector2(300, 0));
        kit.Image(newBest, "Ui/button_round_pink", ImageType.Sliced);
        kit.Label(newBest, "New best!", 32, ScreenKit.White, title: true);
        newBest.SetActive(false);
        screen.newBestMark = newBest;

        // The grade, then the attempt in four numbers.
        screen.stars = StarRow.Build(kit, card.transform, new Vector2(0.5f, 0.64f), 100);
        // Makes one cell of a grid with two columns. At x -210 and 210 a width of 410 spans -415
        // to -5 and 5 to 415, which leaves 10 between the columns and stays inside the card's half
        // width of 440.
        Text Stat(string name, float x, float y)
        {
            return kit.Label(name, card.transform, "", 36, ScreenKit.Brown, new Vector2(0.5f, y), new Vector2(410, 56), new Vector2(x, 0));
        }
        screen.eatenText = Stat("eaten", -210, 0.555f);
        screen.streakText = Stat("streak", 210, 0.555f);
        screen.missesText = Stat("misses", -210, 0.5f);
        screen.bestText = Stat("best", 210, 0.5f);

        // The next cat's progress.
        var prog = ScreenKit.Box("progression", card.transform, new Vector2(0.5f, 0.345f), new Vector2(760, 230));
        var item = prog.AddComponent<ProgressionItem>();
        item.sprites = kit.Sprites;
        var frame = ScreenKit.Box("frame", prog.transform, new Vector2(0f, 0.5f), new Vector2(260, 260), new Vector2(130, 0));
        // The new cat's frame: plain while it is on its way, golden with rays once it can be unlocked.
        screen.dialogNewSkin = kit.Image(ScreenKit.Full("new skin", frame.transform), "Ui/dialog_new_skin", preserveAspect: true);
        screen.newSkinNormal = kit.Sprite("Ui/dialog_new_skin");
        screen.newSkinActive = kit.Sprite("Ui/dialog_new_skin_active");
        // Hidden until the screen needs it. It is the first child of the frame, so the cat
        // pictures made next draw over it.
        screen.dialogNewSkin.gameObject.SetActive(false);
        var locked = ScreenKit.Box("locked", frame.transform, new Vector2(0.5f, 0.5f), new Vector2(160, 160));
        // The locked picture lies under the preview at the same place and size, and neither has a
        // sprite yet, since the next cat is not known while building.
        item.previewLocked = kit.Image(locked, null, preserveAspect: true);
        var preview = ScreenKit.Box("preview", frame.transform, new Vector2(0.5f, 0.5f), new Vector2(160, 160));
        item.itemPreview = kit.Image(preview, null, ImageType.Filled);
        // Filling vertically uncovers the preview over the locked picture: at a fillAmount of 0.4,
        // two fifths of its height show the cat and the rest shows the locked one behind.
        item.itemPreview.fillMethod = FillMethod.Vertical;
        item.shineFx = kit.Picture("shine", frame.transform, "Ui/shine_rays", new Vector2(0.5f, 0.5f), new Vector2(300, 300)).gameObject;
        item.collected = kit.Picture("collected", frame.transform, "Ui/collected", new Vector2(1f, 0f), new Vector2(90, 90), new Vector2(-20, 20)).gameObject;
        var bar = ScreenKit.Box("bar", prog.transform, new Vector2(0f, 0.5f), new Vector2(470, 66), new Vector2(500, 40));
        kit.Image(bar, "Ui/progress_bar_bg", ImageType.Sliced);
        var fill = ScreenKit.Full("fill", bar.transform);
        // The margins of 6 on each side are repeated in SlicedBar as a size delta of -12; change
        // them together.
        fill.GetComponent<RectTransform>()!.Stretch(6, 6, 6, 6);
        item.progressBar = kit.Image(fill, "Ui/progress_bar_fill", ImageType.Sliced);
        // The image is sliced, not filled, so fillAmount by itself would not shorten it. SlicedBar
        // turns that value into a width.
        fill.AddComponent<SlicedBar>();
        item.label = kit.Label("percent", bar.transform, "0%", 40, ScreenKit.White, new Vector2(0.5f, 0.5f), new Vector2(300, 60), new Vector2(0, 3), title: true);
        // Hiding the box also hides the sub dialog added to it just below, so the message can only
        // be seen while the progress is shown.
        prog.SetActive(false);
        screen.progressionItem = item;
        var sub = ScreenKit.Box("sub dialog", prog.transform, new Vector2(0f, 0.5f), new Vector2(480, 70), new Vector2(500, -50));
        sub.AddComponent<CanvasGroup>();
        screen.subDialog = sub.AddComponent<AnimatedUIFade>();
        screen.subMessage = kit.Label(sub, "", 38, ScreenKit.SoftBrown);

        // One row of buttons serves the completed and the failed result.
        var buttons = holder.AddComponent<ButtonManager>();
        var rowGo = ScreenKit.Box("buttons", card.transform, new Vector2(0.5f, 0f), new Vector2(800, 180), new Vector2(0, 120));
        rowGo.AddComponent<CanvasGroup>();
        var rowUi = rowGo.AddComponent<AnimatedUIFade>();
        rowUi.appearDelay = 0.05f;
        // Across the row, home spans -385 to -255, replay -235 to -105 and next -40 to 380, all
        // inside the row's half width of 400.
        buttons.Add(kit.RoundButton("home", rowGo.transform, ButtonID.Home, "Ui/button_round_blue", "Ui/icon_home", new Vector2(0.5f, 0.5f), 130, new Vector2(-320, 0), shortcut: Key.Escape));
        var replay = kit.RoundButton("replay", rowGo.transform, ButtonID.Replay, "Ui/button_round", "Ui/icon_replay", new Vector2(0.5f, 0.5f), 130, new Vector2(-170, 0), shortcut: Key.R);
        buttons.Add(replay);
        var nextButton = kit.WideButton("next", rowGo.transform, ButtonID.Next, "Ui/button_primary", "Next", new Vector2(0.5f, 0.5f), new Vector2(420, 150),
            new Vector2(170, 0), icon: "Ui/icon_play", shortcut: Key.Enter);
        buttons.Add(nextButton);
        // Replay and Next are also handed over one by one, so the screen can switch either off for
        // an outcome although both outcomes share the row.
        screen.buttonReplay = replay.gameObject;
        screen.buttonNext = nextButton.gameObject;
        screen.resultUI.Add(rowUi);
        screen.failedUI.Add(rowUi);

        // The offer takes exactly the place of the button row, and its keys overlap too: Enter is
        // both Next and Unlock, Escape both Home and Later. The two groups must therefore not be
        // usable at the same time.
        var unlockGo = ScreenKit.Box("unlock offer", card.transform, new Vector2(0.5f, 0f), new Vector2(800, 180), new Vector2(0, 120));
        unlockGo.AddComponent<CanvasGroup>();
        var unlockUi = unlockGo.AddComponent<AnimatedUIFade>();
        buttons.Add(kit.WideButton("unlock", unlockGo.transform, ButtonID.Unlock, "Ui/button_green", "Unlock", new Vector2(0.5f, 0.5f), new Vector2(460, 150),
            new Vector2(-130, 0), icon: "Ui/icon_ad", shortcut: Key.Enter));
        buttons.Add(kit.WideButton("skip", unlockGo.transform, ButtonID.Skip, "Ui/button_secondary", "Later", new Vector2(0.5f, 0.5f), new Vector2(280, 150),
            new Vector2(250, 0), shortcut: Key.Escape));
        screen.unlockUI.Add(unlockUi);
        screen.buttonManager = buttons;
        screen.window = window;
        // Read once, while building: without a SoundManager at this point the sound stays null,
        // and one created later is not picked up here.
        screen.scoreCountingSfx = SoundManager.Instance?.sfxIncreasing;
        window.SetClosed();
        return screen;
    }

    // ---- next song ---------------------------------------------------------------------------------------

    private static NextSongScreen BuildNextSong(ScreenKit kit, Transform root)
    {
        var holder = ScreenKit.Full("NextSongScreen", root);
        var screen = holder.AddComponent<NextSongScreen>();
        var window = kit.Window("window", holder.transform, screenName: "nextSong");
        var card = kit.Card("card", window.transform, new Vector2(0.5f, 0.55f), new Vector2(820, 700));
        window.card = card.transform;
        kit.Ribbon(card.transform, "Next Song", width: 600);
        kit.Picture("note", card.transform, "Ui/icon_songs", new Vector2(0.5f, 0.77f), new Vector2(110, 110));
        screen.songName = kit.Label("song name", card.transform, "", 62, ScreenKit.Brown, new Vector2(0.5f, 0.52f), new Vector2(740, 100), title: true);
        screen.stars = StarRow.Build(kit, card.transform, new Vector2(0.5f, 0.4f), 64);
        // The notice fits a narrow gap. On the card's 700 units it spans about 434 to 484, between
        // the note picture, which ends at 484, and the song name, which begins at 414.
        screen.notice = kit.Label("notice", card.transform, "", 36, ScreenKit.SoftBrown, new Vector2(0.5f, 0.655f), new Vector2(760, 50));
        var buttons = holder.AddComponent<ButtonManager>();
        var play = kit.WideButton("play", card.transform, ButtonID.PlayNext, "Ui/button_green", "Play", new Vector2(0.5f, 0.24f), new Vector2(560, 160),
            icon: "Ui/icon_play", shortcut: Key.Enter);
        buttons.Add(play);
        screen.playButton = play.gameObject;
        // As a child of the play button the mark moves, scales and hides with it, while lockedMark
        // lets the screen switch it separately.
        screen.lockedMark = kit.Picture("ad mark", play.transform, "Ui/icon_ad", new Vector2(1f, 1f), new Vector2(90, 90), new Vector2(-20, -10)).gameObject;
        var skip = kit.TextButton("skip", window.transform, ButtonID.Skip, "Not now", new Vector2(0.5f, 0.31f), new Vector2(500, 100), shortcut: Key.Escape);
        buttons.Add(skip);
        // The group is added ahead of the zoom component, as with the fades; the variable itself
        // is not needed afterwards.
        var ui = play.gameObject.AddComponent<CanvasGroup>();
        _ = ui;
        screen.nextSongUI.Add(play.gameObject.AddComponent<AnimatedUIZoom>());
        screen.window = window;
        screen.buttonManager = buttons;
        window.SetClosed();
        return screen;
    }

    // ---- helpers -----------------------------------------------------------------------------------------

    internal static AnimatedUI CoinPill(ScreenKit kit, Transform root, string name)
    {
        // The pill sits at the top right, at the same height as the lives row of the in-play
        // panel, so the two compete for that corner if shown together.
        var go = ScreenKit.Box(name, root, new Vector2(1f, 1f), new Vector2(380, 110), new Vector2(-215, -95));
        kit.Image(go, "Ui/coin_pill", ImageType.Sliced).color = new Color(0.35f, 0.24f, 0.2f, 0.85f);
        var icon = kit.Picture("icon", go.transform, "Ui/icon_coin", new Vector2(0f, 0.5f), new Vector2(100, 100), new Vector2(55, 0));
        var number = kit.Label("number", go.transform, "0", 50, ScreenKit.White, new Vector2(0.5f, 0.5f), new Vector2(240, 80), new Vector2(40, 2), title: true);
        // Type, icon and number are set on the instance before it is attached, so the counter has
        // its coin type and label from the start.
        var counter = go.AddComponent(new CurrencyManager { type = CurrencyType.Coin, icon = icon, number = number });
        _ = counter;
        // Callers get the fade, not the counter; whoever needs the CurrencyManager fetches it from
        // the returned element, as Build does for the result screen.
        return Fading(go);
    }

    /// <summary>
    /// Gives an object a CanvasGroup and then a fade with a delay of 0.05. Both are added without
    /// looking for existing ones, so call it once per object.
    /// </summary>
    private static AnimatedUI Fading(GameObject go)
    {
        go.AddComponent<CanvasGroup>();
        var a = go.AddComponent<AnimatedUIFade>();
        a.appearDelay = 0.05f;
        return a;
    }

    /// <summary>A button with a fade, as the home menu's round buttons have.</summary>
    private sealed class ButtonAnimated
    {
        public ButtonAnimated(ButtonExtended b) => Element = Fading(b.gameObject);

        public AnimatedUI Element { get; }
    }

    /// <summary>The result screen's cover: a tap on it skips the count-up.</summary>
    private sealed class CoverTap : Behaviour, IPointerClickHandler
    {
        /// <summary>
        /// Set right after the component is added; while it is null a tap does nothing.
        /// </summary>
        public ResultScreen? screen { get; set; }

        public void OnPointerClick(PointerEventData e) => screen?.OnCoverClick();
    }

    /// <summary>Shows a nine-sliced bar's fill by its width, so its rounded ends stay round.</summary>
    private sealed class SlicedBar : Behaviour
    {
        /// <summary>
        /// Both references stay null until Awake finds them on the same object, and LateUpdate
        /// leaves the bar alone if either is missing.
        /// </summary>
        private Image? image;
        private RectTransform? rect;

        protected override void Awake()
        {
            image = GetComponent<Image>();
            rect = GetComponent<RectTransform>();
        }

        /// <summary>
        /// Runs after the ordinary updates, so a fillAmount changed there reaches the bar's width
        /// in the same frame.
        /// </summary>
        protected override void LateUpdate()
        {
            if (image == null || rect == null)
            {
                return;
            }
            var f = Math.Clamp(image.fillAmount, 0f, 1f);
            // The margins take 12 off the width, so a nearly empty bar has nothing left to draw:
            // on the 470-wide bar, 0.02 gives 9.4 - 12 = -2.6. At or below that value the image is
            // switched off.
            image.enabled = f > 0.02f;
            // Moving the right anchor sets the width as a share of the parent. At 0.5 on the
            // 470-wide bar the anchors span 235, and the -12 below leaves 223; at 1 it leaves 458.
            rect.anchorMax = new Vector2(f, 1f);
            rect.sizeDelta = new Vector2(-12, -12);
            // The zero position keeps the margins even, 6 on each side, whatever the fill. These
            // three values are rewritten every frame, so layout changes made to the fill elsewhere
            // do not last.
            rect.anchoredPosition = new Vector2(0, 0);
        }
    }
}
