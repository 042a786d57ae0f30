/*
 * Plays the game headlessly through GameRun to check when the rating prompt shows, what the
 * feedback box does with its text, and what the home badges count. A test starts a run from the
 * Returning preferences, waits for the action phase, then works the screens with keys, button IDs
 * and stepped time. CompleteASong takes a run from a waiting song back to home, and the prompt
 * tests repeat it to build up the completed-song count. Popups, counters and badges are reached
 * through statics of the running game, so a GameRun has to exist before the helpers are read.
 */
using System.Text.Json.Nodes;
using KivoCats.Economy;
using KivoCats.Engine.Input;
using KivoCats.Engine.Storage;
using KivoCats.Flow;
using KivoCats.Screens;
using KivoCats.Services;
using KivoCats.Tests.Flow;

namespace KivoCats.Tests.Screens;

/// <summary>The rating prompt after completed songs, the feedback box and its commands, and the home menu's badges.</summary>
public sealed class RatingAndBadgesTests
{
    /// <summary>
    /// Builds a new object on each call, because GameRun hangs it under "ints" in the preferences
    /// file and a JsonNode can have only one parent.
    /// </summary>
    private static JsonObject Returning() => new() { ["TutorialPassed"] = 1, ["Tutorial_Songs"] = 1, ["Tutorial_Skins"] = 1 };

    /// <summary>
    /// Looked up on each use rather than kept, since the popup belongs to the PopupManager of the
    /// current run. The cast throws if that field holds another kind of popup.
    /// </summary>
    private static RatePopup Rate => (RatePopup)PopupManager.instance!.ratePopup!;

    private static FeebackPopup Feedback => (FeebackPopup)PopupManager.instance!.feebackPopup!;

    // One song from the touch to its end (the song's end signal comes early), then home by whichever way the
    // result offers: its home button, or "Later" on a new cat and "Not now" on the next song.
    private static void CompleteASong(GameRun run)
    {
        // Songs are played back to back, so both the scene and the state must have come round
        // again before the key is pressed.
        run.StepUntil(() => GameplaySceneManager.instance?.ReadyForPlaying == true && run.State == GameState.ActionPhase);
        run.Press(Key.Space);
        run.StepUntilState(GameState.Playing, 3);
        run.StepSeconds(0.5);
        GameLinks.RaiseSongEnd();
        // Checked with no frame in between, so the song's end signal has to change the state
        // within the call itself.
        Assert.Equal(GameState.Complete, run.State);
        var menu = CanvasMenuGameplay.instance!;
        var result = menu.resultScreen!;
        // The condition does the clicking: StepUntil asks it before each frame, it presses
        // whichever button the open screen offers, and only reaching Home ends the wait. Twenty
        // seconds of game time without getting there fails the test.
        run.StepUntil(() =>
        {
            if (run.State == GameState.Home)
            {
                return true;
            }
            if (run.State == GameState.NextSong && menu.nextSongScreen!.IsOpen)
            {
                menu.nextSongScreen.buttonManager!.PublicButtonClicked(ButtonID.Skip);
            }
            else if (result.IsOpen && result.unlockUI.Exists(static u => u.isAppeared))
            {
                // Tested ahead of the plain result, so a new cat is answered first when both parts
                // have appeared.
                result.buttonManager!.PublicButtonClicked(ButtonID.Skip);
            }
            else if (result.IsOpen && result.resultUI.Exists(static u => u.isAppeared))
            {
                result.buttonManager!.PublicButtonClicked(ButtonID.Home);
            }
            return false;
        }, 20);
        // Callers read Rate.IsShowing as soon as this returns, so the prompt is given half a
        // second of frames to come up.
        run.StepSeconds(0.5);
    }

    [Fact]
    public void The_rating_prompt_comes_after_3_completed_songs_then_9_after_a_postponement_and_never_after_a_second()
    {
        using var run = new GameRun([], Returning());
        var analytics = new RecordingAnalytics();
        ServiceLinks.AnalyticsManager = analytics;
        run.StepUntilState(GameState.ActionPhase);
        // Songs completed before going home, whether the prompt shows there, the answer, and the counters after it.
        var rows = new (int Songs, bool Prompt, string Answer, int Record, int Skip)[]
        {
            (2, false, "", 2, 0),
            (1, true, "later", 0, 1),
            (8, false, "", 8, 1),
            (1, true, "4 stars", 0, 1),
            (8, false, "", 8, 1),
            (1, true, "later", 0, 2),
            (9, false, "", 9, 2),
        };
        // The rows share one run, so the counters carry over. Songs 2 + 1 reach 3 and prompt;
        // "later" sets the record to 0 and the skips to 1. Then 8 + 1 reach 9 and prompt; "4
        // stars" clears the record but leaves the skips at 1. After another 8 + 1, "later" brings
        // the skips to 2, and the last 9 songs bring no prompt.
        foreach (var row in rows)
        {
            for (var i = 0; i < row.Songs; i++)
            {
                // Runs before each song, so a prompt is allowed only after the last song of a row.
                Assert.False(Rate.IsShowing, "prompted in the middle of a row");
                CompleteASong(run);
            }
            Assert.Equal(row.Prompt, Rate.IsShowing);
            if (row.Answer == "later")
            {
                Assert.True(Rate.buttonManager!.PublicButtonClicked(RatePopup.SkipId));
                run.StepSeconds(0.6);
            }
            else if (row.Answer == "4 stars")
            {
                // Stars are numbered from 0, so 3 is the fourth star, which the analytics call
                // below reports as 4.
                Rate.OnStarPressed(3);
                Assert.True(Rate.buttonManager!.PublicButtonClicked(RatePopup.RateId));
                run.StepSeconds(0.6);
                Assert.True(Feedback.IsShowing);
                run.Flow.Platform.HeadlessInput.Type("more songs please");
                run.StepSeconds(0.2);
                Assert.True(Feedback.buttonManager!.PublicButtonClicked(FeebackPopup.SendId));
                run.StepSeconds(0.6);
                Assert.Contains("SendFeedback:4:more songs please", analytics.Calls);
            }
            Assert.False(Rate.IsShowing);
            Assert.Equal((row.Record, row.Skip), (RateManager.recordCount, RateManager.skipCount));
            // The stored preferences must match the counters in memory, or the count would be lost
            // between runs.
            Assert.Equal((row.Record, row.Skip), (PlayerPrefs.GetInt(RateManager.KEY_RECORD), PlayerPrefs.GetInt(RateManager.KEY_SKIP)));
        }
        // Four stars led to the feedback box, so the store page was not opened in this whole run.
        Assert.Empty(UrlOpener.Opened);
    }

    [Fact]
    public void Five_stars_open_the_store_page_and_end_the_prompts()
    {
        using var run = new GameRun([], Returning());
        run.StepUntilState(GameState.ActionPhase);
        for (var i = 0; i < 3; i++)
        {
            CompleteASong(run);
        }
        Assert.True(Rate.IsShowing);
        // No star is pressed first: the rating the popup opens with is the one that leads to the
        // store.
        Assert.True(Rate.buttonManager!.PublicButtonClicked(RatePopup.RateId));
        run.StepSeconds(0.6);
        Assert.False(Feedback.IsShowing);
        Assert.Equal([RateManager.StoreUrl], UrlOpener.Opened);
        // Rating ends the prompts by the same counter as postponing does: it is put at its
        // maximum, and CheckForShowRate then answers false.
        Assert.Equal(RateManager.maxSkipCount, RateManager.skipCount);
        Assert.False(RateManager.CheckForShowRate());
    }

    /// <summary>
    /// The second row has a command without the configured code, so it goes out as ordinary
    /// feedback. The last two hold the code before and after the command, so word order does not
    /// matter, and neither is sent.
    /// </summary>
    [Theory]
    [InlineData("", "adminOn please", false, 0, true)]
    [InlineData("k1tty", "addCoin1k", false, 0, true)]
    [InlineData("k1tty", "k1tty adminOn", true, 0, false)]
    [InlineData("k1tty", "addCoin5k k1tty", false, 5000, false)]
    public void Feedback_commands_run_only_with_the_remote_admin_code_and_everything_else_is_sent(
        string code, string text, bool adminAfter, int coinsAfter, bool sent)
    {
        // Lies outside the run's own data folder, which Dispose deletes, so the test removes it
        // itself. The GUID keeps cases from sharing a file.
        var config = Path.Combine(Path.GetTempPath(), "kivocats-admin-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(config, "{ \"admin_code\": \"" + code + "\" }");
        try
        {
            // Declared inside the try, so the run is disposed before the finally block deletes the
            // config it was given.
            using var run = new GameRun(["--config-url", config], Returning());
            var analytics = new RecordingAnalytics();
            ServiceLinks.AnalyticsManager = analytics;
            run.StepUntilState(GameState.ActionPhase);
            RateManager.user_rating = 2;
            PopupManager.ShowFeedback();
            run.StepSeconds(0.5);
            Feedback.Send(text);
            run.StepSeconds(0.5);
            Assert.False(Feedback.IsShowing);
            Assert.Equal(adminAfter, SettingManager.GetBool(SettingName.AdminMode));
            Assert.Equal(coinsAfter, CurrencyManager.GetCurrencyValue(CurrencyType.Coin));
            // Other analytics calls are filtered out; the 2 is the user_rating set above. For a
            // command the filtered list must be empty.
            Assert.Equal(sent ? ["SendFeedback:2:" + text] : [], analytics.Calls.Where(c => c.StartsWith("SendFeedback:", StringComparison.Ordinal)));
        }
        finally
        {
            File.Delete(config);
        }
    }

    private static NotificationCount Badge(NotificationType type) => NotificationCount.Instances.First(n => n.type == type);

    [Fact]
    public void Home_badges_count_by_the_shop_rule_and_clear_when_seen_for_good()
    {
        using var run = new GameRun([], Returning());
        run.StepUntilState(GameState.ActionPhase);
        run.StepSeconds(1);
        var menu = CanvasMenuGameplay.instance!;
        // The shop's badge is the characters' and the foods' badges added; no coins yet, so only advert items count.
        Assert.Equal(ShopManager.GetNotificationForCharacter() + ShopManager.GetNotificationForFood(), Badge(NotificationType.Shop).Shown);
        var before = Badge(NotificationType.Shop).Shown;
        // Day 1 is waiting: the Daily button has its dot until the calendar is opened.
        Assert.True(Badge(NotificationType.DailyReward).IsShowing);
        menu.buttonManager!.PublicButtonClicked(ButtonID.DailyReward);
        run.StepSeconds(0.6);
        Assert.False(Badge(NotificationType.DailyReward).IsShowing);
        var daily = (DailyRewardPopup)PopupManager.instance!.dailyRewardPopup!;
        daily.buttonManager!.PublicButtonClicked(DailyRewardPopup.ClaimCoinId);
        run.StepSeconds(2);
        // 500 coins buy the 500-coin cat: the skins badge counts it once the coins have landed.
        var after = Badge(NotificationType.Shop).Shown;
        Assert.Equal(ShopManager.GetNotificationForCharacter() + ShopManager.GetNotificationForFood(), after);
        Assert.True(after > before);
        var cat = ShopManager.GetItemDataById("Black_Cat")!;
        Assert.True(ShopManager.CheckNotification(cat));
        // Seen once, cleared for good: still cleared though the cat stays affordable.
        NotificationCount.ClearNotification(NotificationType.Character, cat.id);
        NotificationCount.UpdateAll();
        // Only the cat was cleared, so the total drops by exactly one.
        Assert.Equal(after - 1, Badge(NotificationType.Shop).Shown);
        Assert.Equal(1, PlayerPrefs.GetInt("notificationCleared.Character.Black_Cat"));

        // Songs an advert away are badged until the song list is opened.
        var songs = NotificationCount.SongsWorthABadge().Count;
        Assert.Equal(songs, Badge(NotificationType.Song).Shown);
        // With no song badged to begin with, the clearing check below would pass without proving
        // anything.
        Assert.True(songs > 0);
        NotificationCount.OnSongListSeen();
        Assert.False(Badge(NotificationType.Song).IsShowing);

        // Ends the run and reads its report, so it comes after the last step; the badge numbers
        // there must equal those just seen on screen.
        var report = run.Finish();
        Assert.Equal(1, report.GetProperty("dailyProgress").GetInt32());
        Assert.Equal(after - 1, report.GetProperty("badges").GetProperty("Shop").GetInt32());
        Assert.Equal(0, report.GetProperty("badges").GetProperty("Song").GetInt32());
        Assert.Equal(0, report.GetProperty("badges").GetProperty("DailyReward").GetInt32());
    }
}
