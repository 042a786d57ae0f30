/*
 * Runs the daily reward calendar inside a complete GameRun whose wall clock is a property that the
 * test sets. The nested Calendar seeds the stored preferences, puts the clock in place and steps
 * the run to the home menu, so a test has to build one before it touches the manager or the popup,
 * which are reached through static instances. Tests then claim either through the popup's buttons
 * or by calling the manager directly, and read back coins, progress and stored values. Two kinds
 * of time are in play: stepping the run advances frames, while the date stays put until MoveTo
 * changes it.
 */
using System.Text.Json.Nodes;
using KivoCats.Economy;
using KivoCats.Engine.Input;
using KivoCats.Engine.Storage;
using KivoCats.Engine.Time;
using KivoCats.Flow;
using KivoCats.Screens;
using KivoCats.Services.HouseAds;

namespace KivoCats.Tests.Economy;

/// <summary>The daily calendar in the real game: the Daily button, the popup's buttons, and a wall clock the test moves.</summary>
public sealed class DailyRewardTests
{
    /// <summary>
    /// Ten in the morning, so the first midnight is 14 hours off. Some expected dates are built
    /// without a Kind, which is harmless here because DateTime equality compares ticks and ignores
    /// Kind.
    /// </summary>
    private static readonly DateTime Start = new(2027, 1, 1, 10, 0, 0, DateTimeKind.Local);

    /// <summary>A returning player on the home menu with a clock the test sets.</summary>
    private sealed class Calendar : IDisposable
    {
        /// <summary>
        /// Integer and string preferences go in separately: a test seeds progress or an unlock flag
        /// through stored, and a stored unlock time through strings.
        /// </summary>
        public Calendar(JsonObject? stored = null, JsonObject? strings = null)
        {
            // The keys below are written into the caller's own object and replace any values it
            // had for them.
            var ints = stored ?? new JsonObject();
            ints["TutorialPassed"] = 1;
            ints["Tutorial_Songs"] = 1;
            ints["Tutorial_Skins"] = 1;
            Run = new GameRun(["--ad-load-delay", "0.2"], ints, storedStrings: strings);
            // The lambda reads Now on each call, so assigning Now is enough to move the date. It
            // is set before the run is stepped to the menu, so those steps already see Start.
            WallClock.Use(() => Now);
            Run.StepUntilState(GameState.ActionPhase);
            Run.StepSeconds(1);
        }

        public GameRun Run { get; }

        /// <summary>
        /// Stands still while frames run: after stepping two seconds the date is still the one last
        /// assigned.
        /// </summary>
        public DateTime Now { get; set; } = Start;

        public DailyRewardManager Manager => DailyRewardManager.instance!;

        public DailyRewardPopup Popup => (DailyRewardPopup)PopupManager.instance!.dailyRewardPopup!;

        /// <summary>
        /// Static because the balance is read from CurrencyManager, not from this object; tests
        /// subtract two readings to get what a claim paid.
        /// </summary>
        public static int Coins => CurrencyManager.GetCurrencyValue(CurrencyType.Coin);

        /// <summary>Moves the clock and lets the one-second ticker see it.</summary>
        public void MoveTo(DateTime when)
        {
            Now = when;
            // A little more than one second, so a full tick fits in wherever the ticker is in its
            // cycle.
            Run.StepSeconds(1.1);
        }

        public void Open()
        {
            // Goes through the home menu's button, so the popup has to be closed and the menu
            // showing.
            Assert.True(CanvasMenuGameplay.instance!.buttonManager!.PublicButtonClicked(ButtonID.DailyReward));
            Run.StepSeconds(0.6);
            Assert.True(Popup.IsShowing);
        }

        public void Click(ButtonID id)
        {
            // A refused click fails at once with the button's id, instead of surfacing later as a
            // wrong balance. The steps after it let the popup's changes play out before the caller
            // looks.
            Assert.True(Popup.buttonManager!.PublicButtonClicked(id), "click " + id + " refused");
            Run.StepSeconds(0.6);
        }

        public void Close()
        {
            Click(DailyRewardPopup.CloseId);
            Assert.False(Popup.IsShowing);
        }

        /// <summary>
        /// Gives one string for a whole-calendar comparison, such as "Claimed Claimed Claimed
        /// Claimed | Available": the coin days, then the special day after the bar.
        /// </summary>
        public string Tiles => string.Join(" ", Popup._rewardUIs.Select(t => t._rewardUIState)) + " | " + Popup._specialReward!._state;

        public void Dispose() => Run.Dispose();
    }

    /// <summary>
    /// The four coin days add up to 500 + 1000 + 1500 + 2000 = 5000. With both cats already owned,
    /// the fifth day pays another 5000 coins, hence 10000 in the last case.
    /// </summary>
    [Theory]
    [InlineData("", "Reindeer_Cat", 5000)]
    [InlineData("Reindeer_Cat", "Santa_Cat", 5000)]
    [InlineData("Reindeer_Cat Santa_Cat", "5000 coins", 10000)]
    public void Five_claims_over_five_days_pay_the_coins_then_the_first_unowned_special_cat_and_the_calendar_is_finished_for_good(
        string owned, string won, int coinsAtTheEnd)
    {
        var stored = new JsonObject();
        // Removing empty entries makes "" mean no cats owned; otherwise it would write an unlock
        // key with an empty id.
        foreach (var id in owned.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            stored[ShopManager.ITEM_UNLOCK + id] = 1;
        }
        using var c = new Calendar(stored);
        var paid = new List<int>();
        // Covers the four coin days; the special day has its own button and is claimed after the
        // loop.
        for (var day = 0; day < 4; day++)
        {
            c.Open();
            Assert.Equal(DailyRewardPopup.AvailableStatus, c.Popup.StatusText);
            // A claimable day cannot be closed away.
            Assert.False(c.Popup.closeButton!.gameObject.activeSelf);
            c.Run.Press(Key.Escape);
            Assert.True(c.Popup.IsShowing);
            var before = Calendar.Coins;
            c.Click(DailyRewardPopup.ClaimCoinId);
            paid.Add(Calendar.Coins - before);
            Assert.Equal(DailyRewardPopup.NextRewardStatus, c.Popup.StatusText);
            // A second tap on the same day pays nothing.
            Assert.False(c.Manager.OnClaimCoinClicked(null));
            c.Close();
            // Traced: day 2 is claimed on 2 January at 10:00, the clock goes back to 1 January
            // 10:00, and the unlock then falls no later than midnight of 2 January. Moving to
            // 01:00 that day opens day 3.
            if (day == 1)
            {
                // The clock set back a day between claims grants nothing, and waits at most until its own midnight.
                c.MoveTo(c.Now.AddDays(-1));
                Assert.False(c.Manager.AnythingClaimable);
                Assert.True(c.Manager.NextUnlockDateTime <= c.Now.Date.AddDays(1));
                c.MoveTo(c.Now.Date.AddDays(1).AddHours(1));
                Assert.True(c.Manager.AnythingClaimable);
                Assert.Equal(2, c.Manager.DayProgress);
                // The clock already stands on a claimable day, so the usual one-day advance at the
                // end of the loop is skipped.
                continue;
            }
            c.MoveTo(c.Now.AddDays(1));
        }
        Assert.Equal([500, 1000, 1500, 2000], paid);

        c.Open();
        Assert.Equal("Claimed Claimed Claimed Claimed | Available", c.Tiles);
        c.Click(DailyRewardPopup.ClaimCatId);
        Assert.Equal(5, c.Manager.DayProgress);
        Assert.Equal(won, PlayerPrefs.GetString(DailyRewardManager.CLAIMED_SPECIAL_REWARD, ""));
        Assert.Equal(coinsAtTheEnd, Calendar.Coins);
        // A coin prize leaves no cat to unlock or wear, so these checks apply to the two cat
        // cases.
        if (won != DailyRewardManager.CLAIM_SPECIAL_REWARD_COINS)
        {
            Assert.True(PlayerPrefs.GetInt(ShopManager.ITEM_UNLOCK + won, 0) == 1);
            Assert.Equal(won, ShopManager.GetCurrentCharacter(isLeft: true)!.id);
            // The left cat on the shelf wears it at once.
            Assert.Equal(won, GameplaySceneManager.instance!.GetLeftCat()!.GetComponent<KivoCats.Cats.CatMovement>()!.skeletonAnimation!.skin);
        }
        Assert.Equal(DailyRewardPopup.ALL_CLAIMED_STATUS, c.Popup.StatusText);
        Assert.Equal("Claimed Claimed Claimed Claimed | Claimed", c.Tiles);
        Assert.False(c.Popup._buttons!.activeSelf);
        Assert.False(c.Popup._adsBtn!.gameObject.activeSelf);
        Assert.True(c.Popup.closeButton!.gameObject.activeSelf);
        c.Close();

        // Finished for good: a year on there is nothing to claim.
        c.MoveTo(c.Now.AddYears(1));
        // Both the flag and a direct claim are tried, so the refusal does not depend on the popup
        // hiding its buttons.
        Assert.False(c.Manager.AnythingClaimable);
        Assert.False(c.Manager.OnClaimSpecialRewardBtnClicked(null));
        Assert.Equal(5, PlayerPrefs.GetInt(DailyRewardManager.DAILY_REWARD_PROGRESS, 0));
    }

    /// <summary>
    /// Claims go straight to the manager with the popup closed, which leaves the dates as the thing
    /// under test.
    /// </summary>
    [Fact]
    public void A_step_unlocks_at_the_local_midnight_after_a_claim_and_a_week_away_or_a_far_clock_grants_one_step()
    {
        using var c = new Calendar();
        // First launch: day 1 at once. Claimed at 23:59, day 2 comes at midnight the same night.
        c.MoveTo(new DateTime(2027, 1, 1, 23, 59, 0, DateTimeKind.Local));
        Assert.True(c.Manager.OnClaimCoinClicked(null));
        Assert.Equal(new DateTime(2027, 1, 2), c.Manager.NextUnlockDateTime);
        // The clock holds at two seconds to midnight through the 1.1 seconds that MoveTo steps, so
        // the day does not turn over by itself.
        c.MoveTo(new DateTime(2027, 1, 1, 23, 59, 58));
        Assert.False(c.Manager.AnythingClaimable);
        // The boundary is inclusive: at exactly 00:00:00 the next day can be claimed.
        c.MoveTo(new DateTime(2027, 1, 2, 0, 0, 0));
        Assert.True(c.Manager.ClaimCoinAvailable);
        Assert.Equal(1000, c.Manager.ClaimCoinReward);

        // A week away, or a clock far in the future: the next step only, one claim.
        c.MoveTo(new DateTime(2031, 6, 1, 12, 0, 0));
        // Still day 2's 1000 after more than four years, as missed days do not add up.
        Assert.Equal(1000, c.Manager.ClaimCoinReward);
        Assert.True(c.Manager.OnClaimCoinClicked(null));
        c.MoveTo(c.Now.AddSeconds(5));
        Assert.False(c.Manager.AnythingClaimable);
        Assert.Equal(2, c.Manager.DayProgress);
        // Back to the real date: the far clock's midnight does not lock the calendar for years.
        c.MoveTo(new DateTime(2027, 1, 9, 8, 0, 0));
        // The claim made in 2031 would unlock in June of that year; with the clock at 9 January
        // 2027 the wait is cut to the next midnight, 10 January.
        Assert.Equal(new DateTime(2027, 1, 10), c.Manager.NextUnlockDateTime);
        c.MoveTo(new DateTime(2027, 1, 10, 0, 0, 1));
        Assert.Equal(1500, c.Manager.ClaimCoinReward);
    }

    [Fact]
    public void A_test_interval_replaces_midnight()
    {
        // Progress 1 means day 1 is already claimed, and DailyRewardTime sets the wait in seconds.
        using var c = new Calendar(new JsonObject { [DailyRewardManager.DAILY_REWARD_PROGRESS] = 1, ["DailyRewardTime"] = 30 });
        // Day 2 is claimable at once (no unlock time stored yet); after the claim, day 3 comes 30 s later.
        Assert.True(c.Manager.OnClaimCoinClicked(null));
        c.MoveTo(c.Now.AddSeconds(29));
        Assert.False(c.Manager.AnythingClaimable);
        // Exactly 30 seconds after the claim, so this boundary is inclusive too.
        c.MoveTo(c.Now.AddSeconds(1));
        Assert.Equal(1500, c.Manager.ClaimCoinReward);
        Assert.True(c.Run.Logged("reward timespan = 30s"));
    }

    [Fact]
    public void A_stored_unlock_time_that_no_longer_reads_waits_for_the_next_midnight_and_hands_nothing_out_early()
    {
        // The string has an impossible day and an impossible time, so it cannot be parsed as a
        // date. Progress 1 makes day 2, worth 1000, the step that is waiting.
        using var c = new Calendar(new JsonObject { [DailyRewardManager.DAILY_REWARD_PROGRESS] = 1 },
            strings: new JsonObject { [DailyRewardManager.NEXT_UNLOCK_DATETIME] = "31.02.2027 25:61" });
        Assert.False(c.Manager.AnythingClaimable);
        Assert.Equal(Start.Date.AddDays(1), c.Manager.NextUnlockDateTime);
        c.MoveTo(Start.Date.AddDays(1));
        Assert.Equal(1000, c.Manager.ClaimCoinReward);
    }

    [Fact]
    public void A_claim_flies_a_coin_to_the_counter_which_then_counts_up_to_the_new_balance()
    {
        using var c = new Calendar();
        c.Open();
        var counter = CanvasMenuGameplay.instance!.coinManager!.GetComponent<CurrencyManager>()!;
        // Clicks the button directly because Click would step 0.6 seconds, and the checks below
        // need the state one frame after the claim.
        Assert.True(c.Popup.buttonManager!.PublicButtonClicked(DailyRewardPopup.ClaimCoinId));
        c.Run.Step();
        // Paid at once, shown once the coin has landed.
        Assert.Equal(500, Calendar.Coins);
        Assert.True(EffectManager.IsFlying);
        Assert.Equal("0", counter.number!.text);
        c.Run.StepUntil(() => !EffectManager.IsFlying, 3);
        var shown = new List<int>();
        // The condition doubles as a sampler: each call records the number on the counter, with
        // thousands separators removed so that it parses, until 500 is reached.
        c.Run.StepUntil(() =>
        {
            shown.Add(int.Parse(counter.number.text.Replace(",", ""), System.Globalization.CultureInfo.InvariantCulture));
            return shown[^1] == 500;
        }, 2);
        // A value strictly between 0 and 500 shows that the counter climbs instead of jumping.
        Assert.Contains(shown, v => v > 0 && v < 500);
        // Equal to its own sorted copy, so the number never went down on the way.
        Assert.Equal(shown.Order(), shown);
    }

    /// <summary>
    /// Running balance: 500 twice gives 1000 on day 1, the claim on day 2 makes 2000, and its
    /// advert 3000. A further request is refused and leaves 3000.
    /// </summary>
    [Fact]
    public void The_bonus_advert_pays_the_day_twice_before_the_claim_once_more_after_it_and_never_twice()
    {
        using var c = new Calendar();
        c.Open();
        Assert.Equal("+500", c.Popup._adsBtn!.transform.Find("label")!.gameObject.GetComponent<KivoCats.Engine.Ui.Text>()!.text);
        WatchAdvert(c);
        // Watched before claiming: the day is claimed and paid twice.
        Assert.Equal(1000, Calendar.Coins);
        Assert.Equal(1, c.Manager.DayProgress);
        Assert.False(c.Manager.AdsAvailable);
        Assert.False(c.Popup._adsBtn.gameObject.activeSelf);
        c.Close();

        c.MoveTo(c.Now.AddDays(1));
        c.Open();
        c.Click(DailyRewardPopup.ClaimCoinId);
        Assert.Equal(2000, Calendar.Coins);
        // After the claim the advert is still offered, for the day's coins once more.
        Assert.True(c.Popup._adsBtn.gameObject.activeSelf);
        WatchAdvert(c);
        Assert.Equal(3000, Calendar.Coins);
        Assert.Equal(2, c.Manager.DayProgress);
        Assert.False(c.Manager.OnAdsBtnClicked(null));
        Assert.Equal(3000, Calendar.Coins);
    }

    /// <summary>
    /// The pattern matches what must not appear: any Chinese ideograph in English, or two Latin
    /// letters in a row in Chinese, so a lone letter such as an "x" passes.
    /// </summary>
    [Theory]
    [InlineData(Language.English, "[\u4e00-\u9fff]")]
    [InlineData(Language.Chinese, "[A-Za-z]{2,}")]
    public void The_calendar_speaks_the_chosen_language_on_every_tile(Language language, string foreign)
    {
        using var c = new Calendar(new JsonObject { ["Language"] = (int)language });
        c.Open();
        var shown = new List<KivoCats.Engine.Ui.Text>();
        c.Popup.gameObject.GetComponentsInChildren(shown, false);
        // The fifth day's prize is a cat of the shop, named as the shop names it.
        var special = new List<KivoCats.Engine.Ui.Text>();
        c.Popup._specialReward!.gameObject.GetComponentsInChildren(special, false);
        // Exempts the exact texts on the special tile that contain "Cat", so a Latin cat name does
        // not count as foreign in the Chinese case.
        var catName = special.Select(t => t.text).Where(t => t.Contains("Cat", StringComparison.Ordinal)).ToHashSet();
        // Collects object names with their texts, so a failure prints which labels are wrong.
        var wrong = shown.Where(t => t.enabled && !catName.Contains(t.text) && System.Text.RegularExpressions.Regex.IsMatch(t.text, foreign))
            .Select(t => t.gameObject.name + " \"" + t.text + "\"").ToList();
        Assert.Empty(wrong);
    }

    /// <summary>
    /// Needs the popup open with its advert button on offer.
    /// </summary>
    private static void WatchAdvert(Calendar c)
    {
        c.Click(DailyRewardPopup.AdsId);
        // Takes the length from the advert settings, with half a second to spare, so that Enter
        // comes after the rewarded time has run and the test follows a change of that setting.
        c.Run.StepSeconds(new HouseAdsSettings().RewardedSeconds + 0.5);
        c.Run.Press(Key.Enter);
        c.Run.StepSeconds(2);
    }
}
