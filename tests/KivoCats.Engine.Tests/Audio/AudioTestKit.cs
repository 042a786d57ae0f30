/*
 * Lets audio tests run without a sound card or real time, and measures what the mixer produced.
 * CaptureDevice keeps the callback given to Start and calls it on the test's own thread whenever
 * the test asks for frames. Its output is interleaved stereo, from which Channel cuts one side for
 * PeakFrequency and Rms to judge.
 */
using KivoCats.Engine.Audio;
using KivoCats.Engine.Platform;

namespace KivoCats.Engine.Tests.Audio;

/// <summary>A frame clock the test moves by hand.</summary>
internal sealed class ManualFrameClock : IFrameClock
{
    public double Now { get; set; }
    public double Step { get; set; } = 1.0 / 60;
    /// <summary>
    /// Returns at once instead of sleeping, so 60 calls at the default step advance the clock by
    /// one second in almost no real time.
    /// </summary>
    public void WaitForNextFrame() => Now += Step;
}

/// <summary>A device the test pulls by hand, keeping what was mixed.</summary>
internal sealed class CaptureDevice : IAudioDevice
{
    /// <summary>
    /// Null until Start, which therefore has to come before Pull or RenderInto.
    /// </summary>
    private AudioRenderCallback? render;
    public List<float> Captured { get; } = new();
    /// <summary>True stands for a sound card, which must never wait for a decoder.</summary>
    public bool IsReal { get; init; }
    public int SampleRate => 44100;
    public long PlayedFrames { get; private set; }
    public void Start(AudioRenderCallback callback) => render = callback;
    /// <summary>
    /// Does nothing, so time passing on the clock mixes no sound here; only Pull and RenderInto do.
    /// </summary>
    public void Update() { }

    /// <summary>Mixes one buffer without keeping it (for measuring the mixer itself).</summary>
    public void RenderInto(float[] buffer)
    {
        render!(buffer);
        // Two floats make one frame: a buffer of 2048 counts as 1024.
        PlayedFrames += buffer.Length / 2;
    }

    public void Pull(int frames, int blockFrames = 1024)
    {
        // One buffer serves all blocks, so the callback must overwrite what the last block left.
        // Pull(2500) renders 1024, 1024 and then 452 frames. blockFrames must be above zero for
        // the loop to advance.
        var buffer = new float[blockFrames * 2];
        while (frames > 0)
        {
            var n = Math.Min(frames, blockFrames);
            render!(buffer.AsSpan(0, n * 2));
            Captured.AddRange(buffer.AsSpan(0, n * 2).ToArray());
            PlayedFrames += n;
            frames -= n;
        }
    }
}

internal static class AudioTestKit
{
    public static float[] Sine(double hz, double seconds, int rate = 44100, int channels = 1, float amplitude = 0.5f)
    {
        var frames = (int)(seconds * rate);
        var data = new float[frames * channels];
        for (var f = 0; f < frames; f++)
        {
            var v = (float)(amplitude * Math.Sin(2 * Math.PI * hz * f / rate));
            for (var c = 0; c < channels; c++)
            {
                data[f * channels + c] = v;
            }
        }
        return data;
    }

    /// <summary>Left channel of interleaved data (or the only channel).</summary>
    public static float[] Channel(IReadOnlyList<float> interleaved, int channels, int startFrame, int frameCount)
    {
        var result = new float[frameCount];
        for (var i = 0; i < frameCount; i++)
        {
            // Positions count frames, not samples: with two channels, frame 44100 is read from
            // index 88200.
            result[i] = interleaved[(startFrame + i) * channels];
        }
        return result;
    }

    /// <summary>The strongest frequency between lo and hi (Hann-windowed DFT, coarse scan then fine).</summary>
    public static double PeakFrequency(float[] signal, int rate, double lo = 100, double hi = 2000)
    {
        // Steps of 1 Hz find the neighbourhood, then steps of 0.02 Hz refine it. The fine range
        // reaches 1.5 Hz either way, more than a coarse step, so a peak between two coarse steps
        // stays inside.
        var best = Scan(signal, rate, lo, hi, 1.0);
        return Scan(signal, rate, best - 1.5, best + 1.5, 0.02);
    }

    public static double Rms(ReadOnlySpan<float> signal)
    {
        double sum = 0;
        foreach (var s in signal)
        {
            sum += s * s;
        }
        // An empty signal gives 0 instead of dividing by zero.
        return Math.Sqrt(sum / Math.Max(1, signal.Length));
    }

    private static double Scan(float[] signal, int rate, double lo, double hi, double step)
    {
        var n = signal.Length;
        var bestF = lo;
        // Power is at least 0, so the first frequency beats this start value; silence therefore
        // returns lo.
        var bestP = -1.0;
        for (var f = lo; f <= hi; f += step)
        {
            double re = 0, im = 0;
            var w = 2 * Math.PI * f / rate;
            for (var i = 0; i < n; i++)
            {
                // The window fades both ends to zero, so a tone cut off mid-cycle spreads less
                // into neighbouring frequencies.
                var win = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1));
                re += signal[i] * win * Math.Cos(w * i);
                im += signal[i] * win * Math.Sin(w * i);
            }
            // Summing the cosine and sine parts squared makes the result independent of the phase
            // at which the tone starts.
            var p = re * re + im * im;
            if (p > bestP)
            {
                bestP = p;
                bestF = f;
            }
        }
        return bestF;
    }
}
