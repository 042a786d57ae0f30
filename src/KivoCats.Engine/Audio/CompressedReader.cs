using NLayer;
using NVorbis;

namespace KivoCats.Engine.Audio;

/// <summary>
/// An MP3 or Vorbis decoder over a file or a byte array (a seekable stream it owns), read from its start onwards and folded to at most two
/// channels. It only ever goes back to the very start (a fresh decoder on a fresh stream), because that is the
/// one place it can land exactly: the MP3 decoder's own seek lands on a frame boundary before the target, and
/// now and then a whole frame (26 ms) away from where it says it is, which would put the song off its notes.
/// </summary>
internal sealed class CompressedReader : IDisposable
{
    // Folding more than two channels needs the file's frames first; a decoder call asks for at most this many.
    private const int FoldFrames = 4096;

    private readonly Stream source;
    private readonly bool vorbis;
    private readonly float[]? foldBuffer;
    private MpegFile? mpeg;
    private VorbisReader? ogg;

    private CompressedReader(Stream source, bool vorbis)
    {
        this.source = source;
        this.vorbis = vorbis;
        Open();
        var fileChannels = vorbis ? ogg!.Channels : mpeg!.Channels;
        FileChannels = fileChannels;
        Channels = Math.Min(2, fileChannels);
        Rate = vorbis ? ogg!.SampleRate : mpeg!.SampleRate;
        // Both decoders know the length from the headers: NLayer counts the frames (Length is in bytes of float
        // samples), a Vorbis file's last page carries its sample count.
        TotalFrames = vorbis ? Math.Max(0, ogg!.TotalSamples) : Math.Max(0, mpeg!.Length / sizeof(float) / Math.Max(1, fileChannels));
        if (fileChannels > 2)
        {
            foldBuffer = new float[FoldFrames * fileChannels];
        }
    }

    /// <summary>Channels handed out: 1 or 2.</summary>
    public int Channels { get; }

    public int FileChannels { get; }

    public int Rate { get; }

    /// <summary>Frames in the file, as its headers tell; 0 when they do not.</summary>
    public long TotalFrames { get; }

    /// <summary>Frames handed out since the start.</summary>
    public long Position { get; private set; }

    /// <summary>
    /// Opens a decoder for the format over a seekable stream, which it then owns; null with the reason (and the
    /// stream closed) when the file is not one it reads.
    /// </summary>
    public static CompressedReader? TryOpen(string format, Stream source, out string? error)
    {
        if (format is not ("mp3" or "ogg"))
        {
            source.Dispose();
            error = "not an MP3 or OGG file";
            return null;
        }
        try
        {
            var reader = new CompressedReader(source, format == "ogg");
            if (reader.FileChannels < 1 || reader.Rate < 1000)
            {
                error = format == "ogg"
                    ? "the Vorbis header names " + reader.FileChannels + " channels at " + reader.Rate + " Hz"
                    : "no MPEG audio frames found";
                reader.Dispose();
                return null;
            }
            error = null;
            return reader;
        }
        catch (Exception e)
        {
            // Decoders of outside files throw all sorts of things on damaged input; none may escape a load.
            source.Dispose();
            error = "damaged or unsupported audio (" + e.GetType().Name + ": " + e.Message + ")";
            return null;
        }
    }

    /// <summary>Back to the first frame.</summary>
    public void Restart()
    {
        // The old MP3 decoder is dropped, not disposed: disposing it would close the stream, which the new one
        // reads again from its start (the file may have been moved since it was opened, as a finished download is).
        ogg?.Dispose();
        ogg = null;
        mpeg = null;
        Open();
        Position = 0;
    }

    /// <summary>
    /// Decodes up to <paramref name="frames"/> frames into the buffer (interleaved, <see cref="Channels"/> a frame);
    /// 0 at the end of the file. Throws on damaged data, as the decoders do.
    /// </summary>
    public int Read(float[] into, int offset, int frames)
    {
        int got;
        if (foldBuffer == null)
        {
            var samples = vorbis ? ogg!.ReadSamples(into, offset, frames * Channels) : mpeg!.ReadSamples(into, offset, frames * Channels);
            got = samples / Channels;
        }
        else
        {
            var want = Math.Min(frames, FoldFrames) * FileChannels;
            var samples = vorbis ? ogg!.ReadSamples(foldBuffer, 0, want) : mpeg!.ReadSamples(foldBuffer, 0, want);
            got = samples / FileChannels;
            FoldToStereo(foldBuffer, got, FileChannels, into.AsSpan(offset, got * 2));
        }
        Position += got;
        return got;
    }

    /// <summary>Even channels go left and odd ones right, averaged, so a surround file keeps its balance.</summary>
    internal static void FoldToStereo(ReadOnlySpan<float> from, int frames, int channels, Span<float> stereo)
    {
        var left = (channels + 1) / 2;
        var right = channels / 2;
        for (var f = 0; f < frames; f++)
        {
            float l = 0, r = 0;
            for (var c = 0; c < channels; c++)
            {
                if ((c & 1) == 0)
                {
                    l += from[f * channels + c];
                }
                else
                {
                    r += from[f * channels + c];
                }
            }
            stereo[f * 2] = l / left;
            stereo[f * 2 + 1] = r / right;
        }
    }

    private void Open()
    {
        source.Position = 0;
        if (vorbis)
        {
            ogg = new VorbisReader(source, closeOnDispose: false);
        }
        else
        {
            mpeg = new MpegFile(source);
        }
    }

    public void Dispose()
    {
        ogg?.Dispose();
        mpeg?.Dispose();
        source.Dispose();
        ogg = null;
        mpeg = null;
    }
}
