namespace KivoCats.Engine.Audio;

/// <summary>
/// Shifts the pitch of an interleaved stereo stream without changing its tempo, in real time and without
/// allocating. Grains of 2048 frames (46 ms), each read at the pitch ratio, are overlap-added with Hann windows
/// every 1024 frames, so the output keeps the input's timing while its frequencies scale by the ratio. Each
/// grain's start is moved by up to ±256 frames to where the input best continues the previous grain (the most
/// similar waveform), which keeps tones coherent across grains instead of beating: a 528 Hz tone shifted by
/// 1/1.2 comes out as a clean 440 Hz. The output lags the input by <see cref="LatencyFrames"/>.
/// </summary>
internal sealed class PitchShifter
{
    // Endless mode runs songs up to three times as fast and brings the key back with 1/3.
    public const float MinRatio = 1f / 3f;
    public const float MaxRatio = 2f;

    private const int GrainFrames = 2048;
    private const int HopFrames = GrainFrames / 2;
    private const int SeekFrames = 256;
    private const int InputRingFrames = 16384;
    private const int AccumulatorFrames = 8192;

    // The correlation looks at every fourth frame: the search still finds single-frame offsets, at a quarter of the cost.
    private const int CorrelationStride = 4;

    private readonly float[] input = new float[InputRingFrames * 2];
    private readonly float[] mono = new float[InputRingFrames];
    private readonly float[] accumulator = new float[AccumulatorFrames * 2];
    private readonly float[] window = new float[GrainFrames];

    private float ratio = 1;
    private long inputFrames;
    private long outputFrames;
    private long nextGrain;
    private double previousGrainStart;
    private bool havePrevious;

    public PitchShifter()
    {
        // sin² windows at half-grain hops add up to exactly 1.
        for (var i = 0; i < GrainFrames; i++)
        {
            var s = Math.Sin(Math.PI * i / GrainFrames);
            window[i] = (float)(s * s);
        }
        SetRatio(1);
    }

    public float Ratio => ratio;

    /// <summary>Frames between a frame going in and the same moment coming out.</summary>
    public int LatencyFrames { get; private set; }

    /// <summary>Sets the pitch ratio and starts afresh (a short gap of silence, as long as the latency).</summary>
    public void SetRatio(float newRatio)
    {
        ratio = Math.Clamp(newRatio, MinRatio, MaxRatio);
        // Grain k covers output moments [k·hop, k·hop + grain) and reads the input up to its centre plus half a
        // grain at the ratio, plus the search range and the interpolator's reach.
        LatencyFrames = HopFrames + (int)Math.Ceiling(GrainFrames * ratio / 2) + SeekFrames + 8;
        Array.Clear(input);
        Array.Clear(mono);
        Array.Clear(accumulator);
        inputFrames = 0;
        outputFrames = 0;
        nextGrain = -1;
        havePrevious = false;
    }

    /// <summary>Takes n frames in and gives n frames out (both interleaved stereo).</summary>
    public void Process(ReadOnlySpan<float> source, Span<float> destination)
    {
        var frames = source.Length / 2;
        for (var f = 0; f < frames; f++)
        {
            var slot = (int)(inputFrames & (InputRingFrames - 1));
            var l = source[f * 2];
            var r = source[f * 2 + 1];
            input[slot * 2] = l;
            input[slot * 2 + 1] = r;
            mono[slot] = l + r;
            inputFrames++;
        }
        for (var f = 0; f < frames; f++)
        {
            var moment = outputFrames - LatencyFrames;
            outputFrames++;
            if (moment < 0)
            {
                destination[f * 2] = 0;
                destination[f * 2 + 1] = 0;
                continue;
            }
            while (nextGrain * HopFrames <= moment)
            {
                AddGrain(nextGrain);
                nextGrain++;
            }
            var a = (int)(moment & (AccumulatorFrames - 1)) * 2;
            destination[f * 2] = accumulator[a];
            destination[f * 2 + 1] = accumulator[a + 1];
            accumulator[a] = 0;
            accumulator[a + 1] = 0;
        }
    }

    private void AddGrain(long k)
    {
        var outStart = k * HopFrames;
        var centre = outStart + GrainFrames / 2;
        var nominal = centre - GrainFrames * (double)ratio / 2;
        var start = nominal;
        if (havePrevious)
        {
            start = BestStart(nominal, previousGrainStart + HopFrames * (double)ratio);
        }
        previousGrainStart = start;
        havePrevious = true;

        for (var n = 0; n < GrainFrames; n++)
        {
            var t = outStart + n;
            if (t < 0)
            {
                continue;
            }
            var pos = start + n * (double)ratio;
            var i = (long)Math.Floor(pos);
            var frac = (float)(pos - i);
            var w = window[n];
            var a = (int)(t & (AccumulatorFrames - 1)) * 2;
            accumulator[a] += w * Cubic(i, frac, 0);
            accumulator[a + 1] += w * Cubic(i, frac, 1);
        }
    }

    /// <summary>
    /// The start near the nominal one whose waveform best matches the input that would have followed the
    /// previous grain (normalised cross-correlation over the overlap).
    /// </summary>
    private double BestStart(double nominal, double continuation)
    {
        var overlap = (int)((GrainFrames - HopFrames) * ratio);
        var reference = (long)Math.Round(continuation);
        var centre = (long)Math.Round(nominal);
        var oldestKept = inputFrames - InputRingFrames;
        var bestScore = double.NegativeInfinity;
        var bestOffset = 0;
        for (var offset = -SeekFrames; offset <= SeekFrames; offset++)
        {
            var candidate = centre + offset;
            if (candidate < oldestKept || candidate + overlap >= inputFrames || reference < oldestKept)
            {
                continue;
            }
            double dot = 0, energy = 1e-9;
            for (var n = 0; n < overlap; n += CorrelationStride)
            {
                var c = mono[(int)((candidate + n) & (InputRingFrames - 1))];
                var r = candidate + n < 0 || reference + n < 0 ? 0 : mono[(int)((reference + n) & (InputRingFrames - 1))];
                dot += c * r;
                energy += c * c;
            }
            var score = dot / Math.Sqrt(energy);
            if (score > bestScore)
            {
                bestScore = score;
                bestOffset = offset;
            }
        }
        // Keep the fraction of the continuation, so the new grain lines up with the old one to the sample.
        return centre + bestOffset + (continuation - reference);
    }

    private float Cubic(long i, float t, int channel)
    {
        var y0 = Sample(i - 1, channel);
        var y1 = Sample(i, channel);
        var y2 = Sample(i + 1, channel);
        var y3 = Sample(i + 2, channel);
        return Interpolation.CatmullRom(y0, y1, y2, y3, t);
    }

    private float Sample(long frame, int channel)
    {
        if (frame < 0 || frame >= inputFrames || frame < inputFrames - InputRingFrames)
        {
            return 0;
        }
        return input[(int)(frame & (InputRingFrames - 1)) * 2 + channel];
    }
}
