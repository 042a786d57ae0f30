namespace SongForge.Audio;

/// <summary>Integrated loudness (K-weighted, gated, in LUFS) and a peak limiter to reach a target.</summary>
public static class Loudness
{
    public static double Integrated(Stereo audio)
    {
        var left = KWeight(audio.Left);
        var right = KWeight(audio.Right);
        int block = Renderer.SampleRate * 400 / 1000;
        int step = block / 4;
        var powers = new List<double>();
        for (int start = 0; start + block <= audio.Length; start += step)
        {
            double sum = 0;
            for (int i = start; i < start + block; i++)
            {
                sum += left[i] * left[i] + right[i] * right[i];
            }
            powers.Add(sum / block);
        }
        static double Lufs(double power) => -0.691 + 10 * Math.Log10(power);
        var loud = powers.Where(p => Lufs(p) > -70).ToList();
        if (loud.Count == 0)
        {
            return -70;
        }
        double relative = Lufs(loud.Average()) - 10;
        var gated = loud.Where(p => Lufs(p) > relative).ToList();
        return Lufs(gated.Average());
    }

    private static double[] KWeight(float[] x)
    {
        double fs = Renderer.SampleRate;
        // Shelf of about +4 dB above 1.7 kHz, then a high-pass near 38 Hz, as loudness meters weight.
        double g = 3.999843853973347, q = 0.7071752369554196, fc = 1681.974450955533;
        double k = Math.Tan(Math.PI * fc / fs);
        double vh = Math.Pow(10, g / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        double[] b1 = [(vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0];
        double[] a1 = [2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0];
        q = 0.5003270373238773;
        fc = 38.13547087602444;
        k = Math.Tan(Math.PI * fc / fs);
        a0 = 1 + k / q + k * k;
        double[] b2 = [1, -2, 1];
        double[] a2 = [2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0];
        var y = Biquad(x.Select(v => (double)v).ToArray(), b1, a1);
        return Biquad(y, b2, a2);
    }

    private static double[] Biquad(double[] x, double[] b, double[] a)
    {
        var y = new double[x.Length];
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double v = b[0] * x[i] + b[1] * x1 + b[2] * x2 - a[0] * y1 - a[1] * y2;
            x2 = x1;
            x1 = x[i];
            y2 = y1;
            y1 = v;
            y[i] = v;
        }
        return y;
    }

    /// <summary>Brings the song to the target loudness, holding peaks under the ceiling with a soft limiter.</summary>
    public static double Normalize(Stereo audio, double targetLufs = -13.6, double ceiling = 0.89)
    {
        for (int pass = 0; pass < 6; pass++)
        {
            double now = Integrated(audio);
            audio.Gain(Math.Pow(10, (targetLufs - now) / 20));
            Limit(audio, ceiling);
        }
        return Integrated(audio);
    }

    /// <summary>
    /// Look-ahead limiter: the gain needed at each peak is spread over a 3 ms window on both sides (a minimum,
    /// then an average of the same width), so the gain dips smoothly before the peak and never lets it through.
    /// </summary>
    public static void Limit(Stereo audio, double ceiling)
    {
        int n = audio.Length;
        int w = Renderer.SampleRate * 3 / 1000;
        var need = new float[n];
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            float peak = Math.Max(Math.Abs(audio.Left[i]), Math.Abs(audio.Right[i]));
            need[i] = peak > ceiling ? (float)(ceiling / peak) : 1f;
            any |= need[i] < 1f;
        }
        if (!any)
        {
            return;
        }
        var min = new float[n];
        var deque = new LinkedList<int>();
        for (int i = 0; i < n + w; i++)
        {
            if (i < n)
            {
                while (deque.Count > 0 && need[deque.Last!.Value] >= need[i])
                {
                    deque.RemoveLast();
                }
                deque.AddLast(i);
            }
            int centre = i - w;
            if (centre >= 0)
            {
                while (deque.First!.Value < centre - w)
                {
                    deque.RemoveFirst();
                }
                min[centre] = need[deque.First.Value];
            }
        }
        // The window starts wholly before the first sample, where no gain is needed.
        double sum = 2 * (w / 2) + 1;
        var gain = new float[n];
        int half = w / 2;
        for (int i = -half; i < n + half; i++)
        {
            int add = i + half;
            int drop = i - half - 1;
            sum += add < n ? min[add] : 1.0;
            sum -= drop >= 0 && drop < n ? min[drop] : 1.0;
            if (i >= 0 && i < n)
            {
                gain[i] = (float)(sum / (2 * half + 1));
            }
        }
        for (int i = 0; i < n; i++)
        {
            audio.Left[i] *= gain[i];
            audio.Right[i] *= gain[i];
        }
    }
}
