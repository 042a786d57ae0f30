/*
 * Feeds hand-made notes to the left cat's CatVFX inside a headless game run and checks the ring,
 * the word and the fade that come out. Each test first steps to ActionPhase, sets leftObjectColor
 * on the shared tuning object, calls OnEatingStarted and compares the result with the theme that
 * GetTheme returns. Fades and pulses only move while the run is stepped, so every alpha check
 * follows a StepSeconds call. The second test also writes to the theme itself and puts its colours
 * back at the end.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using KivoCats.Art;
using KivoCats.Cats;
using KivoCats.Chart;
using KivoCats.Engine.Core;
using KivoCats.Flow;
using KivoCats.Notes;

namespace KivoCats.Tests.Cats;

/// <summary>The eating effects in scene "Main": which picture and colour a note gets, and what a pause stops.</summary>
public sealed class CatVFXTests
{
    [Fact]
    public void A_heavy_note_on_a_pink_cat_takes_the_strong_pink_effect_a_long_note_pulses_and_a_pause_stops_it_all()
    {
        using var run = new GameRun([], new JsonObject { ["TutorialPassed"] = 1 });
        run.StepUntilState(GameState.ActionPhase);
        var tuning = GameplaySceneTesterSetting.instance!;
        tuning.leftObjectColor = GameplaySceneTesterSetting.ThemeColor.Pink;
        var theme = (NoteThemeSO)tuning.GetTheme()!;
        var vfx = GameplaySceneManager.instance!.GetLeftCat()!.GetComponent<CatVFX>()!;

        var heavy = new GameObject("heavy").AddComponent<ShortNote>();
        // The two short notes of this test differ in id, time and fourth argument, 120 here
        // against 60 for the soft one; this one must get EatVFXStrong and the other EatVFXShot.
        heavy.noteData = new NoteData(7, "C4", 0, 120, 1000, false, false);
        vfx.OnEatingStarted(heavy, Vector3.Zero);
        Assert.Same(theme.EatVFXStrong[1], vfx.LastRing);
        Assert.Equal(1, vfx.textFx!.ColorIndex);
        // At 0.15 s the word is fully opaque, and 0.5 s later, 0.65 s after the start, it has
        // faded out.
        run.StepSeconds(0.15);
        Assert.Equal(1f, vfx.textFx.Alpha, 2);
        run.StepSeconds(0.5);
        Assert.Equal(0f, vfx.textFx.Alpha, 2);

        var soft = new GameObject("soft").AddComponent<ShortNote>();
        soft.noteData = new NoteData(8, "C4", 0, 60, 1100, false, false);
        vfx.OnEatingStarted(soft, Vector3.Zero);
        Assert.Same(theme.EatVFXShot[1], vfx.LastRing);

        var longNote = new GameObject("long").AddComponent<LongNote>();
        // No noteData is assigned to this note, so the long ring is expected from its being a
        // LongNote.
        vfx.OnEatingStarted(longNote, Vector3.Zero);
        Assert.Same(theme.EatVFXLong[1], vfx.LastRing);
        var effect = vfx.LastEffect!;
        // A short note's word is gone by 0.65 s; at 0.6 s a looping one must still be above 0.9.
        run.StepSeconds(0.6);
        Assert.True(effect.looping);
        Assert.True(vfx.textFx.IsLooping);
        Assert.True(vfx.textFx.Alpha > 0.9f);

        Assert.True(StatesManager.instance!.ChangeGameState(GameState.Paused));
        // Frames go on running in the paused state, and 0.2 s of them must be enough to end the
        // loop, empty the list and hide the word.
        run.StepSeconds(0.2);
        Assert.False(effect.looping);
        Assert.Empty(vfx._eatLongVfxs);
        Assert.Equal(0f, vfx.textFx.Alpha, 2);
    }

    [Fact]
    public void The_praise_word_takes_the_food_themes_text_colour_of_the_cats_lanes()
    {
        using var run = new GameRun([], new JsonObject { ["TutorialPassed"] = 1 });
        run.StepUntilState(GameState.ActionPhase);
        var tuning = GameplaySceneTesterSetting.instance!;
        var theme = (NoteThemeSO)tuning.GetTheme()!;
        // Copied before the test changes the theme, so the finally block can restore it for
        // whatever uses the same theme next.
        var shipped = (theme.BrownTextColor, theme.PinkTextColor);
        var vfx = GameplaySceneManager.instance!.GetLeftCat()!.GetComponent<CatVFX>()!;
        var word = vfx.textFx!;
        var picture = word.text!;
        var note = new GameObject("note").AddComponent<ShortNote>();
        note.noteData = new NoteData(7, "C4", 0, 60, 1000, false, false);
        try
        {
            // The shipped colours are the ones the words are drawn in: shown as drawn.
            foreach (var lane in new[] { GameplaySceneTesterSetting.ThemeColor.Pink, GameplaySceneTesterSetting.ThemeColor.Brown })
            {
                tuning.leftObjectColor = lane;
                vfx.OnEatingStarted(note, Vector3.Zero);
                Assert.Equal(lane == GameplaySceneTesterSetting.ThemeColor.Pink ? theme.PinkTextColor : theme.BrownTextColor, word.TextColor);
                // The picture's own alpha goes into the expected value, so only the tint is
                // tested: white, because the theme still has its shipped colours.
                Assert.Equal(new Engine.Rendering.Color(1f, 1f, 1f, picture.color.a), picture.color);
            }
            // A theme with a deeper pink darkens the pink word to it.
            tuning.leftObjectColor = GameplaySceneTesterSetting.ThemeColor.Pink;
            // The tint is relative to the shipped colour: half of each channel must give 0.5, not
            // the theme colour itself.
            theme.PinkTextColor = new Engine.Rendering.Color(theme.PinkTextColor.r * 0.5f, theme.PinkTextColor.g * 0.5f, theme.PinkTextColor.b * 0.5f);
            vfx.OnEatingStarted(note, Vector3.Zero);
            Assert.Equal(0.5f, picture.color.r, 3);
            Assert.Equal(0.5f, picture.color.b, 3);
            run.StepSeconds(0.15);
            Assert.Equal(0.5f, picture.color.g, 3); // the fade keeps the tint
        }
        finally
        {
            (theme.BrownTextColor, theme.PinkTextColor) = shipped;
        }
    }
}
