/*
 * Simulates an advert service with timers, keeping one load state for interstitials and one for
 * rewarded adverts. A load waits out its delay, then Fills decides whether the state becomes Ready
 * or falls back to None. Showing an advert consumes the Ready state and hands over to the panel,
 * which calls back through Clicked and Closed. Rewarded adverts load again by themselves after
 * Init, after a close and after an empty load, whereas an interstitial is loaded only when
 * LoadInterstitial is called. Create has to be used to build it, since that is where the settings,
 * the seeded random source and the panel are joined.
 */
using KivoCats.Engine.Core;
using KivoCats.Engine.Tweening;
using KivoCats.Flow;
using KivoCats.Screens;

namespace KivoCats.Services.HouseAds;

/// <summary>
/// The desktop's advertisement mediation: it "loads" the game's own adverts (with a delay, and only as often as
/// the fill rate allows) and shows them in a full-screen panel drawn by the game. It reports every step the way
/// a phone's mediation does, on the main thread. Lives for the whole run.
/// </summary>
public sealed class HouseAdsMediation : Behaviour, IAdsMediation
{
    public const string NetworkName = "KivoHouseAds";

    /// <summary>
    /// Create replaces this with one seeded from the settings. Both kinds of advert draw from it,
    /// so a repeated run gives the same fills only if its loads finish in the same order.
    /// </summary>
    private Random random = new(1);
    private LoadState interstitial;
    private LoadState rewarded;
    private bool initialised;
    /// <summary>
    /// The availability last reported to listeners, kept apart from the load state so that
    /// SetAvailable can drop repeats.
    /// </summary>
    private bool rewardedAvailable;
    /// <summary>
    /// Id of the waiting retry after an empty rewarded load, or null when none has been scheduled
    /// since the last load began.
    /// </summary>
    private string? retryId;

    public HouseAdsSettings settings { get; private set; } = new();

    public HouseAdPanel? panel { get; set; }

    public string Name => NetworkName;

    public bool IsShowing => panel?.IsShowing ?? false;

    /// <summary>How many adverts were put on screen, by kind.</summary>
    public int InterstitialsShown { get; private set; }

    public int RewardedShown { get; private set; }

    public event Action? OnInitialized;
    public event Action? OnInterstitialReady;
    public event Action<string>? OnInterstitialLoadFailed;
    public event Action? OnInterstitialShowSucceeded;
    public event Action<string>? OnInterstitialShowFailed;
    public event Action? OnInterstitialClicked;
    public event Action? OnInterstitialOpened;
    public event Action? OnInterstitialClosed;
    public event Action<bool>? OnRewardedAvailabilityChanged;
    public event Action? OnRewardedOpened;
    public event Action? OnRewardedClosed;
    public event Action? OnRewardedRewarded;
    public event Action<string>? OnRewardedShowFailed;
    public event Action? OnRewardedClicked;
    public event Action<AdImpressionData>? OnImpressionData;

    public static HouseAdsMediation Create(ScreenKit kit, HouseAdsSettings settings)
    {
        var go = new GameObject(nameof(HouseAdsMediation));
        GameObject.DontDestroyOnLoad(go);
        var m = go.AddComponent<HouseAdsMediation>();
        m.settings = settings;
        m.random = new Random(settings.Seed);
        m.panel = HouseAdPanel.Build(kit, m);
        return m;
    }

    public void Init(string appKey)
    {
        if (initialised)
        {
            return;
        }
        GameSystem.Log("HouseAds: init with key " + (string.IsNullOrEmpty(appKey) ? "(none)" : appKey), LogLevel.Debug);
        Later(0.2f, () =>
        {
            initialised = true;
            OnInitialized?.Invoke();
            // Rewarded adverts load on their own, as a phone's mediation does.
            LoadRewarded();
        });
    }

    public void ValidateIntegration() => GameSystem.Log("HouseAds: integration valid, network " + NetworkName, LogLevel.Debug);

    public void SetTrackNetworkState(bool track) => GameSystem.Log("HouseAds: network state tracking " + (track ? "on" : "off"), LogLevel.Debug);

    public void SetPause(bool paused) => GameSystem.Log("HouseAds: application " + (paused ? "paused" : "resumed"), LogLevel.Debug);

    public void LoadInterstitial()
    {
        // A second request never starts a second load: when an advert is Ready its readiness is
        // announced again, and while one is Loading the pending load gives the answer.
        if (interstitial != LoadState.None)
        {
            if (interstitial == LoadState.Ready)
            {
                Later(0f, () => OnInterstitialReady?.Invoke());
            }
            return;
        }
        interstitial = LoadState.Loading;
        Later(settings.LoadDelay, () =>
        {
            if (Fills())
            {
                interstitial = LoadState.Ready;
                OnInterstitialReady?.Invoke();
            }
            else
            {
                interstitial = LoadState.None;
                OnInterstitialLoadFailed?.Invoke("No fill");
            }
        });
    }

    public bool IsInterstitialReady() => interstitial == LoadState.Ready;

    public void ShowInterstitial(string placement)
    {
        if (interstitial != LoadState.Ready || IsShowing || panel == null)
        {
            Later(0f, () => OnInterstitialShowFailed?.Invoke(IsShowing ? "Another advert is showing" : "No interstitial is ready"));
            return;
        }
        // Cleared before the events go out, so a listener that calls LoadInterstitial from one of
        // them starts a new load instead of being told that the spent advert is ready.
        interstitial = LoadState.None;
        InterstitialsShown++;
        panel.Show(rewardedAdvert: false, settings.InterstitialSeconds);
        OnInterstitialOpened?.Invoke();
        OnInterstitialShowSucceeded?.Invoke();
        OnImpressionData?.Invoke(new AdImpressionData("interstitial", NetworkName, placement, 0.002));
    }

    public void LoadRewarded()
    {
        if (rewarded != LoadState.None)
        {
            return;
        }
        // A load asked for by hand replaces the waiting retry, which would otherwise still fire
        // later.
        if (retryId != null)
        {
            Tweens.Kill(retryId);
            retryId = null;
        }
        rewarded = LoadState.Loading;
        Later(settings.LoadDelay, () =>
        {
            if (Fills())
            {
                rewarded = LoadState.Ready;
                SetAvailable(true);
                return;
            }
            rewarded = LoadState.None;
            // Availability is usually false already at this point, so without the override
            // listeners would hear nothing of the failed load.
            SetAvailable(false, always: true);
            retryId = "HouseAdsRetry";
            Later(settings.RetryDelay, LoadRewarded).SetId(retryId);
        });
    }

    public bool IsRewardedAvailable() => rewarded == LoadState.Ready;

    public void ShowRewarded(string placement)
    {
        if (rewarded != LoadState.Ready || IsShowing || panel == null)
        {
            Later(0f, () => OnRewardedShowFailed?.Invoke(IsShowing ? "Another advert is showing" : "No rewarded advert is ready"));
            return;
        }
        // The state changes before SetAvailable reports, so a listener that asks
        // IsRewardedAvailable during the event gets false as well.
        rewarded = LoadState.None;
        RewardedShown++;
        SetAvailable(false);
        panel.Show(rewardedAdvert: true, settings.RewardedSeconds);
        OnRewardedOpened?.Invoke();
        OnImpressionData?.Invoke(new AdImpressionData("rewarded_video", NetworkName, placement, 0.01));
    }

    /// <summary>The panel was tapped on its picture.</summary>
    internal void Clicked(bool rewardedAdvert)
    {
        if (rewardedAdvert)
        {
            OnRewardedClicked?.Invoke();
        }
        else
        {
            OnInterstitialClicked?.Invoke();
        }
    }

    /// <summary>The panel was closed; a rewarded advert pays only when it played to its end.</summary>
    internal void Closed(bool rewardedAdvert, bool watchedToEnd)
    {
        if (!rewardedAdvert)
        {
            OnInterstitialClosed?.Invoke();
            return;
        }
        // The reward is reported before the close, so a listener to the close already knows
        // whether the advert paid out. The next load comes last, after both reports.
        if (watchedToEnd)
        {
            OnRewardedRewarded?.Invoke();
        }
        OnRewardedClosed?.Invoke();
        LoadRewarded();
    }

    private void SetAvailable(bool available, bool always = false)
    {
        if (rewardedAvailable == available && !always)
        {
            return;
        }
        rewardedAvailable = available;
        OnRewardedAvailabilityChanged?.Invoke(available);
    }

    /// <summary>
    /// A rate of 1 or more always fills and a rate of 0 or less never does, both without using up a
    /// random number. In between, a draw from 0 up to but not including 1 must fall below the rate:
    /// at 0.25, a draw of 0.2 fills and 0.25 does not.
    /// </summary>
    private bool Fills() => settings.FillRate >= 1.0 || (settings.FillRate > 0.0 && random.NextDouble() < settings.FillRate);

    /// <summary>
    /// Returns the tween so that the caller can give it an id and cancel it, as the rewarded retry
    /// does.
    /// </summary>
    private static Tween Later(float seconds, Action action) => Tweens.DelayedCall(seconds, action).SetPersistent();

    /// <summary>
    /// A load goes from None to Loading, then to Ready or back to None; showing the advert takes
    /// Ready back to None.
    /// </summary>
    private enum LoadState
    {
        None,
        Loading,
        Ready,
    }
}
