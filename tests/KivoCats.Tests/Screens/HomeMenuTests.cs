using System.Text.Json.Nodes;
using KivoCats.Engine.Input;
using KivoCats.Flow;
using KivoCats.Screens;

namespace KivoCats.Tests.Screens;

/// <summary>The home menu opens its buttons as the player's song results add up.</summary>
public sealed class HomeMenuTests
{
    public static TheoryData<int, string> Counters => new()
    {
        // song results → the buttons that are open (the others show their lock)
        { 0, "" },
        { 1, "songs" },
        { 2, "songs skins" },
    };

    [Theory]
    [MemberData(nameof(Counters))]
    public void A_locked_home_button_shows_its_lock_and_takes_no_press(int results, string open)
    {
        using var run = new GameRun([], new JsonObject
        {
            ["TutorialPassed"] = 1,
            ["eventCount.song_result"] = results,
        });
        run.StepUntil(() => GameplaySceneManager.instance?.ReadyForPlaying == true);
        var menu = CanvasMenuGameplay.instance!;
        var buttons = new[] { menu.songButton!, menu.skinButton! }
            .Select(ui => ui.GetComponent<ButtonExtended>()!).ToList();
        Assert.All(buttons, b => Assert.True(b.gameObject.activeInHierarchy, b.name + " shows"));
        Assert.Equal(open, string.Join(" ", buttons.Where(b => b.button!.interactable).Select(b => b.name)));
        Assert.All(buttons, b => Assert.Equal(!b.button!.interactable, b.disabledLook[0].activeSelf));

        // The skins key reaches the shop only once the button is open.
        run.Press(Key.K);
        run.StepSeconds(0.5);
        Assert.Equal(results > 1 ? GameState.Shop : GameState.ActionPhase, run.State);
    }

    [Fact]
    public void The_in_play_gear_opens_the_settings_at_a_replayed_song_s_start_and_their_back_returns_there()
    {
        using var run = new GameRun(["--ad-fill", "0"], new JsonObject
        {
            ["TutorialPassed"] = 1, ["LifeCount"] = 1, ["eventCount.song_result"] = 1, ["Tutorial_Songs"] = 1,
        });
        run.StepUntil(() => GameplaySceneManager.instance?.ReadyForPlaying == true);
        var menu = CanvasMenuGameplay.instance!;
        var gear = menu.gameplayUI!.SettingBtn!;
        Assert.False(gear.activeInHierarchy, "from home the menu's own gear serves");

        // A song failed and replayed: the wait at its start has the panel and its gear.
        run.Press(Key.Space);
        run.StepUntilState(GameState.ShowRevive);
        for (var i = 0; i < 5 && run.State != GameState.Failed; i++)
        {
            run.StepSeconds(1);
            run.Press(Key.Escape);
        }
        run.StepUntil(() => menu.resultScreen!.failedUI.Exists(static u => u.isAppeared), 10);
        run.StepSeconds(1);
        run.Press(Key.R);
        run.StepUntilState(GameState.Restart, 5);
        run.StepSeconds(0.6);
        Assert.True(gear.activeInHierarchy);

        Click(run, gear);
        run.StepSeconds(0.5);
        Assert.Equal(GameState.Settings, run.State);
        Assert.True(menu.settingsScreen!.IsOpen);
        Assert.False(gear.activeInHierarchy, "the panel steps aside for the settings");
        Assert.Same(menu.settingsScreen.playSprite, menu.settingsScreen.backIcon!.sprite);

        // Back returns to the song's start, not home, with the panel and its gear.
        run.Press(Key.Escape);
        run.StepSeconds(0.6);
        Assert.Equal(GameState.ActionPhase, run.State);
        Assert.False(menu.settingsScreen.IsOpen);
        Assert.True(gear.activeInHierarchy);
        Assert.False(menu.songButton!.gameObject.activeInHierarchy, "no home menu over the song's start");

        // Opened from there again, and back again; then the fingers start the song and the gear goes.
        Click(run, gear);
        run.StepSeconds(0.5);
        Assert.Equal(GameState.Settings, run.State);
        run.Press(Key.Escape);
        run.StepSeconds(0.6);
        Assert.Equal(GameState.ActionPhase, run.State);
        run.StepUntil(() => GameplaySceneManager.instance!.ReadyForPlaying, 2);
        run.Press(Key.Space);
        run.StepUntilState(GameState.Playing, 3);
        Assert.False(gear.activeInHierarchy, "the settings cannot open in play");
    }

    // A press and release in the middle of an element, in window pixels of the headless window.
    private static void Click(GameRun run, KivoCats.Engine.Core.GameObject target)
    {
        var r = target.GetComponent<KivoCats.Engine.Ui.RectTransform>()!.CanvasRect;
        var at = new System.Numerics.Vector2(r.x + r.width / 2, KivoCats.Engine.Ui.Canvas.ReferenceHeight - (r.y + r.height / 2));
        var input = run.Flow.Platform.HeadlessInput;
        input.PointerDown(7, at);
        run.Step();
        input.PointerUp(7);
        run.Step();
    }
}
