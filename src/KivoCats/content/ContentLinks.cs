using KivoCats.Economy;
using KivoCats.Flow;
using KivoCats.Services;

namespace KivoCats.Content;

/// <summary>
/// Where the song player, the download popup and the preview manager plug into the catalogue. Each is null
/// until its part registers; without a song player the catalogue loads and fetches audio with
/// <see cref="SongAudio"/>, without a popup it shows nothing.
/// </summary>
public static class ContentLinks
{
    public static ISongAudioPlayer? SongAudioPlayer { get; set; }

    public static ISongDownloadPopup? DownloadPopup { get; set; }

    public static ISongPreviewManager? PreviewManager { get; set; }

    /// <summary>Hands the wallet, the shop, the catalogue and the remote configuration to the start-up.</summary>
    public static void RegisterStartupServices()
    {
        GameLinks.CurrencyManager = CurrencyManager.Startup;
        GameLinks.ShopManager = ShopManager.Startup;
        GameLinks.SongManager = SongManager.Startup;
        ServiceLinks.RemoteConfig = RemoteConfig.Link;
    }

    internal static void Reset()
    {
        SongAudioPlayer = null;
        DownloadPopup = null;
        PreviewManager = null;
    }
}
