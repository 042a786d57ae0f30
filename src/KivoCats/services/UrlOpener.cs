using System.Diagnostics;
using KivoCats.Engine.Logging;

namespace KivoCats.Services;

/// <summary>
/// Opens a web address with the desktop's opener (xdg-open on Linux, open on macOS, the shell's file association
/// on Windows). The address goes to the opener as one argument, never through a shell, and only http and https
/// addresses are opened, so a setting or a remote value cannot run a command. Headless runs (and tests) record
/// the address instead of starting a browser.
/// </summary>
public static class UrlOpener
{
    private static readonly List<string> opened = new();

    /// <summary>Addresses asked for, in order (what a headless run would have opened).</summary>
    public static IReadOnlyList<string> Opened => opened;

    /// <summary>True in headless runs: nothing is launched.</summary>
    public static bool RecordOnly { get; set; }

    public static bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("Not opening \"" + url + "\": only http and https addresses are opened");
            return false;
        }
        var address = uri.AbsoluteUri;
        opened.Add(address);
        Log.Info("Opening " + address);
        if (RecordOnly)
        {
            return true;
        }
        try
        {
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(address) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows())
            {
                start.ArgumentList.Add(address);
            }
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e)
        {
            Log.Warning("Could not open " + address + ": " + e.Message);
            return false;
        }
    }

    /// <summary>A base address and a path below it, with one slash between.</summary>
    public static string Join(string baseUrl, string path) => baseUrl.TrimEnd('/') + "/" + path.TrimStart('/');

    internal static void ResetStatics() => opened.Clear();
}
