using System.Diagnostics;
using KivoCats.Flow;

namespace KivoCats.Services;

/// <summary>
/// Opens a web address with the desktop's own opener (xdg-open, open, or the Windows shell). The address goes
/// to the opener as one argument, never through a shell. Headless runs open nothing and only log the address.
/// </summary>
public static class UrlOpener
{
    private static readonly List<string> opened = new();

    /// <summary>Set for headless runs: addresses are logged and kept, not opened.</summary>
    public static bool Headless { get; set; }

    /// <summary>Every address asked for in this run, in order.</summary>
    public static IReadOnlyList<string> Opened => opened;

    public static bool Open(string url)
    {
        opened.Add(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            GameSystem.Log("Refused to open a non-web address: " + url, LogLevel.Error);
            return false;
        }
        GameSystem.Log("Open URL: " + url, LogLevel.Debug);
        if (Headless)
        {
            return true;
        }
        try
        {
            var info = OperatingSystem.IsWindows() ? new ProcessStartInfo(url) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows())
            {
                info.ArgumentList.Add(uri.AbsoluteUri);
            }
            using var p = Process.Start(info);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            GameSystem.Log("Could not open " + url + ": " + e.Message, LogLevel.Error);
            return false;
        }
    }

    internal static void Reset()
    {
        opened.Clear();
        Headless = false;
    }
}
