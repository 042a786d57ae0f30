using KivoCats.Engine.Ui;

namespace KivoCats.Screens.Settings;

/// <summary>A row that is a button (calibrate, the tuning panels, deleting the downloads).</summary>
public sealed class SettingButton : SettingItem
{
    public Button? settingButton { get; set; }
}
