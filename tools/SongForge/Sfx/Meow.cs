using SongForge.Audio;

namespace SongForge.Sfx;

/// <summary>
/// A cat's meow: a voiced tone whose pitch rises and falls, shaped by mouth resonances moving from a closed
/// "m" through "e" and "a" to a rounded "ow".
/// </summary>
public static class Meow
{
    private const int Rate = Renderer.SampleRate;

    /// <param name="Start">pitch at the "m", Hz</param>
    /// <param name="Peak">pitch at the top of the "ea", Hz</param>
    /// <param name="End">pitch at the "ow", Hz</param>
    /// <param name="Seconds">length</param>
    /// <param name="Mouth">scales the resonances: below 1 a bigger cat, above 1 a kitten</param>
    /// <param name="Breath">noise mixed into the voice</param>
    /// <param name="Trill">rolled "mrr" at the start, seconds</param>
    public sealed record Shape(double Start, double Peak, double End, double Seconds, double Mouth = 1.0,
        double Breath = 0.0, double Trill = 0.0, double Brightness = 1.0);

    public static float[] ForCharacter(string id) => id switch
    {
        "White_Cat" => Voice(new Shape(560, 820, 470, 0.55)),
        "Brown_Cat" => Voice(new Shape(430, 640, 360, 0.6, 0.92)),
        "Black_Cat" => Voice(new Shape(360, 540, 300, 0.75, 0.85, Brightness: 0.8)),
        "Yellow_Cat" => Voice(new Shape(700, 1050, 620, 0.4, 1.12, Brightness: 1.1)),
        "Santa_Cat" => Jingle(Concat(Voice(new Shape(600, 880, 560, 0.28, 1.05)), Voice(new Shape(620, 940, 480, 0.42, 1.05))), 0.15),
        "Reindeer_Cat" => Jingle(Voice(new Shape(480, 700, 400, 0.6, 0.95)), 0.45),
        "Orange_Cat" => Voice(new Shape(520, 900, 420, 0.5, 1.0, Brightness: 1.25)),
        "Grey_Cat" => Voice(new Shape(450, 620, 400, 0.65, 0.95, Breath: 0.25, Brightness: 0.8)),
        "Calico_Cat" => Voice(new Shape(600, 860, 520, 0.6, 1.05, Trill: 0.16)),
        "Panda_Cat" => Voice(new Shape(330, 470, 280, 0.7, 0.8, Brightness: 0.7)),
        _ => throw new ArgumentException("no meow for " + id),
    };

    public static float[] Voice(Shape s)
    {
        var x = SoundEffects.Buffer(s.Seconds + 0.05);
        int n = (int)(s.Seconds * Rate);
        var phases = new double[40];
        uint noise = 0x9E3779B9;
        double breath = 0;
        for (int i = 0; i < n; i++)
        {
            double u = i / (double)n; // 0..1 through the meow
            double t = i / (double)Rate;
            double f0 = u < 0.3
                ? s.Start + (s.Peak - s.Start) * Smooth(u / 0.3)
                : s.Peak + (s.End - s.Peak) * Smooth((u - 0.3) / 0.7);
            f0 *= 1 + 0.012 * Math.Sin(2 * Math.PI * 5.5 * t);
            // Vowel path: m -> e -> a -> ow, as (F1, F2) pairs at u = 0, 0.2, 0.5, 1.
            (double f1, double f2) = Vowel(u);
            f1 *= s.Mouth;
            f2 *= s.Mouth;
            double openness = u < 0.12 ? 0.25 + 0.75 * Smooth(u / 0.12) : 1;
            double env = Math.Min(1, t / 0.03) * Math.Min(1, (s.Seconds - t) / 0.12);
            if (s.Trill > 0 && t < s.Trill)
            {
                env *= 0.55 + 0.45 * Math.Sin(2 * Math.PI * 28 * t);
            }
            double v = 0;
            for (int k = 1; k <= phases.Length; k++)
            {
                phases[k - 1] += 2 * Math.PI * k * f0 / Rate;
                double f = k * f0;
                // Harmonics fade out between 6.5 and 7.5 kHz; cutting them off as the pitch moves would click.
                double top = Math.Clamp((7500 - f) / 1000, 0, 1);
                if (top == 0)
                {
                    continue;
                }
                double gain = Resonance(f, f1, 90 * s.Mouth) + 0.7 * Resonance(f, f2, 140 * s.Mouth)
                              + 0.15 * Resonance(f, 3000 * s.Mouth, 300);
                v += top * gain * Math.Pow(k, -0.6 / s.Brightness) * Math.Sin(phases[k - 1]);
            }
            noise ^= noise << 13;
            noise ^= noise >> 17;
            noise ^= noise << 5;
            breath += 0.3 * ((noise / (double)uint.MaxValue * 2 - 1) - breath);
            x[i] = (float)(env * openness * (v + s.Breath * 2 * breath));
        }
        return x;
    }

    private static (double F1, double F2) Vowel(double u)
    {
        (double U, double F1, double F2)[] path = [(0, 300, 1200), (0.2, 550, 2000), (0.5, 800, 1450), (1, 450, 900)];
        for (int i = 1; i < path.Length; i++)
        {
            if (u <= path[i].U)
            {
                double k = Smooth((u - path[i - 1].U) / (path[i].U - path[i - 1].U));
                return (path[i - 1].F1 + k * (path[i].F1 - path[i - 1].F1), path[i - 1].F2 + k * (path[i].F2 - path[i - 1].F2));
            }
        }
        return (path[^1].F1, path[^1].F2);
    }

    private static double Smooth(double x) => x <= 0 ? 0 : x >= 1 ? 1 : x * x * (3 - 2 * x);

    private static double Resonance(double f, double centre, double width)
    {
        double d = (f - centre) / width;
        return 1 / (1 + d * d);
    }

    private static float[] Concat(float[] a, float[] b)
    {
        var x = new float[a.Length + b.Length];
        a.CopyTo(x, 0);
        b.CopyTo(x, a.Length);
        return x;
    }

    /// <summary>Little sleigh bells shaken under the meow.</summary>
    private static float[] Jingle(float[] meow, double at)
    {
        var x = new float[meow.Length + Rate / 2];
        meow.CopyTo(x, 0);
        double peak = meow.Max(v => Math.Abs(v));
        double[] bells = [2637, 3136, 2793.8, 3520, 2637, 3322.4];
        for (int i = 0; i < bells.Length; i++)
        {
            SoundEffects.Bell(x, at + i * 0.055, bells[i], 0.12 * peak, 0.12);
        }
        return x;
    }
}
