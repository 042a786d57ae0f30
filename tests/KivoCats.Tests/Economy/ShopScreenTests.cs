/*
 * Plays the shop and the skin picker in a complete GameRun, mostly by key presses, with pointer
 * input where a gesture or a button needs it. A test seeds preferences with Player, opens the shop
 * from the home menu, acts, and steps the run until the screen has settled. Results are checked on
 * several levels: the skin on the cat's skeleton, the choice ShopManager holds, the stored
 * preferences and the logged events. Screens and managers are static instances, so they are read
 * while the run that made them is alive.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using KivoCats.Cats;
using KivoCats.Economy;
using KivoCats.Engine.Core;
using KivoCats.Engine.Input;
using KivoCats.Engine.Storage;
using KivoCats.Flow;
using KivoCats.Screens;

namespace KivoCats.Tests.Economy;

/// <summary>The shop through the keys, as a player at the keyboard: buying, choosing per cat, foods, and the way home.</summary>
public sealed class ShopScreenTests
{
    // Two songs played open the Skins button; the first-visit demonstration is already seen.
    private static JsonObject Player(int coins) => new()
    {
        ["TutorialPassed"] = 1,
        ["song_highscore_twinkle_star_tutorial"] = 20,
        ["song_highscore_twinkle_star"] = 60,
        ["eventCount.song_result"] = 2,
        ["tutorial.Skins"] = 1,
        ["tutorial.Songs"] = 1,
        [ShopItemPageCharacter.SHOP_AUTO_SWITCH] = 1,
        [CurrencyManager.KEY_CURRENCY + CurrencyType.Coin] = coins,
    };

    /// <summary>
    /// Throws at once if there is no shop, even inside a StepUntil condition, so a missing screen
    /// is named and not reported as a timeout.
    /// </summary>
    private static ShopScreen Shop => ShopScreen.instance ?? throw new InvalidOperationException("no shop");

    /// <summary>
    /// Reads the skin on the skeleton, which also changes when a coat is merely tried on. Tests
    /// that care about the saved choice ask ShopManager.GetCurrentCharacter as well.
    /// </summary>
    private static string Worn(bool left)
    {
        var manager = GameplaySceneManager.instance!;
        var cat = left ? manager.GetLeftCat()! : manager.GetRightCat()!;
        return cat.GetComponent<CatMovement>()!.skeletonAnimation!.skin;
    }

    /// <summary>
    /// K opens the shop from the home menu, and tab 0 is the cats' page. The second of stepping
    /// lets the menu settle before the key is sent.
    /// </summary>
    private static void OpenShop(GameRun run)
    {
        run.StepUntilState(GameState.ActionPhase);
        run.StepSeconds(1);
        run.Press(Key.K);
        run.StepUntil(() => Shop.CurrentTab == 0, 2);
    }

    private static void Press(GameRun run, params Key[] keys)
    {
        foreach (var k in keys)
        {
            run.Press(k);
        }
    }

    /// <summary>
    /// The numbers: 985 - 300 = 685, checked in memory, then in the file on disk, while the coat is
    /// checked again in a second run started from that file.
    /// </summary>
    [Fact]
    public void Buying_a_300_coin_cat_with_985_coins_leaves_685_keeps_it_after_a_restart_and_the_cat_wears_it_in_the_next_song()
    {
        // A later start on the same machine: the data folder as the first run left it.
        var kept = Path.Combine(Path.GetTempPath(), "kivocats-shop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(kept);
        // The block ends the first run before the second starts, since both use the same static
        // managers.
        using (var run = new GameRun([], Player(985)))
        {
            // A remote price list re-prices the black cat once the catalogue is in.
            run.StepUntil(() => ShopManager.IsInitialized);
            // Has to follow initialisation, as the price list changes an entry of the loaded
            // catalogue, and to come before the purchase that relies on the 300.
            ShopManager.ApplyShopPriceControl("""{"items": [{"id": "Black_Cat", "unlockType": "Currency", "price": 300, "enabled": true}]}""");
            OpenShop(run);
            Assert.Equal("White_Cat", Worn(left: true));
            Press(run, Key.Right, Key.Right, Key.Enter);
            Assert.Equal(685, CurrencyManager.GetCurrencyValue(CurrencyType.Coin));
            Assert.Equal("Black_Cat", Worn(left: true));
            run.Press(Key.Escape);
            run.StepUntilState(GameState.Home, 2);
            var report = run.Finish();
            Assert.Equal("Black_Cat", report.GetProperty("equipped").GetProperty("left").GetString());
            Assert.Contains("Black_Cat", GameRun.Strings(report, "owned"));
            // PreferencesFilePath is static, so the copy is made inside the block, while it still
            // points to this run's data, and after Finish.
            File.Copy(DataPaths.PreferencesFilePath, Path.Combine(kept, Path.GetFileName(DataPaths.PreferencesFilePath)));
        }
        // The folder holds just the one copied file, so index 0 is the preferences. Reading the
        // raw JSON shows that the purchase was written out and not merely kept in memory.
        var ints = JsonNode.Parse(File.ReadAllText(Directory.GetFiles(kept)[0]))!["ints"]!;
        Assert.Equal(1, ints[ShopManager.ITEM_UNLOCK + "Black_Cat"]!.GetValue<int>());
        Assert.Equal(685, ints[CurrencyManager.KEY_CURRENCY + CurrencyType.Coin]!.GetValue<int>());

        using var again = new GameRun([], copyDataFrom: kept);
        again.StepUntil(() => GameplaySceneManager.instance?.ReadyForPlaying == true);
        again.Press(Key.Space);
        again.StepUntilState(GameState.Playing, 2);
        Assert.Equal("Black_Cat", Worn(left: true));
        // The right cat keeps its own coat, so the purchase dressed the left one alone.
        Assert.Equal("Brown_Cat", Worn(left: false));
    }

    /// <summary>
    /// Uses the catalogue's own price for the black cat, so it relies on that price being in coins
    /// and above 100.
    /// </summary>
    [Fact]
    public void Too_few_coins_says_so_and_changes_nothing_and_the_tried_on_coat_goes_back_on_closing()
    {
        using var run = new GameRun([], Player(100));
        OpenShop(run);
        Press(run, Key.Right, Key.Right, Key.Enter);
        var popup = PopupManager.instance!.noticePopup!;
        Assert.True(popup.IsShowing);
        Assert.Equal(ShopItemView.NoCoinsTitle, popup.title!.text);
        Assert.Equal(ShopItemView.NoCoinsMessage, popup.message!.text);
        Assert.Equal(100, CurrencyManager.GetCurrencyValue(CurrencyType.Coin));
        Assert.False(ShopManager.IsItemUnlocked(ShopManager.GetItemDataById("Black_Cat")!));
        // Reads the stored flag as well as the manager's answer, so a purchase that was refused on
        // screen but still saved would be caught.
        Assert.Equal(0, PlayerPrefs.GetInt(ShopManager.ITEM_UNLOCK + "Black_Cat"));
        // Escape closes the popup first, then the shop.
        run.Press(Key.Escape);
        // Time for the popup to close; the second Escape must reach the shop and not the popup.
        run.StepSeconds(0.5);
        Assert.Equal(GameState.Shop, run.State);
        run.Press(Key.Escape);
        run.StepUntilState(GameState.Home, 2);
        run.StepSeconds(0.5);
        Assert.Equal("White_Cat", Worn(left: true));
        // The skeleton and the saved choice must agree: the coat was tried on without being
        // chosen.
        Assert.Equal("White_Cat", ShopManager.GetCurrentCharacter(true)!.id);
    }

    /// <summary>
    /// Both cases travel the same distance, 60 x 1 and 10 x 6 pixels, so speed is what tells them
    /// apart. From the right cat, the quick one moves to the left cat and the slow one stays on the
    /// right.
    /// </summary>
    [Theory]
    [InlineData(60f, 1, GameplaySceneTesterSetting.CatIndex.Left)]
    [InlineData(10f, 6, GameplaySceneTesterSetting.CatIndex.Right)]
    public void A_quick_flick_over_the_cats_chooses_by_its_direction_and_a_slow_drag_as_short_settles_back(float step, int steps,
        GameplaySceneTesterSetting.CatIndex expected)
    {
        using var run = new GameRun([], Player(0));
        OpenShop(run);
        run.StepSeconds(0.5);
        // Starts on the right cat, so that a rightward flick has another cat to change to.
        run.Press(Key.E);
        run.StepSeconds(0.5);
        var page = GameObject.FindObjectOfType<ShopItemPageCharacter>()!;
        Assert.Equal(GameplaySceneTesterSetting.CatIndex.Right, page._selectedCat);
        // Over the band above the shop's panel, rightwards: 60 pixels in all, either in one quick step or in slow ones.
        var input = run.Flow.Platform.HeadlessInput;
        var at = new System.Numerics.Vector2(500f, 509f);
        // Taken after the key presses and before the gesture, so their sounds are not counted.
        var played = SoundManager.PlayedCount;
        input.PointerDown(1, at);
        run.Step();
        for (var i = 1; i <= steps; i++)
        {
            // Positions are measured from the start, not added up: the slow case visits x = 510,
            // 520 and so on to 560, with one frame after each move.
            input.PointerMove(1, at + new System.Numerics.Vector2(step * i, 0f));
            run.Step();
        }
        input.PointerUp(1);
        run.StepSeconds(0.5);
        Assert.Equal(expected, page._selectedCat);
        // The flick clicks like a button; a drag that only settles back is silent.
        Assert.Equal(steps == 1, SoundManager.PlayedCount > played);
    }

    [Fact]
    public void Each_cat_is_dressed_on_its_own_tabs_switch_to_the_foods_and_the_shop_goes_home_with_the_cats_back_in_place()
    {
        using var run = new GameRun([], Player(0));
        run.StepUntilState(GameState.ActionPhase);
        var leftCat = GameplaySceneManager.instance!.GetLeftCat()!.transform;
        // Read before the shop opens, because opening it moves the cats; the end of the test
        // compares against this height.
        var restY = leftCat.position.Y;
        OpenShop(run);
        run.StepSeconds(0.5);
        Assert.True(leftCat.position.Y > restY + 3f, "the cats climb above the shelves of tiles");
        // E chooses the right cat; White (the first tile) goes on it.
        Press(run, Key.E, Key.Enter);
        Assert.Equal("White_Cat", Worn(left: false));
        // The left cat already wears White, so one coat can be on both cats at once.
        Assert.Equal("White_Cat", Worn(left: true));
        Press(run, Key.Tab);
        Assert.Equal(1, Shop.CurrentTab);
        // The foods page hides the cats altogether, so going home from this tab also has to bring
        // them back.
        Assert.False(GameplaySceneManager.instance.CharacterGroup!.gameObject.activeSelf);
        Press(run, Key.Right, Key.Enter);
        Assert.Equal("Donut", ShopManager.CurrentFood!.id);
        run.Press(Key.Escape);
        run.StepUntilState(GameState.Home, 2);
        run.StepSeconds(1);
        Assert.Equal("White_Cat", ShopManager.GetCurrentCharacter(false)!.id);
        // Compared to three decimals, as the position is a float that has been moved away and
        // back.
        Assert.Equal(restY, leftCat.position.Y, 3);
        Assert.Equal(0f, GameplaySceneManager.instance.GetCharacterGroupPositionX(), 3);
        Assert.True(Input.virtualFingers.enabled);
    }

    /// <summary>
    /// Rows come from the tile count: 2 + 1 = 3 cats fill 2 rows, while 2 + 6 = 8 would need 4 and
    /// are held to 3.5.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Black_Cat" }, 2f)]
    [InlineData(new[] { "Black_Cat", "Orange_Cat", "Calico_Cat", "Yellow_Cat", "Grey_Cat", "Panda_Cat" }, 3.5f)]
    public void The_skin_picker_dresses_each_cat_from_what_it_owns_and_goes_home(string[] bought, float rows)
    {
        var stored = Player(0);
        foreach (var id in bought)
        {
            // Writes the unlock flag straight into the preferences, so the cats are owned without
            // coins or a purchase.
            stored[ShopManager.ITEM_UNLOCK + id] = 1;
        }
        using var run = new GameRun([], stored);
        OpenShop(run);
        // C leaves the shop for the picker, which is why the shop must be closed once the picker
        // is open.
        run.Press(Key.C);
        run.StepUntilState(GameState.SelectSkin, 2);
        var picker = SkinSelectScreen.instance!;
        Assert.True(picker.IsOpen);
        Assert.False(Shop.IsOpen);
        // The two free cats and what was bought, two to a row, at most 3.5 rows showing.
        Assert.Equal(2 + bought.Length, picker.leftPanel!.listItems.Count);
        Assert.Equal(rows, picker.leftPanel.Rows);
        // Tab to the right cat's column; the first cat there goes on it.
        Press(run, Key.Tab, Key.Left, Key.Enter);
        Assert.Equal("White_Cat", Worn(left: false));
        Assert.Equal("White_Cat", ShopManager.GetCurrentCharacter(false)!.id);
        run.Press(Key.Escape);
        run.StepUntilState(GameState.Home, 2);
        run.StepSeconds(0.5);
        Assert.False(picker.IsOpen);
        Assert.True(Input.virtualFingers.enabled);
    }

    [Fact]
    public void A_tile_chosen_in_the_shop_and_the_cats_confirmed_in_the_picker_reach_analytics()
    {
        using var run = new GameRun([], Player(0));
        OpenShop(run);
        // E picks the right cat and Enter the first tile, White_Cat, which is the item the event
        // must name.
        Press(run, Key.E, Key.Enter);
        Assert.True(run.Flow.LoggedStartingWith("LogEvent:shop_item_click:"), "the tile's click");
        Assert.Contains(run.Lines, l => l.StartsWith("LogEvent:shop_item_click:", StringComparison.Ordinal) && l.Contains("item_id = White_Cat"));
        run.Press(Key.C);
        run.StepUntilState(GameState.SelectSkin, 2);
        run.StepSeconds(0.5);
        var ok = SkinSelectScreen.instance!.transform.Find("window")!.Find("ok")!.gameObject.GetComponent<KivoCats.Engine.Ui.RectTransform>()!.CanvasRect;
        // Clicks the middle of the button. The canvas and the pointer count y from opposite edges
        // of a 1920-high screen, so y is turned over: a centre at 300 is clicked at 1620.
        run.Flow.Platform.HeadlessInput.Click(0, new System.Numerics.Vector2(ok.x + ok.width / 2, 1920 - (ok.y + ok.height / 2)));
        run.StepUntilState(GameState.Home, 2);
        // The event carries skin names, not item ids, so the expected text is built from skinName.
        var left = ShopManager.GetCurrentCharacter(true)!.skinName;
        var right = ShopManager.GetCurrentCharacter(false)!.skinName;
        // Both names must be in the same line; two separate events with one cat each would not
        // pass.
        Assert.Contains(run.Lines, l => l.StartsWith("LogEvent:character_select:", StringComparison.Ordinal)
            && l.Contains("left_character = " + left) && l.Contains("right_character = " + right));
    }

    [Fact]
    public void An_advert_watched_for_a_tile_names_its_item_in_the_adverts_events()
    {
        using var run = new GameRun([], Player(0));
        run.StepUntil(() => ShopManager.IsInitialized);
        // Turns the black cat into an item won by adverts, so that Enter on its tile shows an
        // advert instead of spending coins.
        ShopManager.ApplyShopPriceControl("""{"items": [{"id": "Black_Cat", "unlockType": "Ads", "price": 2, "enabled": true}]}""");
        OpenShop(run);
        Press(run, Key.Right, Key.Right, Key.Enter);
        run.StepSeconds(0.5);
        // The reward kind and the item must stand in one logged line, which ties this advert to
        // this tile.
        Assert.Contains(run.Lines, l => l.StartsWith("LogEvent:videoads_show", StringComparison.Ordinal)
            && l.Contains("reward = character_unlock") && l.Contains("item_id = Black_Cat"));
    }

    [Fact]
    public void In_English_no_tile_of_either_page_shows_a_Chinese_word()
    {
        var prefs = Player(0);
        prefs["Language"] = (int)Language.English;
        using var run = new GameRun([], prefs);
        OpenShop(run);
        // Page 0 is showing when the shop opens, and Tab brings page 1, so the pages have to be
        // visited in this order.
        foreach (var page in new[] { 0, 1 })
        {
            if (page == 1)
            {
                run.Press(Key.Tab);
                run.StepSeconds(0.5);
            }
            var shown = new List<KivoCats.Engine.Ui.Text>();
            Shop.gameObject.GetComponentsInChildren(shown, false);
            // Matches any character of the CJK Unified Ideographs block in enabled texts, and
            // keeps the object's name so that a failure says which label it was.
            var wrong = shown.Where(t => t.enabled && System.Text.RegularExpressions.Regex.IsMatch(t.text, @"\p{IsCJKUnifiedIdeographs}"))
                .Select(t => t.gameObject.name + " \"" + t.text + "\"").ToList();
            Assert.Empty(wrong);
        }
    }
}
