/*
 * Plays the settings screen inside the whole running game, mostly as a player would: each test
 * starts its own SettingsRun, clicks or presses keys through it, and reads the outcome from
 * SettingManager, PlayerPrefs, the live audio and the text on the rows. The click helpers scroll
 * the element into view and step frames, so an assertion straight after a click sees its effect.
 * Where a value has to survive a restart, the preference file is opened again and read. The admin
 * and slider tests bypass the mouse and set controls or call a row's handler directly.
 */
using System.Text.Json.Nodes;
using KivoCats.Engine.Input;
using KivoCats.Engine.Storage;
using KivoCats.Engine.Ui;
using KivoCats.Flow;
using KivoCats.Screens.Settings;
using KivoCats.Services;

namespace KivoCats.Tests.Settings;

/// <summary>The settings screen in the whole game: the gear, every kind of row with the mouse and with the keys, reset, the pages and the admin gesture.</summary>
public sealed class SettingsScreenTests
{
    /// <summary>
    /// Opened again on each call, so an assertion looks at what has reached the file and not at
    /// what PlayerPrefs holds in memory.
    /// </summary>
    private static PreferenceStore OnDisk() => PreferenceStore.Open(DataPaths.PreferencesFilePath);

    [Fact]
    public void With_the_mouse_each_kind_of_row_changes_and_stores_its_value_reset_keeps_the_retained_rows_and_home_goes_back()
    {
        // Admin mode is stored before the game starts, so the check after the reset has a value
        // that must survive it; TutorialPassed is put there by SettingsRun itself.
        using var s = new SettingsRun(new JsonObject { ["AdminMode"] = 1 });
        s.OpenWithGear();
        Assert.Equal(GameState.Settings, s.Run.State);

        s.Click(s.Control<Toggle>(SettingName.Sound).gameObject);
        Assert.False(SettingManager.GetBool(SettingName.Sound));
        s.ClickAt(s.Control<Slider>(SettingName.TouchSensitivity).gameObject, 0.5f);
        // Half the track's width is the middle of the slider's range, 5.5; two decimals of
        // tolerance cover the pixel arithmetic of the click.
        Assert.Equal(5.5f, SettingManager.GetFloat(SettingName.TouchSensitivity), 2);
        Assert.Equal("5.50", s.Row(SettingName.TouchSensitivity).transform.Find("value")!.gameObject.GetComponent<Text>()!.text);
        // Fraction 0 clicks the very edge of the track, which must still count as a hit; the value
        // goes to the store and to the audio loop alike.
        s.ClickAt(s.Control<Slider>(SettingName.MasterVolume).gameObject, 0f);
        Assert.Equal(0, SettingManager.GetInt(SettingName.MasterVolume));
        Assert.Equal(0f, s.Run.Flow.Loop.Audio.MasterVolume);
        s.Click(s.Control<Dropdown>(SettingName.ContentDirection).gameObject);
        Assert.True(s.Control<Dropdown>(SettingName.ContentDirection).isOpen);
        s.Click(Engine.Core.GameObject.Find("item 0")!);
        Assert.Equal(0, SettingManager.GetInt(SettingName.ContentDirection));
        s.Click(s.Control<Toggle>(SettingName.TestSync).gameObject);
        Assert.True(SettingManager.GetBool(SettingName.TestSync));

        // Each value changed above differs from its default, so the reset shows in all of them:
        // sound on, 3.5, option 2, volume 100 and TestSync off.
        s.Click(s.Screen.footerView!.transform.Find("reset")!.gameObject);
        Assert.True(SettingManager.GetBool(SettingName.Sound));
        Assert.Equal(3.5f, SettingManager.GetFloat(SettingName.TouchSensitivity));
        Assert.Equal(2, SettingManager.GetInt(SettingName.ContentDirection));
        Assert.Equal(100, SettingManager.GetInt(SettingName.MasterVolume));
        Assert.False(SettingManager.GetBool(SettingName.TestSync));
        Assert.True(SettingManager.GetBool(SettingName.AdminMode));
        Assert.True(SettingManager.GetBool(SettingName.TutorialPassed));
        // Reset removes the stored key instead of writing the default over it; the true read for
        // Sound above is therefore the fallback.
        Assert.False(PlayerPrefs.HasKey("Sound"));

        // Changed after the reset, so that there is a non-default value to find on disk once the
        // screen has closed.
        s.Click(s.Control<Toggle>(SettingName.IsEndless).gameObject);
        s.Click(s.Screen.window!.card!.Find("back")!.gameObject);
        s.Run.StepUntilState(GameState.ActionPhase, 3);
        Assert.False(s.Screen.IsOpen);
        // Stored on the way out: a restart reads it back.
        Assert.Equal(1, OnDisk().GetInt("IsEndless", 0));
        s.OpenWithGear();
        Assert.True(s.Control<Toggle>(SettingName.IsEndless).isOn);
    }

    [Fact]
    public void With_the_keys_alone_the_gear_the_rows_and_the_way_home_all_work()
    {
        using var s = new SettingsRun();
        s.Press(Key.O);
        s.Run.StepUntil(() => s.Screen.IsOpen, 3);
        s.Run.StepSeconds(0.4);
        var nav = s.Screen.navigation!;

        // Down walks the column in order and scrolls it; Enter flips a toggle, Right moves a slider a step, Right on a list takes the next option.
        void FocusOn(Selectable target)
        {
            // The limit of 80 presses ends the walk when a row can't be reached by keys, and the
            // assertion after it then fails instead of the test hanging.
            for (var i = 0; i < 80 && nav.focused != target; i++)
            {
                s.Press(Key.Down);
            }
            Assert.Same(target, nav.focused);
        }
        FocusOn(s.Control<Toggle>(SettingName.Music));
        s.Press(Key.Enter);
        Assert.False(SettingManager.GetBool(SettingName.Music));
        Assert.Equal(0f, s.Run.Flow.Loop.Audio.MusicVolume);
        FocusOn(s.Control<Slider>(SettingName.TouchSensitivity));
        s.Press(Key.Right, 2);
        // Two presses from the default 3.5 reach 4.0, so one press of Right is worth 0.25.
        Assert.Equal(4.0f, SettingManager.GetFloat(SettingName.TouchSensitivity), 2);
        FocusOn(s.Control<Dropdown>(SettingName.Theme));
        s.Press(Key.Right);
        Assert.Equal(1, SettingManager.GetInt(SettingName.Theme));
        // Enter opens the list, Down and Enter choose in it.
        s.Press(Key.Enter);
        Assert.True(s.Control<Dropdown>(SettingName.Theme).isOpen);
        // The open list starts from the option in use, 1, so a single Down followed by Enter lands
        // on 2.
        s.Press(Key.Down);
        s.Press(Key.Enter);
        Assert.Equal(2, SettingManager.GetInt(SettingName.Theme));
        var window = s.Control<Dropdown>(SettingName.WindowMode);
        FocusOn(window);
        // The window mode row sits far enough down that reaching it by key must have scrolled the
        // list; an offset of 0 would mean the focus left the visible part.
        Assert.True(s.Screen.scroll!.offset > 0f);
        s.Press(Key.Right);
        Assert.Equal(1, SettingManager.GetInt(SettingName.WindowMode));

        s.Press(Key.Escape);
        s.Run.StepUntilState(GameState.ActionPhase, 3);
        Assert.False(s.Screen.IsOpen);
        Assert.True(Input.virtualFingers.enabled);
    }

    [Fact]
    public void The_about_page_and_the_back_key_and_the_outside_pages_open_what_they_should()
    {
        using var s = new SettingsRun();
        s.OpenWithGear();
        s.Click(s.Screen.footerView!.transform.Find("about")!.gameObject);
        Assert.True(s.Screen.IsAboutShowing);
        Assert.Equal(SettingsScreen.AboutTitle, s.Screen.title!.text);
        // Escape goes back one level at a time: from the about page it returns to the settings and
        // the game state stays as it is, while from the settings themselves it leads home.
        s.Press(Key.Escape);
        Assert.False(s.Screen.IsAboutShowing);
        Assert.Equal(SettingsScreen.SettingsTitle, s.Screen.title!.text);
        Assert.Equal(GameState.Settings, s.Run.State);

        // A double click opens the page once; a press after the half second opens it again.
        var privacy = s.Screen.footerView!.transform.Find("privacy")!.gameObject;
        s.Click(privacy);
        // The second click comes only a few frames after the first, well inside the half second,
        // so it must not add an entry to UrlOpener.Opened.
        s.Click(privacy);
        Assert.Equal(["https://kivocats.example/privacy-policy/"], UrlOpener.Opened);
        s.Run.StepSeconds(0.5);
        s.Click(privacy);
        Assert.Equal(2, UrlOpener.Opened.Count);
        // Other schemes are turned down with a false result and leave no entry, which is why the
        // count is still 2 afterwards.
        Assert.False(UrlOpener.Open("file:///etc/passwd"));
        Assert.False(UrlOpener.Open("javascript:alert(1)"));
        Assert.Equal(2, UrlOpener.Opened.Count);
    }

    [Fact]
    public void The_admin_gesture_switches_admin_mode_on_and_the_admin_rows_appear()
    {
        using var s = new SettingsRun();
        s.OpenWithGear();
        var admin = s.Row(SettingName.ShowPerformanceStats);
        // The admin row is already built and merely inactive, so it can be looked up before the
        // gesture and checked again through the same reference.
        Assert.False(admin.activeSelf);
        var sound = s.Control<Toggle>(SettingName.Sound);
        var slider = s.Control<Slider>(SettingName.TouchSensitivity);
        foreach (var level in SettingsScreen.AdminLevels)
        {
            // The extra 0.3 keeps the slider off the whole number: the gesture has to accept a
            // position within a level, not just its exact value.
            slider.value = level + 0.3f;
            // The loop includes the threshold itself, so a threshold of 5 would mean six rounds of
            // off and on. Checking admin mode at the start of each round proves that nothing short
            // of the last round on the last level switches it on.
            for (var i = 0; i <= SettingsScreen.AdminTapThreshold; i++)
            {
                Assert.False(SettingManager.GetBool(SettingName.AdminMode));
                sound.isOn = false;
                sound.isOn = true;
            }
        }
        Assert.True(SettingManager.GetBool(SettingName.AdminMode));
        Assert.True(admin.activeSelf);
        Assert.True(s.Control<Toggle>(SettingName.AdminMode).isOn);
        // Read while the screen is still open: the gesture stores its result at once and doesn't
        // wait for the way out.
        Assert.Equal(1, OnDisk().GetInt("AdminMode", 0));
    }

    [Fact]
    public void A_collapsed_group_hides_its_rows_and_stays_collapsed()
    {
        using var s = new SettingsRun();
        s.OpenWithGear();
        var header = SettingsRun.Find(s.Screen.content!, "group Sound");
        s.Click(header);
        Assert.False(s.Row(SettingName.Music).activeSelf);
        Assert.True(s.Row(SettingName.TouchSensitivity).activeSelf);
        // The fallback is 1, so a 0 can only come from a stored entry; a missing key would fail
        // here.
        Assert.Equal(0, OnDisk().GetInt(SettingGroup.KeyPrefix + "Sound", 1));
    }

    /// <summary>
    /// Decimals are cut, not rounded: 3.4567 gives 3.45 where rounding would give 3.46. An integer
    /// setting stores 3 while its label still shows 3.45, and a value that already has two decimals
    /// must not slip to 3.44.
    /// </summary>
    [Theory]
    [InlineData(3.4567f, false, 3.45f, "3.45")]
    [InlineData(3.4599f, true, 3f, "3.45")]
    [InlineData(3.45f, false, 3.45f, "3.45")]
    public void A_slider_value_is_cut_to_two_decimals_and_stored_whole_for_integer_settings(float moved, bool isInt, float stored, string shown)
    {
        using var s = new SettingsRun();
        s.OpenWithGear();
        var row = s.Row(SettingName.RewindTime).GetComponent<SliderSetting>()!;
        // Forced on the row so that one setting covers both ways of storing; the handler is then
        // called directly, without the slider in between.
        row.isInt = isInt;
        row.OnValueChanged(moved);
        Assert.Equal(stored, isInt ? SettingManager.GetInt(SettingName.RewindTime) : SettingManager.GetFloat(SettingName.RewindTime));
        Assert.Equal(shown, row.value!.text);
    }

    [Fact]
    public void A_key_is_rebound_from_its_row_a_key_in_use_is_refused_and_reset_brings_the_keys_back()
    {
        using var s = new SettingsRun();
        s.OpenWithGear();
        var pause = SettingsRun.Find(s.Screen.content!, "key " + Key.P).GetComponent<KeyBindingSetting>()!;
        var input = s.Run.Flow.Platform.HeadlessInput;

        s.Click(pause.button!.gameObject);
        Assert.Equal(KeyBindingSetting.Waiting, pause.keyText!.text);
        s.Press(Key.A);
        Assert.Equal("Used by Left cat: left", pause.keyText.text);
        // BoundTo takes the default key and returns the physical key that now serves it, so P
        // answering P means the refused key changed nothing.
        Assert.Equal(Key.P, Input.BoundTo(Key.P));

        s.Click(pause.button.gameObject);
        s.Press(Key.Q);
        Assert.Equal("Q", pause.keyText.text);
        // The entry is named after the default key and holds the new one, P to Q, so the row can
        // still be found by P after rebinding.
        Assert.Equal("Q", PlayerPrefs.GetString(KeyBindings.KeyPrefix + "P"));
        input.SetKey(Key.Q, true);
        s.Run.Step();
        // Game code keeps asking for P: with the binding in place the physical Q answers that
        // question, and the physical P, tried next, no longer does.
        Assert.True(Input.GetKey(Key.P));
        input.SetKey(Key.Q, false);
        input.SetKey(Key.P, true);
        s.Run.Step();
        Assert.False(Input.GetKey(Key.P));
        input.SetKey(Key.P, false);
        Assert.Equal("Q", SettingsRunSetup.StoredSettings()[KeyBindings.KeyPrefix + "P"]!.GetValue<string>());

        // Escape while a row waits keeps its key and stays on the settings.
        s.Click(pause.button.gameObject);
        s.Press(Key.Escape);
        Assert.Equal("Q", pause.keyText.text);
        Assert.True(s.Screen.IsOpen);

        s.Click(s.Screen.footerView!.transform.Find("reset")!.gameObject);
        Assert.Equal(Key.P, Input.BoundTo(Key.P));
        Assert.False(PlayerPrefs.HasKey(KeyBindings.KeyPrefix + "P"));
    }
}
