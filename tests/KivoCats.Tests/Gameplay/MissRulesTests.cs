using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Flow;
using KivoCats.Notes;
using KivoCats.Tests.Content;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Tests.Gameplay;

/// <summary>
/// The real game on a real chart with nobody steering: both halves are only tapped when the game waits for a
/// press to start or resume, so every note the resting cats do not happen to catch reaches the floor.
/// </summary>
public sealed class MissRulesTests
{
    private const string Song = "twinkle_star";

    private sealed record FloorHit(double ChartMs, bool LastNote, int LivesBefore, int LivesAfter, double At);

    /// <summary>Steps the game, tapping when a press is awaited and noting what each note reaching the floor cost.</summary>
    private static List<FloorHit> PlayWithoutSteering(GameRun run, Func<bool> done, double maxSeconds, bool parkLeftCat = false)
    {
        var parkFrame = 0;
        var hits = new List<FloorHit>();
        Action<EatableObject>? wrapper = null;
        var pressed = false;
        var input = run.Flow.Platform.HeadlessInput;
        run.RunUntil(() =>
        {
            var handler = NoteLinks.FloorMissHandler;
            if (handler != null && handler != wrapper)
            {
                wrapper = note =>
                {
                    var manager = GameplaySceneManager.instance!;
                    var before = manager.CurrentLifes;
                    var ms = note.noteData?.timeSinceMidiPlayed ?? 0;
                    var last = note.HasSignifier;
                    handler(note);
                    hits.Add(new FloorHit(ms, last, before, manager.CurrentLifes, EngineTime.unscaledTime));
                };
                NoteLinks.FloorMissHandler = wrapper;
            }
            if (parkLeftCat && run.State == GameState.Playing && parkFrame < 12)
            {
                // One drag at the start moves the left cat to the left end of its half, off its right lane.
                parkFrame++;
                var x = Screen.width * (0.25f - 0.02f * parkFrame);
                if (parkFrame == 1)
                {
                    input.PointerDown(3, Screen.ScreenToWindow(new Vector2(x, Screen.height * 0.3f)));
                }
                else if (parkFrame < 12)
                {
                    input.PointerMove(3, Screen.ScreenToWindow(new Vector2(x, Screen.height * 0.3f)));
                }
                else
                {
                    input.PointerUp(3);
                }
            }
            if (pressed)
            {
                input.PointerUp(1);
                input.PointerUp(2);
                pressed = false;
            }
            else if (run.State is GameState.ActionPhase or GameState.Continue && GameplaySceneManager.instance?.ReadyForPlaying == true)
            {
                input.PointerDown(1, Screen.ScreenToWindow(new Vector2(Screen.width * 0.25f, Screen.height * 0.3f)));
                input.PointerDown(2, Screen.ScreenToWindow(new Vector2(Screen.width * 0.75f, Screen.height * 0.3f)));
                pressed = true;
            }
            return done();
        }, maxSeconds);
        return hits;
    }

    [Fact]
    public void With_one_life_the_first_note_on_the_floor_leads_straight_to_ShowRevive()
    {
        using var run = new GameRun(["--song", Song], cloud: true);
        var hits = PlayWithoutSteering(run, () => run.State == GameState.ShowRevive, 60);
        var report = run.Finish();

        Assert.Equal(new FloorHit(hits[0].ChartMs, false, 1, 0, hits[0].At), Assert.Single(hits));
        var states = GameRun.States(report);
        Assert.Equal(["Playing", "ShowRevive"], states.Skip(states.IndexOf("Playing")));
        Assert.Equal(1, report.GetProperty("misses").GetInt32());
        Assert.Equal(1, report.GetProperty("livesLost").GetInt32());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_three_lives_the_third_note_on_the_floor_leads_to_ShowRevive_after_two_rewinds(bool fromRemoteConfig)
    {
        // Three lives set by the player, or by the operators' remote document: even from a slow server it is in
        // place by the first song, as the window's splash waits for it.
        using var config = new FaultyServer { LateBody = """{"max_life": 3}""" };
        using var run = new GameRun(fromRemoteConfig ? ["--song", Song, "--config-url", config.Url("/late")] : ["--song", Song], cloud: true);
        if (!fromRemoteConfig)
        {
            SettingManager.SetInt(SettingName.LifeCount, 3);
        }
        var hits = PlayWithoutSteering(run, () => run.State == GameState.ShowRevive, 90);
        var report = run.Finish();

        Assert.Equal([3, 2, 1], hits.Select(h => h.LivesBefore));
        Assert.Equal([2, 1, 0], hits.Select(h => h.LivesAfter));
        var states = GameRun.States(report);
        Assert.Equal(
            ["Playing", "Missed", "Continue", "Playing", "Missed", "Continue", "Playing", "ShowRevive"],
            states.Skip(states.IndexOf("Playing")));
        Assert.Equal(3, report.GetProperty("livesLost").GetInt32());
    }

    [Fact]
    public void With_one_second_of_invincibility_a_miss_within_a_second_of_the_last_costly_one_is_free()
    {
        using var run = new GameRun(["--song", Song], cloud: true);
        SettingManager.SetInt(SettingName.LifeCount, 3);
        SettingManager.SetFloat(SettingName.InvincibleTime, 1.0f);
        var hits = PlayWithoutSteering(run, () => run.State == GameState.ShowRevive, 120);
        run.Finish();

        // Chart time of the last miss that cost a life: 0 at the start of the attempt, and kept across rewinds
        // (a replayed note lies before it, so it is free).
        var lastCostly = 0.0;
        foreach (var hit in hits)
        {
            var costs = hit.ChartMs - lastCostly >= 1000.0;
            Assert.True(costs == (hit.LivesAfter == hit.LivesBefore - 1), "note at " + hit.ChartMs + " ms, last costly miss at " + lastCostly + " ms");
            if (costs)
            {
                lastCostly = hit.ChartMs;
            }
        }
        Assert.Contains(hits, h => h.LivesAfter == h.LivesBefore);
        Assert.Equal(3, hits.Count(h => h.LivesAfter < h.LivesBefore));
    }

    [Fact]
    public void Invincible_the_song_ends_three_seconds_after_its_last_note_falls_through_the_floor()
    {
        using var run = new GameRun(["--song", Song, "--invincible"], cloud: true);
        // The last note falls in the left cat's right lane.
        var hits = PlayWithoutSteering(run, () => run.State == GameState.Complete, 150, parkLeftCat: true);
        var completeAt = EngineTime.unscaledTime;
        var report = run.Finish();

        var last = hits[^1];
        Assert.True(last.LastNote, "the last note was eaten, not missed");
        Assert.All(hits, h => Assert.Equal(h.LivesBefore, h.LivesAfter));
        Assert.InRange(completeAt - last.At, 2.95, 3.1);
        var states = GameRun.States(report);
        Assert.Equal(["Playing", "Complete"], states.Skip(states.IndexOf("Playing")));
        Assert.Equal(0, report.GetProperty("livesLost").GetInt32());
        Assert.Equal(hits.Count, report.GetProperty("misses").GetInt32());
    }
}
