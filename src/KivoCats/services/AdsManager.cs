/*
 * Puts interstitial and rewarded adverts on screen through an IAdsMediation and turns its reports
 * into static events for the rest of the game. Create builds the manager, Awake registers the
 * first one, OnEnable subscribes to the mediation, and Initialize starts it; the report that it is
 * ready loads the first interstitial. A show call only stores its callbacks and asks the
 * mediation, and the later reports run them, pause and resume the game, and stamp the times that
 * the caps compare. Callbacks, stamps and events are static, so they outlive an instance until
 * ResetStatics clears them.
 */
using KivoCats.Chart;
using KivoCats.Engine.Core;
using KivoCats.Flow;
using KivoCats.Screens;
using KivoCats.Services.HouseAds;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Services;

/// <summary>
/// Decides when the game shows advertisements and wraps the mediation service for the rest of the game. Two
/// placements: the interstitial between songs, rationed by three time caps from the remote configuration, and
/// the rewarded advert, always allowed when one is there. One notice per advert step. Lives for the whole run.
/// </summary>
public sealed class AdsManager : Behaviour, IAdsManager
{
    public const string MEDIATION_NETWORK = HouseAdsMediation.NetworkName;
    /// <summary>
    /// The three defaults are in seconds and apply only while the remote configuration has no value
    /// for the matching key.
    /// </summary>
    public const float DefaultCapFromLastRw = 10f;
    public const float DefaultCapFromLastFs = 15f;
    public const float DefaultCapFromSongStart = 10f;

    /// <summary>
    /// One slot per callback: a show call overwrites what is there, and the report that uses a
    /// callback empties its slot.
    /// </summary>
    private static Action? rewardVideoCallback;
    private static Action? fsStartedCallback;
    private static Action? fsFinishedCallback;
    /// <summary>
    /// True from the moment a missing rewarded advert is requested until the mediation reports
    /// availability, either way, or an advert is shown. It keeps repeated presses from starting
    /// further loads.
    /// </summary>
    private static bool rewardVideoIsLoading;
    private static readonly Dictionary<string, int> shownByPlacement = new();

    private IAdsMediation? mediation;
    private bool subscribed;
    /// <summary>
    /// Set only when HoldGame itself paused the song, so that a song already paused before the
    /// advert stays paused after it.
    /// </summary>
    private bool heldSong;
    /// <summary>
    /// Pairs HoldGame with ReleaseGame: a second hold, or a release with no hold before it, does
    /// nothing.
    /// </summary>
    private bool holding;
    /// <summary>
    /// Stays false on a manager that stood down in Awake, which keeps OnEnable from subscribing a
    /// duplicate to the reports.
    /// </summary>
    private bool registered;

    public static AdsManager? instance { get; private set; }

    /// <summary>
    /// Turns true when the mediation reports that it is initialized, not when Initialize returns.
    /// </summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>
    /// Unscaled engine time in seconds, written at the reward and again at the close. It is 0
    /// before the first advert, so the cap then counts from the zero of the clock.
    /// </summary>
    public static float lastRewardVideoImpression { get; private set; }

    public static float lastIntersitialAdImpression { get; private set; }

    /// <summary>
    /// Set just before the advert is requested and left in place afterwards, so listeners can still
    /// read it during the closing reports.
    /// </summary>
    public static RewardType CurrentReward { get; private set; }

    /// <summary>The shop item the running rewarded advert unlocks; the shop sets it, analytics clears it.</summary>
    public static string RewardItemId { get; set; } = "";

    public static bool RewardVideoIsLoading => rewardVideoIsLoading;

    /// <summary>Seconds of the current song played so far, for the song-start cap.</summary>
    public static Func<float> SongPlayedTime { get; set; } = static () => SongPlayer.instance?.GetPlayedTime() ?? 0f;

    /// <summary>Adverts put on screen, by placement: "interstitial" and the reward types.</summary>
    public static IReadOnlyDictionary<string, int> ShownByPlacement => shownByPlacement;

    /// <summary>The mediation's application key for Android; the desktop uses it too.</summary>
    public string androidAppKey { get; set; } = "kivocats-android";

    public string iosAppKey { get; set; } = "kivocats-ios";

    /// <summary>The engine's editor grants rewards without adverts; the game never runs in it.</summary>
    public bool isDevelopmentEditor { get; set; }

    public IAdsMediation? Mediation => mediation;

    /// <summary>
    /// A static property cannot satisfy an interface member, so this explicit one passes the static
    /// value on.
    /// </summary>
    bool IAdsManager.IsInitialized => IsInitialized;

    /// <summary>
    /// The events are static, so a listener can subscribe before a manager exists. The ShowReady
    /// events fire before the mediation is asked to show, and the ShowSuccess events only once it
    /// reports the advert on screen.
    /// </summary>
    public static event Action? FsAdRequest;
    public static event Action? FsAdRequestSuccess;
    public static event Action? FsAdRequestFailed;
    public static event Action? FsAdShowReady;
    /// <summary>
    /// Raised only when no interstitial is loaded; a refusal by the time caps raises no event.
    /// </summary>
    public static event Action? FsAdShowNotReady;
    public static event Action? FsAdShowSuccess;
    public static event Action? FsAdShowFailed;
    public static event Action? FsAdClick;
    public static event Action? FsAdFinish;
    public static event Action? VideoAdShowReady;
    public static event Action? VideoAdShowNotReady;
    public static event Action? VideoAdShowSuccess;
    public static event Action? VideoAdShowFailed;
    /// <summary>
    /// Raised when the reward is earned, while VideoAdClosed follows the closing of the advert,
    /// whether or not it paid.
    /// </summary>
    public static event Action? VideoAdFinish;
    public static event Action? VideoAdClosed;
    public static event Action? VideoAdClick;

    /// <summary>Impression data with revenue, for the analytics.</summary>
    public static event Action<AdImpressionData>? OnImpression;

    /// <summary>Makes the manager over a mediation service, kept across scene loads, and plugs it into the services.</summary>
    public static AdsManager Create(IAdsMediation mediation)
    {
        var go = new GameObject(nameof(AdsManager));
        GameObject.DontDestroyOnLoad(go);
        // The mediation is set before the component is added, because Subscribe does nothing while
        // it is null.
        var m = new AdsManager { mediation = mediation };
        go.AddComponent(m);
        // The splash starts the placement through the services; it must find it before the manager wakes.
        ServiceLinks.AdsManager ??= m;
        return m;
    }

    protected override void Awake()
    {
        // The first manager stays; a later one removes itself.
        if (StandsDownFor(instance))
        {
            return;
        }
        // Replaces whatever Create linked, so from here the services and instance point to the
        // same manager.
        instance = this;
        registered = true;
        ServiceLinks.AdsManager = this;
    }

    protected override void OnEnable()
    {
        if (registered)
        {
            Subscribe();
        }
    }

    /// <summary>
    /// The registered flag is kept, so enabling the manager again subscribes it again.
    /// </summary>
    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy()
    {
        // A duplicate that is destroyed must not clear the reference to the manager that stayed.
        if (instance == this)
        {
            instance = null;
        }
    }

    public void Initialize()
    {
        if (mediation == null)
        {
            GameSystem.Log("AdsManager: no mediation service", LogLevel.Error);
            return;
        }
        // Every platform other than iOS uses the Android key.
        var key = OperatingSystem.IsIOS() ? iosAppKey : androidAppKey;
        mediation.Init(key);
        mediation.ValidateIntegration();
        mediation.SetTrackNetworkState(true);
    }

    public void SetPause(bool paused) => mediation?.SetPause(paused);

    public void LoadInterstitial()
    {
        GameSystem.Log("LoadInterstitial", LogLevel.Debug);
        // Announced before the mediation is asked, so that listeners hear the request ahead of its
        // outcome even if the answer comes at once.
        FsAdRequest?.Invoke();
        mediation?.LoadInterstitial();
    }

    public bool IsInterstitialLoaded() => mediation?.IsInterstitialReady() ?? false;

    public bool IsRewardedVideoAvailable()
    {
        if (isDevelopmentEditor)
        {
            GameSystem.Log("Reward Video is not available on editor", LogLevel.Error);
            return false;
        }
        return mediation?.IsRewardedAvailable() ?? false;
    }

    /// <summary>The three caps in order; the first refusal wins.</summary>
    public bool CheckInterstitialCondition()
    {
        // Unscaled time keeps running while HoldGame has the time scale at 0. With the default
        // cap, a rewarded advert stamped at 92 refuses an interstitial at 100 (8 < 10) and allows
        // it at 102, since only a strictly smaller gap is refused.
        var now = (float)EngineTime.unscaledTime;
        var fromRw = now - lastRewardVideoImpression;
        var capRw = Cap(RemoteConfig.FS_CAPPING_LAST_RW, DefaultCapFromLastRw);
        if (fromRw < capRw)
        {
            GameSystem.Log("Skip Interstitial due to timeFromLastRw = " + fromRw + "/" + capRw, LogLevel.Debug);
            return false;
        }
        var fromFs = now - lastIntersitialAdImpression;
        var capFs = Cap(RemoteConfig.FS_CAPPING_LAST_FS, DefaultCapFromLastFs);
        if (fromFs < capFs)
        {
            GameSystem.Log("Skip Interstitial due to timeFromLastFs = " + fromFs + "/" + capFs, LogLevel.Debug);
            return false;
        }
        // The default delegate gives 0 when there is no song player, which any positive cap
        // refuses.
        var played = SongPlayedTime();
        var capStart = Cap(RemoteConfig.FS_CAPPING_SONG_START, DefaultCapFromSongStart);
        if (played < capStart)
        {
            GameSystem.Log("Skip Interstitial due to timeFromSongStart = " + played + "/" + capStart, LogLevel.Debug);
            return false;
        }
        return true;
    }

    /// <summary>
    /// Callers wait on onFinished to go on, so it runs at once when nothing is loaded or a cap
    /// refuses, and otherwise when the advert closes or fails to show. onStart runs only once the
    /// advert is reported on screen.
    /// </summary>
    public void ShowInterstitial(Action? onStart, Action? onFinished)
    {
        if (!IsInterstitialLoaded())
        {
            FsAdShowNotReady?.Invoke();
            onFinished?.Invoke();
            return;
        }
        if (!CheckInterstitialCondition())
        {
            onFinished?.Invoke();
            return;
        }
        // Both callbacks are stored before the show call, because the mediation may report back
        // before that call returns.
        fsStartedCallback = onStart;
        fsFinishedCallback = onFinished;
        FsAdShowReady?.Invoke();
        // The mediation cannot be null here: IsInterstitialLoaded answers false without one.
        mediation!.ShowInterstitial("result");
    }

    /// <summary>
    /// True means that the advert was requested, not that it paid; the callback waits for the
    /// reward report. On false the callback is not run, and in the editor it runs at once.
    /// </summary>
    public bool ShowRewardVideo(RewardType rewardType, Action? callback)
    {
        if (isDevelopmentEditor)
        {
            callback?.Invoke();
            return true;
        }
        if (!IsRewardedVideoAvailable())
        {
            VideoAdShowNotReady?.Invoke();
            PopupManager.ShowError("Sorry", "Video ad is not available. Please try again later!");
            // The first call that finds no advert starts a load; later ones only log until the
            // mediation reports availability.
            if (rewardVideoIsLoading)
            {
                GameSystem.Log("RewardedVideo is not available: Still waiting for reloaded", LogLevel.Error);
            }
            else
            {
                rewardVideoIsLoading = true;
                mediation?.LoadRewarded();
                GameSystem.Log("RewardedVideo is not available: Start Reloading", LogLevel.Error);
            }
            return false;
        }
        rewardVideoCallback = callback;
        rewardVideoIsLoading = false;
        // Must be set before the show call, as OnRewardedOpened counts the advert under this name.
        CurrentReward = rewardType;
        VideoAdShowReady?.Invoke();
        mediation!.ShowRewarded(rewardType.ToString());
        return true;
    }

    // ---- reports of the mediation ------------------------------------------------------------------------

    private void OnInitialized()
    {
        // Set before the load, so a listener to FsAdRequest already sees the service as
        // initialized.
        IsInitialized = true;
        LoadInterstitial();
    }

    private void OnInterstitialReady()
    {
        GameSystem.Log("InterstitialAdReadyEvent", LogLevel.Debug);
        FsAdRequestSuccess?.Invoke();
    }

    private void OnInterstitialLoadFailed(string error)
    {
        GameSystem.Log("InterstitialAdLoadFailedEvent", LogLevel.Error);
        FsAdRequestFailed?.Invoke();
    }

    private void OnInterstitialShowSucceeded()
    {
        GameSystem.Log("InterstitialAdShowSucceededEvent", LogLevel.Warning);
        Count("interstitial");
        HoldGame();
        FsAdShowSuccess?.Invoke();
        // The slot is emptied before the call, so a callback that starts another placement does
        // not have its new callback wiped on return.
        var started = fsStartedCallback;
        fsStartedCallback = null;
        started?.Invoke();
    }

    private void OnInterstitialShowFailed(string error)
    {
        GameSystem.Log("InterstitialAdShowFailedEvent", LogLevel.Error);
        FsAdShowFailed?.Invoke();
        // The caller is waiting for the end of the placement; a failed show ends it, or the result never comes.
        fsStartedCallback = null;
        var finished = fsFinishedCallback;
        fsFinishedCallback = null;
        finished?.Invoke();
        LoadInterstitial();
    }

    private void OnInterstitialClicked()
    {
        GameSystem.Log("InterstitialAdClickedEvent", LogLevel.Debug);
        FsAdClick?.Invoke();
    }

    private void OnInterstitialOpened() => GameSystem.Log("InterstitialAdOpenedEvent", LogLevel.Debug);

    private void OnInterstitialClosed()
    {
        GameSystem.Log("InterstitialAdClosedEvent", LogLevel.Debug);
        // The cap runs from the closing, so the length of the advert does not use it up. The stamp
        // comes before the callback, so a cap check made inside it already sees the new time.
        lastIntersitialAdImpression = (float)EngineTime.unscaledTime;
        // The game must run again before the caller's callback, which may move on to another
        // screen or song.
        ReleaseGame();
        FsAdFinish?.Invoke();
        var finished = fsFinishedCallback;
        fsFinishedCallback = null;
        finished?.Invoke();
        // Fetches the next interstitial now, so that one can be ready by the next placement.
        LoadInterstitial();
    }

    private void OnRewardedAvailabilityChanged(bool available)
    {
        GameSystem.Log(available ? "RewardedVideoOnAdAvailable" : "RewardedVideoOnAdUnavailable", available ? LogLevel.Debug : LogLevel.Error);
        // Cleared for both answers: after "unavailable", the next press on a rewarded button may
        // start a new load.
        rewardVideoIsLoading = false;
    }

    private void OnRewardedOpened()
    {
        GameSystem.Log("RewardedVideoOnAdOpenedEvent", LogLevel.Warning);
        Count(CurrentReward.ToString());
        HoldGame();
        VideoAdShowSuccess?.Invoke();
    }

    private void OnRewardedClosed()
    {
        GameSystem.Log("RewardedVideoOnAdClosedEvent", LogLevel.Debug);
        // Closing only resumes the game and stamps the time; the reward is paid in
        // OnRewardedRewarded, so an advert closed early grants nothing.
        ReleaseGame();
        VideoAdClosed?.Invoke();
        lastRewardVideoImpression = (float)EngineTime.unscaledTime;
    }

    private void OnRewardedRewarded()
    {
        GameSystem.Log("RewardedVideoOnAdRewardedEvent", LogLevel.Warning);
        // Stamped here as well as at the close, so the cap holds whichever of the two reports
        // comes first; the later one sets the final time.
        lastRewardVideoImpression = (float)EngineTime.unscaledTime;
        VideoAdFinish?.Invoke();
        // One advert pays once: the callback is spent, so a second report cannot grant it again.
        var reward = rewardVideoCallback;
        rewardVideoCallback = null;
        reward?.Invoke();
    }

    private void OnRewardedShowFailed(string error)
    {
        GameSystem.Log("RewardedVideoOnAdShowFailedEvent: " + error, LogLevel.Error);
        // Dropped without being run, so a failed advert pays nothing and a later reward report
        // cannot use the old callback.
        rewardVideoCallback = null;
        VideoAdShowFailed?.Invoke();
    }

    private void OnRewardedClicked()
    {
        GameSystem.Log("RewardedVideoOnAdClickedEvent", LogLevel.Warning);
        VideoAdClick?.Invoke();
    }

    private void OnImpressionData(AdImpressionData data) => OnImpression?.Invoke(data);

    // ---- the game holds still under an advert ------------------------------------------------------------

    private void HoldGame()
    {
        // Without this guard, a second hold would find the song already paused or tell the player
        // twice that an advert had started.
        if (holding)
        {
            return;
        }
        holding = true;
        var player = SongPlayer.instance;
        if (player != null)
        {
            player.OnAdShowStarted();
            if (player.IsPlaying)
            {
                player.PauseSong();
                heldSong = true;
            }
        }
        else
        {
            // With no song player there is nothing to pause, so the engine's scaled time is
            // stopped instead.
            EngineTime.timeScale = 0f;
        }
    }

    private void ReleaseGame()
    {
        if (!holding)
        {
            return;
        }
        holding = false;
        var player = SongPlayer.instance;
        if (player != null)
        {
            // The player is told that the advert is over before its song resumes, mirroring the
            // order in HoldGame.
            player.OnAdShowFinished();
            if (heldSong)
            {
                player.UnPauseSong();
            }
        }
        else
        {
            EngineTime.timeScale = 1f;
        }
        heldSong = false;
    }

    private static float Cap(string key, float fallback)
    {
        // Before the remote configuration has its defaults, a read answers nothing; the built-in cap holds then.
        var value = RemoteConfigService.DefaultInstance.GetValue(key);
        return value.Source == RemoteConfigValueSource.Static ? fallback : RemoteConfig.GetFloatConfig(key);
    }

    /// <summary>
    /// A placement not seen before counts from 0, so its first show stores 1.
    /// </summary>
    private static void Count(string placement) => shownByPlacement[placement] = shownByPlacement.GetValueOrDefault(placement) + 1;

    private void Subscribe()
    {
        // Subscribing twice would handle each report twice and, for example, count one
        // interstitial as two.
        if (subscribed || mediation == null)
        {
            return;
        }
        subscribed = true;
        mediation.OnInitialized += OnInitialized;
        mediation.OnInterstitialReady += OnInterstitialReady;
        mediation.OnInterstitialLoadFailed += OnInterstitialLoadFailed;
        mediation.OnInterstitialShowSucceeded += OnInterstitialShowSucceeded;
        mediation.OnInterstitialShowFailed += OnInterstitialShowFailed;
        mediation.OnInterstitialClicked += OnInterstitialClicked;
        mediation.OnInterstitialOpened += OnInterstitialOpened;
        mediation.OnInterstitialClosed += OnInterstitialClosed;
        mediation.OnRewardedAvailabilityChanged += OnRewardedAvailabilityChanged;
        mediation.OnRewardedOpened += OnRewardedOpened;
        mediation.OnRewardedClosed += OnRewardedClosed;
        mediation.OnRewardedRewarded += OnRewardedRewarded;
        mediation.OnRewardedShowFailed += OnRewardedShowFailed;
        mediation.OnRewardedClicked += OnRewardedClicked;
        mediation.OnImpressionData += OnImpressionData;
    }

    /// <summary>
    /// Mirrors Subscribe line for line; a handler added there must be removed here, or a disabled
    /// manager would go on reacting to it.
    /// </summary>
    private void Unsubscribe()
    {
        if (!subscribed || mediation == null)
        {
            return;
        }
        subscribed = false;
        mediation.OnInitialized -= OnInitialized;
        mediation.OnInterstitialReady -= OnInterstitialReady;
        mediation.OnInterstitialLoadFailed -= OnInterstitialLoadFailed;
        mediation.OnInterstitialShowSucceeded -= OnInterstitialShowSucceeded;
        mediation.OnInterstitialShowFailed -= OnInterstitialShowFailed;
        mediation.OnInterstitialClicked -= OnInterstitialClicked;
        mediation.OnInterstitialOpened -= OnInterstitialOpened;
        mediation.OnInterstitialClosed -= OnInterstitialClosed;
        mediation.OnRewardedAvailabilityChanged -= OnRewardedAvailabilityChanged;
        mediation.OnRewardedOpened -= OnRewardedOpened;
        mediation.OnRewardedClosed -= OnRewardedClosed;
        mediation.OnRewardedRewarded -= OnRewardedRewarded;
        mediation.OnRewardedShowFailed -= OnRewardedShowFailed;
        mediation.OnRewardedClicked -= OnRewardedClicked;
        mediation.OnImpressionData -= OnImpressionData;
    }

    /// <summary>
    /// Returns the static state to its starting values, since it survives the instance. It also
    /// drops the listeners of the static events, which must subscribe again afterwards. A new
    /// static field or event needs a line here.
    /// </summary>
    internal static void ResetStatics()
    {
        // Only the reference is cleared: a living manager is not destroyed and keeps its
        // subscription to the mediation.
        instance = null;
        IsInitialized = false;
        lastRewardVideoImpression = 0f;
        lastIntersitialAdImpression = 0f;
        CurrentReward = RewardType.none;
        RewardItemId = "";
        rewardVideoCallback = null;
        fsStartedCallback = null;
        fsFinishedCallback = null;
        rewardVideoIsLoading = false;
        shownByPlacement.Clear();
        SongPlayedTime = static () => SongPlayer.instance?.GetPlayedTime() ?? 0f;
        FsAdRequest = null;
        FsAdRequestSuccess = null;
        FsAdRequestFailed = null;
        FsAdShowReady = null;
        FsAdShowNotReady = null;
        FsAdShowSuccess = null;
        FsAdShowFailed = null;
        FsAdClick = null;
        FsAdFinish = null;
        VideoAdShowReady = null;
        VideoAdShowNotReady = null;
        VideoAdShowSuccess = null;
        VideoAdShowFailed = null;
        VideoAdFinish = null;
        VideoAdClosed = null;
        VideoAdClick = null;
        OnImpression = null;
    }
}
