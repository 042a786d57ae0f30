using System.Text.Json.Nodes;
using KivoCats.Engine.Core;
using KivoCats.Engine.Storage;
using KivoCats.Flow;
using KivoCats.Services;

namespace KivoCats.Screens.Settings;

/// <summary>
/// What a run of the game does with the settings: applies the desktop's (window, frame rate, volumes) at start and
/// whenever a row changes one, keeps headless runs from starting a browser, and adds the run report's "settings"
/// (every stored value that differs from its default) and, after a calibration, "calibration".
/// </summary>
public static class SettingsRunSetup
{
    public static void Apply(GameLoop loop, GameOptions options)
    {
        UrlOpener.RecordOnly = loop.Platform.IsHeadless;
        DesktopSettings.ApplyAll(keepWindowShape: options.SizeGiven || options.Fullscreen || loop.Platform.IsHeadless);
        SettingBase.OnRowChanged += DesktopSettings.Apply;
        CalibrationScreen.RestoreForDevice();
        KeyBindings.ApplyStored();
        if (RunReport.Current is { } report)
        {
            report.AddSection("settings", StoredSettings);
            report.AddSection("calibration", static () => CalibrationScreen.LastResult?.ToJson());
        }
    }

    /// <summary>Every setting the store holds a value for (a value equal to its default is never stored), by name.</summary>
    public static JsonObject StoredSettings()
    {
        var o = new JsonObject();
        foreach (var key in Enum.GetValues<SettingName>())
        {
            var name = key.ToString();
            if (!PlayerPrefs.HasKey(name))
            {
                continue;
            }
            o[name] = SettingManager.KindOf(key) switch
            {
                SettingKind.Bool => SettingManager.GetBool(key),
                SettingKind.Float => Math.Round(SettingManager.GetFloat(key), 4),
                SettingKind.String => SettingManager.GetString(key),
                _ => SettingManager.GetInt(key),
            };
        }
        foreach (var (action, _) in KeyBindings.Actions)
        {
            if (PlayerPrefs.HasKey(KeyBindings.KeyPrefix + action))
            {
                o[KeyBindings.KeyPrefix + action] = PlayerPrefs.GetString(KeyBindings.KeyPrefix + action);
            }
        }
        return o;
    }
}
