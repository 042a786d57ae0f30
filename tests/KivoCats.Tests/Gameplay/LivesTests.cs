/*
 * Checks how misses cost lives, by handing made-up notes to GameplaySceneManager.JudgeFloorHit
 * instead of letting food fall. BuildMain gives the scene only the lives row, its manager and the
 * extra hearts booster, and GameplayScope runs it when "Main" is built, so the instances are read
 * after the flow has reached the action phase or play. The tests then compare the lives left, the
 * state, the log and the icons, which Lit turns into a short string.
 */
using KivoCats.Chart;
using KivoCats.Engine.Core;
using KivoCats.Flow;
using KivoCats.Scoring;

namespace KivoCats.Tests.Gameplay;

public sealed class LivesTests
{
    private static void BuildMain()
    {
        GameplayScope.AddLivesAndManager();
        new GameObject(nameof(BoosterExtraHearts)).AddComponent<BoosterExtraHearts>();
    }

    private static NoteData Note(double ms, int index = 0) => new(index, "C3", 0, 90, ms, false, false);

    /// <summary>
    /// One character per icon: "-" for a hidden one, "1" for lit, "0" for shown but dimmed. The
    /// hidden check comes first, so a hidden icon reads "-" whatever its lit part says. "100" is
    /// three icons with one life left.
    /// </summary>
    private static string Lit(LifeManager row) =>
        string.Concat(row.Icons.Select(i => !i.gameObject.activeSelf ? "-" : i.active!.activeSelf ? "1" : "0"));

    [Fact]
    public void WithOneLifeTheFirstMissGoesStraightToShowReviveAndNoIconShows()
    {
        using var scope = new GameplayScope(BuildMain);
        scope.Flow.ReachPlaying();
        var manager = GameplaySceneManager.instance!;
        Assert.Equal(1, manager.CurrentLifes);
        Assert.Equal("-", Lit(manager.lifeManager!));

        manager.JudgeFloorHit(Note(5000), isLastNote: false);
        Assert.Equal(GameState.ShowRevive, scope.State);
        Assert.Equal(0, manager.CurrentLifes);
        Assert.True(scope.Flow.Logged("GameplaySceneManager On Player Lose health"));
    }

    [Fact]
    public void WithThreeLivesEachMissDimsAnIconAndTheThirdLeadsToShowRevive()
    {
        using var scope = new GameplayScope(BuildMain);
        // Set before play is reached, so that the attempt starts with three lives and three icons.
        SettingManager.SetInt(SettingName.LifeCount, 3);
        var machine = scope.Flow.ReachPlaying();
        var manager = GameplaySceneManager.instance!;
        Assert.Equal("111", Lit(manager.lifeManager!));

        manager.JudgeFloorHit(Note(1000), false);
        Assert.Equal(GameState.Missed, scope.State);
        // A second note reaching the floor in Missed still costs its life; the repeated Missed is refused.
        manager.JudgeFloorHit(Note(1100), false);
        // The two notes are only 100 ms apart and both cost a life, so this relies on the default
        // invincible time being no longer than that.
        Assert.Equal(1, manager.CurrentLifes);
        Assert.Equal("100", Lit(manager.lifeManager!));

        // A miss with lives left passes through Missed to Continue by itself, and play is resumed
        // only after a further short wait.
        scope.Flow.StepUntil(() => scope.State == GameState.Continue, 3);
        scope.Flow.StepSeconds(0.45);
        Assert.True(machine.StartPlaying(null));
        manager.JudgeFloorHit(Note(4000), false);
        Assert.Equal(GameState.ShowRevive, scope.State);
        Assert.Equal("000", Lit(manager.lifeManager!));
    }

    /// <summary>
    /// A miss costs a life when its gap reaches the window: 999 ms is under 1000 and forgiven,
    /// exactly 1000 costs, and with a window of 0 even 1 ms costs.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 999.0, 2)]
    [InlineData(1.0f, 1000.0, 1)]
    [InlineData(0f, 1.0, 1)]
    public void AMissWithinTheInvincibleTimeOfTheLastCostlyOneIsForgiven(float invincible, double gap, int livesLeftAfterSecond)
    {
        using var scope = new GameplayScope(BuildMain);
        SettingManager.SetInt(SettingName.LifeCount, 3);
        SettingManager.SetFloat(SettingName.InvincibleTime, invincible);
        scope.Flow.ReachPlaying();
        var manager = GameplaySceneManager.instance!;
        manager.JudgeFloorHit(Note(20000), false);
        Assert.Equal(2, manager.CurrentLifes);
        // No frame runs between the two hits, so the gap is measured in the notes' chart time, not
        // on the clock.
        manager.JudgeFloorHit(Note(20000 + gap), false);
        Assert.Equal(livesLeftAfterSecond, manager.CurrentLifes);
        Assert.Equal(livesLeftAfterSecond == 2, scope.Flow.Logged("Invincible"));
    }

    [Fact]
    public void AboveNinePointNineSecondsEveryMissIsFreeTheLastNoteToo_ButAShortWindowNeverCoversTheLastNote()
    {
        using var scope = new GameplayScope(BuildMain);
        SettingManager.SetFloat(SettingName.InvincibleTime, 10f);
        scope.Flow.ReachPlaying();
        var manager = GameplaySceneManager.instance!;
        // At 90 s into the chart a 10 s window counted from the start is long over, so the miss is
        // free because of the setting's size and not because of a gap.
        manager.JudgeFloorHit(Note(90000), false);
        Assert.Equal(GameState.Playing, scope.State);
        manager.JudgeFloorHit(Note(95000), isLastNote: true);
        Assert.Equal(GameState.Playing, scope.State);
        Assert.Equal(1, manager.CurrentLifes);

        // Changed in the middle of play, so the setting has to be read at each judgement: the same
        // note that was free a moment ago now takes the only life.
        SettingManager.SetFloat(SettingName.InvincibleTime, 5f);
        manager.JudgeFloorHit(Note(95000), isLastNote: true);
        Assert.Equal(GameState.ShowRevive, scope.State);
    }

    [Fact]
    public void TheBoosterAddsTwoLitLivesOnceAndTheyGoWhenTheAttemptEnds()
    {
        using var scope = new GameplayScope(BuildMain);
        scope.Flow.ReachActionPhase();
        var manager = GameplaySceneManager.instance!;
        var booster = BoosterExtraHearts.instance!;
        // One life plus the booster's two makes three, and the row, hidden for a single life,
        // shows them all lit.
        Assert.True(booster.ActivateExtraHearts());
        Assert.Equal(3, manager.CurrentLifes);
        Assert.Equal("111", Lit(manager.lifeManager!));
        Assert.False(booster.ActivateExtraHearts());
        Assert.True(scope.Flow.Logged("Extra heart already active"));

        Assert.False(manager.AddTotalLife(0));
        Assert.True(scope.Flow.Logged("Cannot add life <= 0 "));

        // Going home ends the attempt, which switches the booster off and takes its lives back, so
        // the row hides its lone icon again.
        Assert.True(scope.Machine.ChangeToHome());
        Assert.False(booster.IsActive);
        Assert.Equal(1, manager.CurrentLifes);
        Assert.Equal("-", Lit(manager.lifeManager!));
    }
}
