using KivoCats.Content;
using KivoCats.Engine.Input;
using KivoCats.Engine.Storage;
using KivoCats.Engine.Ui;
using KivoCats.Flow;
using KivoCats.Screens;
using KivoCats.Screens.Admin;
using KivoCats.Screens.Settings;

namespace KivoCats.Tests.Settings;

/// <summary>The admin rows' overlays and the delete-all-downloads button.</summary>
public sealed class AdminRowsTests
{
    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(1, 1, true)]
    [InlineData(1, 0, false)]
    public void The_overlay_and_the_log_show_only_in_admin_mode_with_their_setting_on(int admin, int setting, bool shown)
    {
        using var s = new SettingsRun(new() { ["AdminMode"] = admin, ["ShowPerformanceStats"] = setting, ["ShowDebugLogs"] = setting });
        var menu = CanvasMenuGameplay.instance!;
        Assert.Equal(shown, menu.stats!.activeInHierarchy);
        Assert.Equal(shown, menu.debugLogs!.activeInHierarchy);
        if (shown)
        {
            s.Run.StepSeconds(1.2);
            var overlay = menu.stats.GetComponent<PerformanceOverlay>()!;
            Assert.InRange(overlay.fps, 59, 61);
            Assert.Equal("16.67", overlay.values[0]!.text);
            var log = menu.debugLogs.GetComponent<OnScreenLog>()!;
            Assert.True(log.LineCount > 0);
            Assert.Contains(log.rows, r => r.chars.Length > 0);
        }
    }

    [Fact]
    public void Rows_turn_the_overlays_on_when_the_settings_close()
    {
        using var s = new SettingsRun(new() { ["AdminMode"] = 1 });
        s.OpenWithGear();
        s.Click(s.Control<Toggle>(SettingName.ShowPerformanceStats).gameObject);
        s.Click(s.Control<Toggle>(SettingName.ShowDebugLogs).gameObject);
        s.Press(Key.Escape);
        s.Run.StepUntilState(GameState.ActionPhase, 3);
        Assert.True(CanvasMenuGameplay.instance!.stats!.activeInHierarchy);
        Assert.True(CanvasMenuGameplay.instance.debugLogs!.activeInHierarchy);
    }

    [Fact]
    public void Delete_all_downloads_asks_first_and_deletes_only_the_download_cache()
    {
        using var s = new SettingsRun(new() { ["AdminMode"] = 1 });
        var cache = SongCachePaths.SongsFolder;
        Directory.CreateDirectory(cache);
        File.WriteAllText(Path.Combine(cache, "oh_susanna.mid"), "x");
        s.OpenWithGear();
        var row = SettingsRun.Find(s.Screen.content!, "button Delete all downloads");
        Assert.NotNull(row.GetComponent<DeleteAllDownloadedSongsButton>());
        s.Click(row);
        Assert.True(PopupManager.AnyShowing);
        s.Press(Key.Escape);
        Assert.True(File.Exists(Path.Combine(cache, "oh_susanna.mid")));
        Assert.Equal(GameState.Settings, s.Run.State);

        // The row takes a press again once its half second against double clicks has passed.
        s.Run.StepSeconds(0.5);
        s.Click(row);
        s.Run.StepSeconds(0.3);
        Assert.True(PopupManager.AnyShowing);
        s.Press(Key.Enter);
        s.Run.StepSeconds(0.5);
        Assert.False(Directory.Exists(cache));
        Assert.True(File.Exists(DataPaths.PreferencesFilePath));
        Assert.True(s.Screen.IsOpen);
    }
}
