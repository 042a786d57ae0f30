/*
 * Fills the result card by hand, without playing a song, and compares rectangles on the canvas.
 * The message, a five-digit score and the mark are set directly on the result screen, then one
 * frame runs before anything is measured.
 */
using System.Text.Json.Nodes;
using KivoCats.Engine.Ui;
using KivoCats.Flow;
using KivoCats.Screens;

namespace KivoCats.Tests.Screens;

/// <summary>The "New best!" mark of the result card covers none of the card's texts, at their longest.</summary>
public sealed class ResultCardLayoutTests
{
    [Theory]
    [InlineData(Language.English, true)]
    [InlineData(Language.Chinese, false)]
    public void The_new_best_mark_covers_no_text_of_the_card(Language language, bool largerText)
    {
        using var run = new GameRun([], new JsonObject
        {
            ["TutorialPassed"] = 1, ["Language"] = (int)language, ["LargerText"] = largerText ? 1 : 0,
        });
        run.StepUntilState(GameState.ActionPhase);
        var result = CanvasMenuGameplay.instance!.resultScreen!;
        result.message!.text = GameTexts.Get("让我们再试一次喵喵！");
        result.scoreText!.text = "99999";
        result.newBestMark!.SetActive(true);
        run.Step();

        var mark = result.newBestMark.GetComponent<RectTransform>()!.CanvasRect;
        var card = result.newBestMark.transform.parent!;
        var covered = new List<string>();
        foreach (var label in new[] { result.message, result.scoreText, result.eatenText!, result.streakText!, result.missesText!, result.bestText! })
        {
            var r = label.rectTransform.CanvasRect;
            // Two rectangles overlap when each starts before the other ends, on both axes.
            // Touching edges do not count: a mark from 100 to 150 and a label starting at 150 give
            // 150 < 150, which is false. Names are collected so that a failure lists every covered
            // label.
            if (r.x < mark.x + mark.width && mark.x < r.x + r.width && r.y < mark.y + mark.height && mark.y < r.y + r.height)
            {
                covered.Add(label.gameObject.name);
            }
        }
        // The mark must begin at or beyond the right edge of the stars, which the label check
        // leaves out.
        var stars = card.Find("stars")!.gameObject.GetComponent<RectTransform>()!.CanvasRect;
        Assert.True(mark.x >= stars.x + stars.width, "the mark sits beside the stars");
        Assert.Empty(covered);
    }
}
