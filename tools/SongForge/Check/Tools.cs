/*
 * Runs external programs and turns their output into numbers for the checks. Onsets, Lufs and
 * Decode each go through Run, which captures both output streams; Decode has the program write a
 * temporary file instead and reads that. Has should be asked first, because starting a program
 * that is not installed throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace SongForge.Check;

/// <summary>The Debian tools the check leans on: aubioonset for onsets, ffmpeg for loudness and decoding.</summary>
public static partial class Tools
{
    public static bool Has(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, name)));

    public static (string Out, string Err) Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info) ?? throw new InvalidOperationException(file + " did not start");
        // Read in the background while standard output is drained; otherwise a program that fills
        // the unread pipe would stall, and both sides would wait forever.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (output, err.Result);
    }

    /// <summary>Onset times in milliseconds.</summary>
    public static List<double> Onsets(string audio) => Run("aubioonset", "-i", audio).Out
        .Split('\n', StringSplitOptions.RemoveEmptyEntries)
        .Select(l => double.Parse(l, CultureInfo.InvariantCulture) * 1000).ToList();

    /// <summary>Integrated loudness in LUFS as ffmpeg's EBU R128 meter reports it.</summary>
    public static double Lufs(string audio)
    {
        // ffmpeg prints the meter's report to standard error; the null format discards the audio.
        string err = Run("ffmpeg", "-hide_banner", "-nostats", "-i", audio, "-af", "ebur128", "-f", "null", "-").Err;
        var matches = IntegratedLine().Matches(err);
        // The meter logs running values before its summary, so the last match is the one for the
        // whole file.
        return matches.Count == 0 ? double.NaN
            : double.Parse(matches[^1].Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>Decoded mono samples (-1..1) at 44.1 kHz.</summary>
    public static float[] Decode(string audio)
    {
        string raw = Path.GetTempFileName();
        try
        {
            Run("ffmpeg", "-v", "error", "-y", "-i", audio, "-ac", "1", "-f", "s16le", "-acodec", "pcm_s16le", raw);
            byte[] bytes = File.ReadAllBytes(raw);
            var samples = new float[bytes.Length / 2];
            for (int i = 0; i < samples.Length; i++)
            {
                // Low byte first. The cast to short restores the sign, so 0x8000 becomes -32768
                // and then -1.
                samples[i] = (short)(bytes[2 * i] | (bytes[2 * i + 1] << 8)) / 32768f;
            }
            return samples;
        }
        finally
        {
            File.Delete(raw);
        }
    }

    [GeneratedRegex(@"I:\s+(-?[0-9.]+) LUFS")]
    private static partial Regex IntegratedLine();
}
