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
        var data = clip.Data!;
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

    /// <summary>
    /// As <see cref="MixClip"/>, from a streamed clip's ring. When the frames the block needs are not decoded yet
    /// it adds nothing, leaves the position and sets <paramref name="starved"/> (a silent device waits for them
    /// instead, see <see cref="ClipStream.Acquire"/>).
    /// </summary>
    public static int MixStream(ClipStream stream, ref double position, double step, bool loop, float gainFrom, float gainTo,
        Span<float> destination, int frames, bool wait, out bool starved)
    {
        var length = stream.Frames;
        var pos = position;
        starved = false;
        if (pos >= length)
        {
            if (!loop)
            {
                position = length;
                return 0;
            }
            pos %= length;
        }
        if (!stream.Acquire(pos, frames, step, loop, wait, out var view))
        {
            starved = true;
            return 0;
        }
        var stereo = view.Channels == 2;
        var first = view.FirstFrame;
        var gainStep = (gainTo - gainFrom) / frames;
        var gain = gainFrom;
        for (var f = 0; f < frames; f++)
        {
            if (pos >= length)
            {
                if (!loop)
                {
                    position = length;
                    return f;
                }
                // The ring carries on into the next pass: the same frames, one clip length further along.
                pos -= length;
                first += length;
            }
            var i = (long)pos;
            var t = (float)(pos - i);
            var u = first + i;
            // Past the end of a clip that does not loop is silence; before its start, its first frame.
            var end = loop ? long.MaxValue : first + length;
            var start = loop ? long.MinValue : first;
            var u0 = Math.Max(u - 1, start);
            float l = Interpolation.CatmullRom(Read(view, u0, 0, end), Read(view, u, 0, end), Read(view, u + 1, 0, end), Read(view, u + 2, 0, end), t);
            var r = stereo
                ? Interpolation.CatmullRom(Read(view, u0, 1, end), Read(view, u, 1, end), Read(view, u + 1, 1, end), Read(view, u + 2, 1, end), t)
                : l;
            destination[f * 2] += l * gain;
            destination[f * 2 + 1] += r * gain;
            gain += gainStep;
            pos += step;
        }
        position = pos;
        return frames;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static float Read(in StreamView view, long u, int channel, long end) => u >= end ? 0f : view.At(u, channel);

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
