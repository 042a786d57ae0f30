using KivoCats.Engine.Core;
using KivoCats.Engine.Logging;

namespace KivoCats.Engine.Audio;

/// <summary>
/// A sound, fully decoded to interleaved floats at its own sample rate (the mixer resamples to the device).
/// Songs are decoded whole rather than streamed: the game rewinds and seeks all the time, and a decoded clip
/// seeks instantly and exactly while the device thread never waits on a decoder. The price is memory,
/// about 21 MB per stereo minute at 44.1 kHz, which a desktop can pay for the one song that plays at a time.
/// Loading is done on a worker by <see cref="LoadAsync(string)"/>, so the frame never waits for a decode.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] data;

    private AudioClip(string name, float[] interleaved, int filled, int channels, int frequency)
    {
        this.name = name;
        data = interleaved;
        this.channels = channels;
        this.frequency = frequency;
        samples = filled / channels;
    }

    public string name { get; }

    /// <summary>Samples per second of one channel, as the file had them.</summary>
    public int frequency { get; }

    /// <summary>1 (mono) or 2 (stereo); files with more channels are folded to stereo when decoded.</summary>
    public int channels { get; }

    /// <summary>Frames: samples per channel.</summary>
    public int samples { get; }

    /// <summary>Seconds.</summary>
    public float length => (float)samples / frequency;

    internal double lengthSeconds => (double)samples / frequency;

    /// <summary>
    /// Interleaved samples, read by the mixer on the device thread (never written after creation). The array
    /// may run on past the sound (a decoder's buffer is not trimmed): <see cref="samples"/> frames are the clip.
    /// </summary>
    internal float[] Data => data;

    /// <summary>Copies interleaved samples starting at a frame into the buffer; false when out of range.</summary>
    public bool GetData(Span<float> into, int offsetFrames)
    {
        if (offsetFrames < 0 || offsetFrames > samples)
        {
            return false;
        }
        var start = offsetFrames * channels;
        var count = Math.Min(into.Length, samples * channels - start);
        data.AsSpan(start, count).CopyTo(into);
        return true;
    }

    /// <summary>A clip from generated samples (tones, effects made in code). Null and a log line when they make no sense.</summary>
    public static AudioClip? Create(string name, float[] interleaved, int channels, int frequency)
    {
        if (channels is < 1 or > 2 || frequency is < 1000 or > 384000 || interleaved.Length < channels
            || interleaved.Length % channels != 0)
        {
            Log.Error("AudioClip " + name + ": cannot create a clip of " + interleaved.Length + " samples, "
                + channels + " channels at " + frequency + " Hz");
            return null;
        }
        return new AudioClip(name, interleaved, interleaved.Length, channels, frequency);
    }

    internal static AudioClip FromDecoded(string name, float[] interleaved, int filled, int channels, int frequency) =>
        new(name, interleaved, filled, channels, frequency);

    /// <summary>Decodes a WAV, MP3 or OGG file (told apart by content). Null and a log line when it cannot.</summary>
    public static AudioClip? LoadFromFile(string path) => Logged(AudioDecoder.DecodeFile(path, out var error), path, error);

    /// <summary>Decodes encoded file bytes (WAV, MP3 or OGG). Null and a log line when it cannot.</summary>
    public static AudioClip? LoadFromBytes(byte[] encoded, string name) => Logged(AudioDecoder.Decode(encoded, name, out var error), name, error);

    /// <summary>Decodes a file on a worker; the request completes on the main thread (through the main-thread queue).</summary>
    public static AudioClipLoadRequest LoadAsync(string path) =>
        DecodeOnWorker(path, () => (AudioDecoder.DecodeFile(path, out var error), error));

    /// <summary>Decodes bytes on a worker; the request completes on the main thread.</summary>
    public static AudioClipLoadRequest LoadAsync(byte[] encoded, string name) =>
        DecodeOnWorker(name, () => (AudioDecoder.Decode(encoded, name, out var error), error));

    private static AudioClipLoadRequest DecodeOnWorker(string name, Func<(AudioClip? Clip, string? Error)> decode)
    {
        var request = new AudioClipLoadRequest(name);
        BackgroundWork.Run(() =>
        {
            var (clip, error) = decode();
            MainThreadQueue.Post(() => request.Complete(clip, error));
        });
        return request;
    }

    internal static AudioClip? Logged(AudioClip? clip, string name, string? error)
    {
        if (clip == null)
        {
            Log.Error("Load audio failed: " + name + " error:" + error);
        }
        return clip;
    }

    public override string ToString() => name + " (" + length.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)
        + " s, " + channels + " ch, " + frequency + " Hz)";
}
