using System.Buffers.Binary;
using KivoCats.Chart.Midi;
using KivoCats.Flow;
using MeltySynth;

namespace KivoCats.Content;

/// <summary>
/// Plays a MIDI file through a General MIDI SoundFont into a WAV file the engine plays like any song's audio, so a
/// MIDI file without a recording beside it is a song too. Notes, instruments, controllers and bends are played at
/// the times the chart reader gives them, so what is heard and what falls share one clock. Runs on a worker: a
/// three-minute song takes a few seconds.
/// </summary>
public static class SongSynthesizer
{
    public const int SampleRate = 44100;

    /// <summary>Where Debian's fluid-soundfont-gm (and other systems' usual packages) put a General MIDI SoundFont.</summary>
    public static readonly string[] SystemSoundFontPaths =
    [
        "/usr/share/sounds/sf2/FluidR3_GM.sf2",
        "/usr/share/sounds/sf2/default-GM.sf2",
        "/usr/share/soundfonts/default.sf2",
        "/usr/share/soundfonts/FluidR3_GM.sf2",
    ];

    /// <summary>Where <see cref="FindSoundFont"/> looks; tests point it elsewhere.</summary>
    internal static string[] SystemSoundFonts { get; set; } = SystemSoundFontPaths;

    private const double TailSeconds = 2.0;

    /// <summary>Longer than any song: a file whose notes run on for hours is refused rather than rendered.</summary>
    public const double MaxSeconds = 20 * 60;
    private const int Block = 4096;

    /// <summary>The SoundFont setting when it names a file, else the first system SoundFont there is; null when none.</summary>
    public static string? FindSoundFont()
    {
        var chosen = SettingManager.GetString(SettingName.SoundFont);
        if (chosen.Length > 0)
        {
            if (File.Exists(chosen))
            {
                return chosen;
            }
            GameSystem.Log("The SoundFont setting names no file: " + chosen, LogLevel.Warning);
        }
        foreach (var path in SystemSoundFonts)
        {
            if (File.Exists(path))
            {
                return path;
            }
        }
        return null;
    }

    /// <summary>
    /// Writes the file's music as 16-bit stereo WAV at <paramref name="wavPath"/> (whole, or not at all).
    /// <paramref name="progress"/> is called from the rendering thread with 0 to 1.
    /// </summary>
    public static bool Render(MidiChart chart, string soundFontPath, string wavPath, Action<float>? progress, out string error)
    {
        SoundFont font;
        try
        {
            using var stream = File.OpenRead(soundFontPath);
            font = new SoundFont(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException or ArgumentException)
        {
            error = "cannot read the SoundFont " + soundFontPath + ": " + e.Message;
            return false;
        }
        // The synthesizer's own master level (0.5) plays a General MIDI band about 11 dB under the game's songs;
        // at 1.0 it is near them, and the few peaks above 0.9 are rounded off rather than clipped.
        var synth = new Synthesizer(font, new SynthesizerSettings(SampleRate) { EnableReverbAndChorus = true, MaximumPolyphony = 128 })
        {
            MasterVolume = 1.0f,
        };
        var events = Events(chart, out var endMs);
        if (endMs / 1000.0 > MaxSeconds)
        {
            error = "its music lasts " + Math.Round(endMs / 60000.0) + " minutes, longer than the " + MaxSeconds / 60 + " a song may";
            return false;
        }
        var total = (long)Math.Ceiling((endMs / 1000.0 + TailSeconds) * SampleRate);
        var temp = wavPath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(wavPath))!);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                WriteHeader(file, total);
                var left = new float[Block];
                var right = new float[Block];
                var pcm = new byte[Block * 4];
                long at = 0;
                var next = 0;
                while (at < total)
                {
                    while (next < events.Count && events[next].Sample <= at)
                    {
                        Apply(synth, events[next++]);
                    }
                    var until = next < events.Count ? Math.Min(events[next].Sample, total) : total;
                    var count = (int)Math.Min(Block, Math.Max(1, until - at));
                    synth.Render(left.AsSpan(0, count), right.AsSpan(0, count));
                    for (var i = 0; i < count; i++)
                    {
                        BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(i * 4), Pcm(left[i]));
                        BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(i * 4 + 2), Pcm(right[i]));
                    }
                    file.Write(pcm, 0, count * 4);
                    at += count;
                    progress?.Invoke((float)at / total);
                }
            }
            File.Move(temp, wavPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            error = "cannot write " + wavPath + ": " + e.Message;
            return false;
        }
        error = "";
        return true;
    }

    private readonly record struct Event(long Sample, int Order, int Status, int Data1, int Data2);

    /// <summary>Every event at its sample; at one sample, controllers first, then note-offs, then note-ons.</summary>
    private static List<Event> Events(MidiChart chart, out double endMs)
    {
        var events = new List<Event>(chart.Notes.Count * 2 + chart.ChannelEvents.Count);
        endMs = 0;
        foreach (var c in chart.ChannelEvents)
        {
            events.Add(new Event(Sample(c.Milliseconds), 0, c.Status, c.Data1, c.Data2));
        }
        foreach (var n in chart.Notes)
        {
            var end = n.StartMilliseconds + n.DurationMilliseconds;
            endMs = Math.Max(endMs, end);
            events.Add(new Event(Sample(n.StartMilliseconds), 2, 0x90 | n.Channel, n.NoteNumber, n.Velocity));
            events.Add(new Event(Sample(end), 1, 0x80 | n.Channel, n.NoteNumber, 0));
        }
        events.Sort(static (a, b) => a.Sample != b.Sample ? a.Sample.CompareTo(b.Sample) : a.Order.CompareTo(b.Order));
        return events;
    }

    private static long Sample(double ms) => (long)Math.Round(ms * SampleRate / 1000.0);

    private static void Apply(Synthesizer synth, Event e)
    {
        var channel = e.Status & 0x0F;
        switch (e.Status & 0xF0)
        {
            case 0x90:
                synth.NoteOn(channel, e.Data1, e.Data2);
                break;
            case 0x80:
                synth.NoteOff(channel, e.Data1);
                break;
            default:
                synth.ProcessMidiMessage(channel, e.Status & 0xF0, e.Data1, e.Data2);
                break;
        }
    }

    /// <summary>16 bits, with a soft knee above 0.9 so that a loud chord bends instead of clipping.</summary>
    private static short Pcm(float sample)
    {
        const float knee = 0.9f;
        var magnitude = MathF.Abs(sample);
        if (magnitude > knee)
        {
            magnitude = knee + (1f - knee) * MathF.Tanh((magnitude - knee) / (1f - knee));
            sample = MathF.CopySign(magnitude, sample);
        }
        return (short)Math.Clamp((int)MathF.Round(sample * 32767f), short.MinValue, short.MaxValue);
    }

    private static void WriteHeader(Stream s, long frames)
    {
        var dataBytes = (uint)Math.Min(uint.MaxValue - 36, frames * 4);
        Span<byte> h = stackalloc byte[44];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], SampleRate * 4);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], 4);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], dataBytes);
        s.Write(h);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameSystem.Log("Cannot delete " + path + ": " + e.Message, LogLevel.Warning);
        }
    }
}
