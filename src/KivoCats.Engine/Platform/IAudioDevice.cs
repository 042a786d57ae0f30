namespace KivoCats.Engine.Platform;

/// <summary>Fills an interleaved stereo float buffer (-1..1) with the next frames to be heard.</summary>
public delegate void AudioRenderCallback(Span<float> interleavedStereo);

/// <summary>
/// The sound card, pulling mixed samples from the engine. The silent device of headless runs pulls them in
/// step with the frame clock, so the song clock runs the same code with or without a sound card.
/// </summary>
public interface IAudioDevice
{
    /// <summary>False for the silent device.</summary>
    bool IsReal { get; }

    int SampleRate { get; }

    /// <summary>Starts pulling. The callback may run on the device's own thread.</summary>
    void Start(AudioRenderCallback render);

    /// <summary>
    /// The device's coarse report of how many frames it has played since <see cref="Start"/>. It moves in
    /// steps (one device buffer at a time), which is why the engine interpolates between reports.
    /// </summary>
    long PlayedFrames { get; }

    /// <summary>Called once per frame on the main thread.</summary>
    void Update();

    /// <summary>
    /// Seconds between a frame being counted in <see cref="PlayedFrames"/> and being heard (the device's queue).
    /// The song clock subtracts it so the food lands on what the player hears.
    /// </summary>
    double OutputLatency => 0;

    /// <summary>The output the sound goes to, as the player would name it (calibrations are kept per output).</summary>
    string Name => IsReal ? "default" : "silent";
}
