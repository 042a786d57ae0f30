/*
 * Plays a song in a headless run, pauses it by one of three routes and measures the card that
 * comes up. The stored preferences skip the tutorial and choose English with larger text before
 * the game starts. The card is measured a second after the pause, once it has had time to grow.
 */
using System.Text.Json.Nodes;
using KivoCats.Engine.Input;
using KivoCats.Engine.Ui;
using KivoCats.Flow;
using KivoCats.Screens;

namespace KivoCats.Tests.Screens;

/// <summary>
/// The pause card pops up to its full size however the pause came, so its texts and buttons sit inside it
/// (with the longest texts: English, larger text).
/// </summary>
public sealed class PauseCardTests
{
    [Theory]
    [InlineData("key P")]
    [InlineData("key Escape")]
    [InlineData("pause button")]
    public void The_pause_card_reaches_full_size_and_holds_its_texts(string how)
    {
        using var run = new GameRun([], new JsonObject
        {
            ["TutorialPassed"] = 1, ["Tutorial_Songs"] = 1, ["Tutorial_Skins"] = 1, ["eventCount.song_result"] = 3,
            ["Language"] = (int)Language.English, ["LargerText"] = 1,
        });
        run.StepUntil(() => GameplaySceneManager.instance?.ReadyForPlaying == true);
        run.Press(Key.Space);
        run.StepUntilState(GameState.Playing);
        run.StepSeconds(2);
        var menu = CanvasMenuGameplay.instance!;
        // Each route must end in the same paused state; any value other than the two keys clicks
        // the button.
        switch (how)
        {
            case "key P":
                run.Press(Key.P);
                break;
            case "key Escape":
                run.Press(Key.Escape);
                break;
            default:
                Click(run, menu.gameplayUI!.pausebtn!.btn!.gameObject);
                break;
        }
        run.StepSeconds(1);
        Assert.Equal(GameState.Paused, run.State);

        var window = menu.pauseScreen!.window!;
        // Checked to three decimals before the rectangles are read, because a card still growing
        // would give the wrong bounds.
        Assert.Equal(1f, window.card!.localScale.X, 3);
        var card = window.card.gameObject.GetComponent<RectTransform>()!.CanvasRect;
        // Children are found by object name, so renaming one in the card breaks this loop. The
        // left and right edges are compared, and touching the card's edge still counts as inside.
        foreach (var name in new[] { "hint", "controls", "control 2", "resume", "home" })
        {
            var child = window.card.Find(name)!.gameObject.GetComponent<RectTransform>()!.CanvasRect;
            Assert.True(child.x >= card.x && child.x + child.width <= card.x + card.width, name + " lies inside the card");
        }
    }

    /// <summary>
    /// Canvas y grows upwards and pointer y downwards, hence the subtraction: a centre 120 above
    /// the bottom is pressed at ReferenceHeight - 120. Press and release share pointer id 7 and
    /// fall in separate frames.
    /// </summary>
    private static void Click(GameRun run, KivoCats.Engine.Core.GameObject target)
    {
        var r = target.GetComponent<RectTransform>()!.CanvasRect;
        var at = new System.Numerics.Vector2(r.x + r.width / 2, Canvas.ReferenceHeight - (r.y + r.height / 2));
        var input = run.Flow.Platform.HeadlessInput;
        input.PointerDown(7, at);
        run.Step();
        input.PointerUp(7);
        run.Step();
    }
}
