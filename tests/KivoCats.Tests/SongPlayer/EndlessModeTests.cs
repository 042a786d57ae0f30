/*
 * Plays generated tones through the song player in a headless game and checks endless mode both by
 * its numbers and by the sound that comes out. The scope stores the settings before its scene
 * exists; each test then loads a tone, calls Play and ends a pass by calling OnLastNoteHit itself.
 * The source's pitch carries the speed-up and the mixer's pitch shift undoes the change of key, so
 * the two are checked against each other. Tone measures the samples that the scope's audio device
 * captured.
 */
using KivoCats.Flow;
using SongPlayerComponent = KivoCats.Chart.SongPlayer;

namespace KivoCats.Tests.SongPlayer;

public sealed class EndlessModeTests : IDisposable
{
    /// <summary>
    /// xUnit creates this class anew for each test, so no scope is shared. The settings are written
    /// in the callback because the scope runs it before loading the scene that creates the song
    /// player.
    /// </summary>
    private readonly SongPlayerScope scope = new(static _ =>
    {
        SettingManager.SetBool(SettingName.TutorialPassed, true);
        SettingManager.SetBool(SettingName.IsEndless, true);
    });

    public void Dispose() => scope.Dispose();

    private SongPlayerComponent Player => scope.Player;

    /// <summary>Ends the current pass and waits through the break until the next pass sounds.</summary>
    private void NextPass()
    {
        Player.OnLastNoteHit();
        // Both waits are needed, in this order: the old pass may still be sounding, so the second
        // condition alone could be met before the break has begun.
        scope.StepUntil(() => Player.IsDuringEndlessModeBreak);
        scope.StepUntil(() => !Player.IsDuringEndlessModeBreak && scope.Source.isPlaying);
    }

    [Fact]
    public void Each_pass_plays_a_fifth_faster_with_the_music_shifted_back_and_the_notes_capped_at_three()
    {
        var breaks = 0;
        var songEnds = 0;
        SongPlayerComponent.OnEndlessModeCoroutineStarted += () => breaks++;
        SongPlayerComponent.OnSongEnd += () => songEnds++;
        Assert.True(scope.Load(scope.ToneSong("quiet", 30)));
        scope.Play();
        var tuning = GameplaySceneTesterSetting.instance!;
        var audio = scope.Loop.Audio;

        // Play starts pass 1, so the first NextPass leads to pass 2, and 11 rounds give the 11
        // breaks counted below. Speed is 1.2 at pass 2, 3.0 at pass 11 and 3.2 at pass 12, the one
        // pass beyond both limits: the notes stay at 3 and the mixer at 1/3.
        for (var pass = 2; pass <= 12; pass++)
        {
            NextPass();
            var speed = 1f + 0.2f * (pass - 1);
            Assert.Equal(speed, Player.CurAudioPitch, 4);
            Assert.Equal(speed, scope.Source.pitch, 4);
            Assert.Equal(Math.Min(speed, 3f), tuning.GameSpeed, 4);
            // The shifter reaches down to a third of the pitch, which keeps the key up to speed 3.0 (the eleventh pass).
            Assert.Equal(Math.Max(1f / speed, 1f / 3f), audio.MixerPitch, 4);
            if (pass == 11)
            {
                Assert.Equal(1f / 3f, audio.MixerPitch, 4);
            }
            // The pass starts from the top and, once its first sound is through the shifter, the song clock
            // runs at the pass's speed per real second.
            Assert.InRange(Player.GetSongTime(), 0, 0.1 * speed);
            scope.StepSeconds(0.2);
            var start = Player.GetSongTime();
            scope.StepSeconds(0.5);
            // The clock must cover its share within 2 percent: at pass 12, half a real second
            // moves the song by about 1.6 seconds.
            Assert.InRange((Player.GetSongTime() - start) / 0.5, speed * 0.98, speed * 1.02);
        }
        Assert.Equal(11, breaks);
        // A break takes the place of the song's end, so OnSongEnd stays silent and the state
        // remains Playing.
        Assert.Equal(0, songEnds);
        Assert.Equal(GameState.Playing, scope.Machine.GAMESTATE);

        scope.Change(m => m.PauseGame());
        // Going home must bring the player, source, mixer and note speed back to 1, or the next
        // song would start at the last pass's speed.
        scope.Change(m => m.ChangeToHome());
        Assert.Equal(1f, Player.CurAudioPitch);
        Assert.Equal(1f, scope.Source.pitch);
        Assert.Equal(1f, audio.MixerPitch);
        Assert.Equal(1f, tuning.GameSpeed);
    }

    /// <summary>
    /// With the mixer the tone stays at 440 Hz; without it the speed of 1.2 raises it to 440 × 1.2
    /// = 528 Hz.
    /// </summary>
    [Theory]
    [InlineData(true, 440.0)]
    [InlineData(false, 528.0)]
    public void The_second_pass_of_a_440_hz_tone_keeps_its_pitch_only_through_the_mixer(bool keepKey, double expectedHz)
    {
        Assert.True(scope.Load(scope.ToneSong("a440", 20, hz: 440, rate: 44100)));
        if (!keepKey)
        {
            Player._mixer = null;
        }
        scope.Play();

        NextPass();
        Assert.Equal(1.2f, scope.Source.pitch, 4);
        scope.StepSeconds(1);
        // 22050 samples are the last half second at 44.1 kHz. A full second has been stepped since
        // the pass began, so the tail holds nothing of the first pass or the break.
        var from = scope.Heard.Count - 22050;
        var tail = scope.Heard.GetRange(from, 22050).ToArray();

        // The range of 300 to 800 Hz takes in both possible results, and the 1 percent tolerance,
        // about 4 to 5 Hz, is far too narrow to confuse them.
        var measured = Tone.PeakFrequency(tail, 44100, 300, 800);
        Assert.InRange(measured, expectedHz * 0.99, expectedHz * 1.01);
        // The shifter keeps the level of a steady tone (amplitude 0.49 is about 0.35 RMS).
        Assert.InRange(Tone.Rms(tail), 0.25, 0.45);
    }

    [Fact]
    public void Endless_play_is_off_during_the_tutorial()
    {
        // This overrides the scope's setting before the song is loaded, while IsEndless stays on,
        // so the tutorial alone must hold endless play back.
        SettingManager.SetBool(SettingName.TutorialPassed, false);
        var ends = 0;
        SongPlayerComponent.OnSongEnd += () => ends++;
        Assert.True(scope.Load(scope.ToneSong("quiet", 30)));
        scope.Play();

        Player.OnLastNoteHit();
        scope.StepSeconds(3.1);

        Assert.Equal(1, ends);
        Assert.Equal(1f, Player.CurAudioPitch);
        Assert.False(Player.IsDuringEndlessModeBreak);
    }
}

/// <summary>Listens to samples: the strongest frequency (Hann-windowed DFT, coarse then fine) and the level.</summary>
internal static class Tone
{
    public static double PeakFrequency(float[] signal, int rate, double lo, double hi)
    {
        var best = Scan(signal, rate, lo, hi, 1.0);
        // The true peak lies within one coarse step of 1 Hz from the best hit, so 1.5 Hz to either
        // side covers it. Stepping 0.02 Hz over the full 500 Hz would take some 25,000 sums over
        // the signal instead of about 650.
        return Scan(signal, rate, best - 1.5, best + 1.5, 0.02);
    }

    public static double Rms(float[] signal)
    {
        var sum = 0.0;
        foreach (var s in signal)
        {
            sum += s * s;
        }
        // An empty signal gives NaN, as zero is divided by zero.
        return Math.Sqrt(sum / signal.Length);
    }

    private static double Scan(float[] signal, int rate, double lo, double hi, double step)
    {
        var n = signal.Length;
        // Starting at -1 lets even a power of zero count, so silence returns lo; among equal
        // powers the lowest frequency wins.
        double bestHz = lo, bestPower = -1;
        for (var hz = lo; hz <= hi; hz += step)
        {
            double re = 0, im = 0;
            var w = 2 * Math.PI * hz / rate;
            for (var i = 0; i < n; i++)
            {
                // The Hann window fades both ends to zero, so a tone that does not fit a whole
                // number of cycles into the signal spreads less into nearby frequencies. It needs
                // at least two samples, since it divides by n - 1.
                var windowed = signal[i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1)));
                re += windowed * Math.Cos(w * i);
                im -= windowed * Math.Sin(w * i);
            }
            var power = re * re + im * im;
            if (power > bestPower)
            {
                bestPower = power;
                bestHz = hz;
            }
        }
        return bestHz;
    }
}
