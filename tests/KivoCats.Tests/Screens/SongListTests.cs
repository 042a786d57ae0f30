/*
 * Plays the song list through a headless GameRun and checks what the player would see. A test
 * starts a run from saved preferences or command-line arguments, steps it frame by frame while
 * sending clicks, keys, typed text or wheel turns, and then reads the live screens and managers.
 * Those are reached through static instances, so a run has to exist before the lookup helpers are
 * used. OpenWithMouse brings the game from its start to an open list, Row finds a song's view in
 * it, and Click and WatchAdvert act on it. Waits come between actions because states, popups and
 * downloads advance only while the run is stepped.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using KivoCats.Content;
using KivoCats.Economy;
using KivoCats.Engine.Core;
using KivoCats.Engine.Input;
using KivoCats.Engine.Ui;
using KivoCats.Flow;
using KivoCats.Screens;
using KivoCats.Services.HouseAds;

namespace KivoCats.Tests.Screens;

/// <summary>The song list as a player works it: with the mouse and with the keys, its previews, unlocks and songs.</summary>
public sealed class SongListTests
{
    // A player past the tutorial and its introductions who has played the first song once, so the Songs button is open.
    private static JsonObject Player(int coins = 0) => new()
    {
        ["TutorialPassed"] = 1,
        ["tutorial.Songs"] = 1,
        ["tutorial.Skins"] = 1,
        ["eventCount.song_result"] = 1,
        ["song_highscore_twinkle_star"] = 321,
        ["currency.Coin"] = coins,
    };

    /// <summary>
    /// Read afresh at each use, so a missing menu fails with a message here and not as a null
    /// reference deep in a test.
    /// </summary>
    private static CanvasMenuGameplay Menu => CanvasMenuGameplay.instance ?? throw new InvalidOperationException("no menu");

    /// <summary>
    /// Valid only after a run has built the scene; the instance can be there while the list is
    /// closed, which is why tests also ask IsOpen.
    /// </summary>
    private static SongScreen List => SongScreen.instance ?? throw new InvalidOperationException("no song list");

    /// <summary>
    /// Views that are not active in the hierarchy are left out, so this is what is on show and not
    /// the whole catalogue. Sorting by position in listSongData makes the first entry the topmost
    /// song and Rows[^1] the lowest, whatever order the views are held in.
    /// </summary>
    private static List<SongItemView> Rows => List.listSongItemViews.Where(v => v.gameObject.activeInHierarchy).OrderBy(v => List.listSongData.IndexOf(v.songData!)).ToList();

    /// <summary>
    /// Searches again on each call, because a view may show another song after a scroll, search or
    /// sort. Single throws when the song has no active row or has two.
    /// </summary>
    private static SongItemView Row(string id) => Rows.Single(r => r.songData!.id == id);

    // A press and release in the middle of an element, in window pixels of the headless window (one per canvas unit).
    private static void Click(GameRun run, GameObject target)
    {
        // Canvas y grows upwards and window y downwards, so the centre is flipped. An element with
        // y 100 and height 40 has its centre at 120 and is pressed at ReferenceHeight - 120.
        var r = target.GetComponent<RectTransform>()!.CanvasRect;
        var at = new Vector2(r.x + r.width / 2, Canvas.ReferenceHeight - (r.y + r.height / 2));
        var input = run.Flow.Platform.HeadlessInput;
        // The release names the same pointer as the press, and a frame is stepped after each, so
        // the game sees the two as separate events.
        input.PointerDown(7, at);
        run.Step();
        input.PointerUp(7);
        run.Step();
    }

    /// <summary>
    /// Takes a new run to an open list. The button can be clicked only after ActionPhase is
    /// reached, and the pauses before the click and after the opening let the screens settle, so
    /// callers can click rows at once.
    /// </summary>
    private static void OpenWithMouse(GameRun run)
    {
        run.StepUntilState(GameState.ActionPhase);
        run.StepSeconds(0.6);
        Click(run, Menu.songButton!.gameObject);
        run.StepUntil(() => List.IsOpen, 2);
        run.StepSeconds(0.5);
    }

    // Waits out a rewarded advert and closes it with its close button's key.
    private static void WatchAdvert(GameRun run)
    {
        // The cast ties this helper to the house adverts: with another mediation it throws here
        // instead of waiting for a panel that never shows.
        var panel = ((HouseAdsMediation)KivoCats.Services.AdsManager.instance!.Mediation!).panel!;
        run.StepUntil(() => panel.IsShowing, 10);
        run.StepUntil(() => panel.WatchedToEnd, 60);
        run.Press(Key.Enter);
        run.StepUntil(() => !panel.IsShowing, 2);
        // The next advert loads before the player can ask for it.
        run.StepUntil(() => KivoCats.Services.AdsManager.instance!.IsRewardedVideoAvailable(), 10);
        // Lets the game run on after the advert has gone, so that the caller's next click does not
        // follow directly on the closing key.
        run.StepSeconds(0.6);
    }

    /// <summary>
    /// Only twinkle_star has a saved score in Player, so its row reads 321 and ode_to_joy, playable
    /// but unplayed, reads dashes.
    /// </summary>
    [Fact]
    public void Songs_opens_every_song_as_a_row_with_its_lock_score_and_length_and_the_back_button_returns_home()
    {
        using var run = new GameRun([], Player());
        OpenWithMouse(run);
        Assert.Equal(GameState.SelectSong, run.State);
        Assert.Equal(8, List.listSongData.Count);
        var twinkle = Row("twinkle_star");
        Assert.True(twinkle.btnPlay!.gameObject.activeSelf);
        Assert.False(twinkle.btnWatch!.gameObject.activeSelf);
        Assert.Equal("321", twinkle.highscoreTMP!.text);
        Assert.Equal("Folk · 1:13", twinkle.details!.text);
        Assert.Equal(1, twinkle.stars.Count(s => s.sprite == twinkle.starFull));
        Assert.Equal("---", Row("ode_to_joy").highscoreTMP!.text);
        // An "Ads" song of price 2 counts its adverts; one of price 1 shows a full bar and no count; a coin song its price.
        var brother = Row("brother_john");
        Assert.Equal("0/2", brother.watchLabel!.text);
        Assert.Equal(0f, brother.adsProgress!.fillAmount);
        Assert.False(brother.highScore!.activeSelf);
        Assert.True(brother.locked!.activeSelf);
        Assert.Equal(SongItemView.PlayText, Row("greensleeves").watchLabel!.text);
        Assert.Equal(1f, Row("greensleeves").adsProgress!.fillAmount);
        Assert.Equal("400", Row("oh_susanna").watchLabel!.text);
        // The current song is highlighted and its preview fades in over two seconds.
        Assert.True(twinkle.isSelected);
        // Five samples half a second apart span two seconds. The last wait of the loop comes after
        // the fifth sample, so the final volume is read about 2.5 seconds in, when the fade must
        // have reached 1.
        var preview = PreviewManager.instance!.audioSource!;
        run.StepUntil(() => PreviewManager.isPreviewRunning, 2);
        var volumes = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            volumes.Add(preview.volume);
            run.StepSeconds(0.5);
        }
        // Comparing the samples with their own sorted copy proves that the volume never falls;
        // equal neighbours would pass.
        Assert.Equal(volumes.Order(), volumes);
        Assert.InRange(volumes[0], 0f, 0.3f);
        Assert.Equal(1f, preview.volume);

        // Going home has to end the preview in both places: the manager's flag and the audio
        // source that was playing it.
        Click(run, List.window!.transform.Find("back")!.gameObject);
        run.StepUntilState(GameState.Home, 2);
        Assert.False(List.IsOpen);
        Assert.False(PreviewManager.isPreviewRunning);
        Assert.False(preview.isPlaying);
    }

    [Fact]
    public void A_completed_songs_row_shows_its_best_grade_in_stars_beside_its_best_score()
    {
        var player = Player();
        // Saved before the run starts, so the row reads it as an earlier result. A song with no
        // saved grade gives -1, not 0, and shows the caption in place of the stars.
        player["song_stars_twinkle_star"] = 2;
        using var run = new GameRun([], player);
        OpenWithMouse(run);
        var twinkle = Row("twinkle_star");
        Assert.Equal(2, twinkle.grade!.Lit);
        Assert.False(twinkle.bestCaption!.activeSelf);
        var ode = Row("ode_to_joy");
        Assert.Equal(-1, ode.grade!.Lit);
        Assert.True(ode.bestCaption!.activeSelf);
    }

    /// <summary>
    /// Progress is adverts watched over price: 1 of 2 gives the text 1/2 and a bar at 0.5, and the
    /// song stays locked. The second advert reaches the price, after which the list closes by
    /// itself and the song becomes the current one.
    /// </summary>
    [Fact]
    public void An_ads_song_of_price_2_counts_each_advert_on_its_row_and_plays_after_the_second()
    {
        using var run = new GameRun([], Player());
        OpenWithMouse(run);
        Click(run, Row("brother_john").btnWatch!.gameObject);
        WatchAdvert(run);
        Assert.Equal(1, SongManager.GetUnlockProgress("brother_john"));
        Assert.Equal("1/2", Row("brother_john").watchLabel!.text);
        Assert.Equal(0.5f, Row("brother_john").adsProgress!.fillAmount);
        Assert.True(List.IsOpen);

        // The row is looked up again rather than kept from before the advert, so the click goes to
        // the view that shows the song now.
        Click(run, Row("brother_john").btnWatch!.gameObject);
        WatchAdvert(run);
        run.StepUntil(() => !List.IsOpen, 5);
        Assert.Equal("brother_john", SongManager.GetCurrentSong()!.id);
        run.StepUntilState(GameState.ActionPhase, 3);
        Assert.Equal("Brother John", Menu.songName!.text);
    }

    [Fact]
    public void A_coin_song_asks_first_refuses_a_short_wallet_with_the_shortage_notice_and_downloads_from_the_cloud_when_paid()
    {
        // The song costs 400, so 399 is the largest wallet that must still be refused.
        using var run = new GameRun([], Player(coins: 399), cloud: true);
        OpenWithMouse(run);
        var popups = PopupManager.instance!;
        Click(run, Row("oh_susanna").btnWatch!.gameObject);
        Assert.True(popups.confirmPopup!.IsShowing);
        // Confirms by calling the popup's handler directly; the click on the row is the only part
        // of the purchase that goes through the pointer.
        popups.confirmPopup.OnConfirm();
        run.StepSeconds(0.5);
        Assert.True(popups.noticePopup!.IsShowing);
        Assert.Equal("很抱歉", popups.noticePopup.title!.text);
        // A refused purchase takes nothing, which the next step relies on: one more coin then
        // makes exactly 400.
        Assert.Equal(399, CurrencyManager.GetCurrencyValue(CurrencyType.Coin));
        popups.noticePopup.OnCancel();
        run.StepSeconds(0.6);

        // With exactly the price in the wallet the purchase goes through and leaves 0, so having
        // just enough counts as enough.
        CurrencyManager.AddCurrency(CurrencyType.Coin, 1);
        Click(run, Row("oh_susanna").btnWatch!.gameObject);
        popups.confirmPopup.OnConfirm();
        run.StepUntil(() => popups.downloadPopup!.IsShowing, 2);
        // The list closes only when the download is over, so the song's data must be there by the
        // time it is the current song.
        run.StepUntil(() => !List.IsOpen, 20);
        Assert.Equal(0, CurrencyManager.GetCurrencyValue(CurrencyType.Coin));
        Assert.True(SongManager.IsDataAvailable(SongManager.GetSongById("oh_susanna")!));
        Assert.Equal("oh_susanna", SongManager.GetCurrentSong()!.id);
    }

    [Fact]
    public void A_cloud_preview_shows_its_download_on_its_row_and_only_the_last_highlighted_song_plays()
    {
        using var run = new GameRun([], Player(), cloud: true);
        OpenWithMouse(run);
        // Two cloud songs highlighted one after the other before the first preview has arrived.
        var seen = false;
        var started = new List<string>();
        // Once true, seen stays true, so one progress event that finds the bar shown and the score
        // hidden is enough. The id is compared first, so the row is looked up only for this song's
        // own download.
        void Progress(string id, float p) => seen |= id == "songPreview.oh_susanna" && Row("oh_susanna").progressGroup!.activeSelf && !Row("oh_susanna").highScore!.activeSelf;
        void Started(SongInfo song) => started.Add(song.id);
        // The events are static and would keep calling these handlers after the test, so the
        // finally block removes them even when a wait or a click throws.
        DownloadManager.OnDownloadProgress += Progress;
        PreviewManager.OnPreviewStart += Started;
        try
        {
            // Pressing the title only highlights the song; pressing btnWatch would ask to unlock
            // it.
            Click(run, Row("oh_susanna").title!.gameObject);
            // End on the keys highlights the last song a frame later, long before a download ends.
            run.Press(Key.End);
            // Both conditions are needed: the current song's preview may already be running, so
            // the flag alone would end the wait too early.
            run.StepUntil(() => PreviewManager.previewSongInfo?.id == "kivo_dash" && PreviewManager.isPreviewRunning, 20);
            // Gives the overtaken oh_susanna preview time to start by mistake, which would put a
            // second id in the list.
            run.StepSeconds(2);
        }
        finally
        {
            DownloadManager.OnDownloadProgress -= Progress;
            PreviewManager.OnPreviewStart -= Started;
        }
        // The running preview (the current song's) plays on while the first download runs; that one never plays.
        Assert.True(seen, "the row showed the preview's download");
        Assert.Equal(["kivo_dash"], started);
        Assert.Equal("kivo_dash", PreviewManager.previewSongInfo!.id);
        Assert.False(Row("kivo_dash").progressGroup!.activeSelf);
    }

    [Fact]
    public void The_keys_alone_move_the_highlight_search_play_and_go_back()
    {
        using var run = new GameRun([], Player());
        run.StepUntilState(GameState.ActionPhase);
        run.StepSeconds(0.6);
        // Opened through the state manager so that no pointer is used anywhere in this test. The
        // call returns true when the change of state is accepted.
        Assert.True(StatesManager.instance!.ChangeToSelectSongState());
        run.StepUntil(() => List.IsOpen, 2);
        run.StepSeconds(0.5);
        // The highlight starts on the current song, twinkle_star, so one step down gives the
        // second song.
        run.Press(Key.Down);
        Assert.Equal("brother_john", SongManager.selectedSong!.id);
        run.Press(Key.End);
        Assert.Equal("kivo_dash", SongManager.selectedSong!.id);
        // Index 7 is the last of the eight songs: moving the highlight by key must also scroll its
        // row into view.
        Assert.True(List.listSong!.IsFullyVisible(7));
        run.Press(Key.Home);
        Assert.Equal("twinkle_star", SongManager.selectedSong!.id);
        Assert.Equal(0f, List.listSong.ScrollPosition);

        // Typing narrows the list; Escape clears the search before it leaves.
        run.Flow.Platform.HeadlessInput.Type("ode");
        run.Step();
        Assert.Equal(["ode_to_joy"], List.listSongData.Select(s => s.id));
        // The first Escape only empties the search: all eight songs are back and the list is still
        // open. Further down, with no search typed, a single Escape goes home.
        run.Press(Key.Escape);
        Assert.Equal(8, List.listSongData.Count);
        Assert.True(List.IsOpen);
        // Counted from twinkle_star, the first step is brother_john and the second ode_to_joy, so
        // clearing the search leaves the highlight at the top and not on the song that was found.
        run.Press(Key.Down);
        run.Press(Key.Down);
        Assert.Equal("ode_to_joy", SongManager.selectedSong!.id);
        run.StepSeconds(0.6);
        run.Press(Key.Enter);
        run.StepUntil(() => !List.IsOpen, 5);
        Assert.Equal("ode_to_joy", SongManager.GetCurrentSong()!.id);

        run.StepUntilState(GameState.ActionPhase, 3);
        run.StepSeconds(0.6);
        Assert.True(StatesManager.instance.ChangeToSelectSongState());
        run.StepUntil(() => List.IsOpen, 2);
        run.StepSeconds(0.5);
        run.Press(Key.Escape);
        run.StepUntilState(GameState.Home, 2);
        Assert.False(List.IsOpen);
    }

    [Fact]
    public void The_L_that_opens_the_list_is_not_typed_into_its_search()
    {
        using var run = new GameRun([], Player());
        var input = run.Flow.Platform.HeadlessInput;
        run.StepUntilState(GameState.ActionPhase);
        // Opens and leaves the list three times in one run, because a letter left over from one
        // opening could show up in the next.
        for (var opening = 0; opening < 3; opening++)
        {
            run.StepSeconds(0.6);
            // A window delivers a key's character with its press, in the same frame.
            input.SetKey(Key.L, true);
            input.Type("l");
            // The key stays down for two frames and is released in a third, so neither the opening
            // frame nor the held key may put a letter into the search.
            run.Step();
            run.Step();
            input.SetKey(Key.L, false);
            run.Step();
            Assert.True(List.IsOpen);
            Assert.Equal("", List.Search);
            Assert.Equal(8, List.listSongData.Count);
            run.StepSeconds(0.5);
            run.Press(Key.Escape);
            // Leaving passes through Home before ActionPhase, and L is pressed again only in the
            // latter, as on the first round.
            run.StepUntilState(GameState.Home, 2);
            run.StepUntilState(GameState.ActionPhase, 2);
        }
    }

    [Fact]
    public void Back_home_from_a_result_the_Songs_button_opens_the_list_instead_of_starting_the_song()
    {
        using var run = new GameRun([], Player());
        run.StepUntilState(GameState.ActionPhase);
        run.StepSeconds(0.6);
        // Starts the song and then plays nothing, so the run fails by itself and offers the
        // revive; Escape turns that down and leads to Failed.
        run.Press(Key.Space);
        run.StepUntilState(GameState.ShowRevive, 30);
        run.StepSeconds(0.7);
        run.Press(Key.Escape);
        run.StepUntilState(GameState.Failed, 5);
        // The result screen needs time to come up before its Home button can be pressed.
        run.StepSeconds(4.5);
        var result = GameObject.FindObjectOfType<KivoCats.Scoring.ResultScreen>()!;
        var buttons = new List<ButtonBase>();
        result.gameObject.GetComponentsInChildren(buttons);
        var home = buttons.Single(b => b.id == ButtonID.Home);
        Click(run, home.gameObject);
        run.StepUntilState(GameState.Home, 5);
        run.StepSeconds(1.5);
        Click(run, Menu.songButton!.gameObject);
        // A fixed short wait, not a wait for SelectSong, so that a song started by the click would
        // be caught as the wrong state.
        run.StepSeconds(0.3);
        Assert.Equal(GameState.SelectSong, run.State);
        Assert.True(List.IsOpen);
    }

    [Fact]
    public void In_admin_mode_the_test_songs_come_before_the_catalogue()
    {
        var player = Player();
        // Set in the saved preferences, so admin mode is already on when the list is first filled.
        player["AdminMode"] = 1;
        using var run = new GameRun([], player);
        OpenWithMouse(run);
        Assert.Equal(SongManager.GetTestSongs().Concat(SongManager.GetListSongs()).Select(s => s.id), List.listSongData.Select(s => s.id));
        Assert.Equal("test_metronome_120", List.listSongData[0].id);
    }

    /// <summary>
    /// One click on sort goes from catalogue order to Difficulty, and each choice is read back from
    /// the settings as well as from the list.
    /// </summary>
    [Fact]
    public void The_sort_and_the_category_are_kept_in_the_settings_and_the_default_is_catalogue_order()
    {
        using var run = new GameRun([], Player());
        OpenWithMouse(run);
        Assert.Equal(SongManager.GetListSongs().Select(s => s.id), List.listSongData.Select(s => s.id));
        Click(run, List.window!.transform.Find("sort")!.gameObject);
        Assert.Equal(SongSort.Difficulty, (SongSort)SettingManager.GetInt(SettingName.SongListSort));
        // Checks only that difficulties never decrease, so songs of equal difficulty may stand in
        // either order.
        Assert.Equal(List.listSongData.Select(s => s.difficulty).Order(), List.listSongData.Select(s => s.difficulty));
        Assert.Equal("kivo_dash", List.listSongData[^1].id);
        var classical = List.tabs!.listButtons.Single(t => t.label!.text == "Classical");
        Click(run, classical.gameObject);
        Assert.Equal("Classical", SettingManager.GetString(SettingName.SongListCategory));
        // The sort stays in force under a category, so the three classical songs come easiest
        // first.
        Assert.Equal(["ode_to_joy", "mountain_king", "can_can"], List.listSongData.Select(s => s.id));
        Assert.True(classical.IsOn);
    }

    [Fact]
    public void Without_adverts_the_next_song_passes_over_the_locked_song_says_so_and_offers_the_next_playable_one()
    {
        // Every locked song is out of reach, the first of them (Brother John) is named, and the chain goes round to
        // the first song, played before, rather than offer a song that cannot be played.
        using var run = new GameRun(["--autoplay", "--songs", "2", "--ad-fill", "0", "--song", "ode_to_joy"], Player());
        string? notice = null;
        // The condition returns false every time and so never ends the run; it is used to look at
        // the screen on each step. The first notice seen is kept, as later openings must not
        // replace it.
        run.RunUntil(() =>
        {
            if (CanvasMenuGameplay.instance?.nextSongScreen is { IsOpen: true } next)
            {
                notice ??= next.notice!.text;
            }
            return false;
        }, 600);
        var report = run.Finish();
        Assert.Equal(["ode_to_joy", "twinkle_star"], GameRun.Strings(report, "songsPlayed"));
        Assert.True(run.Logged("Next song brother_john cannot be reached now; offering twinkle_star"));
        Assert.Equal("Brother John needs a video ad, and none is ready now", notice);
    }

    /// <summary>
    /// The first song is the tutorial, which leaves fifteen plays for the list songs.
    /// </summary>
    [Fact]
    public void Autoplay_through_sixteen_songs_from_a_fresh_data_folder_plays_every_list_song_downloading_the_cloud_ones()
    {
        using var run = new GameRun(["--autoplay", "--songs", "16"], cloud: true);
        run.RunToQuit(3000);
        var report = run.Finish();
        var played = GameRun.Strings(report, "songsPlayed");
        Assert.Equal(16, played.Count);
        Assert.Equal("twinkle_star_tutorial", played[0]);
        // Subset takes the larger set first: each list song must be among those played, while the
        // tutorial may be there as an extra.
        Assert.Subset(played.ToHashSet(), SongManager.GetListSongs().Select(s => s.id).ToHashSet());
        // Pairs each song with the one after it, so a song may come back later but never twice in
        // a row.
        Assert.All(played.Zip(played.Skip(1)), p => Assert.NotEqual(p.First, p.Second));
        foreach (var id in new[] { "oh_susanna", "mountain_king", "kivo_dash" })
        {
            Assert.True(SongManager.IsDataAvailable(SongManager.GetSongById(id)!) && SongManager.IsAudioAvailable(SongManager.GetSongById(id)!), id + " is cached");
        }
        // Coins bought the coin songs the wallet could pay; adverts unlocked the advert songs.
        Assert.Contains("songList", GameRun.Strings(report, "screensShown"));
        Assert.True(report.GetProperty("adsShown").GetProperty("song_unlock").GetInt32() >= 6);
    }

    [Fact]
    public void Two_thousand_songs_open_at_the_current_song_and_scroll_end_to_end_on_the_rows_of_one_screen()
    {
        using var run = new GameRun([], Player());
        run.StepUntilState(GameState.ActionPhase);
        run.StepSeconds(0.6);
        var songs = Fixtures.GeneratedCatalogue.Generate(2000);
        // Replaces the catalogue after the game has loaded its own and before the list opens,
        // since the list takes its songs on opening.
        SongManager.ListSongData = songs;
        SongManager.SetCurrentSong(songs[1234]);
        Assert.True(StatesManager.instance!.ChangeToSelectSongState());
        run.StepSeconds(0.5);
        var list = List.listSong!;
        Assert.Equal(2000, List.listSongData.Count);
        Assert.True(list.IsFullyVisible(1234));
        // Single also proves that just one of the visible rows is highlighted.
        Assert.Equal("generated_1234", Rows.Single(r => r.isSelected).songData!.id);

        var r = list.gameObject.GetComponent<RectTransform>()!.CanvasRect;
        var input = run.Flow.Platform.HeadlessInput;
        // The wheel acts on what is under the pointer, so the pointer is put over the middle of
        // the list, with y flipped as in Click.
        input.MousePosition = new Vector2(r.x + r.width / 2, Canvas.ReferenceHeight - (r.y + r.height / 2));
        var mostShown = 0;
        // The list opens in the middle, so it is first wheeled up to position 0 and then down to
        // MaxScroll, checking the rows after each turn.
        foreach (var notch in new[] { 1f, -1f })
        {
            do
            {
                input.Wheel(notch * 3);
                run.Step();
                mostShown = Math.Max(mostShown, list.VisibleRowCount);
                // A recycled row shows its own song: its name, and a locked coin song its price.
                Assert.All(Rows, row => Assert.Equal(row.songData!.name, row.title!.text));
                Assert.All(Rows.Where(row => row.songData!.unlockType == SongInfo.UNLOCK_CURRENCY && !row.songData.IsPlayable()),
                    row => Assert.Equal(SongRowTexts.Price(row.songData!), row.watchLabel!.text));
            }
            while (notch > 0 ? list.ScrollPosition > 0 : list.ScrollPosition < list.MaxScroll);
        }
        // Views are reused: if at most 9 rows were visible at once, no more than 10 may have been
        // created for the 2000 songs.
        Assert.InRange(list.CreatedRowCount, 1, mostShown + 1);
        Assert.Equal("generated_1999", Rows[^1].songData!.id);
    }

    [Fact]
    public void The_older_secondary_list_makes_a_panel_per_song_selects_the_stored_one_and_gives_the_next_song()
    {
        using var run = new GameRun([], Player());
        run.StepUntilState(GameState.ActionPhase);
        var loader = new GameObject("legacy loader").AddComponent<SongDataLoader>();
        // The shipped catalogue holds no list of the older kind: the loader reads none, and is given two songs; the
        // older list's canvas is shown, as its scene objects turn it on.
        SongUIGenerator.instance!.scrollViewContentTransform!.parent!.gameObject.GetComponent<SongSelectSceneObjects>()!.TurnOnSongSelection();
        run.Step();
        loader.mySongList.songList.AddRange([
            new SongData { id = 1, name = "One", file_mp3 = "one.mp3", file_midi = "one" },
            new SongData { id = 2, name = "Two", file_mp3 = "two.mp3", file_midi = "two" },
        ]);
        // Set only when both songs are in the list, because the generator builds its panels once
        // reading counts as completed.
        loader.isReadingDataCompleted = true;
        run.Step();
        run.Step();
        var generator = SongUIGenerator.instance!;
        Assert.True(run.Logged("SongUIGenerator Start generating UI"));
        Assert.Equal(["One", "Two"], generator.songPanels.Select(p => p.songNameText!.text));
        // The stored song (id 1 by default) is selected once the panels exist; the song after it is the next one.
        Assert.True(run.Logged("Match. Song name = One"));
        Assert.True(generator.songPanels[0].selectImage!.activeSelf);
        // Moves from id 1 to id 2 and stores the new song's name. The second call finds no song
        // after id 2 and returns false; it does not go round to the first.
        Assert.True(MainSceneManager.instance!.LoadNextSong());
        Assert.Equal(2, MainSceneManager.instance.SongID);
        Assert.Equal("Two", Engine.Storage.PlayerPrefs.GetString(MainSceneManager.SONG_NAME, ""));
        Assert.False(MainSceneManager.instance.LoadNextSong());
    }
}
