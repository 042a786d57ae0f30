/*
 * Covers settings whose effect reaches past the settings screen: typed tuning values, a save that
 * reloads the scene, a simulated lag that changes the window's frame rate, and endless mode
 * carried into a played song. The panel and endless tests click their way in through SettingsRun,
 * with AdminMode stored as 1 where the tuning button is needed; the lag test starts a plain
 * GameRun with its setting already on. Panels and the song player are found through static
 * instances, and a save replaces the panel's instance, so a reference taken earlier goes stale.
 */
using KivoCats.Engine.Input;
using KivoCats.Flow;
using KivoCats.Screens.Tuning;

namespace KivoCats.Tests.Settings;

/// <summary>The developer panels, the lag simulator, and endless mode switched on from the settings.</summary>
public sealed class TuningAndEndlessTests
{
    /// <summary>
    /// In the two rejected cases the earlier value, 6.5, must remain in the setting and on the
    /// button; 8.25 replaces it in both.
    /// </summary>
    [Theory]
    [InlineData("-2", 6.5f, true)]
    [InlineData("abc", 6.5f, true)]
    [InlineData("8.25", 8.25f, false)]
    public void The_move_speed_panel_takes_only_a_positive_number(string typed, float kept, bool invalid)
    {
        using var s = new SettingsRun(new() { ["AdminMode"] = 1 });
        s.OpenWithGear();
        s.Click(SettingsRun.Find(s.Screen.content!, "button Tuning panels"));
        var panel = GameplaySettingPanel.instance!;
        Assert.True(panel.IsOpen);
        var speed = (VarPanelEdit)panel.panels.Single(p => p.name == "VarPanelMoveSpeed");
        s.Click(speed.promptButton!.gameObject);
        Assert.True(speed.inputField!.isEditing);
        // Four presses are enough to clear the three characters of 6.5 before the new text is
        // typed.
        for (var i = 0; i < 4; i++)
        {
            s.Press(Key.Backspace);
        }
        s.Run.Flow.Platform.HeadlessInput.Type(typed);
        // The typed text needs a frame to reach the field before OK is clicked.
        s.Run.Step();
        s.Click(speed.okButton!.gameObject);
        // This checks both directions: the message must be logged for a bad value and must be
        // absent for a good one.
        Assert.Equal(invalid, s.Run.Logged(VarPanelEdit.InvalidValue));
        Assert.Equal(kept, SettingManager.GetFloat(SettingName.MoveSpeed));
        // The invariant culture keeps the decimal point in the expected text on a machine that
        // writes 6,5.
        Assert.Equal(kept.ToString(System.Globalization.CultureInfo.InvariantCulture), speed.promptButtonText!.text);
        Assert.False(speed.inputField.gameObject.activeSelf);

        // Home from the panel closes it and the settings under it.
        s.Click(panel.window!.card!.Find("back")!.gameObject);
        s.Run.StepUntilState(GameState.ActionPhase, 3);
        Assert.False(panel.IsOpen);
        Assert.False(s.Screen.IsOpen);
    }

    [Fact]
    public void Save_stores_the_panels_and_reloads_the_scene_back_to_a_playable_home()
    {
        using var s = new SettingsRun(new() { ["AdminMode"] = 1 });
        s.OpenWithGear();
        s.Click(SettingsRun.Find(s.Screen.content!, "button Tuning panels"));
        var panel = GameplaySettingPanel.instance!;
        var lives = (VarPanelSlider)panel.panels.Single(p => p.name == "VarPanelLifeCountSlider");
        lives.slider!.value = 3;
        var applied = 0;
        // Subscribing after the slider has moved means that only the notifications raised by the
        // save are counted, and there must be exactly one.
        SettingManager.OnSettingsChanged += () => applied++;
        s.Click(panel.window!.card!.Find("save")!.gameObject);
        Assert.Equal(1, applied);
        // The old panel can still be the instance for some frames after the click, so the wait is
        // for one that is neither null nor the old one. Waiting for ActionPhase alone could
        // succeed before the reload.
        s.Run.StepUntil(() => GameplaySettingPanel.instance != null && GameplaySettingPanel.instance != panel, 5);
        s.Run.StepUntilState(GameState.ActionPhase, 10);
        Assert.Equal(3, SettingManager.GetInt(SettingName.LifeCount));
        Assert.False(GameplaySettingPanel.instance!.IsOpen);
        Assert.False(s.Screen.IsOpen);
        s.OpenWithGear();
        Assert.True(s.Screen.IsOpen);
    }

    [Fact]
    public void The_lag_simulator_runs_random_rates_for_half_a_second_every_five_seconds()
    {
        using var run = new GameRun([], new() { ["TutorialPassed"] = 1, ["LagSimulator"] = 1 });
        run.StepUntilState(GameState.ActionPhase);
        var lag = Engine.Core.GameObject.FindObjectOfType<LagSimulator>()!;
        var window = run.Flow.Platform.Window;
        var seen = new List<(float T, int Fps)>();
        // At 60 frames a second, 660 steps make 11 seconds, room for two rounds of five seconds.
        for (var i = 0; i < 60 * 11; i++)
        {
            run.Step();
            seen.Add((lag.t, window.TargetFrameRate));
        }
        // The margin of 0.02 is a little over one frame (1/60 is about 0.0167) and leaves out
        // samples taken right at a switch, where either rate may be in force.
        Assert.All(seen.Where(x => x.T > lag.n + 0.02f), x => Assert.InRange(x.Fps, 10, 59));
        Assert.All(seen.Where(x => x.T < lag.n - 0.02f), x => Assert.Equal(60, x.Fps));
        // Assert.All passes on an empty selection, so this makes sure that a lowered rate was
        // really seen.
        Assert.Contains(seen, x => x.Fps != 60);
        SettingManager.SetBool(SettingName.LagSimulator, false);
        run.Step();
        Assert.Equal(60, window.TargetFrameRate);
    }

    [Fact]
    public void Endless_mode_turned_on_in_the_settings_plays_three_passes_each_faster_with_the_pitch_kept()
    {
        using var s = new SettingsRun(args: ["--invincible"]);
        s.OpenWithGear();
        s.Click(s.Control<Engine.Ui.Toggle>(SettingName.IsEndless).gameObject);
        s.Click(s.Screen.window!.card!.Find("back")!.gameObject);
        s.Run.StepUntilState(GameState.ActionPhase, 3);
        Assert.True(KivoCats.Chart.SongPlayer.IsEndlessMode);
        var passes = 0;
        var pitches = new List<(float Speed, float Mixer)>();
        KivoCats.Chart.SongPlayer.OnEndlessModeCoroutineStarted += () =>
        {
            // The speed read inside the event is already that of the coming pass: 1.2 at the first
            // call and 1.4 at the second.
            passes++;
            pitches.Add((KivoCats.Chart.SongPlayer.instance!.CurAudioPitch, s.Run.Flow.Loop.Audio.MixerPitch));
        };
        s.Run.StepUntil(() => GameplaySceneManager.instance?.ReadyForPlaying == true, 5);
        s.Run.Press(Key.Space);
        s.Run.StepUntilState(GameState.Playing, 3);
        s.Run.StepUntil(() => passes >= 2, 400);
        Assert.Equal([1.2f, 1.4f], pitches.Select(p => MathF.Round(p.Speed, 2)));
        // The mixer's pitch is the inverse of the speed, so their product stays 1 (1.2 × 1/1.2)
        // and the key does not move.
        Assert.Equal([1f / 1.2f, 1f / 1.4f], pitches.Select(p => p.Mixer), (a, b) => Math.Abs(a - b) < 1e-4);
        // The third pass plays at 1.4 times the speed, in the song's key.
        s.Run.StepSeconds(4);
        Assert.Equal(GameState.Playing, s.Run.State);
        Assert.True(KivoCats.Chart.SongPlayer.instance!.IsPlaying);
    }
}
