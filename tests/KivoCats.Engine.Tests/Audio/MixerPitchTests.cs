using KivoCats.Engine.Audio;

namespace KivoCats.Engine.Tests.Audio;

public class MixerPitchTests
{
    // A 440 Hz tone played 20 % fast sounds at 528 Hz; the mixer pitch 1 ÷ 1.2 brings the music group back
    // to 440 Hz while effects (the master group) stay sped up.
    [Theory]
    [InlineData(1.2f, 1f, AudioMixerGroup.Music, 528.0)]
    [InlineData(1.2f, 1f / 1.2f, AudioMixerGroup.Music, 440.0)]
    [InlineData(1.2f, 1f / 1.2f, AudioMixerGroup.Master, 528.0)]
    [InlineData(2.0f, 0.5f, AudioMixerGroup.Music, 440.0)]
    [InlineData(1.0f, 1.5f, AudioMixerGroup.Music, 660.0)]
    public void Processed_tone_measures_the_expected_frequency(float sourcePitch, float mixerPitch, AudioMixerGroup group, double expectedHz)
    {
        var device = new CaptureDevice();
        var system = new AudioSystem();
        system.Start(device);
        system.MixerPitch = mixerPitch;
        var source = system.CreateSource();
        source.clip = AudioClip.Create("tone", AudioTestKit.Sine(440, 2.0), 1, 44100);
        source.loop = true;
        source.pitch = sourcePitch;
        source.outputAudioMixerGroup = group;
        source.Play();

        device.Pull(44100 * 2, 1024);

        // Skip the first second (shifter latency, start-up) and measure half a second of steady sound.
        var tail = AudioTestKit.Channel(device.Captured, 2, 44100, 22050);
        var measured = AudioTestKit.PeakFrequency(tail, 44100, 300, 800);
        Assert.InRange(measured, expectedHz * 0.99, expectedHz * 1.01);
        // The shifter must not eat the sound: a steady tone keeps most of its level (0.5 amplitude ≈ 0.354 RMS).
        Assert.InRange(AudioTestKit.Rms(tail), 0.25, 0.45);
    }
}

public class MixerTests
{
    [Fact]
    public void Clips_at_other_rates_keep_their_pitch_and_one_shots_overlap()
    {
        var device = new CaptureDevice();
        var system = new AudioSystem();
        system.Start(device);
        var effects = system.CreateSource();
        var beep = AudioClip.Create("beep", AudioTestKit.Sine(440, 0.5, rate: 22050, amplitude: 0.2f), 1, 22050)!;

        effects.PlayOneShot(beep, 1);
        device.Pull(2048);
        effects.PlayOneShot(beep, 1);
        device.Pull(44100);

        // Alone, the first beep measures 440 Hz at the device's 44.1 kHz.
        var alone = AudioTestKit.Channel(device.Captured, 2, 256, 1536);
        Assert.InRange(AudioTestKit.PeakFrequency(alone, 44100, 300, 600), 430, 450);
        Assert.InRange(AudioTestKit.Rms(alone), 0.12, 0.16);
        // Both sound together after the second starts, and both end after their half second.
        var together = AudioTestKit.Channel(device.Captured, 2, 4096, 8192);
        Assert.InRange(AudioTestKit.Rms(together), 0.01, 0.3);
        Assert.True(AudioTestKit.Rms(AudioTestKit.Channel(device.Captured, 2, 2048 + 22050 + 1024, 4096)) < 1e-6);
        Assert.False(effects.isPlaying);
    }

    [Fact]
    public void Mixing_allocates_nothing_once_playing()
    {
        var device = new CaptureDevice();
        var system = new AudioSystem();
        system.Start(device);
        system.MixerPitch = 0.8f;
        var song = system.CreateSource();
        song.clip = AudioClip.Create("song", AudioTestKit.Sine(440, 2, channels: 2), 2, 44100);
        song.outputAudioMixerGroup = AudioMixerGroup.Music;
        song.loop = true;
        song.Play();
        var effects = system.CreateSource();
        var beep = AudioClip.Create("beep", AudioTestKit.Sine(880, 0.05), 1, 44100)!;
        var buffer = new float[1024 * 2];
        for (var i = 0; i < 10; i++) device.RenderInto(buffer);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            if (i % 20 == 0) effects.PlayOneShot(beep, 0.5f);
            song.volume = 0.5f + i % 2 * 0.5f;
            device.RenderInto(buffer);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
