/*
 * Synthesizes the sound effects and meows as mono buffers and yields them as named stereo clips. A
 * recipe such as Purchased allocates a zeroed Buffer, mixes Bell and Pluck notes into it or
 * computes samples itself, and All sends the result through Finish for level and fade. Because
 * Finish scales to the peak, gains inside a recipe matter only relative to each other. Noise
 * starts from fixed seeds, so repeated runs give the same samples.
 */
using SongForge.Audio;

namespace SongForge.Sfx;

/// <summary>The game's short sound effects and the cats' meows, synthesized sample by sample.</summary>
public static class SoundEffects
{
    private const int Rate = Renderer.SampleRate;

    /// <summary>
    /// Each id needs a case in Meow.ForCharacter, which throws for an unknown one, and becomes part
    /// of the clip name, as in meow_White_Cat.
    /// </summary>
    public static readonly string[] Characters =
    [
        "White_Cat", "Brown_Cat", "Black_Cat", "Yellow_Cat", "Santa_Cat", "Reindeer_Cat",
        "Orange_Cat", "Grey_Cat", "Calico_Cat", "Panda_Cat",
    ];

    /// <summary>
    /// Walks through All, so listing the names synthesizes each sound as well.
    /// </summary>
    public static IEnumerable<string> Names() => All().Select(x => x.Name);

    /// <summary>
    /// Runs lazily: a clip is computed when the caller reaches it, and computed again on a second
    /// pass.
    /// </summary>
    public static IEnumerable<(string Name, Stereo Audio)> All()
    {
        yield return ("sfxClick", Finish(Click()));
        yield return ("sfxPurchased", Finish(Purchased()));
        yield return ("sfxEquip", Finish(Equip()));
        yield return ("sfxMeow", Finish(Meow.Voice(new Meow.Shape(520, 800, 430, 0.55))));
        yield return ("sfxNewItem", Finish(NewItem()));
        yield return ("sfxNewSong", Finish(NewSong()));
        yield return ("sfxIncreasing", Finish(Increasing()));
        yield return ("sfxGetBonus", Finish(GetBonus()));
        yield return ("sfxImpact", Finish(Impact()));
        yield return ("sfxSongCompleted", Finish(SongCompleted()));
        foreach (string cat in Characters)
        {
            yield return ("meow_" + cat, Finish(Meow.ForCharacter(cat)));
        }
    }

    /// <summary>Peaks at −3 dBFS, a 5 ms fade at the end so nothing clicks when it stops.</summary>
    private static Stereo Finish(float[] mono)
    {
        // The buffer must hold at least one non-zero sample, because the loop divides by this
        // peak.
        double peak = mono.Max(v => Math.Abs(v));
        var s = new Stereo(mono.Length);
        for (int i = 0; i < mono.Length; i++)
        {
            // 0.708 is about 10^(-3/20), the factor for −3 dB.
            float v = (float)(mono[i] / peak * 0.708);
            s.Left[i] = v;
            s.Right[i] = v;
        }
        // The lengths are in samples: a fade-in of 0.5 ms and a fade-out of 5 ms, or 22 and 220
        // samples at 44.1 kHz.
        s.Fade(Rate / 2000, Rate / 200);
        return s;
    }

    internal static float[] Buffer(double seconds) => new float[(int)(seconds * Rate)];

    /// <summary>A struck bell: a few inharmonic partials, each decaying on its own.</summary>
    internal static void Bell(float[] into, double at, double freq, double gain, double decay = 0.35)
    {
        (double Ratio, double Amp, double Decay)[] partials = [(1, 1, 1), (2.0, 0.35, 0.6), (3.01, 0.12, 0.4), (4.2, 0.06, 0.25)];
        // The start must not be negative. A note rings until the buffer ends and is cut there, so
        // the recipe's buffer has to leave room for the tail.
        int start = (int)(at * Rate);
        for (int i = start; i < into.Length; i++)
        {
            double t = (i - start) / (double)Rate;
            double attack = Math.Min(1, t / 0.002);
            double v = 0;
            foreach (var (ratio, amp, d) in partials)
            {
                // Higher partials die sooner: with decay 0.35 the top one has a time constant of
                // 0.0875 s, so the strike is bright and the tail nearly pure.
                v += amp * Math.Exp(-t / (decay * d)) * Math.Sin(2 * Math.PI * freq * ratio * t);
            }
            into[i] += (float)(gain * attack * v);
        }
    }

    /// <summary>A soft square-ish tone (odd harmonics rolled off) with a short decay.</summary>
    internal static void Pluck(float[] into, double at, double freq, double gain, double decay)
    {
        int start = (int)(at * Rate);
        for (int i = start; i < into.Length; i++)
        {
            double t = (i - start) / (double)Rate;
            double env = Math.Min(1, t / 0.003) * Math.Exp(-t / decay);
            // The factors 6 and 10 are 2 × 3 and 2 × 5, giving the third and fifth harmonics,
            // weaker than the 1/3 and 1/5 of a true square wave.
            double v = Math.Sin(2 * Math.PI * freq * t) + 0.25 * Math.Sin(6 * Math.PI * freq * t) + 0.08 * Math.Sin(10 * Math.PI * freq * t);
            into[i] += (float)(gain * env * v);
        }
    }

    private static float[] Click()
    {
        var x = Buffer(0.04);
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate;
            x[i] = (float)(Math.Exp(-t / 0.006) * (Math.Sin(2 * Math.PI * 1800 * t) + 0.3 * Math.Sin(2 * Math.PI * 3700 * t)));
        }
        return x;
    }

    private static float[] Purchased()
    {
        var x = Buffer(0.7);
        Bell(x, 0, 987.8, 0.8, 0.25);
        Bell(x, 0.08, 1318.5, 1.0, 0.4);
        return x;
    }

    private static float[] Equip()
    {
        var x = Buffer(0.4);
        double phase = 0;
        for (int i = 0; i < Rate * 0.12; i++)
        {
            double t = i / (double)Rate;
            // Rises two octaves, from 300 to 1200 Hz, by equal musical steps: halfway through it
            // is at 600 Hz.
            double f = 300 * Math.Pow(4, t / 0.12);
            // Sums the phase sample by sample, because sin(2πft) with a moving f would sound at
            // the wrong pitch.
            phase += 2 * Math.PI * f / Rate;
            x[i] += (float)(0.4 * Math.Sin(Math.PI * t / 0.12) * Math.Sin(phase));
        }
        // Both plucks enter 10 ms before the sweep ends, so there is no gap between them.
        Pluck(x, 0.11, 783.99, 0.8, 0.09);
        Pluck(x, 0.11, 1174.7, 0.35, 0.07);
        return x;
    }

    private static float[] NewItem()
    {
        var x = Buffer(1.1);
        double[] notes = [1046.5, 1318.5, 1568.0, 2093.0];
        for (int n = 0; n < notes.Length; n++)
        {
            Bell(x, n * 0.07, notes[n], 0.6, 0.45);
        }
        return x;
    }

    private static float[] NewSong()
    {
        var x = Buffer(1.1);
        double[] notes = [783.99, 1046.5, 1318.5];
        for (int n = 0; n < notes.Length; n++)
        {
            Pluck(x, n * 0.09, notes[n], 0.6, 0.12);
        }
        foreach (double f in new[] { 1046.5, 1318.5, 1568.0 })
        {
            // The closing chord shares one start time, after the last rising note at 0.18 s.
            Pluck(x, 0.3, f, 0.45, 0.35);
        }
        return x;
    }

    private static float[] Increasing()
    {
        var x = Buffer(1.0);
        for (int n = 0; n < 14; n++)
        {
            // Dividing by 13 makes the last of the 14 notes land exactly on 1600 Hz, each about
            // 1.078 times the one before. The 25 ms decay is shorter than the 60 ms spacing, which
            // keeps them separate.
            Pluck(x, n * 0.06, 600 * Math.Pow(1600.0 / 600, n / 13.0), 0.5, 0.025);
        }
        return x;
    }

    private static float[] GetBonus()
    {
        var x = Buffer(1.0);
        double phase = 0;
        for (int i = 0; i < Rate * 0.25; i++)
        {
            double t = i / (double)Rate;
            phase += 2 * Math.PI * 400 * Math.Pow(4, t / 0.25) / Rate;
            x[i] += (float)(0.35 * Math.Min(1, t / 0.01) * Math.Sin(phase));
        }
        foreach (double f in new[] { 1318.5, 1661.2, 1975.5 })
        {
            Bell(x, 0.24, f, 0.45, 0.4);
        }
        return x;
    }

    private static float[] Impact()
    {
        var x = Buffer(0.28);
        // The seed must not be zero, since the shifts and XORs below would then yield zero for
        // ever.
        uint noise = 0x1234567;
        double phase = 0, low = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)Rate;
            // The thud drops from 140 Hz towards 55 Hz and is near 86 Hz after 40 ms.
            double f = 55 + 85 * Math.Exp(-t / 0.04);
            phase += 2 * Math.PI * f / Rate;
            noise ^= noise << 13;
            noise ^= noise >> 17;
            noise ^= noise << 5;
            // A simple low-pass: the value moves 8 % of the way to each new noise sample, which
            // dulls the hiss. It fades with 12 ms against the thud's 60 ms, so it colours just the
            // strike.
            low += 0.08 * ((noise / (double)uint.MaxValue * 2 - 1) - low);
            x[i] = (float)(Math.Min(1, t / 0.002) * Math.Exp(-t / 0.06) * Math.Sin(phase)
                           + 1.5 * Math.Exp(-t / 0.012) * low);
        }
        return x;
    }

    private static float[] SongCompleted()
    {
        var x = Buffer(2.0);
        double[] arpeggio = [523.25, 659.26, 783.99, 1046.5];
        for (int n = 0; n < arpeggio.Length; n++)
        {
            Pluck(x, n * 0.12, arpeggio[n], 0.5, 0.18);
        }
        foreach (double f in new[] { 523.25, 659.26, 783.99, 1046.5 })
        {
            // With a 0.6 s decay the chord is still at about 8 % when the buffer ends 1.5 s later,
            // so it relies on the fade in Finish to stop cleanly.
            Pluck(x, 0.5, f, 0.35, 0.6);
            Bell(x, 0.5, f * 2, 0.08, 0.5);
        }
        return x;
    }
}
