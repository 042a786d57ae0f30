namespace KivoCats.Services.HouseAds;

/// <summary>
/// How the house adverts behave, so every branch of the game's advert logic can be made to run: how often a
/// load finds an advert (fill rate), how long a load takes, and how long an advert plays.
/// </summary>
public sealed class HouseAdsSettings
{
    /// <summary>Chance (0 to 1) that a load finds an advert.</summary>
    public double FillRate { get; set; } = 1.0;

    /// <summary>Real seconds a load takes before it answers.</summary>
    public float LoadDelay { get; set; } = 1.0f;

    /// <summary>Real seconds until the interstitial may be closed.</summary>
    public float InterstitialSeconds { get; set; } = 3f;

    /// <summary>Real seconds a rewarded advert must play to pay out.</summary>
    public float RewardedSeconds { get; set; } = 5f;

    /// <summary>Real seconds before the service tries again after a rewarded load found nothing.</summary>
    public float RetryDelay { get; set; } = 15f;

    /// <summary>Seed of the fill decisions, so a run can be repeated.</summary>
    public int Seed { get; set; } = 20240917;

    /// <summary>Closes an advert by itself once it has played (unattended runs).</summary>
    public bool AutoClose { get; set; }
}
