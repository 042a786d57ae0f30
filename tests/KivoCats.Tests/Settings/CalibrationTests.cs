/*
 * Tests latency calibration from the arithmetic up to its effect in play. Compute and Offsets are
 * called directly with known numbers, then a simulated player taps along with the clicks on the
 * calibration screen, and the result is applied or cancelled. The last two tests use the sync
 * tester: with a stored latency the notes must cross the bar later by that amount, and a note too
 * far from its place must count as missed.
 */
using KivoCats.Engine.Input;
using KivoCats.Engine.Storage;
using KivoCats.Flow;
using KivoCats.Notes;
using KivoCats.Screens.Settings;
using KivoCats.Screens.Tuning;

namespace KivoCats.Tests.Settings;

/// <summary>The latency calibration: its arithmetic, the flow with taps on the click track, and what the stored value does to the notes.</summary>
public sealed class CalibrationTests
{
    [Fact]
    public void Wild_taps_are_dropped_and_the_median_of_the_rest_is_the_latency()
    {
        // Sorted, the seven plausible taps run from 0.030 to 0.050 with 0.040 in the middle. The
        // other two, 0.300 and -0.200, lie far outside and must not count.
        var offsets = new List<double> { 0.040, 0.045, 0.035, 0.050, 0.030, 0.042, 0.038, 0.300, -0.200 };
        var r = LatencyCalibration.Compute(offsets);
        Assert.Equal(7, r.Kept.Count);
        Assert.Equal(0.040, r.Median, 3);
        Assert.InRange(r.Spread, 0.005, 0.010);
        // A tap is matched to its nearest click, early or late.
        Assert.Equal([0.04, -0.1], LatencyCalibration.Offsets([1.04, 1.4], [0.0, 0.5, 1.0, 1.5]).Select(o => Math.Round(o, 3)));
    }

    // Taps 40 ms after each click, ±15 ms of noise, two of them wild; the key goes down on the first frame at or
    // after the tap's moment, as an input script does it.
    private static void TapAlong(SettingsRun s, CalibrationScreen cal)
    {
        // A fixed seed makes the noise the same on every run, so the expected median cannot drift.
        var random = new Random(15);
        var source = s.Run.Flow.Loop.Audio;
        var input = s.Run.Flow.Platform.HeadlessInput;
        var k = 2;
        var target = 0.0;
        void Next()
        {
            var noise = (random.NextDouble() * 2 - 1) * 0.015;
            // Taps 9 and 17 are moved by +210 and -190 ms, so they land about 250 ms late and 150
            // ms early, one wild tap on each side.
            var wild = k == 9 ? 0.21 : k == 17 ? -0.19 : 0;
            target = k * CalibrationScreen.ClickInterval + 0.040 + noise + wild;
        }
        Next();
        while (cal.step == CalibrationStep.Tapping)
        {
            s.Run.Step();
            // Down before the frame whose clock reaches the tap, so that frame sees it.
            if (cal.SongTime + 1.0 / 60 >= target)
            {
                // The key is down for exactly one frame and released before the next target is
                // set, so each target gives one separate press.
                input.SetKey(Key.Space, true);
                s.Run.Step();
                input.SetKey(Key.Space, false);
                k++;
                Next();
            }
        }
        _ = source;
    }

    [Fact]
    public void Taps_forty_milliseconds_late_store_forty_milliseconds_on_apply_for_this_output_and_cancel_stores_nothing()
    {
        using var s = new SettingsRun();
        s.OpenWithGear();
        s.Click(SettingsRun.Find(s.Screen.content!, "button " + CalibrationScreen.ButtonText));
        var cal = CalibrationScreen.instance!;
        s.Run.StepUntil(() => cal.step == CalibrationStep.Tapping, 3);
        Assert.False(Input.virtualFingers.enabled);
        TapAlong(s, cal);
        Assert.Equal(CalibrationStep.Result, cal.step);
        Assert.Equal(CalibrationScreen.TapsWanted, cal.result!.Offsets.Count);
        // The two wild taps are dropped and the others all stay, so noise of 15 ms is not mistaken
        // for a wild tap.
        Assert.Equal(CalibrationScreen.TapsWanted - 2, cal.result.Kept.Count);
        Assert.InRange(cal.result.Median, 0.037, 0.043);
        // Nothing is stored before the player says so.
        Assert.Equal(0f, SettingManager.GetFloat(SettingName.Latency));

        s.Click(cal.applyButton!.gameObject);
        Assert.False(cal.IsOpen);
        Assert.InRange(SettingManager.GetFloat(SettingName.Latency), 0.037f, 0.043f);
        // Applying also stores the value under the name of the output device, and both copies must
        // agree.
        Assert.True(CalibrationScreen.TryGetStored(CalibrationScreen.DeviceName, out var kept));
        Assert.Equal(SettingManager.GetFloat(SettingName.Latency), kept);
        Assert.Equal(GameState.Settings, s.Run.State);
        var report = SettingsRunSetup.StoredSettings();
        Assert.True(report.ContainsKey("Latency"));

        // A second calibration cancelled with the back key leaves the value.
        s.Click(SettingsRun.Find(s.Screen.content!, "button " + CalibrationScreen.ButtonText));
        s.Run.StepUntil(() => cal.step == CalibrationStep.Tapping, 3);
        // Lets the click track run for a while first, so that the cancel happens in the middle of
        // tapping.
        s.Run.StepSeconds(2);
        s.Press(Key.Escape);
        Assert.False(cal.IsOpen);
        Assert.True(s.Screen.IsOpen);
        Assert.Equal(kept, SettingManager.GetFloat(SettingName.Latency));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.04f)]
    public void With_a_stored_latency_the_metronome_notes_cross_the_bar_that_much_later_and_the_sync_tester_shows_it(float latency)
    {
        using var run = new GameRun(["--song", "test_metronome_120", "--autoplay"], new() { ["TutorialPassed"] = 1, ["TestSync"] = 1 });
        // Set before play begins, so the notes are already placed with this latency when the first
        // one is measured.
        SettingManager.SetFloat(SettingName.Latency, latency);
        var crossings = new List<double>();
        // Collects the raw lateness of each note, in seconds, independently of the tester's own
        // totals.
        EatableGenerator2.OnNoteSyncMeasured += (t, crossing) => crossings.Add(crossing - t);
        run.StepUntilState(GameState.Playing, 20);
        var tester = GameplayTestManager.instance!;
        Assert.True(tester.canvasTestSync!.gameObject.activeSelf);
        tester.SwitchTestSyncNoteState();
        run.StepSeconds(12);
        var canvas = tester.canvasTestSync;
        Assert.True(canvas.total >= 15, "notes checked: " + canvas.total);
        Assert.True(canvas.misses == 0, string.Join(" ", crossings.Select(c => Math.Round(c * 1000, 1))));
        // The mean may be off by 1 ms and a single note by 2 ms, so early and late errors cannot
        // hide each other in the average.
        Assert.InRange(canvas.meanOffset, latency - 0.001, latency + 0.001);
        Assert.All(crossings, c => Assert.InRange(c, latency - 0.002, latency + 0.002));
        Assert.InRange(canvas.lastDelta, 0, 0.002);
        var report = run.Finish();
        // The report has to measure from the shifted place: with a latency of 40 ms the raw offset
        // is 40 ms, yet the error may be at most 2 ms.
        Assert.InRange(Math.Abs(report.GetProperty("syncErrorMs").GetProperty("max").GetDouble()), 0, 2);
    }

    [Theory]
    [InlineData(0.035, true)]
    [InlineData(0.025, false)]
    [InlineData(-0.035, true)]
    public void A_note_further_than_epsilon_from_its_place_counts_as_missed(double off, bool missed)
    {
        using var run = new GameRun([], new() { ["TutorialPassed"] = 1, ["TestSync"] = 1 });
        run.StepUntilState(GameState.ActionPhase);
        var tester = GameplayTestManager.instance!;
        run.Step();
        tester.SwitchTestSyncNoteState();
        // The first argument is in milliseconds and the second in seconds, so 2000 and 2.0 are the
        // same moment and off is the whole error. The limit lies between 25 and 35 ms and applies
        // to early notes as well as late ones.
        tester.CheckNoteSync(2000, 2.0 + off);
        Assert.Equal(missed ? 1 : 0, tester.canvasTestSync!.misses);
        // A missed note still counts towards the total.
        Assert.Equal(1, tester.canvasTestSync.total);
    }
}
