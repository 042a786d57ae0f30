using KivoCats.Chart;
using KivoCats.Flow;
using KivoCats.Notes;
using KivoCats.Scoring;
using KivoCats.Tests.Gameplay;

namespace KivoCats.Tests.Notes;

/// <summary>Rewinds through the real song player on a real chart and its audio: a miss with lives left, and a pause.</summary>
public sealed class RewindTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rewind_brings_every_note_to_where_it_was_at_the_rewound_time_and_play_goes_on_without_doubles(bool byMiss)
    {
        using var scope = new NotesScope(() => GameplayScope.AddLivesAndManager(), withSongPlayer: true);
        SettingManager.SetInt(SettingName.LifeCount, 3);
        // No cats eat here: by a miss, the first note costs a life; for the pause, misses are forgiven so that
        // nothing but the pause rewinds.
        SettingManager.SetFloat(SettingName.InvincibleTime, byMiss ? 0f : 10f);
        scope.Prepare("twinkle_star");
        var player = KivoCats.Chart.SongPlayer.instance!;
        var generated = new Dictionary<int, int>();
        var seen = new HashSet<EatableObject>();
        void Count()
        {
            foreach (var o in scope.Generator.ActiveNoteObjects)
            {
                if (seen.Add(o) && o.noteData != null)
                {
                    generated[o.noteData.index] = generated.GetValueOrDefault(o.noteData.index) + 1;
                }
            }
            seen.RemoveWhere(o => !scope.Generator.ActiveNoteObjects.Contains(o));
        }
        scope.Play();

        float target;
        if (byMiss)
        {
            // No cats: the first note falls through the floor with two lives left.
            scope.Flow.StepUntil(() => { Count(); return scope.Machine.GAMESTATE == GameState.Missed; }, 30);
            scope.Flow.StepUntil(() => { Count(); return scope.Machine.GAMESTATE == GameState.Continue; }, 5);
            Assert.Equal(2, GameplaySceneManager.instance!.CurrentLifes);
            target = (float)player.GetSongTime();
        }
        else
        {
            scope.RunUntilSongTime(12, Count);
            Assert.True(scope.Machine.PauseGame());
            scope.Flow.StepSeconds(0.5);
            Assert.True(scope.Machine.ChangeToResume());
            target = Math.Max(0f, player.PausedPosition - SettingManager.GetFloat(SettingName.RewindTime));
        }
        // The glide takes the rewind's length in real time; the song stands at the target meanwhile.
        scope.Flow.StepUntil(() => !player.IsDuringRewind, 10);
        Assert.Equal(target, player.GetSongTime(), 3);
        var bar = scope.Generator.SyncBarY;
        var v = GameplaySceneTesterSetting.instance!.NotesMoveSpeed;
        Assert.NotEmpty(scope.Generator.ActiveNoteObjects);
        foreach (var o in scope.Generator.ActiveNoteObjects)
        {
            var expected = (o.noteData!.timeSinceMidiPlayed / 1000.0 - target) * v + bar;
            Assert.Equal(expected, o.transform.position.Y, 2);
        }

        // Later misses are forgiven, so play runs to the end.
        SettingManager.SetFloat(SettingName.InvincibleTime, 10f);
        scope.Flow.StepUntil(() => !scope.Machine.IsStateLocked);
        Assert.True(scope.Machine.StartPlaying(null));
        var notes = scope.Generator.AllValidNotes;
        // Up to the last note's time, or its miss (never forgiven) if it falls first.
        var last = notes[^1].timeSinceMidiPlayed / 1000.0;
        scope.Flow.StepUntil(() =>
        {
            Count();
            return scope.Generator.NextNoteIndexToSpawn == notes.Count &&
                (scope.SongTime >= last || scope.Machine.GAMESTATE != GameState.Playing);
        }, 120);
        Assert.Equal(notes.Count, NotesRunStats.notesGenerated);
        Assert.All(notes, n => Assert.Equal(1, generated.GetValueOrDefault(n.index)));
        Assert.True(NotesRunStats.syncErrorMaxMs < 1.0, "timing error after the rewind " + NotesRunStats.syncErrorMaxMs + " ms");
    }
}
