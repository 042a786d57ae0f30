/*
 * Drives whole songs through a GameRun, which steps the game, presses keys and keeps the log lines
 * and final report that the tests read. Saved values such as the tutorial flag and the life count
 * decide where a run begins. From there a test steps to a GameState, acts through the keyboard or
 * a button, and checks the screens, lives, coins and adverts that follow. The game's objects are
 * reached through static instances, so a run has to be started and stepped before they are read.
 * Event handlers are used where a value must be caught at the moment it occurs.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using KivoCats.Chart;
using KivoCats.Content;
using KivoCats.Economy;
using KivoCats.Engine.Input;
using KivoCats.Engine.Ui;
using KivoCats.Flow;
using KivoCats.Scoring;
using KivoCats.Screens;
using KivoCats.Services;
using KivoCats.Services.HouseAds;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Tests.Screens;

/// <summary>Real songs through the screens: start, pause, misses, the revive offer, the result and the next song.</summary>
public sealed class SongLoopTests
{
    /// <summary>
    /// With the default single life the first miss leads straight to the revive offer. A test that
    /// needs a miss to rewind and play on must pass more.
    /// </summary>
    private static JsonObject Passed(int lives = 1) => new() { ["TutorialPassed"] = 1, ["LifeCount"] = lives };

    /// <summary>
    /// Looked up afresh on each use and throws while no menu exists, so step the run to a state
    /// that has one first.
    /// </summary>
    private static CanvasMenuGameplay Menu => CanvasMenuGameplay.instance ?? throw new InvalidOperationException("no menu");

    // Start waits for a touch once the game has been waiting a moment; Space puts both fingers down.
    private static void TouchToPlay(GameRun run)
    {
        // Both conditions matter: after a pause or a miss the audio is still rewinding. A missing
        // scene manager counts as not ready, a missing song player as not rewinding.
        run.StepUntil(() => GameplaySceneManager.instance?.ReadyForPlaying == true && !(KivoCats.Chart.SongPlayer.instance?.IsDuringRewind ?? false));
        run.Press(Key.Space);
        run.StepUntilState(GameState.Playing, 2);
    }

    /// <summary>
    /// The names are compared in child order, so the hearts booster must also sit between the skins
    /// and the daily button.
    /// </summary>
    [Theory]
    [InlineData(false, "songs skins daily")]
    [InlineData(true, "songs skins extra hearts daily")]
    public void The_home_buttons_stand_centred_at_one_pitch_with_or_without_the_hearts_booster(bool boosterActive, string expected)
    {
        using var run = new GameRun([], Passed());
        // The booster shows once a song has been failed.
        SettingManager.SetBool(SettingName.BoosterExtraHeartActive, boosterActive);
        run.StepUntilState(GameState.ActionPhase);
        run.StepSeconds(1);
        var row = Menu.songButton!.transform.parent!;
        // Hidden children stay in the row, so they are filtered out before names and positions are
        // compared.
        var shown = Enumerable.Range(0, row.childCount).Select(row.GetChild).Where(t => t.gameObject.activeInHierarchy).ToList();
        Assert.Equal(expected, string.Join(' ', shown.Select(t => t.gameObject.name)));
        var xs = shown.Select(t => t.gameObject.GetComponent<RectTransform>()!.anchoredPosition.X).ToList();
        // Positions that add up to zero are centred on the row's anchor: at pitch p, three buttons
        // stand at -p, 0, p and four at -1.5p, -0.5p, 0.5p, 1.5p.
        Assert.Equal(0f, xs.Sum(), 2);
        // Pairs each button with its right-hand neighbour and holds the gap to the first one, so
        // four buttons give three gaps to compare.
        Assert.All(xs.Zip(xs.Skip(1)), p => Assert.Equal(xs[1] - xs[0], p.Second - p.First, 2));
    }

    [Fact]
    public void The_hearts_booster_takes_one_advert_then_shows_a_tick_and_takes_no_more_presses()
    {
        using var run = new GameRun(["--ad-fill", "1", "--ad-load-delay", "0.2"], Passed());
        SettingManager.SetBool(SettingName.BoosterExtraHeartActive, true);
        run.StepUntilState(GameState.ActionPhase);
        run.StepSeconds(1);
        var button = Menu.boosterExtraHeartsButton!.gameObject.GetComponent<ButtonExtended>()!;
        var look = Menu._boosterExtraHeartsUI!;
        Assert.True(button.IsEnabled);
        Assert.True(look._image!.enabled);
        Assert.False(look._check!.activeSelf);

        button.InvokeOnClick();
        var panel = ((HouseAdsMediation)AdsManager.instance!.Mediation!).panel!;
        Assert.True(panel.IsShowing);
        // Half a second more than the advert's length, so that Enter finds it finished and closes
        // it with the reward earned.
        run.StepSeconds(new HouseAdsSettings().RewardedSeconds + 0.5);
        run.Press(Key.Enter);
        run.StepSeconds(0.5);
        // The run was saved with one life, so three shows that the reward arrived.
        Assert.Equal(3, GameplaySceneManager.instance!.CurrentLifes);
        Assert.False(button.IsEnabled);
        Assert.False(look._image.enabled);
        Assert.True(look._check.activeSelf);
        // The tick stands in for the usual disabled look, which must stay hidden although the
        // button is disabled.
        Assert.All(button.disabledLook, d => Assert.False(d.activeSelf));

        // A second press is ignored: no second advert.
        button.InvokeOnClick();
        run.StepSeconds(0.5);
        Assert.False(panel.IsShowing);
        // Summed over all placements, so a second advert would be noticed whichever placement it
        // was counted under.
        Assert.Equal(1, AdsManager.ShownByPlacement.Values.Sum());
    }

    [Fact]
    public void A_cloud_song_s_download_popup_counts_the_chart_and_the_audio_up_to_100_percent_and_plays()
    {
        using var run = new GameRun(["--song", "oh_susanna"], Passed(), cloud: true);
        var shown = new List<string>();
        // The condition doubles as a sampler: each time it is checked it notes the popup's text,
        // and it ends the wait only once the song is playing.
        run.StepUntil(() =>
        {
            var popup = PopupManager.instance?.downloadPopup;
            if (popup is { IsShowing: true })
            {
                // Only a changed text is added, so the list holds the steps of the count and not
                // one entry per frame.
                if (shown.Count == 0 || shown[^1] != popup.PercentageText)
                {
                    shown.Add(popup.PercentageText);
                }
                // Frames as long as the window's, so a transfer from the local server ends between two of them.
                Thread.Sleep(16);
            }
            return run.State == GameState.Playing;
        });
        // The chart is a fifth of the wait and the audio the rest.
        Assert.Equal("0%", shown[0]);
        Assert.Contains("20%", shown);
        Assert.Equal("100%", shown[^1]);
        var numbers = shown.Select(t => int.Parse(t.TrimEnd('%'), CultureInfo.InvariantCulture)).ToList();
        // Compared as numbers because as text "100%" would sort before "20%". A list equal to its
        // sorted self never went backwards.
        Assert.Equal(numbers.Order(), numbers);
    }

    [Fact]
    public void Pause_resumes_with_a_rewind_and_a_miss_with_lives_left_rewinds_and_plays_on()
    {
        using var run = new GameRun([], Passed(lives: 3));
        run.StepUntilState(GameState.ActionPhase);
        TouchToPlay(run);
        run.StepSeconds(3);

        run.Press(Key.P);
        Assert.Equal(GameState.Paused, run.State);
        Assert.True(Menu.pauseScreen!.IsOpen);
        run.StepSeconds(1);
        run.Press(Key.P);
        // The second P leads to Resume, not to Playing: the song rewinds and waits for a new
        // touch.
        Assert.Equal(GameState.Resume, run.State);
        Assert.False(Menu.pauseScreen.IsOpen);
        // The log covers the whole run, so this counts one rewind for the pause, and the count
        // after the miss below must be two.
        Assert.Single(run.Lines, l => l.StartsWith("RewindAudio:", StringComparison.Ordinal));
        TouchToPlay(run);

        // Nobody steers: food soon reaches the floor.
        run.StepUntilState(GameState.Missed);
        Assert.Equal(2, GameplaySceneManager.instance!.CurrentLifes);
        run.StepUntilState(GameState.Continue, 3);
        Assert.Equal(2, run.Lines.Count(l => l.StartsWith("RewindAudio:", StringComparison.Ordinal)));
        TouchToPlay(run);
        Assert.False(Menu.reviveScreen!.IsOpen);

        var report = run.Finish();
        // Neither a revive nor a result screen may be listed, since the miss was paid for with a
        // spare life.
        Assert.Equal(["pause"], GameRun.Strings(report, "screensShown"));
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(0.0)]
    public void With_no_life_left_the_revive_offer_takes_an_advert_or_says_sorry_and_waits(double fill)
    {
        using var run = new GameRun(["--ad-fill", fill.ToString(CultureInfo.InvariantCulture), "--ad-load-delay", "0.2"], Passed());
        run.StepUntilState(GameState.ActionPhase);
        TouchToPlay(run);
        run.StepUntilState(GameState.ShowRevive);
        var revive = Menu.reviveScreen!;
        Assert.True(revive.IsOpen);
        run.StepSeconds(1);
        run.Press(Key.Enter);
        // Accepting stops the countdown in both cases, before it is known here whether an advert
        // can be shown.
        Assert.False(revive.countDownStarted);
        var panel = ((HouseAdsMediation)AdsManager.instance!.Mediation!).panel!;
        var popup = PopupManager.instance!.noticePopup!;
        if (fill > 0)
        {
            Assert.True(panel.IsShowing);
            // The game's clock stands still while the advert covers it.
            Assert.Equal(0f, EngineTime.timeScale);
            // Watched to its end, then closed with Enter: the reward is the revive.
            run.StepSeconds(new HouseAdsSettings().RewardedSeconds + 0.5);
            run.Press(Key.Enter);
            Assert.False(panel.IsShowing);
            run.StepUntilState(GameState.Revive, 3);
            Assert.False(revive.IsOpen);
            Assert.Equal(1, GameplaySceneManager.instance!.CurrentLifes);
            TouchToPlay(run);
            Assert.Equal(1, AdsManager.ShownByPlacement.GetValueOrDefault("revive"));
            return;
        }
        Assert.False(panel.IsShowing);
        Assert.True(popup.IsShowing);
        Assert.Equal("Sorry", popup.title!.text);
        Assert.Equal("Video ad is not available. Please try again later!", popup.message!.text);
        // Enter presses its OK, which closes the popup only; the offer stays, without its countdown, until the player says no.
        run.StepSeconds(1);
        run.Press(Key.Enter);
        // Long enough to show that nothing declines the offer by itself once the popup is gone.
        run.StepSeconds(6);
        Assert.False(popup.IsShowing);
        Assert.Equal(GameState.ShowRevive, run.State);
        Assert.True(revive.IsOpen);
        run.Press(Key.Escape);
        Assert.Equal(GameState.Failed, run.State);
    }

    [Fact]
    public void The_result_credits_the_score_as_coins_at_once_and_counts_them_up_on_the_display()
    {
        using var run = new GameRun(["--autoplay"]);
        run.StepUntilState(GameState.Complete, 120);
        // Read on reaching Complete, before the result screen adds the score; read later, it would
        // already include the coins being tested.
        var before = CurrencyManager.GetCurrencyValue(CurrencyType.Coin);
        var score = ScoresManager.instance!.Score;
        Assert.True(score > 0);
        var result = Menu.resultScreen!;
        run.StepUntil(() => result.IsCountingUp);
        // Checked while the display is still counting, which proves the balance does not wait for
        // the animation.
        Assert.Equal(before + score, CurrencyManager.GetCurrencyValue(CurrencyType.Coin));
        // The card names the song that was played while the score counts up.
        Assert.Equal(SongManager.GetCurrentSong()!.name, result.songName!.text);
        Assert.True(result.songName.gameObject.activeInHierarchy);
        run.Step();
        var partway = int.Parse(result.scoreText!.text, CultureInfo.InvariantCulture);
        // One frame into the count the text must still be short of the score, so a display that
        // jumped to the end would fail.
        Assert.InRange(partway, 0, score - 1);
        run.StepUntil(() => !result.IsCountingUp, 3);
        Assert.Equal(score.ToString(CultureInfo.InvariantCulture), result.scoreText.text);
        // The coin display groups its digits, so 1,250 has to become 1250 before the comparison.
        Assert.Equal((before + score).ToString(CultureInfo.InvariantCulture), result.coinManager!.number!.text.Replace(",", ""));
    }

    [Fact]
    public void Three_songs_from_a_fresh_data_folder_run_through_every_screen_and_pay_every_score()
    {
        using var run = new GameRun(["--autoplay", "--songs", "3"]);
        var scores = new List<int>();
        // The event is static and outlives the run, so the handler is removed in the finally block
        // even when the run throws.
        StatesManager.OnGameStateChanged += OnState;
        try
        {
            run.RunToQuit(600);
        }
        finally
        {
            StatesManager.OnGameStateChanged -= OnState;
        }
        var report = run.Finish();
        Assert.Equal("Complete", report.GetProperty("finalState").GetString());
        // Two next-song screens for three results: after the last song the run quits from the
        // result.
        Assert.Equal(["result", "nextSong", "result", "nextSong", "result"], GameRun.Strings(report, "screensShown"));
        Assert.Equal(3, scores.Count);
        // A fresh data folder starts without coins, so the final balance must be exactly the sum
        // of the three scores.
        Assert.Equal(scores.Sum(), report.GetProperty("coins").GetInt32());
        Assert.True(run.Logged("Song manager current song = twinkle_star"), "the tutorial hands over to the first song");

        void OnState(GameState s)
        {
            if (s == GameState.Complete)
            {
                // The score is taken on entering Complete, before the next song can replace it.
                scores.Add(ScoresManager.instance!.Score);
            }
        }
    }

    [Fact]
    public void Over_ten_real_songs_interstitials_keep_the_remote_distance_from_the_last_one()
    {
        const double cap = 100;
        // The random part keeps test runs that share the temp folder from using one another's
        // file.
        var config = Path.Combine(Path.GetTempPath(), "kivocats-caps-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(config, "{ \"fs_capping_from_last_fs\": " + cap + " }");
        try
        {
            using var run = new GameRun(["--autoplay", "--songs", "10", "--config-url", config]);
            var shown = new List<double>();
            var closed = new List<double>();
            // Unscaled time keeps running while an advert holds the time scale at zero, so the
            // distances are real waiting time.
            void OnShown() => shown.Add(EngineTime.unscaledTime);
            void OnClosed() => closed.Add(EngineTime.unscaledTime);
            AdsManager.FsAdShowSuccess += OnShown;
            AdsManager.FsAdFinish += OnClosed;
            run.RunToQuit(1500);
            var report = run.Finish();
            // Ten songs must give ten decisions, each logged either as an interstitial shown or as
            // one skipped with a reason.
            Assert.Equal(10, run.Count("InterstitialAdShowSucceededEvent") + run.Lines.Count(l => l.StartsWith("Skip Interstitial due to ", StringComparison.Ordinal)));
            // At least three shown gives two or more distances to measure; at most eight means
            // that two or more were held back.
            Assert.InRange(shown.Count, 3, 8);
            for (var i = 1; i < shown.Count; i++)
            {
                // Measured from the close of one to the start of the next: after a close at 240 s,
                // the next may start at 340 s or later.
                Assert.True(shown[i] - closed[i - 1] >= cap, "interstitial " + (shown[i] - closed[i - 1]) + " s after the last one");
            }
            // The distance rule itself must have caused a skip, with the configured 100 as its
            // limit; other skip reasons do not count here.
            Assert.Contains(run.Lines, l => l.StartsWith("Skip Interstitial due to timeFromLastFs = ", StringComparison.Ordinal) && l.EndsWith("/" + cap, StringComparison.Ordinal));
            Assert.Equal(shown.Count, report.GetProperty("adsShown").GetProperty("interstitial").GetInt32());
        }
        finally
        {
            // The run is declared inside the try block, so it is disposed before its config file
            // is deleted.
            File.Delete(config);
        }
    }
}
