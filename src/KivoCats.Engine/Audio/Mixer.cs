namespace KivoCats.Engine.Audio;

/// <summary>The device thread's sample loops. No allocation, no locks.</summary>
internal static class Mixer
{
    /// <summary>
    /// Adds a clip into a stereo block from a fractional position, stepping by the given rate and ramping the
    /// gain from one value to another across the block (so volume changes do not click). Returns the frames
    /// played: fewer than asked when a clip that does not loop ran out.
    /// </summary>
    public static int MixClip(AudioClip clip, ref double position, double step, bool loop, float gainFrom, float gainTo,
        Span<float> destination, int frames)
    {
        var data = clip.Data;
        var length = clip.samples;
        var stereo = clip.channels == 2;
        var gainStep = (gainTo - gainFrom) / frames;
        var gain = gainFrom;
        var pos = position;
        for (var f = 0; f < frames; f++)
        {
            if (pos >= length)
            {
                if (!loop)
                {
                    position = length;
                    return f;
                }
                pos %= length;
            }
            var i = (int)pos;
            var t = (float)(pos - i);
            float l, r;
            if (i >= 1 && i + 2 < length)
            {
                if (stereo)
                {
                    var b = i * 2;
                    l = Interpolation.CatmullRom(data[b - 2], data[b], data[b + 2], data[b + 4], t);
                    r = Interpolation.CatmullRom(data[b - 1], data[b + 1], data[b + 3], data[b + 5], t);
                }
                else
                {
                    l = r = Interpolation.CatmullRom(data[i - 1], data[i], data[i + 1], data[i + 2], t);
                }
            }
            else
            {
                l = Edge(data, length, stereo, i, t, 0, loop);
                r = stereo ? Edge(data, length, stereo, i, t, 1, loop) : l;
            }
            destination[f * 2] += l * gain;
            destination[f * 2 + 1] += r * gain;
            gain += gainStep;
            pos += step;
        }
        position = pos;
        return frames;
    }

    private static float Edge(float[] data, int length, bool stereo, int i, float t, int channel, bool loop)
    {
        return Interpolation.CatmullRom(At(i - 1), At(i), At(i + 1), At(i + 2), t);

        float At(int frame)
        {
            if (frame < 0)
            {
                frame = loop ? frame + length : 0;
            }
            else if (frame >= length)
            {
                if (!loop)
                {
                    return 0;
                }
                frame -= length;
            }
            return stereo ? data[frame * 2 + channel] : data[frame];
        }
    }

    public static void Add(ReadOnlySpan<float> from, Span<float> into)
    {
        for (var i = 0; i < from.Length; i++)
        {
            into[i] += from[i];
        }
    }

    /// <summary>Keeps the sum within the device's range; several loud effects at once would otherwise wrap.</summary>
    public static void Clip(Span<float> block)
    {
        for (var i = 0; i < block.Length; i++)
        {
            block[i] = Math.Clamp(block[i], -1f, 1f);
        }
    }
}
