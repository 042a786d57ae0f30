/*
 * Turns the bytes of a WAV file into float samples held in memory. Read walks the chunks in file
 * order, remembers the fields of the format chunk and hands the first data chunk to Decode, so the
 * format has to come before the data. Decode checks those fields against each other, scales the
 * samples to about -1 to 1 and passes them to AudioDecoder.Finish. Rejected input leaves through
 * AudioDecoder.Fail with a message, and no state is kept between calls.
 */
using System.Buffers.Binary;

namespace KivoCats.Engine.Audio;

/// <summary>
/// Reads RIFF/WAVE files: integer PCM of 8, 16, 24 and 32 bits and IEEE float of 32 and 64 bits, plain or in
/// the extensible header. A data chunk cut short keeps the whole frames that arrived.
/// </summary>
internal static class WavReader
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioClip? Read(byte[] bytes, string name, out string? error)
    {
        var span = bytes.AsSpan();
        // The first chunk follows the 12 bytes of the RIFF/WAVE header.
        var pos = 12;
        ushort format = 0, channels = 0, bits = 0, blockAlign = 0;
        var rate = 0;
        var haveFormat = false;
        while (pos + 8 <= span.Length)
        {
            var id = span.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(pos + 4, 4));
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > span.Length)
                {
                    return AudioDecoder.Fail("the WAV format chunk is cut short", out error);
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 12, 2));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 14, 2));
                // If the extension is too short to hold the sub-format, the format stays 0xFFFE
                // and Decode refuses it as unsupported.
                if (format == FormatExtensible && size >= 40 && body + 26 <= span.Length)
                {
                    // The first two bytes of the sub-format GUID are the plain format code.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 24, 2));
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    return AudioDecoder.Fail("the WAV data chunk comes before its format chunk", out error);
                }
                // The declared size may exceed what is left of the file; comparing as long keeps
                // sizes above int.MaxValue from turning negative.
                var available = Math.Min((long)size, span.Length - body);
                return Decode(span.Slice(body, (int)available), format, channels, rate, bits, blockAlign, name, out error);
            }
            // Chunks are padded to an even size.
            var next = body + (long)size + (size & 1);
            // The sum is a long, so a huge size cannot wrap and send the walk backwards; past this
            // test it fits an int.
            if (next > span.Length)
            {
                break;
            }
            pos = (int)next;
        }
        return AudioDecoder.Fail(haveFormat ? "the WAV file has no data chunk" : "the WAV file has no format chunk", out error);
    }

    private static AudioClip? Decode(ReadOnlySpan<byte> data, ushort format, ushort channels, int rate, ushort bits,
        ushort blockAlign, string name, out string? error)
    {
        if (channels is < 1 or > 8 || rate is < 1000 or > 384000)
        {
            return AudioDecoder.Fail("the WAV header names " + channels + " channels at " + rate + " Hz", out error);
        }
        var supported = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (format == FormatFloat && bits is 32 or 64);
        if (!supported)
        {
            return AudioDecoder.Fail("unsupported WAV encoding (format " + format + ", " + bits + " bits)", out error);
        }
        var bytesPerSample = bits / 8;
        // With channels and bits already checked, a match also means blockAlign is not zero, which
        // the division below relies on.
        if (blockAlign != bytesPerSample * channels)
        {
            return AudioDecoder.Fail("the WAV block size " + blockAlign + " does not match " + channels + " × " + bits + " bits", out error);
        }
        // Integer division drops a partial last frame: 10 bytes of 16-bit stereo (4 bytes a frame)
        // give 2 frames, 4 samples.
        var frames = data.Length / blockAlign;
        var pcm = new float[frames * channels];
        for (var i = 0; i < pcm.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            // 8-bit samples are unsigned around 128, so 0 becomes -1 and 128 becomes 0. For 24
            // bits, shifting up and back down by 8 copies the sign bit: FF FF FF becomes -1, not
            // 16777215.
            pcm[i] = format == FormatFloat
                ? bits == 32 ? BinaryPrimitives.ReadSingleLittleEndian(s) : (float)BinaryPrimitives.ReadDoubleLittleEndian(s)
                : bits switch
                {
                    8 => (s[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
            // Only float input gets here, including 64-bit values too large for a float, which the
            // cast turns into infinity.
            if (float.IsNaN(pcm[i]) || float.IsInfinity(pcm[i]))
            {
                pcm[i] = 0;
            }
        }
        return AudioDecoder.Finish(pcm, pcm.Length, channels, rate, name, out error);
    }
}
