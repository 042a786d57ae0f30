/*
 * Checks when AdsManager shows, refuses and pays for adverts, using the house adverts in an
 * AdsScope that advances time frame by frame. Settings fixes the fill rate and short advert
 * lengths, so a test knows whether an advert can load and when it may be closed. Two clocks
 * matter: s.Now is unscaled time, which runs on while an advert holds the time scale at 0, and
 * s.PlayedTime grows in Play or is set by a test. Callbacks are collected in local flags and
 * counters and compared with the panel and the log.
 */
using KivoCats.Engine.Logging;
using KivoCats.Screens;
using KivoCats.Services;
using KivoCats.Services.HouseAds;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Tests.Ads;

public class AdsManagerTests
{
    /// <summary>
    /// With autoClose true an advert ends by itself as time is stepped; with false it stays on
    /// screen until the test calls Panel.Close().
    /// </summary>
    private static HouseAdsSettings Settings(double fill = 1.0, bool autoClose = true) => new()
    {
        FillRate = fill,
        LoadDelay = 0.5f,
        InterstitialSeconds = 1f,
        RewardedSeconds = 2f,
        AutoClose = autoClose,
    };

    [Fact]
    public void Over_ten_songs_every_interstitial_keeps_its_distance_from_the_last_interstitial_the_last_reward_and_the_song_start()
    {
        using var s = new AdsScope(Settings());
        // Song lengths in seconds of play, and whether the player revived with a rewarded advert half-way.
        var songs = new (double Length, bool Revive)[]
        {
            (20, false), (8, false), (12, false), (30, true), (11, false), (9.5, false), (25, false), (6, true), (14, false), (18, false),
        };
        // The test keeps its own record of the last close and the last reward, so that it can
        // judge the manager's decisions independently.
        double lastFsClose = 0, lastRwPaid = 0;
        var shown = 0;
        var skipped = new List<string>();
        foreach (var (length, revive) in songs)
        {
            s.PlayedTime = 0;
            if (revive)
            {
                // Half the song comes before the advert and half after it. PlayedTime grows only
                // inside Play, so the advert itself does not count towards the distance from the
                // song start.
                s.Play(length / 2);
                var granted = 0;
                Assert.True(s.Ads.ShowRewardVideo(RewardType.revive, () => granted++));
                s.Flow.StepUntil(() => !s.Panel.IsShowing);
                Assert.Equal(1, granted);
                lastRwPaid = s.Now;
                s.Play(length / 2);
            }
            else
            {
                s.Play(length);
            }
            // Marks the end of the log, so that only lines written from this call on are searched
            // for a reason.
            var lines = s.Flow.Lines.Count;
            var at = s.Now;
            bool started = false, finished = false;
            s.Ads.ShowInterstitial(() => started = true, () => finished = true);
            if (started)
            {
                shown++;
                Assert.True(at - lastFsClose >= AdsManager.DefaultCapFromLastFs - 1e-3, "interstitial " + (at - lastFsClose) + " s after the last one");
                Assert.True(at - lastRwPaid >= AdsManager.DefaultCapFromLastRw - 1e-3, "interstitial " + (at - lastRwPaid) + " s after a reward");
                Assert.True(s.PlayedTime >= AdsManager.DefaultCapFromSongStart - 1e-3, "interstitial after " + s.PlayedTime + " s of song");
                Assert.Equal(0f, EngineTime.timeScale);
                s.Flow.StepUntil(() => finished);
                Assert.Equal(1f, EngineTime.timeScale);
                lastFsClose = s.Now;
                // The next interstitial loads at once after a close.
                s.Flow.StepSeconds(0.6);
            }
            else
            {
                Assert.True(finished, "a refused interstitial hands the result straight on");
                var reason = s.Flow.Lines.Skip(lines).Select(l => l.Message).Single(m => m.StartsWith("Skip Interstitial due to ", StringComparison.Ordinal));
                skipped.Add(reason);
                // Several distances can be too short at once. The expected reason follows the
                // order reward, interstitial, song start, and Single above demands that just one
                // is logged.
                var expected = at - lastRwPaid < AdsManager.DefaultCapFromLastRw ? "timeFromLastRw"
                    : at - lastFsClose < AdsManager.DefaultCapFromLastFs ? "timeFromLastFs"
                    : "timeFromSongStart";
                Assert.StartsWith("Skip Interstitial due to " + expected + " = ", reason);
            }
        }
        Assert.InRange(shown, 3, 8);
        Assert.Contains(skipped, r => r.Contains("timeFromLastFs"));
        Assert.Contains(skipped, r => r.Contains("timeFromLastRw"));
        Assert.Contains(skipped, r => r.Contains("timeFromSongStart"));
        Assert.Equal(shown, AdsManager.ShownByPlacement.GetValueOrDefault("interstitial"));
    }

    [Theory]
    [InlineData(3.0, 1)] // watched past its 2 s: paid once
    [InlineData(0.5, 0)] // closed early: nothing
    public void A_rewarded_advert_pays_only_when_watched_to_its_end(double closeAfter, int expectedRewards)
    {
        using var s = new AdsScope(Settings(autoClose: false));
        var granted = 0;
        var finishes = 0;
        var closes = 0;
        AdsManager.VideoAdFinish += () => finishes++;
        AdsManager.VideoAdClosed += () => closes++;
        Assert.True(s.Ads.ShowRewardVideo(RewardType.revive, () => granted++));
        Assert.True(s.Panel.IsShowing);
        s.Flow.StepSeconds(closeAfter);
        Assert.Equal(0f, EngineTime.timeScale);
        // Still nothing after 3 s, though the advert's 2 s are over: the reward is paid on
        // closing.
        Assert.Equal(0, granted);
        // A rewarded advert can be closed early at the price of the reward, unlike an
        // interstitial, whose Close returns false during its countdown.
        Assert.True(s.Panel.Close());
        Assert.Equal(expectedRewards, granted);
        Assert.Equal(expectedRewards, finishes);
        Assert.Equal(1, closes);
        Assert.Equal(1f, EngineTime.timeScale);
        // A later report of the same advert cannot pay again.
        s.Flow.StepSeconds(1);
        Assert.Equal(expectedRewards, granted);
    }

    [Fact]
    public void An_interstitial_cannot_be_closed_before_its_countdown_and_its_close_ends_the_placement()
    {
        using var s = new AdsScope(Settings(autoClose: false));
        s.PlayedTime = 60;
        // A minute of play and 16 s of real time get past the distance rules, so the advert is
        // shown and not refused.
        s.Flow.StepSeconds(16);
        var finished = false;
        s.Ads.ShowInterstitial(null, () => finished = true);
        Assert.True(s.Panel.IsShowing);
        Assert.False(s.Panel.Close());
        s.Flow.StepSeconds(1.1);
        Assert.True(s.Panel.Close());
        s.Flow.Step();
        Assert.True(finished);
        Assert.True(s.Flow.Logged("InterstitialAdClosedEvent"));
    }

    [Fact]
    public void With_no_fill_a_watch_button_shows_the_sorry_popup_each_time_and_asks_for_one_reload()
    {
        using var s = new AdsScope(Settings(fill: 0.0));
        var granted = 0;
        var notReady = 0;
        AdsManager.VideoAdShowNotReady += () => notReady++;
        Assert.False(s.Ads.IsRewardedVideoAvailable());
        Assert.False(s.Ads.ShowRewardVideo(RewardType.revive, () => granted++));
        var popup = PopupManager.instance!.noticePopup!;
        Assert.True(popup.IsShowing);
        Assert.Equal("Sorry", popup.title!.text);
        Assert.Equal("Video ad is not available. Please try again later!", popup.message!.text);
        popup.OnCancel();
        // 0.3 s is less than the LoadDelay of 0.5 s, so the second request finds the first reload
        // still pending and does not start another.
        s.Flow.StepSeconds(0.3);
        Assert.False(s.Ads.ShowRewardVideo(RewardType.revive, () => granted++));
        Assert.True(popup.IsShowing);
        Assert.Equal(2, notReady);
        Assert.Equal(0, granted);
        Assert.Equal(1, s.Flow.Lines.Count(l => l.Message == "RewardedVideo is not available: Start Reloading"));
        Assert.Equal(1, s.Flow.Lines.Count(l => l.Message == "RewardedVideo is not available: Still waiting for reloaded"));
        Assert.True(s.Flow.Logged(EngineLogLevel.Error, "RewardedVideoOnAdUnavailable"));
        // No interstitial either: the result carries on at once.
        var finished = false;
        s.Ads.ShowInterstitial(null, () => finished = true);
        // Checked without a step in between: the callback has to run inside the call.
        Assert.True(finished);
    }
}
