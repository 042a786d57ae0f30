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
