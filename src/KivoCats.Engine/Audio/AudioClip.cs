using KivoCats.Engine.Core;
using KivoCats.Engine.Logging;

namespace KivoCats.Engine.Audio;

/// <summary>
/// A sound at its own sample rate (the mixer resamples to the device), either decoded whole to interleaved floats
/// or streamed. <see cref="LoadAsync(string)"/> streams a long MP3 or OGG (a song): it keeps the compressed file
/// and a ring of decoded seconds around the play head (<see cref="ClipStream"/>), about 4 MB where a whole
/// three-minute song took 60; the rewind after a miss lands inside the ring, so it is as instant and exact as
/// with a decoded clip. Short sounds (effects, previews) and WAV files are decoded whole, as are clips made by
/// <see cref="LoadFromFile"/> and <see cref="LoadFromBytes"/>. Loading by LoadAsync runs on a worker, so the
/// frame never waits for a decode.
/// </summary>
public sealed class AudioClip
{
    private readonly float[]? data;
    private readonly ClipStream? stream;

    private AudioClip(string name, float[] interleaved, int filled, int channels, int frequency)
    {
        this.name = name;
        data = interleaved;
        this.channels = channels;
        this.frequency = frequency;
        samples = filled / channels;
    }

    private AudioClip(string name, ClipStream stream)
    {
        this.name = name;
        this.stream = stream;
        channels = stream.Channels;
        frequency = stream.Rate;
        samples = (int)stream.Frames;
    }

    public string name { get; }

    /// <summary>True when the clip is decoded as it plays rather than held whole.</summary>
    public bool isStreamed => stream != null;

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
    /// Interleaved samples of a clip decoded whole, read by the mixer on the device thread (never written after
    /// creation); null for a streamed clip. The array may run on past the sound (a decoder's buffer is not
    /// trimmed): <see cref="samples"/> frames are the clip.
    /// </summary>
    internal float[]? Data => data;

    /// <summary>The decoded look-ahead of a streamed clip; null for one decoded whole.</summary>
    internal ClipStream? Stream => stream;

    /// <summary>
    /// Copies interleaved samples starting at a frame into the buffer; false when out of range. A streamed clip
    /// decodes them from its file on the caller's thread (slow; for tools and tests).
    /// </summary>
    public bool GetData(Span<float> into, int offsetFrames)
    {
        if (offsetFrames < 0 || offsetFrames > samples)
        {
            return false;
        }
        if (stream != null)
        {
            return stream.CopyFrames(into, offsetFrames);
        }
        var start = offsetFrames * channels;
        var count = Math.Min(into.Length, samples * channels - start);
        data!.AsSpan(start, count).CopyTo(into);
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

    internal static AudioClip FromStream(string name, ClipStream stream) => new(name, stream);

    /// <summary>Decodes a WAV, MP3 or OGG file (told apart by content). Null and a log line when it cannot.</summary>
    public static AudioClip? LoadFromFile(string path) => Logged(AudioDecoder.DecodeFile(path, out var error), path, error);

    /// <summary>Decodes encoded file bytes (WAV, MP3 or OGG). Null and a log line when it cannot.</summary>
    public static AudioClip? LoadFromBytes(byte[] encoded, string name) => Logged(AudioDecoder.Decode(encoded, name, out var error), name, error);

    /// <summary>
    /// Opens a file on a worker, streaming it when it is a long MP3 or OGG (its first seconds are decoded before
    /// the request completes) and decoding it whole otherwise; the request completes on the main thread (through
    /// the main-thread queue).
    /// </summary>
    public static AudioClipLoadRequest LoadAsync(string path) =>
        DecodeOnWorker(path, () => (AudioDecoder.OpenFile(path, out var error), error));

    /// <summary>As <see cref="LoadAsync(string)"/>, from encoded bytes (a long song keeps them and streams from them).</summary>
    public static AudioClipLoadRequest LoadAsync(byte[] encoded, string name) =>
        DecodeOnWorker(name, () => (AudioDecoder.OpenBytes(encoded, name, out var error), error));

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
