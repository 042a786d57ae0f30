using KivoCats.Engine.Platform;

namespace KivoCats.Engine.Audio;

/// <summary>
/// The device of headless runs and machines without a sound card. Each <see cref="Update"/> pulls as many frames
/// as the frame clock says have been "played" since start (clock time × rate − frames pulled), so the mixer,
/// the song clock and the end of a clip behave exactly as with a sound card, only nobody hears them.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private const int ChunkFrames = 1024;

    private readonly IFrameClock clock;
    private readonly float[] buffer = new float[ChunkFrames * 2];
    private AudioRenderCallback? render;
    private double startTime;
    private long pulled;

    public SilentAudioDevice(IFrameClock clock, int sampleRate = 44100)
    {
        this.clock = clock;
        SampleRate = sampleRate;
    }

    public bool IsReal => false;
    public int SampleRate { get; }
    public long PlayedFrames => pulled;

    public void Start(AudioRenderCallback renderCallback)
    {
        render = renderCallback;
        startTime = clock.Now;
        pulled = 0;
    }

    public void Update()
    {
        if (render == null)
        {
            return;
        }
        var owed = (long)Math.Floor((clock.Now - startTime) * SampleRate) - pulled;
        while (owed > 0)
        {
            var frames = (int)Math.Min(owed, ChunkFrames);
            render(buffer.AsSpan(0, frames * 2));
            pulled += frames;
            owed -= frames;
        }
    }
}
