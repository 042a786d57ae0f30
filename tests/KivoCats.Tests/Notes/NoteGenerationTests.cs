/*
 * Runs the note field through a NotesScope and checks pooling, generation, timing at the bar,
 * trigger sleep and rewinding. The first test handles a pool directly; the others prepare a chart,
 * start play and step frames until a given song time, sometimes with a callback that inspects the
 * active notes along the way. Totals and timing errors are read from the static counters of
 * NotesRunStats, and comparing them with a chart's note count relies on their starting from zero
 * for each scope. The order is fixed: Prepare comes before Play, and the valid notes are read only
 * after Prepare.
 */
using KivoCats.Chart;
using KivoCats.Engine.Core;
using KivoCats.Flow;
using KivoCats.Notes;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Tests.Notes;

public sealed class NoteGenerationTests
{
    [Fact]
    public void Pools_hand_out_the_last_returned_object_refuse_a_double_return_and_forget_their_objects_at_home()
    {
        using var scope = new NotesScope();
        scope.Flow.ReachActionPhase();
        var pool = scope.Field.ShortPool;
        var a = pool.Get(new System.Numerics.Vector3(0, 5, 0));
        var b = pool.Get(new System.Numerics.Vector3(1, 5, 0));
        Assert.NotSame(a, b);
        Assert.Equal(2, pool.CountAll);
        Assert.Same(scope.Field.Collection.transform, a.transform.parent);

        // The order matters: b goes back after a, so a last-in, first-out pool has to hand out b
        // next.
        pool.Release(a);
        pool.Release(b);
        Assert.True(b.transform.position.X > 9000, "a waiting note is parked far outside the field");
        Assert.False(b.GetComponent<ShortNote>()!.isActive);
        Assert.Same(b, pool.Get(System.Numerics.Vector3.Zero));
        // This return is accepted and leaves b waiting, so the inner pool must answer the second
        // one with false. Were b accepted twice, two later notes could share one object.
        pool.Release(b);
        Assert.False(pool.pool!.Release(b));

        // Both a and b are waiting in the pool at this point. After the change to Home and one
        // frame none may be left, so the next Get has to build an object that is neither of them.
        Assert.True(scope.Machine.ChangeToHome());
        scope.Flow.Step();
        Assert.Equal(0, pool.CountInactive);
        var fresh = pool.Get(System.Numerics.Vector3.Zero);
        Assert.NotSame(a, fresh);
        Assert.NotSame(b, fresh);
    }

    /// <summary>Plays a whole chart with nobody eating: every note appears once, in its lane, meets the bar on time and breaks on the floor.</summary>
    [Theory]
    [InlineData("test_metronome_120", false)]
    [InlineData("twinkle_star", false)]
    [InlineData("test_metronome_120", true)]
    public void Every_playable_note_is_generated_once_crosses_the_bar_on_time_and_is_released(string song, bool unevenFrames)
    {
        using var scope = new NotesScope();
        if (unevenFrames)
        {
            // Frames from 8 ms to 33 ms, the same every run.
            var random = new Random(7);
            scope.Flow.Platform.HeadlessClock.StepFunction = _ => 0.008 + random.NextDouble() * 0.025;
        }
        scope.Prepare(song);
        var notes = scope.Generator.AllValidNotes;
        var generated = new Dictionary<int, int>();
        var lanesOk = true;
        var seen = new HashSet<EatableObject>();
        scope.Play();
        // Note times are in milliseconds and song time is in seconds. The 3 s added to the run
        // give the last note time to fall on from the bar to the floor, which the floor count
        // below needs.
        var last = notes[^1].timeSinceMidiPlayed / 1000.0;
        scope.RunUntilSongTime(last + 3, () =>
        {
            foreach (var o in scope.Generator.ActiveNoteObjects)
            {
                // The set holds pooled objects, not notes, so an object is counted once per stay
                // on the field.
                if (seen.Add(o) && o.noteData != null)
                {
                    // A first sighting stores 0 + 1 = 1. A note generated twice would reach 2 and
                    // one never seen reads as 0, and both fail the check for exactly 1.
                    generated[o.noteData.index] = generated.GetValueOrDefault(o.noteData.index) + 1;
                    var left = NoteLanes.IsLeftLane(NoteLanes.Format(o.noteData)) == GameplaySceneTesterSetting.CatIndex.Left;
                    // The comparison with 0 binds first, so this reads left == (X < 0). A
                    // left-lane note at X = -2 passes and one at X = 2 fails. Because of &=, one
                    // wrong placement keeps the flag false to the end.
                    lanesOk &= left == o.transform.position.X < 0 && o.catIndex == NoteLanes.IsLeftLane(NoteLanes.Format(o.noteData));
                }
            }
            // Objects that have left the field are forgotten, so that one reused for a later note
            // counts again. Without this, reused objects would leave their later notes at 0.
            seen.RemoveWhere(o => !scope.Generator.ActiveNoteObjects.Contains(o));
        });

        Assert.Equal(notes.Count, NotesRunStats.notesGenerated);
        Assert.All(notes, n => Assert.Equal(1, generated.GetValueOrDefault(n.index)));
        Assert.True(lanesOk, "a note was placed on the other cat's side");
        // All but the last are released at the floor; the last stays, disabled, until the song player clears the field.
        Assert.Equal(notes.Count, NotesRunStats.floorHits);
        Assert.Equal(notes.Count - 1, NotesRunStats.notesReleased);
        Assert.Equal(notes.Count, NotesRunStats.syncSamples);
        var frame = unevenFrames ? 0.008 * 1000 : 1000.0 / 60;
        // Steady frames must keep the error under 1 ms; uneven ones may reach up to 8 ms, the
        // shortest step the clock function gives.
        Assert.True(NotesRunStats.syncErrorMaxMs < (unevenFrames ? frame : 1.0), "timing error " + NotesRunStats.syncErrorMaxMs + " ms");
        scope.Generator.ClearAllActiveNotes();
        Assert.Equal(notes.Count, NotesRunStats.notesReleased);
        Assert.Empty(scope.Generator.ActiveNoteObjects);
    }

    /// <summary>
    /// The song player's own clock over the 170 s of the stress chart: a field that slid by float steps drifted
    /// 2 ms late by the end, and one that slid on while the audio was still starting stayed up to a frame ahead.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Through_the_song_player_every_note_of_the_stress_chart_is_generated_once_and_crosses_the_bar_within_a_millisecond(bool unevenFrames)
    {
        using var scope = new NotesScope(withSongPlayer: true);
        if (unevenFrames)
        {
            var random = new Random(20240601);
            scope.Flow.Platform.HeadlessClock.StepFunction = _ => 0.008 + random.NextDouble() * 0.025;
        }
        scope.Prepare("test_stress");
        var notes = scope.Generator.AllValidNotes;
        var generated = new Dictionary<int, int>();
        var seen = new HashSet<EatableObject>();
        scope.Play();
        // Stops 50 ms after the last note is due at the bar, enough for its sync sample; floor
        // hits and releases are not checked here.
        scope.RunUntilSongTime(notes[^1].timeSinceMidiPlayed / 1000.0 + 0.05, () =>
        {
            foreach (var o in scope.Generator.ActiveNoteObjects)
            {
                if (seen.Add(o) && o.noteData != null)
                {
                    generated[o.noteData.index] = generated.GetValueOrDefault(o.noteData.index) + 1;
                }
            }
            seen.RemoveWhere(o => !scope.Generator.ActiveNoteObjects.Contains(o));
        });

        Assert.All(notes, n => Assert.Equal(1, generated.GetValueOrDefault(n.index)));
        Assert.Equal(notes.Count, NotesRunStats.syncSamples);
        Assert.True(NotesRunStats.syncErrorMaxMs < 1.0, "timing error " + NotesRunStats.syncErrorMaxMs + " ms");
    }

    [Fact]
    public void Steady_play_takes_every_note_from_the_pools_without_making_new_objects()
    {
        using var scope = new NotesScope();
        scope.Prepare("test_metronome_120");
        scope.Play();
        scope.RunUntilSongTime(12);
        // The objects made by 12 s are the baseline, and the sum must be unchanged at 30 s.
        var made = scope.Field.ShortPool.CountAll + scope.Field.HeavyPool.CountAll + scope.Field.LongPool.CountAll;
        scope.RunUntilSongTime(30);
        Assert.Equal(made, scope.Field.ShortPool.CountAll + scope.Field.HeavyPool.CountAll + scope.Field.LongPool.CountAll);
        // Shows that reuse really took place: with 10 objects made, more than 30 notes must have
        // been generated. Equal sums alone would also hold if hardly any notes fell.
        Assert.True(NotesRunStats.notesGenerated > made * 3);
    }

    [Fact]
    public void Notes_above_the_screen_keep_their_triggers_asleep_until_they_come_into_view()
    {
        using var scope = new NotesScope();
        scope.Prepare("twinkle_star");
        scope.Play();
        int asleep = 0, awake = 0;
        // Takes 12 samples, from 6.0 s to 13.7 s of song time.
        for (var t = 6.0; t < 14; t += 0.7)
        {
            scope.RunUntilSongTime(t);
            foreach (var o in scope.Generator.ActiveNoteObjects)
            {
                if (o.IsLong || o.foodCollider == null || !o.isActive)
                {
                    continue;
                }
                var y = o.transform.position.Y;
                var top = o.move!.screenTopY;
                // Woken by its mover in the frame it comes into view: at most a frame's fall below the top.
                if (o.foodCollider.sleeping)
                {
                    asleep++;
                    Assert.True(y >= top - 0.5f, "a note at " + y + " still asleep");
                }
                else
                {
                    awake++;
                    Assert.True(y < top, "a note at " + y + " awake above the screen");
                }
            }
        }
        // Both kinds must have been met, or the checks in the loop could pass without testing
        // anything.
        Assert.True(asleep > 0 && awake > 0, asleep + " asleep, " + awake + " awake");
    }

    [Fact]
    public void A_rewind_glides_every_note_on_the_field_to_where_it_was_and_play_goes_on_without_doubles()
    {
        using var scope = new NotesScope();
        scope.Prepare("twinkle_star");
        scope.Play();
        scope.RunUntilSongTime(10);
        Assert.True(scope.Machine.PauseGame());
        var target = (float)scope.Clock.time - 1f;
        var before = NotesRunStats.notesGenerated;
        // The clock jumps back at once and announces a rewind lasting 1 s; the 1.2 s stepped next
        // let the notes finish gliding before their positions are compared.
        scope.Clock.Rewind(target);
        scope.Flow.StepSeconds(1.2);
        var bar = scope.Generator.SyncBarY;
        var v = GameplaySceneTesterSetting.instance!.NotesMoveSpeed;
        Assert.NotEmpty(scope.Generator.ActiveNoteObjects);
        foreach (var o in scope.Generator.ActiveNoteObjects)
        {
            // Height above the bar is the time left until the note is due, times the speed. With
            // the target at 9 s, a note due at 11,000 ms belongs 2 × v above the bar, and one due
            // at 8,500 ms 0.5 × v below it.
            var expected = (o.noteData!.timeSinceMidiPlayed / 1000.0 - target) * v + bar;
            Assert.Equal(expected, o.transform.position.Y, 3);
        }
        Assert.Equal(before, NotesRunStats.notesGenerated);

        Assert.True(scope.Machine.ChangeToResume());
        scope.Flow.StepSeconds(0.45);
        Assert.True(scope.Machine.StartPlaying(null));
        var notes = scope.Generator.AllValidNotes;
        scope.RunUntilSongTime(notes[^1].timeSinceMidiPlayed / 1000.0 + 1);
        // The counter runs on across the rewind, so a note generated again during the replayed
        // second would push it above the chart's count.
        Assert.Equal(notes.Count, NotesRunStats.notesGenerated);
        Assert.True(NotesRunStats.syncErrorMaxMs < 1.0, "timing error after the rewind " + NotesRunStats.syncErrorMaxMs + " ms");
    }
}
