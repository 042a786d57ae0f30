using KivoCats.Engine.Audio;
using KivoCats.Engine.Core;
using KivoCats.Flow;
using KivoCats.Notes;
using SongPlayerComponent = KivoCats.Chart.SongPlayer;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Tests.SongPlayer;

public sealed class SlowDecodeTests
{
    /// <summary>
    /// A slow machine: the song's audio comes back 4 s after it was asked for, long after the bot wants to play.
    /// Play must hold until the audio is there; it once started at once, and the clip then put the song back to
    /// its start and left the notes seconds away from it.
    /// </summary>
    [Fact]
    public void Play_and_the_notes_wait_for_audio_that_decodes_slowly()
    {
        var chart = GameRun.ReadChart("test_metronome_120");
        var playable = chart.Count(n => n.GetProperty("type").GetString() != "None" && n.GetProperty("lane").GetString() != "None");
        using var run = new GameRun(["--autoplay", "--song", "test_metronome_120", "--songs", "1"]);
        var asked = new List<(double At, string Path, Action<AudioClip?, string?> Complete)>();
        SongPlayerComponent.DecodeFile = path =>
        {
            var request = AudioClipLoadRequest.Pending(path, out var complete);
            asked.Add((EngineTime.unscaledTime, path, complete));
            return request;
        };

        // The menu asks for the current song (the tutorial's) as Main starts, and --song for its own just after:
        // the menu's answer comes at once, the song's 4 s late.
        run.StepUntil(() => asked.Exists(a => a.Path.EndsWith("test_metronome_120.mp3", StringComparison.Ordinal)));
        foreach (var other in asked.Where(a => !a.Path.EndsWith("test_metronome_120.mp3", StringComparison.Ordinal)))
        {
            other.Complete(AudioClip.LoadFromFile(other.Path), null);
        }
        var song = asked.Find(a => a.Path.EndsWith("test_metronome_120.mp3", StringComparison.Ordinal));
        run.StepUntil(() => StatesManager.instance?.GAMESTATE == GameState.Playing);
        run.StepUntil(() => EngineTime.unscaledTime > song.At + 4);
        Assert.False(run.Logged("Song playing started"));
        Assert.Equal(0, NoteLinks.SongTime);
        Assert.True(SongPlayerComponent.instance!.IsWaitingForAudio);
        Assert.True(run.Logged("Song playing waits for its audio"));
        var notice = GameObject.Find("song loading");
        Assert.True(notice?.activeInHierarchy, "the player is told the song is loading");

        song.Complete(AudioClip.LoadFromFile(song.Path), null);
        run.StepUntil(() => !SongPlayerComponent.instance!.IsWaitingForAudio, maxSeconds: 1);
        run.Step();
        Assert.False(notice!.activeInHierarchy);
        run.RunToQuit(120);
        var report = run.Finish();

        Assert.Equal("test_metronome_120", SongPlayerComponent.loadedSongId);
        Assert.Equal("Complete", report.GetProperty("finalState").GetString());
        Assert.Equal(0, report.GetProperty("misses").GetInt32());
        Assert.Equal(playable, NotesRunStats.notesGenerated);
        Assert.True(NotesRunStats.syncErrorMaxMs < 1000.0 / 60, "timing error " + NotesRunStats.syncErrorMaxMs + " ms");
    }
}
