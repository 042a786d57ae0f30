using KivoCats.Cats;
using KivoCats.Chart;
using KivoCats.Content;
using KivoCats.Economy;
using KivoCats.Flow;
using KivoCats.Notes;
using KivoCats.Screens;
using KivoCats.Services;

namespace KivoCats;

/// <summary>
/// Puts every static service of the game back to how a new process starts. Tests run many games in one process;
/// one list here, kept beside the code, is what stops a new run from meeting the last run's popup manager or
/// catalogue (each harness keeping its own list is how those leaks happened).
/// </summary>
internal static class GameStatics
{
    internal static void ResetAll()
    {
        GameFlowStatics.ResetAll();
        ScreenServices.ResetStatics();
        RemoteConfig.ResetStatics();
        SongManager.ResetStatics();
        SongImport.ResetStatics();
        Screens.SongImporter.ResetStatics();
        Services.FilePicker.ResetStatics();
        Services.StorageRoots.ResetStatics();
        Screens.FileBrowser.ResetStatics();
        SongDataLoader.ResetStatics();
        DownloadManager.ResetStatics();
        ContentLinks.Reset();
        GameplayStatics.ResetAll();
        NotesStatics.ResetAll();
        GameplaySceneTesterSetting.ResetStatics();
        Kivo_MidiLoader.Reset();
        HelperNoteFormat.ResetStatics();
        SongPlayer.ResetStatics();
        CurrencyManager.ResetStatics();
        ShopManager.ResetStatics();
        CountdownManager.ResetStatics();
        DailyRewardManager.ResetStatics();
        RateManager.ResetStatics();
        NotificationCount.ResetStatics();
        Engine.Time.WallClock.Reset();
        ShopScreen.ResetStatics();
        Services.Analytics.AnalyticsStartup.Stop();
        VelPassport.ResetStatics();
        Screens.Settings.SettingsStatics.ResetAll();
        PreviewManager.ResetStatics();
        MusicPlayer.ResetStatics();
        SongScreen.ResetStatics();
        SongRowTexts.Reset();
        SongListAutoplay.ResetStatics();
        Bot.ShopAutoplay.ResetStatics();
        SongPlayLog.Reset();
        SongUIPanel.ResetStatics();
        SongUIGenerator.ResetStatics();
        CanvasSongList.ResetStatics();
    }
}
