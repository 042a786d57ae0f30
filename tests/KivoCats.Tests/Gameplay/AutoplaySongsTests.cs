using System.Text.Json;
using KivoCats.Engine.Input;

namespace KivoCats.Tests.Gameplay;

/// <summary>The bot plays each song of the catalogue through the real game, from its start to Complete, and eats everything.</summary>
public sealed class AutoplaySongsTests
{
    /// <summary>
    /// What a chart is worth when every note is eaten: 1 for each short, mini and special note; a long note 1 on
    /// the first touch and ScorePerStep (3) for every TimeStep (0.25 s) of its length, since the bot holds it to
    /// its end.
    /// </summary>
    private static int FullScore(List<JsonElement> chart)
    {
        var score = 0;
        foreach (var note in chart)
        {
            switch (note.GetProperty("type").GetString())
            {
                case "Short" or "Mini" or "Special":
                    score += 1;
                    break;
                case "Long":
                    score += 1 + 3 * (int)Math.Floor(note.GetProperty("durationMilliseconds").GetDouble() / 250.0 + 1e-6);
                    break;
            }
        }
        return score;
    }

    [Theory]
    [InlineData("twinkle_star_tutorial")]
    [InlineData("test_metronome_120")]
    [InlineData("test_stress")]
    [InlineData("twinkle_star")]
    [InlineData("ode_to_joy")]
    [InlineData("greensleeves")]
    [InlineData("brother_john")]
    [InlineData("can_can")]
    [InlineData("oh_susanna")]
    [InlineData("mountain_king")]
    [InlineData("kivo_dash")]
    public void The_bot_plays_the_song_to_Complete_without_a_miss_and_scores_the_whole_chart(string song)
    {
        var chart = GameRun.ReadChart(song);
        var playable = chart.Count(n => n.GetProperty("type").GetString() != "None" && n.GetProperty("lane").GetString() != "None");
        var expected = FullScore(chart);

        using var run = new GameRun(["--autoplay", "--song", song, "--songs", "1"], cloud: true);
        run.RunUntil(() => false, maxSeconds: 400);
        var report = run.Finish();

        var states = GameRun.States(report);
        var firstPlaying = states.IndexOf("Playing");
        Assert.True(firstPlaying >= 0, song + ": never played: " + string.Join(", ", states));
        // From the first Playing straight to Complete: no miss, no pause, no rewind on the way.
        Assert.Equal("Complete", states[firstPlaying + 1]);
        Assert.Equal("Complete", report.GetProperty("finalState").GetString());
        Assert.Equal(0, report.GetProperty("misses").GetInt32());
        Assert.Equal(0, report.GetProperty("livesLost").GetInt32());
        Assert.Equal(playable, report.GetProperty("notesEaten").GetInt32());
        Assert.Equal(expected, report.GetProperty("score").GetInt32());
        Assert.Equal(expected, report.GetProperty("bestScore").GetInt32());
    }

    [Fact]
    public void On_the_keys_alone_the_bot_plays_a_song_through_the_keyboards_fingers_without_a_miss()
    {
        const string song = "brother_john";
        var expected = FullScore(GameRun.ReadChart(song));

        using var run = new GameRun(["--song", song, "--songs", "1", "--autoplay", "keys"], cloud: true);
        var moved = new HashSet<int>();
        var others = new HashSet<int>();
        run.RunUntil(() =>
        {
            for (var i = 0; i < Input.pointerCount; i++)
            {
                var p = Input.GetPointer(i);
                if (p.fingerId is not (Pointer.LeftVirtualId or Pointer.RightVirtualId))
                {
                    others.Add(p.fingerId);
                }
                else if (p.phase == PointerPhase.Moved)
                {
                    moved.Add(p.fingerId);
                }
            }
            return false;
        }, maxSeconds: 400);
        var report = run.Finish();

        Assert.Empty(others);
        Assert.Equal([Pointer.LeftVirtualId, Pointer.RightVirtualId], moved.Order());
        Assert.Equal("Complete", report.GetProperty("finalState").GetString());
        Assert.Equal(0, report.GetProperty("misses").GetInt32());
        Assert.Equal(expected, report.GetProperty("score").GetInt32());
    }
}
