/*
 * Describes the settings column as plain records, which SettingsBuilder turns into objects in the
 * same order. The buttons that open a screen or the importer look up its instance when clicked, so
 * the list can be built before it exists, and a click without one does nothing. The key rows come
 * from KeyBindings.Actions, so an action added there gets its row without a change here.
 * DeleteDownloads is passed as a method, not wrapped in a lambda, because the builder recognises
 * that row by comparing the delegate.
 */
using KivoCats.Content;
using KivoCats.Flow;
using KivoCats.Screens.Tuning;
using static KivoCats.Screens.Settings.SettingRow;

namespace KivoCats.Screens.Settings;

/// <summary>The rows of the settings screen, top to bottom. A group header holds the rows after it up to the next one.</summary>
public static class SettingsRows
{
    /// <summary>
    /// Position decides the group, so a row moved above a header joins the group before it. Marking
    /// the Admin header does not mark its rows: each needs its own Admin(), which returns a copy,
    /// as Kept() does. AdminMode and TutorialPassed are kept, so a reset neither leaves admin mode
    /// nor clears the tutorial mark. Latency shows three decimals because its steps are hundredths
    /// of a second and calibration can give finer values. A frame cap of 0 is listed as
    /// "Unlimited", while 60 would read "60 fps".
    /// </summary>
    public static List<SettingRow> Build() =>
    [
        Group("Sound"),
        Toggle(SettingName.Sound),
        Toggle(SettingName.Music),
        IntSlider(SettingName.MasterVolume, 0, 100),
        IntSlider(SettingName.MusicVolume, 0, 100),
        IntSlider(SettingName.EffectsVolume, 0, 100),
        Button(CalibrationScreen.ButtonText, static () => CalibrationScreen.instance?.Show()),
        Slider(SettingName.Latency, -0.3f, 0.5f, "0.000"),

        Group("Gameplay"),
        Slider(SettingName.TouchSensitivity, 1f, 10f),
        Toggle(SettingName.IsEndless),
        Dropdown(SettingName.ContentDirection),
        Dropdown(SettingName.Theme),
        Toggle(SettingName.ShowSongTime),
        Toggle(SettingName.ShareUsageData, Services.AnalyticsManager.ShareUsageDataLabel),

        Group("Your songs"),
        Button(SongImporter.ImportButtonText, static () => SongImporter.instance?.PickAndImport()),
        Dropdown(SettingName.ImportDifficulty),
        Button(SongImporter.SoundFontButtonText, static () => SongImporter.instance?.PickSoundFont()),

        Group("Display"),
        Dropdown(SettingName.WindowMode, static () => [.. DesktopSettings.WindowModes.Select(GameTexts.Get)]),
        Dropdown(SettingName.Resolution, static () => DesktopSettings.ResolutionNames),
        Toggle(SettingName.VSync),
        Dropdown(SettingName.FrameCap, static () => [.. DesktopSettings.FrameCaps.Select(static f => f == 0 ? GameTexts.Get("Unlimited") : GameTexts.Format("{0} fps", f))]),

        Group("Controls"),
        Toggle(SettingName.MouseSteersBothCats),
        .. KeyBindings.Actions.Select(static a => KeyBinding(a.Action, a.Name)),

        Group("Accessibility"),
        Dropdown(SettingName.Language),
        Toggle(SettingName.ReducedMotion),
        Toggle(SettingName.ColorBlindFood),
        Toggle(SettingName.LargerText),

        Group("Admin", Flow.AdvancedVisibility.ShowOnAdvanced),
        Toggle(SettingName.AdminMode).Admin().Kept(),
        Toggle(SettingName.ShowPerformanceStats).Admin(),
        Toggle(SettingName.ShowDebugLogs).Admin(),
        Dropdown(SettingName.LogLevel).Admin(),
        Button("Tuning panels", static () => GameplaySettingPanel.instance?.Show()).Admin(),
        Button("Delete all downloads", DeleteDownloads).Admin(),
        Toggle(SettingName.UnlockAllSongs).Admin(),
        Toggle(SettingName.UnlockAllItems).Admin(),
        Toggle(SettingName.TestSync).Admin(),
        Toggle(SettingName.LagSimulator).Admin(),
        Toggle(SettingName.ShowGameUI).Admin(),
        Toggle(SettingName.WeddingTheme).Admin(),
        Toggle(SettingName.CandyThemeBase).Admin(),
        Toggle(SettingName.NativeFileBrowser).Admin(),
        Toggle(SettingName.PrintDebug).Admin(),
        Toggle(SettingName.TutorialPassed).Admin().Kept(),
        Dropdown(SettingName.LeftObjectColor).Admin(),
        Dropdown(SettingName.RightObjectColor).Admin(),
        Dropdown(SettingName.LeftCatSkin).Admin(),
        Dropdown(SettingName.RightCatSkin).Admin(),
        Slider(SettingName.MoveSpeed, 2f, 15f).Admin(),
        IntSlider(SettingName.LifeCount, 1, 10).Admin(),
        Slider(SettingName.StartDelay, 0f, 5f).Admin(),
        Slider(SettingName.RewindTime, 0f, 5f).Admin(),
        Slider(SettingName.InvincibleTime, 0f, 10f).Admin(),
        Slider(SettingName.NoteScale, 0.5f, 2f).Admin(),
        Slider(SettingName.LaneOffset, 1f, 2.5f).Admin(),
        Slider(SettingName.CatHeightPercentage, 0.1f, 0.8f).Admin(),
        Slider(SettingName.MaxCatScale, 1f, 2f).Admin(),
        IntSlider(SettingName.MissedNoteSpeedAccelerator, 1, 10).Admin(),
        IntSlider(SettingName.DailyRewardTime, 0, 600).Admin(),
    ];

    /// <summary>
    /// Used by DeleteDownloads and by the builder's own confirm for the same row, so both ask in
    /// the same words.
    /// </summary>
    public const string DeleteTitle = "Delete downloads";
    /// <summary>
    /// Two different calls can follow this question, DownloadManager2.DeleteDownloadedSongs or the
    /// row's component, so the wording has to hold for both.
    /// </summary>
    public const string DeleteMessage = "Delete every downloaded song? They download again when played.";

    /// <summary>Asks first; only the download cache goes.</summary>
    public static void DeleteDownloads() => PopupManager.ShowConfirm(DeleteTitle, DeleteMessage, DownloadManager2.DeleteDownloadedSongs);

    /// <summary>A store list's option in the chosen language.</summary>
    public static IReadOnlyList<string> StoreOptions(SettingName key) => [.. SettingManager.GetDropdownOptions(key).Select(GameTexts.Get)];
}
