using KivoCats.Engine.Audio;
using KivoCats.Engine.Logging;

namespace KivoCats.Engine.Tests.Audio;

/// <summary>
/// A streamed clip must sound exactly like the same file decoded whole, wherever play jumps: a 26 ms slip after
/// a seek would put every note off the music. The one-second tone stands for a song, with a ring of a third of a
/// second (0.1 s kept behind the head), so that every kind of jump happens within it.
/// </summary>
public class StreamedClipTests
{
    private static readonly string Tone = Fixture("tone440.mp3");
    private static readonly StreamShape Small = new(0.5, 0.1, 0.15);

    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    private static AudioClip Streamed(string? path = null)
    {
        var clip = AudioDecoder.OpenFile(path ?? Tone, Small, out var error);
        Assert.True(clip != null, error);
        Assert.True(clip!.isStreamed);
        return clip;
    }

    private static (AudioSystem System, AudioSource Source, CaptureDevice Device) Rig(AudioClip clip, bool real = false)
    {
        var system = new AudioSystem();
        var device = new CaptureDevice { IsReal = real };
        system.Start(device);
        var source = system.CreateSource();
        source.clip = clip;
        return (system, source, device);
    }

    // Seconds to seek to and seconds to play from there.
    public static TheoryData<string, float, bool, (double Seek, double Play)[]> Scripts() => new()
    {
        // From the start, a jump ahead past the look-ahead, a jump back past the kept seconds (the decoder starts
        // again from the top), a rewind inside the kept seconds, and play to the end.
        { "tone440.mp3", 1f, false, [(0, 0.2), (0.8, 0.1), (0.1, 0.1), (0.12, 0.9)] },
        { "tone440.mp3", 1.5f, false, [(0, 0.2), (0.8, 0.1), (0.1, 0.1), (0.12, 0.9)] },
        { "tone440.ogg", 1f, false, [(0, 0.2), (0.8, 0.1), (0.1, 0.1), (0.12, 0.9)] },
        // Looping: round the end twice, at two speeds.
        { "tone440.mp3", 1f, true, [(0.7, 1.6)] },
        { "tone440.mp3", 0.7f, true, [(0.05, 0.3), (0.9, 1.2)] },
        { "tone440.ogg", 1.3f, true, [(0.5, 2.5)] },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Streamed_clip_mixes_the_same_samples_as_the_decoded_file_across_seeks_and_loops(string file, float pitch, bool loop, (double Seek, double Play)[] script)
    {
        var decoded = AudioClip.LoadFromFile(Fixture(file))!;
        var outputs = new List<float[]>();
        foreach (var clip in new[] { decoded, Streamed(Fixture(file)) })
        {
            var (_, source, device) = Rig(clip);
            source.pitch = pitch;
            source.loop = loop;
            foreach (var (seek, play) in script)
            {
                source.time = seek;
                if (!source.isPlaying)
                {
                    source.Play();
                }
                device.Pull((int)(play * 44100), blockFrames: 441);
            }
            outputs.Add(device.Captured.ToArray());
        }

        Assert.Equal(outputs[0].Length, outputs[1].Length);
        var heard = 0;
        for (var i = 0; i < outputs[0].Length; i++)
        {
            Assert.True(Math.Abs(outputs[0][i] - outputs[1][i]) < 1e-6, "sample " + i + ": " + outputs[0][i] + " decoded, " + outputs[1][i] + " streamed");
            heard += outputs[0][i] != 0 ? 1 : 0;
        }
        Assert.True(heard > outputs[0].Length / 2, "the tone was heard");
    }

    [Fact]
    public void On_a_sound_card_a_far_jump_is_silent_until_decoded_then_lands_on_the_exact_frame()
    {
        var decoded = AudioClip.LoadFromFile(Tone)!;
        var (system, source, device) = Rig(Streamed(), real: true);
        source.time = 0.05;
        source.Play();
        device.Pull(4410, blockFrames: 441);
        // Beyond what is decoded: the sound card does not wait, it plays silence and holds the position.
        source.time = 0.75;
        var before = device.Captured.Count;
        device.Pull(441, blockFrames: 441);
        Assert.All(device.Captured.Skip(before), v => Assert.Equal(0f, v));
        var silentBlocks = 1;
        // Pulled as fast as the test can, play would outrun the decoder: give it the time a sound card would.
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (source.clip!.Stream!.DecodedAhead < 8820 && wait.Elapsed.TotalSeconds < 5)
        {
            Thread.Sleep(1);
        }
        device.Pull(4410, blockFrames: 441);
        var landed = device.Captured.Skip(before + silentBlocks * 882).Take(4410 * 2).ToArray();
        var expected = new float[4410 * 2];
        decoded.GetData(expected, (int)Math.Round(0.75 * 44100));
        for (var i = 0; i < expected.Length; i++)
        {
            // The first block fades in from the silence; from then on every sample is the file's.
            var gain = i < 882 ? (float)(i / 2) / 441 : 1f;
            Assert.True(Math.Abs(expected[i] * gain - landed[i]) < 1e-4, "sample " + i + ": " + expected[i] + " in the file, " + landed[i] + " played");
        }
        system.Update(1);
        Assert.InRange(source.time, 0.75, 0.9);
    }

    /// <summary>
    /// Jumps come from the game at any moment while the sound card mixes on its own thread and the worker decodes:
    /// forty random jumps, each made while the card is mixing, must each end in the file's exact frames.
    /// </summary>
    [Fact]
    public void Random_jumps_while_the_card_mixes_on_its_own_thread_each_land_exactly()
    {
        var decoded = AudioClip.LoadFromFile(Tone)!;
        var file = new float[decoded.samples * decoded.channels];
        decoded.GetData(file, 0);
        var (_, source, device) = Rig(Streamed(), real: true);
        source.loop = true;
        source.Play();
        var random = new Random(11);
        var mixing = true;
        var mixer = new Thread(() =>
        {
            while (Volatile.Read(ref mixing))
            {
                lock (device)
                {
                    device.Pull(441, blockFrames: 441);
                    if (device.Captured.Count > 1 << 20)
                    {
                        device.Captured.Clear();
                    }
                }
                Thread.Sleep(0);
            }
        });
        mixer.Start();
        try
        {
            for (var jump = 0; jump < 40; jump++)
            {
                var target = random.Next(0, decoded.samples);
                source.time = target / 44100.0;
                Thread.Sleep(random.Next(0, 3));
                // Hold the card; once a block sounds (the jump is decoded; it may fade in from a starved one),
                // hear the next: the file's frames from where the card stands.
                var landed = false;
                var wait = System.Diagnostics.Stopwatch.StartNew();
                while (!landed && wait.Elapsed.TotalSeconds < 5)
                {
                    lock (device)
                    {
                        var at = device.Captured.Count;
                        device.Pull(441, blockFrames: 441);
                        if (device.Captured.Skip(at).Any(v => v != 0))
                        {
                            var from = (long)Math.Round(source.devPosition);
                            at = device.Captured.Count;
                            device.Pull(441, blockFrames: 441);
                            if (device.Captured.Skip(at).Any(v => v != 0))
                            {
                                for (var i = 0; i < 882; i++)
                                {
                                    var expected = file[(from + i / 2) % decoded.samples * 2 + i % 2];
                                    Assert.True(Math.Abs(expected - device.Captured[at + i]) < 1e-4,
                                        "jump " + jump + " to frame " + target + ": sample " + i + " from frame " + from);
                                }
                                landed = true;
                            }
                        }
                    }
                    Thread.Sleep(1);
                }
                Assert.True(landed, "jump " + jump + " was decoded");
            }
        }
        finally
        {
            Volatile.Write(ref mixing, false);
            mixer.Join();
        }
    }

    [Fact]
    public void Long_compressed_files_stream_and_short_ones_decode_whole()
    {
        Assert.False(AudioDecoder.OpenFile(Tone, out _)!.isStreamed);
        var clip = Streamed();
        Assert.Equal(AudioClip.LoadFromFile(Tone)!.samples, clip.samples);
        Assert.True(clip.Stream!.Capacity < clip.samples / 2);
        // GetData still reads a streamed clip whole, from its file.
        var all = new float[clip.samples * clip.channels];
        var decoded = new float[all.Length];
        Assert.True(clip.GetData(all, 0));
        AudioClip.LoadFromFile(Tone)!.GetData(decoded, 0);
        Assert.Equal(decoded, all);
    }

    [Fact]
    public void A_streamed_clip_cannot_be_a_one_shot()
    {
        var lines = new List<string>();
        void Listen(EngineLogLevel level, string message) => lines.Add(message);
        Log.OnMessage += Listen;
        try
        {
            var (_, source, device) = Rig(AudioClip.LoadFromFile(Tone)!);
            source.PlayOneShot(Streamed());
            device.Pull(4410);
            Assert.All(device.Captured, v => Assert.Equal(0f, v));
            Assert.Contains(lines, l => l.Contains("cannot play as a one-shot", StringComparison.Ordinal));
        }
        finally
        {
            Log.OnMessage -= Listen;
        }
    }
}
