namespace KivoCats.Services.HouseAds;

/// <summary>
/// The advertisement mediation service as the placement sees it: initialise, load and show interstitials and
/// rewarded adverts, and the reports it sends back. Every report arrives on the main thread.
/// </summary>
public interface IAdsMediation
{
    string Name { get; }

    event Action? OnInitialized;

    event Action? OnInterstitialReady;

    event Action<string>? OnInterstitialLoadFailed;

    event Action? OnInterstitialShowSucceeded;

    event Action<string>? OnInterstitialShowFailed;

    event Action? OnInterstitialClicked;

    event Action? OnInterstitialOpened;

    event Action? OnInterstitialClosed;

    /// <summary>True when a rewarded advert became available, false when none is any more.</summary>
    event Action<bool>? OnRewardedAvailabilityChanged;

    event Action? OnRewardedOpened;

    event Action? OnRewardedClosed;

    event Action? OnRewardedRewarded;

    event Action<string>? OnRewardedShowFailed;

    event Action? OnRewardedClicked;

    event Action<AdImpressionData>? OnImpressionData;

    void Init(string appKey);

    void ValidateIntegration();

    void SetTrackNetworkState(bool track);

    void LoadInterstitial();

    bool IsInterstitialReady();

    void ShowInterstitial(string placement);

    void LoadRewarded();

    bool IsRewardedAvailable();

    void ShowRewarded(string placement);

    void SetPause(bool paused);
}
