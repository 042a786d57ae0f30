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
    public void The_in_play_settings_button_shows_only_while_a_song_waits_for_the_fingers()
    {
        using var run = new GameRun([], new JsonObject { ["TutorialPassed"] = 1, ["eventCount.song_result"] = 1, ["Tutorial_Songs"] = 1 });
        run.StepUntil(() => GameplaySceneManager.instance?.ReadyForPlaying == true);
        var menu = CanvasMenuGameplay.instance!;
        var gear = menu.gameplayUI!.SettingBtn!;
        Assert.False(gear.activeInHierarchy, "from home the menu's own gear serves");

        // Back from the settings into the song's start (not home): the in-play panel comes with its gear.
        run.Press(Key.O);
        run.StepSeconds(0.5);
        Assert.Equal(GameState.Settings, run.State);
        Assert.True(StatesManager.instance!.ChangeToActionPhase());
        run.StepSeconds(0.5);
        Assert.True(gear.activeInHierarchy);
        run.Press(Key.Space);
        run.StepUntilState(GameState.Playing, 3);
        Assert.False(gear.activeInHierarchy, "the settings cannot open in play");
    }
}
