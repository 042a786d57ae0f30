using KivoCats.Chart.Midi;
using KivoCats.Engine.Audio;
using KivoCats.Engine.Logging;
using Xunit.Abstractions;

namespace KivoCats.Tests.Songs;

/// <summary>
/// The food must land on what is heard: the game's own decoder must put each beat of the metronome song where
/// the chart says, not a decoder delay away from it.
/// </summary>
public class SongSyncTests(ITestOutputHelper output)
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    [Fact]
    public void The_metronome_song_decoded_by_the_game_sounds_each_beat_at_its_chart_time()
    {
        Log.ToConsole = false;
        Assert.True(MidiReader.TryReadFile(Path.Combine(Assets, "Midi", "test_metronome_120.mid"), out var chart, out var error), error);
        var clip = AudioClip.LoadFromFile(Path.Combine(Assets, "StreamingAssets", "test_metronome_120.mp3"));
        Assert.NotNull(clip);
        var frames = clip!.samples;
        var data = new float[frames * clip.channels];
        Assert.True(clip.GetData(data, 0));
        var rate = clip.frequency;

        // Energy in 1 ms steps; an onset is the step of the steepest rise near the note.
        var step = rate / 1000;
        var energy = new double[frames / step];
        for (var i = 0; i < energy.Length; i++)
        {
            double e = 0;
            for (var j = i * step; j < (i + 1) * step; j++)
            {
                for (var c = 0; c < clip.channels; c++)
                {
                    var s = data[j * clip.channels + c];
                    e += s * s;
                }
            }
            energy[i] = e;
        }
        var beats = chart!.Notes.Where(n => n.NoteNumber is >= 96 and <= 101).Select(n => (int)Math.Round(n.StartMilliseconds)).ToList();
        Assert.True(beats.Count >= 100);

        // Fold the rises of energy of every beat onto one profile around the chart time: single beats are noisy
        // (the band plays too), the sum over a hundred beats is not. The sound starts where the profile leaves
        // the quiet level it has before the beat.
        var profile = new double[101];
        foreach (var t in beats.Where(t => t >= 60 && t + 60 < energy.Length))
        {
            for (var lag = -50; lag <= 50; lag++)
            {
                profile[lag + 50] += Math.Max(0, energy[t + lag] - energy[t + lag - 1]);
            }
        }
        var quiet = profile.Take(35).Average();
        var onset = Enumerable.Range(-50, 101).First(lag => lag > -15 && profile[lag + 50] > 5 * quiet);
        output.WriteLine($"{beats.Count} beats; the sound starts {onset} ms from the chart time");
        Assert.InRange(onset, -5, 10);
    }
}
