using KivoCats.Engine.Core;
using KivoCats.Flow;
using KivoCats.Services;
using KivoCats.Scoring;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Screens;

/// <summary>
/// Answers the screens the way a keen player would, for unattended runs: no thanks to the revive, on to the
/// next song from the result, play it, and close any notice. On the home menu it opens the daily calendar
/// while there is something to take, claims it, watches the bonus advert when one is there, and closes it;
/// it skips the introductions and puts the rating off. Each answer waits a moment, as a player reads first.
/// </summary>
public sealed class ScreensAutoplay : Behaviour
{
    public const float ReadingTime = 0.8f;

    private CanvasMenuGameplay? menu;
    private double reviveSince = -1;
    private double resultSince = -1;
    private double nextSince = -1;
    private double noticeSince = -1;
    private double pauseSince = -1;
    private double homeSince = -1;
    private double dailyNext = -1;
    private int adsTriedAtProgress = -1;

    /// <summary>On for --autoplay runs.</summary>
    public static bool Enabled { get; set; }

    /// <summary>True while it still has something to do on the home menu; the bot waits before it starts the song.</summary>
    public static bool Busy { get; private set; }

    public void Bind(CanvasMenuGameplay canvasMenu) => menu = canvasMenu;

    protected override void Update()
    {
        if (!Enabled || menu == null)
        {
            return;
        }
        var now = EngineTime.unscaledTime;
        var revive = menu.reviveScreen;
        if (Due(revive != null && revive.IsOpen && revive.countDownStarted, ref reviveSince, now))
        {
            revive!.buttonManager?.PublicButtonClicked(ButtonID.Skip);
        }
        var result = menu.resultScreen;
        var unlock = result != null && result.IsOpen && result.unlockUI.Exists(static u => u.isAppeared);
        var row = result != null && result.IsOpen && result.resultUI.Exists(static u => u.isAppeared);
        if (Due(unlock || row, ref resultSince, now))
        {
            result!.buttonManager?.PublicButtonClicked(unlock ? ButtonID.Skip : ButtonID.Next);
        }
        var next = menu.nextSongScreen;
        if (Due(next != null && next.IsOpen, ref nextSince, now))
        {
            // A locked song the list can unlock (coins in the wallet, or adverts) is unlocked there instead.
            // So is a new cat the wallet can now pay for: the bot goes home and shops first.
            var elsewhere = SongListAutoplay.TakeOver(next!.nextSong) || Bot.ShopAutoplay.TakeOver();
            next.buttonManager?.PublicButtonClicked(elsewhere ? ButtonID.Skip : ButtonID.PlayNext);
        }
        var pause = menu.pauseScreen;
        if (Due(pause != null && pause.IsOpen, ref pauseSince, now))
        {
            pause!.buttonManager?.PublicButtonClicked(ButtonID.Resume);
        }
        var notice = PopupManager.instance?.noticePopup;
        if (Due(notice != null && notice.IsShowing, ref noticeSince, now))
        {
            notice!.OnCancel();
        }
        Busy = AnswerHome(now);
    }

    // The home menu's own business, one step per reading time; true while there is any left.
    private bool AnswerHome(double now)
    {
        var popups = PopupManager.instance;
        var daily = popups?.dailyRewardPopup as DailyRewardPopup;
        var rate = popups?.ratePopup as RatePopup;
        var feedback = popups?.feebackPopup as FeebackPopup;
        var overlay = TutorialUI.IsActive;
        var calendar = Economy.DailyRewardManager.instance;
        var state = StatesManager.instance?.GAMESTATE;
        var onHome = state is GameState.Home or GameState.ActionPhase && menu!.dailyReward is { isAppeared: true, isEnabled: true };
        var ads = AdsManager.instance;
        var bonus = calendar != null && calendar.AdsAvailable && calendar.AdsCoinReward > 0 && adsTriedAtProgress != calendar.DayProgress
            && ads != null && ads.IsRewardedVideoAvailable();
        var wanted = calendar != null && onHome && (calendar.AnythingClaimable || bonus);
        var showing = (daily?.IsShowing ?? false) || (rate?.IsShowing ?? false) || (feedback?.IsShowing ?? false) || overlay || EffectManager.IsFlying;
        if (!showing && !wanted)
        {
            homeSince = -1;
            return false;
        }
        if (homeSince < 0 || dailyNext < 0)
        {
            homeSince = now;
            dailyNext = now + ReadingTime;
            return true;
        }
        // Coins still flying are watched to the counter, and its count, before the next step.
        if (EffectManager.IsFlying)
        {
            dailyNext = now + ReadingTime;
        }
        if (now < dailyNext || UiLayers.Top == UiLayer.Advert)
        {
            return true;
        }
        if (overlay && now < dailyNext + ReadingTime)
        {
            // An introduction has a message to read and a hand to follow: it gets a longer look.
            return true;
        }
        dailyNext = now + ReadingTime;
        if (overlay)
        {
            TutorialUI.Instance?.OnCoverClick();
        }
        else if (rate is { IsShowing: true })
        {
            rate.buttonManager?.PublicButtonClicked(RatePopup.SkipId);
        }
        else if (feedback is { IsShowing: true })
        {
            feedback.buttonManager?.PublicButtonClicked(FeebackPopup.CancelId);
        }
        else if (daily is { IsShowing: true })
        {
            AnswerDaily(daily, calendar, bonus);
        }
        else if (wanted)
        {
            menu!.buttonManager?.PublicButtonClicked(ButtonID.DailyReward);
        }
        return true;
    }

    private void AnswerDaily(DailyRewardPopup daily, Economy.DailyRewardManager? calendar, bool bonus)
    {
        var buttons = daily.buttonManager;
        if (daily._claimCoinBtn is { IsEnabled: true } claim && claim.gameObject.activeInHierarchy)
        {
            buttons?.PublicButtonClicked(DailyRewardPopup.ClaimCoinId);
        }
        else if (daily._claimCatBtn is { IsEnabled: true } cat && cat.gameObject.activeInHierarchy)
        {
            buttons?.PublicButtonClicked(DailyRewardPopup.ClaimCatId);
        }
        else if (bonus && daily._adsBtn is { } adsButton && adsButton.gameObject.activeInHierarchy)
        {
            // One try per step: an advert that pays nothing is not asked for again and again.
            adsTriedAtProgress = calendar!.DayProgress;
            buttons?.PublicButtonClicked(DailyRewardPopup.AdsId);
        }
        else
        {
            buttons?.PublicButtonClicked(DailyRewardPopup.CloseId);
        }
    }

    internal static void ResetStatics()
    {
        Enabled = false;
        Busy = false;
    }

    // True once per showing, when the screen has been up for the reading time.
    private static bool Due(bool showing, ref double since, double now)
    {
        if (!showing)
        {
            since = -1;
            return false;
        }
        if (since < 0)
        {
            since = now;
            return false;
        }
        if (since > 0 && now - since >= ReadingTime)
        {
            since = 0;
            return true;
        }
        return false;
    }
}
