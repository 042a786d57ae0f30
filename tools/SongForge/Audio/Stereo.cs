/*
 * Holds left and right samples in two arrays of equal length. Gain and Fade change them in place,
 * while Slice and Pcm16 return new data. Values may go beyond -1..1 until Pcm16 clamps them.
 */
namespace SongForge.Audio;

/// <summary>A stereo float buffer at 44.1 kHz.</summary>
public sealed class Stereo
{
    public Stereo(long length)
    {
        Left = new float[length];
        Right = new float[length];
    }

    public float[] Left { get; }
    public float[] Right { get; }
    public int Length => Left.Length;

    /// <summary>
    /// Samples asked for past the end stay silent: from a buffer of 10, start 8 and length 5 copies
    /// 2 and leaves 3 zeros. A start beyond Length makes the copy count negative, and Array.Copy
    /// throws.
    /// </summary>
    public Stereo Slice(int start, int length)
    {
        var s = new Stereo(length);
        Array.Copy(Left, start, s.Left, 0, Math.Min(length, Length - start));
        Array.Copy(Right, start, s.Right, 0, Math.Min(length, Length - start));
        return s;
    }

    public void Gain(double gain)
    {
        for (int i = 0; i < Length; i++)
        {
            Left[i] = (float)(Left[i] * gain);
            Right[i] = (float)(Right[i] * gain);
        }
    }

    public double Peak()
    {
        double peak = 0;
        for (int i = 0; i < Length; i++)
        {
            peak = Math.Max(peak, Math.Max(Math.Abs(Left[i]), Math.Abs(Right[i])));
        }
        return peak;
    }

    /// <summary>Linear fades in and out, in samples.</summary>
    public void Fade(int fadeIn, int fadeOut)
    {
        // The gain starts at 0 and stops one step short of 1: a fade of 4 runs 0, 0.25, 0.5, 0.75.
        for (int i = 0; i < fadeIn && i < Length; i++)
        {
            float g = i / (float)fadeIn;
            Left[i] *= g;
            Right[i] *= g;
        }
        // Counts back from the end, so the very last sample becomes 0.
        for (int i = 0; i < fadeOut && i < Length; i++)
        {
            int j = Length - 1 - i;
            float g = i / (float)fadeOut;
            Left[j] *= g;
            Right[j] *= g;
        }
    }

    /// <summary>16-bit little-endian interleaved PCM, rounded and clipped.</summary>
    public byte[] Pcm16()
    {
        var bytes = new byte[Length * 4];
        for (int i = 0; i < Length; i++)
        {
            Write(bytes, i * 4, Left[i]);
            Write(bytes, i * 4 + 2, Right[i]);
        }
        return bytes;
    }

    private static void Write(byte[] bytes, int at, float value)
    {
        // Both extremes map to 32767 in size, so -1 becomes -32767.
        int v = (int)Math.Round(Math.Clamp(value, -1f, 1f) * 32767f);
        bytes[at] = (byte)v;
        bytes[at + 1] = (byte)(v >> 8);
    }
}
