/*
 * Plays the game without a window through GameRun and checks what a desktop player's input does to
 * it. Keys, gamepad states, clicks and mouse positions go in through the run, which is then
 * stepped for a set time or until a game state or condition comes up, and the tests read the
 * state, the menu and the cats. Tests that play a song store a passed tutorial first, wait for
 * ReadyForPlaying and press Space. The star grade test only calls the calculation.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using KivoCats.Engine.Input;
using KivoCats.Engine.Ui;
using KivoCats.Engine.Platform;
using KivoCats.Flow;
using KivoCats.Scoring;
using KivoCats.Screens;

namespace KivoCats.Tests.Screens;

/// <summary>Playing on a desktop: a gamepad, Escape to pause and back, and the way home from the first result.</summary>
public sealed class DesktopPlayTests
{
    /// <summary>
    /// Looked up at each use, because every run builds its own menu; a missing one fails with a
    /// clear message instead of a null reference.
    /// </summary>
    private static CanvasMenuGameplay Menu => CanvasMenuGameplay.instance ?? throw new InvalidOperationException("no menu");

    [Fact]
    public void The_tutorial_played_on_a_gamepad_completes_with_no_miss_and_its_result_leads_home_to_the_whole_menu()
    {
        // No stored data is passed, so the run starts as a new player's and leads into the
        // tutorial.
        using var run = new GameRun(["--autoplay", "pad"]);
        run.StepUntilState(GameState.Complete, 120);
        Assert.Equal(0, GameplayRunStats.Misses);
        // Without this, a run in which no notes came would also pass as one with no miss.
        Assert.True(GameplayRunStats.NotesEaten > 20);

        // The player takes over from here: the bot would start the next song.
        run.Step();
        KivoCats.Bot.AutoplayBot.instance!.enabled = false;
        ScreensAutoplay.Enabled = false;
        var result = Menu.resultScreen!;
        // The result's numbers count up on screen, so their texts are compared only after a count
        // has finished.
        run.StepUntil(() => result.CountUpsDone > 0, 10);
        // With no miss, the eaten count and the longest streak both equal the number of notes, so
        // one total serves all three texts.
        var total = KivoCats.Notes.EatableGenerator2.instance!.AllValidNotes.Count;
        Assert.Equal("Eaten " + total + " / " + total, result.eatenText!.text);
        Assert.Equal("Misses 0", result.missesText!.text);
        Assert.Equal("Longest streak " + total, result.streakText!.text);
        Assert.Equal("Best " + ScoresManager.instance!.Score, result.bestText!.text);
        Assert.True(result.newBestMark!.activeSelf, "a first play is a new best");
        Assert.Equal(3, result.stars!.Lit);
        // The grade is also stored under the song's id, apart from what the screen shows.
        Assert.Equal(3, SongAttemptStats.GetStars(KivoCats.Content.SongManager.GetCurrentSong()!.id));

        // Home, with one quick click (pressed and released inside one frame, as a touchpad tap gives).
        run.StepUntil(() => result.resultUI.Exists(u => u.isAppeared), 5);
        run.StepSeconds(0.5);
        var home = result.transform.Find("window")!.Find("card")!.Find("buttons")!.Find("home")!.gameObject.GetComponent<RectTransform>()!.CanvasRect;
        // The canvas measures y from the bottom and the pointer from the top of a 1920 high
        // window, so the button's centre is flipped: a centre at y 300 is clicked at 1620.
        run.Flow.Platform.HeadlessInput.Click(0, new Vector2(home.x + home.width / 2, 1920 - (home.y + home.height / 2)));
        run.StepUntilState(GameState.Home, 2);
        run.StepSeconds(1.5);
        // What one song played opens up (the skins wait for a second), all of it shown at once, not on the next visit.
        var shown = Menu.mainMenuUI.Where(ui => ui.isEnabled).Select(ui => ui.name + (ui.isAppeared && ui.gameObject.activeInHierarchy ? "" : " (missing)"));
        // An enabled item that has not appeared carries " (missing)" in its name, so a failure
        // tells which one it was. The order counts too.
        Assert.Equal(["songs", "daily", "settings", "coin display"], shown);
    }

    /// <summary>
    /// None stands for the keyboard: Press turns it into Escape. The text names the case in a
    /// failure message.
    /// </summary>
    public static TheoryData<string, GamepadButtons, GamepadButtons> PauseKeys => new()
    {
        { "Escape pauses and resumes", GamepadButtons.None, GamepadButtons.None },
        { "the pad's Start pauses and B resumes", GamepadButtons.Start, GamepadButtons.B },
    };

    [Theory]
    [MemberData(nameof(PauseKeys))]
    public void In_play_a_back_press_pauses_and_on_the_pause_screen_it_resumes(string what, GamepadButtons pause, GamepadButtons resume)
    {
        using var run = new GameRun([], new JsonObject { ["TutorialPassed"] = 1, ["LifeCount"] = 3 });
        var input = run.Flow.Platform.HeadlessInput;
        // A pad press takes two frames, one with the button down and one with it up, so that no
        // button is still held when the next press begins.
        void Press(GamepadButtons pad)
        {
            if (pad == GamepadButtons.None)
            {
                run.Press(Key.Escape);
                return;
            }
            input.SetGamepad(0, new GamepadState(Vector2.Zero, Vector2.Zero, pad));
            run.Step();
            input.SetGamepad(0, new GamepadState(Vector2.Zero, Vector2.Zero, GamepadButtons.None));
            run.Step();
        }
        // Space is pressed only once the scene reports that it is ready to start the song.
        run.StepUntil(() => GameplaySceneManager.instance?.ReadyForPlaying == true);
        run.Press(Key.Space);
        run.StepUntilState(GameState.Playing, 2);
        run.StepSeconds(2);

        Press(pause);
        Assert.True(run.State == GameState.Paused, what);
        Assert.True(Menu.pauseScreen!.IsOpen);
        run.StepSeconds(1);
        Press(resume);
        // Right after the press the state is Resume and not yet Playing, though the pause screen
        // has already closed.
        Assert.Equal(GameState.Resume, run.State);
        Assert.False(Menu.pauseScreen.IsOpen);
    }

    [Fact]
    public void On_the_pause_screen_H_leaves_the_song_for_home()
    {
        using var run = new GameRun([], new JsonObject { ["TutorialPassed"] = 1, ["LifeCount"] = 3 });
        run.StepUntil(() => GameplaySceneManager.instance?.ReadyForPlaying == true);
        run.Press(Key.Space);
        run.StepUntilState(GameState.Playing, 2);
        run.StepSeconds(1);
        run.Press(Key.P);
        Assert.Equal(GameState.Paused, run.State);
        run.StepSeconds(0.5);
        run.Press(Key.H);
        run.StepUntilState(GameState.Home, 3);
        Assert.False(Menu.pauseScreen!.IsOpen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_the_mouse_mode_on_the_pointer_steers_the_cat_of_its_half_and_the_other_keeps_its_place(bool mouseMode)
    {
        using var run = new GameRun([], new JsonObject { ["TutorialPassed"] = 1, ["LifeCount"] = 3, ["MouseSteersBothCats"] = mouseMode ? 1 : 0 });
        var input = run.Flow.Platform.HeadlessInput;
        run.StepUntil(() => GameplaySceneManager.instance?.ReadyForPlaying == true);
        run.Press(Key.Space);
        run.StepUntilState(GameState.Playing, 2);
        var manager = GameplaySceneManager.instance!;
        var left = manager.GetLeftCat()!.transform;
        var right = manager.GetRightCat()!.transform;
        // The transforms are live, so the starting places are kept as plain numbers to compare
        // with after the cats have moved.
        var (leftAt, rightAt) = (left.position.X, right.position.X);

        // The headless window is 1080 wide: 950 is near the right edge, over the right cat's half.
        input.MousePosition = new Vector2(950, 900);
        run.StepSeconds(0.5);
        Assert.Equal(leftAt, left.position.X, 3);
        // The comparison must equal the mode itself: with it on, the right cat moves by more than
        // 0.5; with it off, the same pointer does not take it that far.
        Assert.Equal(mouseMode, right.position.X > rightAt + 0.5f);

        // The right cat may have moved by now, so its place is taken anew before the pointer
        // crosses to the left half.
        rightAt = right.position.X;
        input.MousePosition = new Vector2(120, 900);
        run.StepSeconds(0.5);
        Assert.Equal(rightAt, right.position.X, 3);
        Assert.Equal(mouseMode, left.position.X < leftAt - 0.5f);

        // The pause screen's controls list says what the mouse does now.
        run.Press(Key.Escape);
        Assert.Equal(mouseMode ? PauseScreen.MouseModeLine : PauseScreen.DragLine, Menu.pauseScreen!.pointerLine!.text);
    }

    /// <summary>
    /// The limits belong to the higher grade: 19 of 20 is exactly 95 percent and gives three stars,
    /// 18 of 20 is 90 and gives two. A song with no notes gives none, whatever was eaten.
    /// </summary>
    [Theory]
    [InlineData(20, 20, 3)]
    [InlineData(19, 20, 3)]
    [InlineData(18, 20, 2)]
    [InlineData(16, 20, 2)]
    [InlineData(15, 20, 1)]
    [InlineData(10, 20, 1)]
    [InlineData(9, 20, 0)]
    [InlineData(5, 0, 0)]
    public void The_star_grade_is_three_from_95_percent_two_from_80_one_from_50(int eaten, int total, int stars) =>
        Assert.Equal(stars, SongAttemptStats.StarsFor(eaten, total));

    [Fact]
    public void The_next_song_screen_shows_the_song_s_best_grade_once_it_has_one()
    {
        using var run = new GameRun([], new JsonObject { ["TutorialPassed"] = 1 });
        run.StepUntilState(GameState.ActionPhase);
        var next = Menu.nextSongScreen!;
        next.Show();
        // Lit is -1 while the song has no grade, which differs from a grade of zero stars, and the
        // whole row is hidden.
        Assert.Equal(-1, next.stars!.Lit);
        Assert.False(next.stars.gameObject.activeSelf);
        // Writes the grade straight into the stored settings instead of playing the song; the
        // second Show must read it again to pass.
        KivoCats.Engine.Storage.PlayerPrefs.SetInt(SongAttemptStats.StarsKeyPrefix + next.nextSong!.id, 2);
        next.Show();
        Assert.Equal(2, next.stars.Lit);
    }
}
