/*
 * Checks the song player in a headless game with a working state machine and an audio device that
 * records what it is given. A test loads a song through SongPlayerScope, moves the machine between
 * playing, pause, miss and continue, steps frames, and compares the song clock, the events and the
 * log lines with what should have happened. State changes go through scope.Change where an earlier
 * change may still hold the lock. Game time moves only with stepped frames, while decodes on a
 * worker are awaited on the wall clock.
 */
using KivoCats.Chart;
using KivoCats.Content;
using KivoCats.Engine.Audio;
using KivoCats.Engine.Logging;
using KivoCats.Flow;
using SongPlayerComponent = KivoCats.Chart.SongPlayer;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Tests.SongPlayer;

public sealed class SongPlayerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the game and both lists below
    /// start fresh and Dispose ends that one game.
    /// </summary>
    private readonly SongPlayerScope scope = new();
    private readonly List<(float Duration, float Target)> rewinds = new();
    private readonly List<double> rewindFinishes = new();

    /// <summary>
    /// Field initialisers run before this body, so the game already stands in ActionPhase when the
    /// handlers are attached and no earlier rewind can be in the lists.
    /// </summary>
    public SongPlayerTests()
    {
        SongPlayerComponent.OnRewindStarted += (d, t) => rewinds.Add((d, t));
        SongPlayerComponent.OnRewindFinish += () => rewindFinishes.Add(EngineTime.unscaledTime);
    }

    public void Dispose() => scope.Dispose();

    private SongPlayerComponent Player => scope.Player;

    /// <summary>
    /// The extra frame lets the player's own update see the new position before a test reads events
    /// or the clock.
    /// </summary>
    private void PlayFrom(float position)
    {
        Player.SkipTo(position);
        scope.Step();
    }

    [Fact]
    public void The_start_delay_counts_real_time_while_the_game_is_frozen()
    {
        // Silence is enough wherever only the clock matters, and 60 s leaves room for the skips
        // without the clip running out.
        Assert.True(scope.Load(scope.ToneSong("quiet", 60)));
        var starts = 0;
        SongPlayerComponent.OnSongStartEvent += () => starts++;
        EngineTime.timeScale = 0f;

        Assert.True(scope.Machine.StartPlaying(null));
        scope.StepSeconds(0.5);
        // The countdown the player sees stands still with the game; the timer behind it does not.
        Assert.True(Player.IsDuringDelay);
        Assert.Equal(1f, Player.DelayTimeLeft);
        Assert.False(scope.Source.isPlaying);

        // Together with the 0.5 s above this makes 1.05 s, just past the delay of 1 s; the earlier
        // checks fell halfway through it.
        scope.StepSeconds(0.55);
        Assert.False(Player.IsDuringDelay);
        Assert.True(scope.Source.isPlaying);
        Assert.Equal(1, starts);
        var before = Player.GetSongTime();
        scope.StepSeconds(1);
        // The time scale is still 0 here, so the song itself also runs on real time; the 0.02 s
        // either way leaves room for about one frame.
        Assert.InRange(Player.GetSongTime() - before, 0.98, 1.02);
        Assert.True(scope.Logged(EngineLogLevel.Warning, "Start playing with delay:1"));
    }

    [Fact]
    public void Resume_rewinds_from_the_furthest_pause_and_a_shorter_second_pause_keeps_it()
    {
        Assert.True(scope.Load(scope.ToneSong("quiet", 60)));
        scope.Play();
        PlayFrom(39.8f);
        // Starting at 39.8 and playing up to 40 makes the pause fall on a moving song, hence the
        // small range allowed for its position.
        scope.StepUntil(() => Player.GetSongTime() >= 40);

        scope.Change(m => m.PauseGame());
        var paused = Player.PausedPosition;
        Assert.InRange(paused, 40f, 40.05f);
        Assert.False(scope.Source.isPlaying);
        scope.Change(m => m.ChangeToResume());
        // Resuming goes back one second from the pause, from about 40 to about 39.
        Assert.Equal(paused - 1, rewinds[^1].Target, 3);
        Assert.Equal(paused - 1, Player.GetSongTime(), 3);

        scope.Change(m => m.StartPlaying(null));
        // Playing on from 39 and pausing near 39.5 stays short of the first pause. The stored
        // position must remain about 40, so the next resume aims at 39 again and not at 38.5;
        // otherwise repeated pauses would walk the song backwards.
        scope.StepUntil(() => Player.GetSongTime() >= 39.5);
        scope.Change(m => m.PauseGame());
        Assert.Equal(paused, Player.PausedPosition);
        Assert.True(scope.Logged(EngineLogLevel.Warning, "OnGamePaused:last pausedPosition=" + paused));
        scope.Change(m => m.ChangeToResume());
        Assert.Equal(paused - 1, rewinds[^1].Target, 3);
    }

    [Fact]
    public void A_resume_before_the_song_ever_played_rewinds_to_the_start()
    {
        Assert.True(scope.Load(scope.ToneSong("quiet", 60)));

        scope.Change(m => m.PauseGame());
        scope.Change(m => m.ChangeToResume());

        // One second before position 0 would be -1; the target is held at 0, and with nothing to
        // go back over the duration is 0 too. The event is still raised, once.
        Assert.Equal((0f, 0f), rewinds.Single());
        Assert.Equal(0, Player.GetSongTime());
    }

    [Fact]
    public void A_miss_rewinds_once_with_its_notices_and_a_second_rewind_during_it_is_refused()
    {
        GameLinks.GameplaySceneManager = new Lives(5);
        SettingManager.SetFloat(SettingName.RewindTime, 5f);
        Assert.True(scope.Load(scope.ToneSong("quiet", 60)));
        scope.Play();
        PlayFrom(12f);
        // The song is near 12.5 s when the miss comes, so a rewind of 5 s fits whole and isn't
        // shortened by the start of the song.
        scope.StepSeconds(0.45);

        scope.Change(m => m.ChangeToMissed());
        var missedAt = Player.GetSongTime();
        Assert.False(scope.Source.isPlaying);
        scope.StepUntil(() => scope.Machine.GAMESTATE == GameState.Continue);
        var rewindAt = EngineTime.unscaledTime;

        var (duration, target) = rewinds.Single();
        Assert.Equal(missedAt - 5, target, 2);
        Assert.Equal(5f, duration, 2);
        // The clock stands at the target as soon as the rewind begins, although the rewind still
        // has its time to run and the source stays silent.
        Assert.Equal(target, Player.GetSongTime(), 3);
        Assert.Equal(missedAt, Player.LastPositionBeforeRewind, 3);
        Assert.True(Player.IsDuringRewind);
        Assert.False(scope.Source.isPlaying);

        // Straight back into play and another miss: its Continue comes while the first rewind still runs.
        scope.Change(m => m.StartPlaying(null));
        scope.Change(m => m.ChangeToMissed());
        scope.StepUntil(() => scope.Machine.GAMESTATE == GameState.Continue);
        Assert.True(scope.Logged(EngineLogLevel.Error, "Don't rewind during another rewind."));
        Assert.Single(rewinds);

        scope.StepUntil(() => !Player.IsDuringRewind);
        // The 5 s rewind finishes about half a second after its own length, counted from the frame
        // where Continue was seen. Going back into play and missing again neither restarts nor
        // ends it, and Single shows that it finishes once.
        Assert.InRange(rewindFinishes.Single() - rewindAt, 5.49, 5.53);
    }

    /// <summary>
    /// A shipped song streams from its MP3, and what is heard after a skip and after the rewind of a miss is the
    /// file at the song clock's position: a decoder that landed a frame off (26 ms) would pass every clock check
    /// and still put the food beside the beat.
    /// </summary>
    [Fact]
    public void A_streamed_song_sounds_where_its_clock_is_after_a_skip_and_a_rewind()
    {
        GameLinks.GameplaySceneManager = new Lives(5);
        SettingManager.SetFloat(SettingName.RewindTime, 5f);
        var song = new SongInfo(0, "test_metronome_120", "Metronome", "test_metronome_120", "test_metronome_120.mp3", "", SongInfo.UNLOCK_FREE, "", offlineAudio: true);
        Assert.True(scope.Load(song));
        Assert.True(scope.Source.clip!.isStreamed);
        // The same file loaded separately serves as the reference. GetData fills interleaved
        // samples, so the array needs room for each channel of each sample frame.
        var file = AudioClip.LoadFromFile(Path.Combine(Engine.Storage.StreamingAssets.Path, "test_metronome_120.mp3"))!;
        var left = new float[file.samples * file.channels];
        file.GetData(left, 0);

        scope.Play();
        PlayFrom(30f);
        scope.StepSeconds(1);
        AssertHeardAtClock(left, file.channels);
        scope.Change(m => m.ChangeToMissed());
        scope.StepUntil(() => scope.Machine.GAMESTATE == GameState.Continue);
        // About 31 s at the miss, after one second from 30, less the 5 s of rewind gives 26.
        Assert.InRange(Player.GetSongTime(), 25.9, 26.1);
        scope.Change(m => m.StartPlaying(null));
        scope.StepUntil(() => scope.Source.isPlaying);
        // Two seconds of play put the compared 0.2 s well after the restart, so none of it comes
        // from before the rewind.
        scope.StepSeconds(2);
        AssertHeardAtClock(left, file.channels);
    }

    // The last 0.2 s heard must be the file just before the clock's position, give or take a frame's worth of
    // samples (the clock is read once a frame); found where the heard sound best matches the file, as the volume
    // may be fading in.
    private void AssertHeardAtClock(float[] file, int channels)
    {
        // 0.2 s at the device's 44100 samples a second.
        const int Window = 8820;
        var heard = scope.Heard;
        // The clock's position as a sample index, which holds for a file at 44.1 kHz. The search
        // reaches back 8820 + 3000 samples from here and 3000 ahead, so the position must be at
        // least 0.27 s and not too close to the end of the file.
        var end = (int)Math.Round(Player.GetSongTime() * 44100);
        var bestLag = int.MinValue;
        var best = -1.0;
        for (var lag = -3000; lag <= 3000; lag++)
        {
            double dot = 0, hh = 0, ff = 0;
            for (var i = 0; i < Window; i++)
            {
                var h = heard[heard.Count - Window + i];
                // Multiplying by the channel count picks the first channel of the interleaved
                // file, the one the capture device keeps.
                var f = file[(end - Window + i + lag) * channels];
                dot += h * f;
                hh += h * h;
                ff += f * f;
            }
            // Dividing by the energy of both pieces makes the score independent of volume: at half
            // volume the dot product and the root both halve, and a perfect match still scores 1.
            // The small constant avoids a division by zero, so silence scores 0 and fails.
            var score = dot / Math.Sqrt(hh * ff + 1e-12);
            if (score > best)
            {
                best = score;
                bestLag = lag;
            }
        }
        Assert.True(best > 0.999, "the heard sound is the file's (match " + best + ")");
        // 800 samples are about 18 ms, a little more than one frame at 60 a second (735 samples)
        // and less than one MP3 frame (1152 samples, 26 ms), so a decoder that is a whole MP3
        // frame off falls outside.
        Assert.InRange(bestLag, -800, 800);
    }

    [Fact]
    public void Checkpoints_fire_once_each_one_a_frame_and_the_played_time_never_goes_back()
    {
        var heard = new List<(int Frame, int Seconds)>();
        SongPlayerComponent.OnSongCheckPoint += s => heard.Add((EngineTime.frameCount, s));
        Assert.True(scope.Load(scope.ToneSong("quiet", 60)));
        scope.Play();
        PlayFrom(10f);
        Assert.Empty(heard);

        // The jump from 10 s to 45.5 s passes 15, 30 and 45 at once. They are handed out in order
        // over the next three frames, so no listener gets two in one frame.
        Player.SkipTo(45.5f);
        scope.Step(3);
        var first = heard[0].Frame;
        Assert.Equal([(first, 15), (first + 1, 30), (first + 2, 45)], heard);

        Player.RewindAudio(12f);
        scope.StepUntil(() => !Player.IsDuringRewind, maxSeconds: 40);
        Player.UnPauseSong();
        scope.StepUntil(() => Player.GetSongTime() > 16);
        // Still three after the rewind and further play: a checkpoint already reached doesn't fire
        // again, and the played time keeps the furthest point, not the current position.
        Assert.Equal(3, heard.Count);
        Assert.True(Player.GetPlayedTime() >= 45.5f);
        // Counts checkpoints and not seconds: 3 stands for the one at 45 s.
        Assert.Equal(3, SongPlayerComponent.currentCheckPoint);
    }

    [Fact]
    public void The_song_ends_three_real_seconds_after_the_last_note_unless_a_miss_stops_the_wait()
    {
        GameLinks.GameplaySceneManager = new Lives(5);
        var ended = new List<double>();
        var stopped = 0;
        var cleared = 0;
        SongPlayerComponent.OnSongEnd += () => ended.Add(EngineTime.unscaledTime);
        SongPlayerComponent.OnEndSongCoroutineStopped += () => stopped++;
        SongPlayerComponent.ClearActiveNotes = () => cleared++;
        Assert.True(scope.Load(scope.ToneSong("quiet", 60)));
        scope.Play();

        Player.OnLastNoteHit();
        Assert.True(SongPlayerComponent.IS_WATING_FOR_SONG_END);
        scope.StepSeconds(2);
        scope.Change(m => m.ChangeToMissed());
        Assert.Equal(1, stopped);
        Assert.False(SongPlayerComponent.IS_WATING_FOR_SONG_END);
        scope.StepSeconds(3);
        // Five seconds have passed since the last note by now, so the stopped wait would have
        // ended the song here if it were still running.
        Assert.Empty(ended);

        scope.StepUntil(() => scope.Machine.GAMESTATE == GameState.Continue);
        scope.Change(m => m.StartPlaying(null));
        // The second hit starts a full new wait; the two seconds already spent before the miss
        // don't count towards it.
        Player.OnLastNoteHit();
        var hitAt = EngineTime.unscaledTime;
        // An advert freezes the game; the wait counts real time and still ends.
        Player.OnAdShowStarted();
        scope.StepUntil(() => ended.Count > 0);

        Assert.InRange(ended.Single() - hitAt, 2.99, 3.03);
        // Notes are cleared by the wait that ran to its end and not by the one the miss stopped,
        // hence one call and not two.
        Assert.Equal(1, cleared);
        Assert.False(scope.Source.isPlaying);
        Assert.Equal(GameState.Complete, scope.Machine.GAMESTATE);
        Player.OnAdShowFinished();
        Assert.Equal(1f, EngineTime.timeScale);
    }

    [Fact]
    public void A_missing_clip_fails_with_its_log_line_and_the_game_goes_on()
    {
        var song = new SongInfo(0, "gone", "Gone", "gone", Path.Combine(scope.DataFolder, "gone.mp3"), "", SongInfo.UNLOCK_FREE, "", isLocal: true);

        Assert.False(scope.Load(song));
        // Only the beginning is compared, as the text after "error:" depends on how the loading
        // failed.
        Assert.Contains(scope.Lines, l => l.Level == EngineLogLevel.Error && l.Message.StartsWith("Load audio failed: " + song.fileAudio + " error:", StringComparison.Ordinal));
        // Asking for the time without a source gives 0 and writes the error line checked next,
        // instead of throwing.
        Assert.Equal(0, Player.GetCurrentSongTime());
        Assert.True(scope.Logged(EngineLogLevel.Error, "GetCurrentSongTime:no audioSource"));

        // A catalogue entry naming a file outside the shipped folder is refused, not opened.
        var escape = new SongInfo(0, "escape", "Escape", "x", "../../escape.mp3", "", SongInfo.UNLOCK_FREE, "", offlineAudio: true);
        Assert.False(scope.Load(escape));

        Assert.True(scope.Machine.StartPlaying(null));
        scope.StepSeconds(2);
        Assert.Equal(GameState.Playing, scope.Machine.GAMESTATE);
        // With no clip to play the state still becomes Playing and stays there, and the song clock
        // simply remains at 0.
        Assert.Equal(0, Player.GetSongTime());
    }

    [Fact]
    public void A_broken_cached_preview_is_deleted_and_never_handed_over()
    {
        var song = new SongInfo(0, "cloudy", "Cloudy", "https://example.invalid/c.mid", "https://example.invalid/c.mp3", "", SongInfo.UNLOCK_FREE, "");
        // The preview's cache file carries the song's id with "_preview" added; the broken file
        // must be in that place before the preview is asked for, or it would not be found.
        var path = SongCachePaths.GetAudioPath("cloudy_preview")!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "not audio at all");
        var handed = 0;

        Player.LoadSongForPreview(song, _ => handed++);
        // The callback is expected never to come, so the wait is for the file to vanish; the two
        // frames after it give a late callback the chance to show up.
        scope.WaitForWorker(() => !File.Exists(path));
        scope.Step(2);

        Assert.Equal(0, handed);
        Assert.True(scope.Logged(EngineLogLevel.Info, "Can not load audio for preview, file will be deleted:" + path));
    }

    [Fact]
    public void The_shipped_metronome_is_read_once_when_loaded_twice_for_play()
    {
        var song = new SongInfo(0, "test_metronome_120", "Metronome", "test_metronome_120", "test_metronome_120.mp3", "", SongInfo.UNLOCK_FREE, "", offlineAudio: true);

        Assert.True(scope.Load(song));
        Assert.True(scope.Load(song));

        // The path line is logged when the file is read, so one line after two successful loads
        // means the second was answered without reading again.
        Assert.Equal(1, scope.Lines.Count(l => l.Message.EndsWith(" Mp3 path is: file://" + Path.Combine(Engine.Storage.StreamingAssets.Path, "test_metronome_120.mp3"), StringComparison.Ordinal)));
        Assert.Equal("test_metronome_120", SongPlayerComponent.loadedSongId);
        Assert.True(Player.ClipLength > 10);
        var previews = new List<string>();
        Player.LoadSongForPreview(new SongInfo(0, "brother_john", "Brother John", "brother_john", "brother_john.mp3", "", SongInfo.UNLOCK_FREE, "brother_john_preview.mp3", offlineAudio: true), c => previews.Add(c.name));
        scope.WaitForWorker(() => previews.Count > 0);
        // Loading another song's preview must leave the song loaded for play in place.
        Assert.Equal("test_metronome_120", SongPlayerComponent.loadedSongId);
    }

    /// <summary>
    /// Hundredths are cut and not rounded: 83.456 s is 1 minute, 23 seconds and 45 hundredths,
    /// where rounding would show 46.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00:00")]
    [InlineData(83.456f, "01:23:45")]
    [InlineData(600.5f, "10:00:50")]
    public void The_played_time_label_reads_minutes_seconds_hundredths(float seconds, string shown) =>
        Assert.Equal(shown, SongTimeMonitor.Format(seconds));

    /// <summary>
    /// The number of lives is fixed and ResetGame does nothing, so repeated misses in a test don't
    /// use lives up.
    /// </summary>
    private sealed class Lives(int lives) : IGameplaySceneManager
    {
        public int CurrentLifes => lives;

        public void ResetGame()
        {
        }
    }
}
