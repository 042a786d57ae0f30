using System.Net.NetworkInformation;

namespace KivoCats.Services.Analytics;

/// <summary>
/// Whether the machine is on a local-area network (wired or Wi-Fi), which the events report as "online". Asking
/// the system walks every interface, so the answer is kept for a while.
/// </summary>
public static class NetworkState
{
    private static readonly TimeSpan KeepFor = TimeSpan.FromSeconds(30);
    private static long checkedAt = long.MinValue;
    private static bool onLocalNetwork;

    public static bool IsOnLocalNetwork()
    {
        var now = Environment.TickCount64;
        if (now - checkedAt < KeepFor.TotalMilliseconds)
        {
            return onLocalNetwork;
        }
        checkedAt = now;
        try
        {
            onLocalNetwork = NetworkInterface.GetAllNetworkInterfaces().Any(static n =>
                n.OperationalStatus == OperationalStatus.Up
                && n.NetworkInterfaceType is NetworkInterfaceType.Ethernet or NetworkInterfaceType.Wireless80211 or NetworkInterfaceType.GigabitEthernet or NetworkInterfaceType.FastEthernetT);
        }
        catch (NetworkInformationException)
        {
            onLocalNetwork = false;
        }
        return onLocalNetwork;
    }
}
