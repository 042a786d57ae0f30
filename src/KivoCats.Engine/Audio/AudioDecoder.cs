using NLayer;
using NVorbis;

namespace KivoCats.Engine.Audio;

/// <summary>Tells WAV, OGG and MP3 apart by their first bytes and decodes them to interleaved floats.</summary>
internal static class AudioDecoder
{
    // A ten-minute stereo song at 48 kHz is 57.6 M samples; anything far beyond that is a broken header.
    private const long MaxSamples = 64L * 1024 * 1024;

    public static AudioClip? DecodeFile(string path, out string? error)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = "cannot read the file: " + e.Message;
            return null;
        }
        return Decode(bytes, Path.GetFileNameWithoutExtension(path), out error);
    }

    /// <summary>A long MP3 or OGG file streamed from disk (<see cref="ClipStream"/>); anything else decoded whole.</summary>
    public static AudioClip? OpenFile(string path, out string? error) => OpenFile(path, StreamShape.Default, out error);

    internal static AudioClip? OpenFile(string path, StreamShape shape, out string? error)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        string format;
        try
        {
            Span<byte> head = stackalloc byte[12];
            using (var probe = File.OpenRead(path))
            {
                head = head[..probe.ReadAtLeast(head, head.Length, throwOnEndOfStream: false)];
            }
            format = Detect(head);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = "cannot read the file: " + e.Message;
            return null;
        }
        if (format is "mp3" or "ogg")
        {
            // Shared for deletion too: the file stays open while the song plays, and a finished download is moved
            // into the cache after it was opened, a broken cached file deleted.
            var streamed = TryStream(name, format, () => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete),
                shape, out error, out var tooShort);
            if (!tooShort)
            {
                return streamed;
            }
        }
        return DecodeFile(path, out error);
    }

    /// <summary>A long MP3 or OGG streamed from the bytes (which the clip keeps); anything else decoded whole.</summary>
    public static AudioClip? OpenBytes(byte[] bytes, string name, out string? error)
    {
        var format = Detect(bytes);
        if (format is "mp3" or "ogg")
        {
            var streamed = TryStream(name, format, () => new MemoryStream(bytes, writable: false), StreamShape.Default, out error, out var tooShort);
            if (!tooShort)
            {
                return streamed;
            }
        }
        return Decode(bytes, name, out error);
    }

    // A streamed clip; tooShort when the file is fine but better decoded whole (then the caller does that).
    private static AudioClip? TryStream(string name, string format, Func<Stream> open, StreamShape shape, out string? error, out bool tooShort)
    {
        tooShort = false;
        Stream source;
        try
        {
            source = open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = "cannot read the file: " + e.Message;
            return null;
        }
        var reader = CompressedReader.TryOpen(format, source, out error);
        if (reader == null)
        {
            return null;
        }
        try
        {
            var stream = ClipStream.TryCreate(name, format, reader, open, shape);
            if (stream == null)
            {
                reader.Dispose();
                tooShort = true;
                return null;
            }
            return AudioClip.FromStream(name, stream);
        }
        catch (Exception e)
        {
            reader.Dispose();
            error = "damaged or unsupported audio (" + e.GetType().Name + ": " + e.Message + ")";
            return null;
        }
    }

    public static AudioClip? Decode(byte[] bytes, string name, out string? error)
    {
        try
        {
            var format = Detect(bytes);
            return format switch
            {
                "wav" => WavReader.Read(bytes, name, out error),
                "ogg" => DecodeOgg(bytes, name, out error),
                "mp3" => DecodeMp3(bytes, name, out error),
                _ => Fail("not a WAV, OGG or MP3 file", out error),
            };
        }
        catch (Exception e)
        {
            // Decoders of outside files throw all sorts of things on damaged input; none may escape a load.
            error = "damaged or unsupported audio (" + e.GetType().Name + ": " + e.Message + ")";
            return null;
        }
    }

    internal static string Detect(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return "wav";
        }
        if (b.Length >= 4 && b[..4].SequenceEqual("OggS"u8))
        {
            return "ogg";
        }
        if (b.Length >= 3 && b[..3].SequenceEqual("ID3"u8))
        {
            return "mp3";
        }
        // An MPEG audio frame starts with 11 set sync bits and a layer that is not the reserved 00.
        if (b.Length >= 4 && b[0] == 0xFF && (b[1] & 0xE0) == 0xE0 && (b[1] & 0x06) != 0)
        {
            return "mp3";
        }
        return "unknown";
    }

    private static AudioClip? DecodeOgg(byte[] bytes, string name, out string? error)
    {
        using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
        var channels = reader.Channels;
        var rate = reader.SampleRate;
        if (channels < 1 || rate < 1000)
        {
            return Fail("the Vorbis header names " + channels + " channels at " + rate + " Hz", out error);
        }
        var expected = reader.TotalSamples > 0 ? reader.TotalSamples * channels : 0;
        var pcm = ReadAll((buffer, offset, count) => reader.ReadSamples(buffer, offset, count), channels, expected, out var filled);
        return Finish(pcm, filled, channels, rate, name, out error);
    }

    private static AudioClip? DecodeMp3(byte[] bytes, string name, out string? error)
    {
        using var reader = new MpegFile(new MemoryStream(bytes, writable: false));
        var channels = reader.Channels;
        var rate = reader.SampleRate;
        if (channels < 1 || rate < 1000)
        {
            return Fail("no MPEG audio frames found", out error);
        }
        // The decoder counts the file's frames from their headers (Length is in bytes of float samples), so the
        // buffer is made once at its size instead of doubling from a guess and being copied at every step.
        var expected = reader.Length > 0 ? reader.Length / sizeof(float) : 0;
        var pcm = ReadAll((buffer, offset, count) => reader.ReadSamples(buffer, offset, count), channels, expected, out var filled);
        return Finish(pcm, filled, channels, rate, name, out error);
    }

    /// <summary>
    /// Decodes into one buffer. With the length known it is made at that size plus a decoder frame or two of
    /// room, and grows by an eighth if the file holds more; unknown, it starts at 1 M samples and doubles. The
    /// buffer is not trimmed to fit: the clip knows how much of it is sound, and a trim would copy it once more.
    /// </summary>
    private static float[] ReadAll(Func<float[], int, int, int> read, int channels, long expectedSamples, out int filled)
    {
        var known = expectedSamples is > 0 and < MaxSamples;
        var capacity = known ? (int)Math.Min(MaxSamples, expectedSamples + channels * 4096L) : 1 << 20;
        var pcm = new float[Math.Max(capacity, channels * 4096)];
        filled = 0;
        while (true)
        {
            if (filled == pcm.Length)
            {
                if (pcm.Length >= MaxSamples)
                {
                    throw new InvalidDataException("longer than " + MaxSamples + " samples");
                }
                var grown = known ? pcm.Length + Math.Max(pcm.Length / 8, channels * 4096L) : pcm.Length * 2L;
                Array.Resize(ref pcm, (int)Math.Min(MaxSamples, grown));
            }
            var got = read(pcm, filled, Math.Min(pcm.Length - filled, 1 << 16));
            if (got <= 0)
            {
                break;
            }
            filled += got;
        }
        filled -= filled % channels;
        return pcm;
    }

    /// <summary>Checks the decoded samples (the first <paramref name="filled"/> of the buffer) and folds more than two channels down to stereo.</summary>
    internal static AudioClip? Finish(float[] pcm, int filled, int channels, int rate, string name, out string? error)
    {
        if (filled < channels)
        {
            return Fail("the file holds no audio", out error);
        }
        if (channels > 2)
        {
            pcm = FoldToStereo(pcm, filled, channels);
            filled = pcm.Length;
            channels = 2;
        }
        error = null;
        return AudioClip.FromDecoded(name, pcm, filled, channels, rate);
    }

    private static float[] FoldToStereo(float[] pcm, int filled, int channels)
    {
        var frames = filled / channels;
        var stereo = new float[frames * 2];
        CompressedReader.FoldToStereo(pcm, frames, channels, stereo);
        return stereo;
    }

    internal static AudioClip? Fail(string why, out string? error)
    {
        error = why;
        return null;
    }
}
