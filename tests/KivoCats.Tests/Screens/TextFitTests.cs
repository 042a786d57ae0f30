using System.Text.Json.Nodes;
using KivoCats.Engine.Core;
using KivoCats.Engine.Ui;
using KivoCats.Flow;
using KivoCats.Scoring;
using KivoCats.Screens;

namespace KivoCats.Tests.Screens;

/// <summary>
/// Every label of scene "Main" in each language: its longest line, measured with the shipped fonts' own advance
/// widths, fits the width of its box, and its lines fit the height.
/// </summary>
public sealed class TextFitTests
{
    [Theory]
    [InlineData(Language.AsShipped, false)]
    [InlineData(Language.English, false)]
    [InlineData(Language.Chinese, false)]
    [InlineData(Language.English, true)]
    public void Every_label_fits_its_box(Language language, bool largerText)
    {
        using var run = new GameRun([], new JsonObject { ["TutorialPassed"] = 1 });
        run.StepUntilState(GameState.ActionPhase);
        SettingManager.SetInt(SettingName.Language, (int)language);
        SettingManager.SetBool(SettingName.LargerText, largerText);
        SettingManager.ApplySettings();
        // Labels out of sight take their language when they come into sight; here all of them at once.
        foreach (var follower in GameObject.FindObjectsOfType<LocalizedText>(includeInactive: true))
        {
            follower.Refresh();
        }
        FillWorstCases();
        run.Step();

        var ctx = new UiDrawContext(run.Flow.Loop.Draw);
        var checkedCount = 0;
        var misfits = new List<string>();
        foreach (var label in GameObject.FindObjectsOfType<Text>(includeInactive: true))
        {
            if (label.font is not { } font || label.text.Length == 0 || !label.enabled)
            {
                continue;
            }
            var box = label.rectTransform.CanvasRect;
            var size = label.DrawnSize(ctx, font, box);
            var lines = label.text.Split('\n');
            var widest = lines.Max(l => ctx.MeasureLine(font, l, size).X);
            var height = size * (label.lineSpacing * (lines.Length - 1) + 1f);
            checkedCount++;
            if ((!label.wrap && widest > box.width + 0.5f) || height > box.height + 0.5f)
            {
                misfits.Add(Path(label.transform) + " \"" + label.text + "\": " + widest.ToString("0") + " x " + height.ToString("0") + " in " + box.width.ToString("0") + " x " + box.height.ToString("0"));
            }
        }
        Assert.True(checkedCount > 40, "only " + checkedCount + " labels found");
        Assert.True(misfits.Count == 0, string.Join("\n", misfits));
    }

    [Fact]
    public void In_Chinese_no_label_keeps_an_English_word_except_song_names_and_key_names()
    {
        using var run = new GameRun([], new JsonObject { ["TutorialPassed"] = 1, ["Language"] = (int)Language.Chinese });
        run.StepUntilState(GameState.ActionPhase);
        foreach (var follower in GameObject.FindObjectsOfType<LocalizedText>(includeInactive: true))
        {
            follower.Refresh();
        }
        var songNames = KivoCats.Content.SongManager.ListSongData.Select(s => s.name).ToHashSet();
        // The developer's screens (admin rows, tuning panels, sync tester, overlays) keep their fixed labels.
        var english = GameObject.FindObjectsOfType<Text>(includeInactive: true)
            .Where(t => !KivoCats.Screens.Admin.DeveloperOnly.Covers(t.transform))
            .Select(t => t.text)
            .Where(t => !songNames.Contains(t) && System.Text.RegularExpressions.Regex.IsMatch(t.Replace("Esc", "").Replace("Start", ""), "[A-Za-z]{2,}"))
            .ToList();
        Assert.Empty(english);
    }

    /// <summary>The labels filled in while playing, at the longest they get: big numbers, every popup text.</summary>
    private static void FillWorstCases()
    {
        var result = CanvasMenuGameplay.instance!.resultScreen!;
        result.eatenText!.text = GameTexts.Format("Eaten {0} / {1}", 1999, 1999);
        result.streakText!.text = GameTexts.Format("Longest streak {0}", 1999);
        result.missesText!.text = GameTexts.Format("Misses {0}", 999);
        result.bestText!.text = GameTexts.Format("Best {0}", 99999);
        result.message!.text = GameTexts.Get("让我们再试一次喵喵！");
        result.subMessage!.text = GameTexts.Get("挑战更多歌曲即可解锁");
        CanvasMenuGameplay.instance!.pauseScreen!.pointerLine!.text = GameTexts.Get(PauseScreen.MouseModeLine);
    }

    private static string Path(Transform t) => t.parent == null ? t.gameObject.name : Path(t.parent) + "/" + t.gameObject.name;
}
