using System.Diagnostics;

namespace SongForge.Audio;

/// <summary>Writes WAV files and MP3 files (through the lame encoder, with fixed options).</summary>
public static class Codec
{
    // lame's encoder delay plus the usual decoder delay: with no gapless tag written, every decoder hears the
    // music this many samples late, so the PCM handed to lame is moved earlier by the same amount.
    public const int Mp3Delay = 1105;

    public static void WriteWav(string path, Stereo audio)
    {
        byte[] pcm = audio.Pcm16();
        using var f = File.Create(path);
        using var w = new BinaryWriter(f);
        w.Write("RIFF"u8);
        w.Write(36 + pcm.Length);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)2);
        w.Write(Renderer.SampleRate);
        w.Write(Renderer.SampleRate * 4);
        w.Write((short)4);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(pcm.Length);
        w.Write(pcm);
    }

    public static void WriteMp3(string path, Stereo audio, int shift = Mp3Delay)
    {
        var moved = audio.Slice(Math.Min(shift, audio.Length), Math.Max(0, audio.Length - shift));
        string wav = path + ".tmp.wav";
        WriteWav(wav, moved);
        try
        {
            var info = new ProcessStartInfo("lame")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            foreach (string a in new[] { "-m", "j", "-b", "160", "--cbr", "-q", "2", "-t", "--quiet", wav, path })
            {
                info.ArgumentList.Add(a);
            }
            using var p = Process.Start(info) ?? throw new InvalidOperationException("lame did not start");
            var errors = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                throw new InvalidOperationException("lame failed: " + errors.Result);
            }
        }
        finally
        {
            File.Delete(wav);
        }
    }
}
