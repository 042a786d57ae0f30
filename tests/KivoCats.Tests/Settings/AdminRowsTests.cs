/*
 * Checks the performance overlay, the on-screen log and the button that deletes downloads, all of
 * which need admin mode here. SettingsRun starts the game with the given preferences and works the
 * settings screen, while the overlays are read from the gameplay menu. Log lines and clicks take
 * effect on screen only when the run is stepped, so the checks come after a step or a wait.
 */
using KivoCats.Content;
using KivoCats.Engine.Input;
using KivoCats.Engine.Logging;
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
    /// <summary>
    /// Either condition alone is not enough: the first case has the settings without admin mode,
    /// the last has admin mode without the settings.
    /// </summary>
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
            // Lets the overlay gather more than a second of frames before it is read. At 60 frames
            // a second one frame takes 1000 / 60 = 16.67 ms, the text expected in the first value.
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
    public void The_log_shows_each_line_on_one_row_in_its_levels_colour_newest_at_the_bottom_and_scrolls_back()
    {
        using var s = new SettingsRun(new() { ["AdminMode"] = 1, ["ShowDebugLogs"] = 1 });
        var log = CanvasMenuGameplay.instance!.debugLogs!.GetComponent<OnScreenLog>()!;
        // Longer than a row, so only its first LineChars characters may show and the rest must not
        // run on to a second row.
        var longLine = new string('x', 300);
        // More lines than rows, so that there is something to scroll back to.
        for (var i = 0; i < log.rows.Count; i++)
        {
            Log.Write(EngineLogLevel.Info, "earlier line {0}", i);
        }
        // The line break is turned into a space, which keeps the message on one row.
        Log.Warning("first part\nsecond part");
        Log.Write(EngineLogLevel.Error, "note {0} at {1} s", 42, 1.5f);
        var worker = new Thread(() => Log.Info("from the audio thread"));
        worker.Start();
        // Waiting for the thread to end fixes the order of the lines: its message comes after the
        // error and before the long line.
        worker.Join();
        Log.Info(longLine);
        s.Run.Step();

        // Counts rows from the bottom: Row(0) is rows[^1] and Row(3) is rows[^4], so the colours
        // at ^2, ^3 and ^4 belong to the texts of Row(1), Row(2) and Row(3).
        string Row(int fromBottom) => log.rows[^(fromBottom + 1)].chars.ToString();
        Assert.Equal(new string('x', OnScreenLog.LineChars), Row(0));
        Assert.Equal(["from the audio thread", "note 42 at 1.5 s", "first part second part"], [Row(1), Row(2), Row(3)]);
        Assert.Equal([OnScreenLog.InfoColor, OnScreenLog.ErrorColor, OnScreenLog.WarningColor], [log.rows[^2].color, log.rows[^3].color, log.rows[^4].color]);

        // One notch goes three lines back: the warning is then the bottom row.
        log.OnScroll(1f);
        s.Run.Step();
        Assert.Equal("first part second part", Row(0));
        // LineText counts back from the newest line whatever the scroll: 0 is the long line and 3
        // the warning.
        Assert.Equal("first part second part", log.LineText(3));
        // Five notches forward are more than the one notch gone back; the position stops at 0, the
        // newest line.
        log.OnScroll(-5f);
        s.Run.Step();
        Assert.Equal(0, log.scrollBack);
        Assert.Equal(new string('x', OnScreenLog.LineChars), Row(0));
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
        // A stand-alone file in the cache shows whether a deletion happened, without downloading a
        // song.
        File.WriteAllText(Path.Combine(cache, "oh_susanna.mid"), "x");
        s.OpenWithGear();
        var row = SettingsRun.Find(s.Screen.content!, "button Delete all downloads");
        Assert.NotNull(row.GetComponent<DeleteAllDownloadedSongsButton>());
        s.Click(row);
        Assert.True(PopupManager.AnyShowing);
        // Escape answers the question with no: the file stays, and the same key press does not
        // also close the settings.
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
        // The whole folder goes, not just its files, while the preferences file is kept and the
        // settings stay open.
        Assert.False(Directory.Exists(cache));
        Assert.True(File.Exists(DataPaths.PreferencesFilePath));
        Assert.True(s.Screen.IsOpen);
    }
}
