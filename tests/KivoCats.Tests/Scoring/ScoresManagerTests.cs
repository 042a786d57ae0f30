/*
 * Checks the running score, its on-screen label and the stored best scores by driving the game's
 * state machine through plays, failures and restarts. BuildMain is handed to GameplayScope to
 * build the score manager and a label, and the tests then step the flow by hand between state
 * changes. The best-score test replaces the manager's sources for the current song and the
 * catalogue, so it needs no real song files.
 */
using KivoCats.Content;
using KivoCats.Engine.Core;
using KivoCats.Engine.Logging;
using KivoCats.Engine.Storage;
using KivoCats.Engine.Ui;
using KivoCats.Flow;
using KivoCats.Scoring;
using KivoCats.Tests.Gameplay;

namespace KivoCats.Tests.Scoring;

public sealed class ScoresManagerTests
{
    /// <summary>
    /// Static so that the static BuildMain can hand the label it built to the test; each new scope
    /// replaces it.
    /// </summary>
    private static Text? label;

    private static void BuildMain()
    {
        ScoresManager.Create();
        var canvas = new GameObject("HUD").AddComponent<Canvas>();
        var go = new GameObject("score");
        go.transform.SetParent(canvas.transform, false);
        label = go.AddComponent<Text>();
        go.AddComponent<ScoreText>().tmp = label;
    }

    private static SongInfo Song(string id, bool tutorial = false) => new() { id = id, tutorial = tutorial };

    [Fact]
    public void TheLabelStartsAtZeroFollowsTheScoreAndStartsAgainAfterRestart()
    {
        using var scope = new GameplayScope(BuildMain);
        var machine = scope.Flow.ReachPlaying();
        scope.Flow.Step();
        // The starting text has a space after the colon, while the text written after a score
        // change has none. Both forms are compared exactly.
        Assert.Equal("分数: 0", label!.text);

        var scores = ScoresManager.instance!;
        Assert.True(scores.AddScoreCurrentSong(1));
        Assert.Equal("分数:1", label.text);
        // Zero and negative points are refused with false and leave the score alone: 1 + 4 gives 5
        // below.
        Assert.False(scores.AddScoreCurrentSong(0));
        Assert.False(scores.AddScoreCurrentSong(-3));
        Assert.True(scores.AddScoreCurrentSong(4));
        Assert.Equal(5, scores.Score);
        Assert.Equal("分数:5", label.text);

        // Playing → ShowRevive → Failed → Restart: the score goes back to 0 and so does the label, a frame later.
        Assert.True(machine.ChangeToShowRevive());
        scope.Flow.StepSeconds(0.45);
        Assert.True(machine.ChangeToFailed());
        scope.Flow.StepSeconds(0.45);
        Assert.True(machine.ChangeToRestart());
        Assert.Equal(0, scores.Score);
        scope.Flow.Step();
        Assert.Equal("分数: 0", label.text);
    }

    [Fact]
    public void BestScoresOnlyGrowAFailedZeroCountsAsPlayedAndTheTutorialRecordsItsSong()
    {
        using var scope = new GameplayScope(BuildMain);
        var tutorial = Song("twinkle_star_tutorial", tutorial: true);
        var catalogue = new List<SongInfo> { Song("twinkle_star"), tutorial, Song("ode_to_joy") };
        var current = catalogue[0];
        // The lambda reads the local variable at each call, so assigning current later switches
        // the song without setting this again.
        ScoresManager.CurrentSong = () => current;
        ScoresManager.CatalogueSongs = () => catalogue;
        var machine = scope.Flow.ReachPlaying();
        var scores = ScoresManager.instance!;
        // A song with no record reads as DEF_HIGHSCORE; the first failure below then stores a real
        // 0.
        Assert.Equal(ScoresManager.DEF_HIGHSCORE, ScoresManager.GetHighScore("twinkle_star"));

        void Fail()
        {
            Assert.True(machine.ChangeToShowRevive());
            scope.Flow.StepSeconds(0.45);
            Assert.True(machine.ChangeToFailed());
            scope.Flow.StepSeconds(0.45);
        }

        // The restart sets the score back to 0, so the second round of 7 points ends at 7 again
        // and not at 14.
        void PlayAgain()
        {
            Assert.True(machine.ChangeToRestart());
            scope.Flow.StepSeconds(0.45);
            Assert.True(machine.StartPlaying(null));
            scope.Flow.StepSeconds(0.45);
        }

        Fail();
        Assert.Equal(0, ScoresManager.GetHighScore("twinkle_star"));
        // The record line is logged at error level, and the test looks for it at that level.
        Assert.True(scope.Flow.Logged(EngineLogLevel.Error, "RecordHighScore:twinkle_star=0"));

        PlayAgain();
        scores.AddScoreCurrentSong(7);
        Fail();
        Assert.Equal(7, ScoresManager.GetHighScore("twinkle_star"));

        // The same score again writes and logs nothing.
        PlayAgain();
        scores.AddScoreCurrentSong(7);
        // Counted before the failure, so an equal count afterwards proves that an equal score
        // wrote no record line.
        var lines = scope.Flow.Lines.Count(l => l.Message.StartsWith("RecordHighScore:", StringComparison.Ordinal));
        Fail();
        Assert.Equal(lines, scope.Flow.Lines.Count(l => l.Message.StartsWith("RecordHighScore:", StringComparison.Ordinal)));

        current = tutorial;
        PlayAgain();
        scores.AddScoreCurrentSong(9);
        Fail();
        // The tutorial's 9 is stored under its own id and also raises twinkle_star from 7 to 9,
        // while the unrelated ode_to_joy stays without a record.
        Assert.Equal(9, ScoresManager.GetHighScore("twinkle_star_tutorial"));
        Assert.Equal(9, ScoresManager.GetHighScore("twinkle_star"));
        Assert.Equal(ScoresManager.DEF_HIGHSCORE, ScoresManager.GetHighScore("ode_to_joy"));

        // Written through to disk at once: a new run of the game reads it back.
        scope.Flow.OpenPreferences();
        // The default of -1 would show that nothing had been stored under the key, which is a
        // fixed prefix and the song's id.
        Assert.Equal(9, PlayerPrefs.GetInt("song_highscore_twinkle_star", -1));
    }
}
