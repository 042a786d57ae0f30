namespace KivoCats.Services;

/// <summary>
/// Where the online services plug in. Analytics, remote configuration and the advertisement placement are
/// null until their parts register themselves; the flow skips a call whose service is not there. The service
/// client is always there: on the desktop it is <see cref="DesktopServiceClient"/>.
/// </summary>
public static class ServiceLinks
{
    public static IServiceClient ServiceClient { get; set; } = new DesktopServiceClient(offline: false);

    public static IAnalyticsManager? AnalyticsManager { get; set; }

    public static IRemoteConfig? RemoteConfig { get; set; }

    public static IAdsManager? AdsManager { get; set; }

    /// <summary>What the start-up dependency check answered; null until it has.</summary>
    public static ServiceClientStatus? ClientStatus { get; set; }

    internal static void Reset()
    {
        ServiceClient = new DesktopServiceClient(offline: false);
        AnalyticsManager = null;
        RemoteConfig = null;
        AdsManager = null;
        ClientStatus = null;
    }
}
