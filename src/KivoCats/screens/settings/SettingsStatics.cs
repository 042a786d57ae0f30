using KivoCats.Screens.Tuning;
using KivoCats.Services;

namespace KivoCats.Screens.Settings;

/// <summary>Forgets the statics of the settings screen, the tuning panels and the calibration (tests run many games in one process).</summary>
internal static class SettingsStatics
{
    internal static void ResetAll()
    {
        SettingsScreen.ResetStatics();
        SettingBase.ResetStatics();
        SettingGroup.ResetStatics();
        KeyBindingSetting.ResetCapture();
        CalibrationScreen.ResetStatics();
        GameplaySettingPanel.ResetStatics();
        UrlOpener.ResetStatics();
        Admin.PerformanceOverlay.SongClock = null;
        Engine.Input.Input.virtualFingers.enabled = true;
    }
}
