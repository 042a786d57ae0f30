/*
 * Checks two kinds of guidance: the spotlight introductions over the home menu, and the guide box
 * shown with the tutorial song. Saved values choose between them: with the tutorial passed and two
 * results the introductions appear, and with nothing saved the tutorial song comes first. Tests
 * step the run until the overlay or a game state appears, then tap, press a key or change state.
 * They then read the overlay, the guide and the saved keys. The last test joins the two by going
 * from the tutorial song to the first introduction.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using KivoCats.Cats;
using KivoCats.Engine.Storage;
using KivoCats.Engine.Ui;
using KivoCats.Flow;
using KivoCats.Screens;

namespace KivoCats.Tests.Screens;

/// <summary>The home menu's introductions under the spotlight, and the tutorial song's guide.</summary>
public sealed class TutorialTests
{
    // A player past the tutorial with results on two songs: the song list and the skins have opened up.
    private static JsonObject TwoResults(JsonObject? more = null)
    {
        // Writes into the object it is given and returns that same object, so a caller's extra
        // keys stay beside these four.
        var ints = more ?? new JsonObject();
        ints["TutorialPassed"] = 1;
        ints["song_highscore_twinkle_star"] = 120;
        ints["song_highscore_ode_to_joy"] = 80;
        ints["eventCount.song_result"] = 2;
        return ints;
    }

    /// <summary>
    /// Has a value only once a run has built the scene.
    /// </summary>
    private static TutorialUI Overlay => TutorialUI.Instance!;

    [Fact]
    public void A_key_that_leaves_the_home_menu_during_an_introduction_skips_it_instead_of_lighting_the_next_screen()
    {
        using var run = new GameRun([], TwoResults());
        run.StepUntil(() => TutorialUI.IsActive, 10);
        run.StepSeconds(1);
        run.Press(KivoCats.Engine.Input.Key.O);
        run.StepUntilState(GameState.Settings, 2);
        Assert.False(TutorialUI.IsActive);
        // Leaving by key counts as passing the introduction, just like a tap.
        Assert.True(TutorialUI.IsTutorialPassed(TutorialID.Songs));
    }

    [Fact]
    public void The_song_list_then_the_skins_are_introduced_one_at_a_time_and_each_is_passed_for_good_by_a_tap_or_a_skip()
    {
        using var run = new GameRun([], TwoResults());
        run.StepUntil(() => TutorialUI.IsActive, 10);
        run.StepSeconds(1);
        Assert.Equal(TutorialID.Songs, Overlay.currentId);
        Assert.Equal("Select another song", Overlay.message!.text);
        // Swiping between cats is off while an introduction is up, and must come back once the
        // last one is passed.
        Assert.False(CatSwipeControl.isEnabled);
        // The window closed in on the button: its size plus the margin.
        var songs = CanvasMenuGameplay.instance!.songButton!.GetComponent<RectTransform>()!.CanvasRect;
        Assert.Equal(songs.center, Overlay.mask!.CanvasRect.center);
        // The margin adds 50 to the width and to the height, while the centre stays on the button.
        Assert.Equal(new Vector2(songs.width + 50, songs.height + 50), Overlay.mask.sizeDelta);
        Assert.True(Overlay.pointer!.activeSelf);

        // A tap beside the window skips it; the skins come next, at once.
        Overlay.OnCoverClick();
        run.StepSeconds(1);
        Assert.Equal(1, PlayerPrefs.GetInt("Tutorial_Songs"));
        Assert.True(TutorialUI.IsActive);
        Assert.Equal(TutorialID.Skins, Overlay.currentId);
        Assert.Equal("Change Cats Skin", Overlay.message!.text);

        // A tap on the lit button passes it and does what the button does.
        Overlay.OnTargetClick();
        run.Step();
        Assert.Equal(1, PlayerPrefs.GetInt("Tutorial_Skins"));
        Assert.False(TutorialUI.IsActive);
        Assert.True(CatSwipeControl.isEnabled);
        // Reaching the shop proves that the tap was handed on to the skins button and did not
        // merely close the overlay.
        Assert.Equal(GameState.Shop, run.State);
    }

    /// <summary>
    /// Either spelling of the saved key must count as passed, so progress stored under the older
    /// one is kept.
    /// </summary>
    [Theory]
    [InlineData("Tutorial_Songs", "Tutorial_Skins")]
    [InlineData("tutorial.Songs", "tutorial.Skins")]
    public void Passed_introductions_never_show_again_under_the_new_key_or_the_old_one(string songsKey, string skinsKey)
    {
        using var run = new GameRun([], TwoResults(new JsonObject { [songsKey] = 1, [skinsKey] = 1 }));
        run.StepUntilState(GameState.ActionPhase);
        // An introduction would otherwise turn up shortly after the menu, so time is allowed for
        // it before its absence is checked.
        run.StepSeconds(3);
        Assert.False(TutorialUI.IsActive);
        Assert.True(CatSwipeControl.isEnabled);
    }

    /// <summary>
    /// 40 + 50 = 90 is raised to the smallest size, 128. 2000 + 50 is cut to the largest width,
    /// 1024, while 300 + 50 = 350 fits. 150 x 153 simply becomes 200 x 203.
    /// </summary>
    [Theory]
    [InlineData(40, 40, 128, 128)]
    [InlineData(2000, 300, 1024, 350)]
    [InlineData(150, 153, 200, 203)]
    public void The_lit_window_is_the_target_plus_the_margin_within_its_smallest_and_largest_size(float w, float h, float ww, float wh)
    {
        using var run = new GameRun([], new JsonObject { ["TutorialPassed"] = 1 });
        run.StepUntilState(GameState.ActionPhase);
        var target = new KivoCats.Engine.Core.GameObject("target");
        var canvas = target.AddComponent<Canvas>();
        _ = canvas;
        var box = ScreenKit.Box("box", target.transform, new Vector2(0.5f, 0.5f), new Vector2(w, h));
        Overlay.Show(TutorialID.Skins, box.GetComponent<RectTransform>()!, null, "Change Cats Skin", MessagePosition.ScreenCenter);
        // The window closes in on its target over time, so its size is read only after it has
        // settled.
        run.StepSeconds(1);
        Assert.Equal(new Vector2(ww, wh), Overlay.mask!.sizeDelta);
        Overlay.Hide();
    }

    [Fact]
    public void The_tutorial_song_s_guide_says_long_press_to_start_and_hold_to_continue_after_a_failed_attempt()
    {
        // With nothing saved the tutorial has not been passed, so the run opens on the tutorial
        // song.
        using var run = new GameRun([]);
        run.StepUntilState(GameState.ActionPhase);
        run.StepSeconds(0.5);
        var guide = KivoCats.Engine.Core.GameObject.Find("Tutorial Guide")!.GetComponent<GuideUI>()!;
        Assert.True(GameLinks.IsPlayingTutorial);
        Assert.True(guide.IsShowing);
        Assert.Equal(GuideUI.StartText, guide.GuideText);
        Assert.True(guide.spotlight!.activeSelf);
        // The home menu stays away during the tutorial, so no introduction covers the guide.
        Assert.False(TutorialUI.IsActive);
        run.Press(KivoCats.Engine.Input.Key.Space);
        run.StepUntilState(GameState.Playing, 3);
        Assert.False(guide.IsShowing);
        Assert.False(guide.spotlight.activeSelf);

        // Home again after a failed attempt: the box waits, with the words to carry on.
        run.StepSeconds(0.5);
        // The failure is walked through state by state, from the revive offer to failed to home.
        // Each change reports whether it was accepted, so a refused step fails here and not later
        // on.
        Assert.True(StatesManager.instance!.ChangeToShowRevive());
        run.StepSeconds(0.5);
        Assert.True(StatesManager.instance.ChangeToFailed());
        run.StepSeconds(0.5);
        Assert.True(StatesManager.instance.ChangeToHome(true));
        // The words to continue are set as soon as the game heads home, while the box is still
        // hidden. Reaching ActionPhase puts the start words back and shows it.
        Assert.Equal(GuideUI.ContinueText, guide.GuideText);
        Assert.False(guide.IsShowing);
        run.StepUntilState(GameState.ActionPhase, 3);
        Assert.Equal(GuideUI.StartText, guide.GuideText);
        Assert.True(guide.IsShowing);
    }

    [Fact]
    public void Home_after_the_tutorial_song_brings_the_menu_the_first_song_and_the_song_list_s_introduction()
    {
        using var run = new GameRun([]);
        run.StepUntil(() => GameplaySceneManager.instance?.ReadyForPlaying == true && run.State == GameState.ActionPhase);
        run.Press(KivoCats.Engine.Input.Key.Space);
        run.StepUntilState(GameState.Playing, 3);
        run.StepSeconds(0.5);
        // Ends the song by raising its end event, so the result comes without playing all the
        // notes.
        GameLinks.RaiseSongEnd();
        var menu = CanvasMenuGameplay.instance!;
        // The result's parts appear one after another; the Home button is pressed only after one
        // has appeared and a short wait has passed.
        run.StepUntil(() => menu.resultScreen!.resultUI.Exists(static u => u.isAppeared), 15);
        run.StepSeconds(0.6);
        Assert.True(menu.resultScreen!.buttonManager!.PublicButtonClicked(ButtonID.Home));
        run.StepUntilState(GameState.ActionPhase, 3);
        // The introduction follows the menu with a delay, so it needs its own wait after
        // ActionPhase.
        run.StepUntil(() => TutorialUI.IsActive, 5);
        Assert.False(GameLinks.IsPlayingTutorial);
        Assert.True(menu.dailyReward!.isAppeared);
        Assert.Equal(TutorialID.Songs, Overlay.currentId);
        Assert.Equal("Twinkle Little Star", menu.songName!.text);
        // The menu's song name alone would not prove that the chart was loaded; the log line does,
        // with its note count.
        Assert.True(run.Logged("MidiLoader:Load new song Twinkle Little Star successfully, notes = 87"));
    }
}
