using KivoCats.Engine.Logging;

namespace KivoCats.Engine.Audio;

/// <summary>
/// The decoded part of a long compressed clip: a ring of frames around the play head, a few seconds behind it
/// (so the rewind after a miss lands without decoding) and a few ahead, filled in blocks by the decode worker.
/// The device thread reads it; the worker writes it. Frames are numbered on one line that only grows ("u"): the
/// decoder hands out the clip from its start to its end and then from its start again, so a loop is just more
/// frames, and a frame's slot in the ring is u modulo its size. Which clip frame a u is depends on the phase,
/// which changes only when the ring is emptied for a jump.
/// <para>
/// Nothing is allocated per block once it runs: the ring and the block buffer are made with the stream (the
/// MP3 decoder itself makes about half a kilobyte of garbage per frame on the worker, as it does for a whole
/// decode).
/// </para>
/// </summary>
internal sealed class ClipStream
{
    /// <summary>Frames the worker decodes in one go.</summary>
    public const int BlockFrames = 4096;

    /// <summary>How long a silent device waits for a block before it gives up and plays silence.</summary>
    private const int SilentWaitLimitMilliseconds = 10_000;

    private readonly object gate = new();
    private readonly CompressedReader reader;
    private readonly Func<Stream>? reopen;
    private readonly float[] ring;
    private readonly long mask;
    private readonly int history;
    private readonly float[] block;
    private readonly string name;
    private readonly string format;

    // Under the gate: the frames that can be read, the reader's head, a jump the reader asked for.
    private long validStart;
    private long validEnd;
    private long readHead;
    private long phase;
    private long seekTarget = -1;

    // The worker's: the clip frame the decoder hands out next.
    private long decodeFrame;
    private bool reportedFailure;

    private ClipStream(string name, string format, CompressedReader reader, Func<Stream>? reopen, long frames, int capacity, StreamShape shape)
    {
        this.name = name;
        this.format = format;
        this.reader = reader;
        this.reopen = reopen;
        Frames = frames;
        Channels = reader.Channels;
        Rate = reader.Rate;
        Capacity = capacity;
        mask = capacity - 1;
        ring = new float[(long)capacity * Channels];
        block = new float[BlockFrames * Channels];
        history = (int)Math.Min(capacity / 2, Math.Ceiling(shape.HistorySeconds * Rate));
    }

    /// <summary>Frames of the clip.</summary>
    public long Frames { get; }

    public int Channels { get; }

    public int Rate { get; }

    /// <summary>Frames the ring holds (a power of two).</summary>
    public int Capacity { get; }

    /// <summary>Frames between the play head and the end of what is decoded (for tests and reports).</summary>
    public long DecodedAhead
    {
        get
        {
            lock (gate)
            {
                return validEnd - readHead - 1;
            }
        }
    }

    /// <summary>
    /// A stream over the reader when the clip is long enough to be worth one; null when it is better decoded
    /// whole. The first look-ahead is decoded before it returns, so a clip that plays at once has its sound.
    /// </summary>
    public static ClipStream? TryCreate(string name, string format, CompressedReader reader, Func<Stream>? reopen, StreamShape shape)
    {
        var frames = reader.TotalFrames;
        var wanted = (long)Math.Ceiling((shape.HistorySeconds + shape.AheadSeconds) * reader.Rate) + BlockFrames;
        var capacity = (int)Math.Min(1 << 30, RoundUpToPowerOfTwo(wanted));
        if (frames <= 0 || frames < shape.MinSeconds * reader.Rate || frames <= capacity || frames > int.MaxValue)
        {
            return null;
        }
        var stream = new ClipStream(name, format, reader, reopen, frames, capacity, shape);
        while (stream.Pump())
        {
        }
        StreamDecodeWorker.Add(stream);
        return stream;
    }

    private static long RoundUpToPowerOfTwo(long v)
    {
        var p = 1L;
        while (p < v)
        {
            p <<= 1;
        }
        return p;
    }

    private static long Mod(long a, long m)
    {
        var r = a % m;
        return r < 0 ? r + m : r;
    }

    /// <summary>
    /// Device thread: makes the frames that a block of <paramref name="frames"/> frames from the position needs
    /// readable and tells where they are. False when they are not decoded yet: the block is then silent and the
    /// position stays (the worker is told where to go). A silent device waits for them instead, so a run without
    /// a sound card hears every frame whatever the machine's speed.
    /// </summary>
    private static long waitedTicks;

    /// <summary>
    /// Stopwatch ticks that silent devices have spent waiting for the decoder, all streams together. A run faster
    /// than real time (a bench) outruns the decoder and waits; a sound card never waits, so timings of the game's
    /// own work leave this out.
    /// </summary>
    public static long WaitedTicks => Interlocked.Read(ref waitedTicks);

    public bool Acquire(double position, int frames, double step, bool loop, bool wait, out StreamView view)
    {
        var clipFrame = (long)position;
        var reach = (long)((frames - 1) * step) + 3;
        var waitedSince = 0L;
        lock (gate)
        {
            while (true)
            {
                var u = validStart + Mod(clipFrame + phase - validStart, Frames);
                var need = u + reach;
                if (!loop)
                {
                    need = Math.Max(u + 1, Math.Min(need, u - clipFrame + Frames));
                }
                if (u < validEnd && need <= validEnd)
                {
                    readHead = u - 1;
                    seekTarget = -1;
                    view = new StreamView(ring, mask, Channels, u - clipFrame, validStart, validEnd);
                    return true;
                }
                if (u < validEnd + 4 * BlockFrames)
                {
                    // Partly decoded, or just past the decoded end (play outran the decoder): no jump; the head
                    // moves there so that the decoder has room to go on.
                    readHead = u - 1;
                    StreamDecodeWorker.Wake();
                }
                else if (seekTarget != clipFrame)
                {
                    seekTarget = clipFrame;
                    StreamDecodeWorker.Wake();
                }
                else
                {
                    StreamDecodeWorker.Wake();
                }
                if (!wait)
                {
                    view = default;
                    return false;
                }
                if (waitedSince == 0)
                {
                    waitedSince = Environment.TickCount64;
                }
                else if (Environment.TickCount64 - waitedSince > SilentWaitLimitMilliseconds)
                {
                    view = default;
                    return false;
                }
                var before = System.Diagnostics.Stopwatch.GetTimestamp();
                Monitor.Wait(gate, 20);
                Interlocked.Add(ref waitedTicks, System.Diagnostics.Stopwatch.GetTimestamp() - before);
            }
        }
    }

    /// <summary>Worker: decodes one block, or makes the jump asked for. False when there is nothing to do.</summary>
    public bool Pump()
    {
        long target;
        long write;
        lock (gate)
        {
            target = seekTarget;
            if (target < 0)
            {
                if (validEnd + BlockFrames - Capacity > readHead - history)
                {
                    return false;
                }
                // The slots this block overwrites leave the readable range before they are written.
                validStart = Math.Max(validStart, validEnd + BlockFrames - Capacity);
            }
            write = validEnd;
        }
        if (target >= 0)
        {
            Jump(target);
            return true;
        }
        var got = DecodeBlock(block, BlockFrames);
        CopyIntoRing(write, got);
        lock (gate)
        {
            validEnd = write + got;
            Monitor.PulseAll(gate);
        }
        return true;
    }

    /// <summary>
    /// Empties the ring and fills it from a little before the target (history for a rewind that follows). The
    /// decoder moves forward from where it is when the target lies ahead, and from the start of the file when it
    /// lies behind: the only places it lands on the exact frame.
    /// </summary>
    private void Jump(long target)
    {
        long from;
        if (decodeFrame <= target)
        {
            from = Math.Max(decodeFrame, target - history);
        }
        else
        {
            RestartDecoder();
            from = Math.Max(0, target - history);
        }
        while (decodeFrame < from)
        {
            lock (gate)
            {
                if (seekTarget != target)
                {
                    // Asked for somewhere else meanwhile, or it read from the old frames after all.
                    break;
                }
            }
            DecodeBlock(block, (int)Math.Min(BlockFrames, from - decodeFrame));
        }
        long resume = -1;
        lock (gate)
        {
            if (seekTarget != target)
            {
                // The reader found its frames in the ring after all, or wants another place: the ring stays as it
                // is, and the decoder goes back to its end to carry on.
                resume = Mod(validEnd - phase, Frames);
            }
            else
            {
                var start = validEnd;
                phase = Mod(start - decodeFrame, Frames);
                validStart = start;
                validEnd = start;
                readHead = start + (target - decodeFrame) - 1;
                seekTarget = -1;
                Monitor.PulseAll(gate);
            }
        }
        if (resume >= 0)
        {
            Realign(resume);
        }
    }

    // Puts the decoder on a clip frame without touching the ring.
    private void Realign(long frame)
    {
        if (decodeFrame > frame)
        {
            RestartDecoder();
        }
        while (decodeFrame < frame)
        {
            DecodeBlock(block, (int)Math.Min(BlockFrames, frame - decodeFrame));
        }
    }

    private void RestartDecoder()
    {
        try
        {
            reader.Restart();
        }
        catch (Exception e)
        {
            ReportFailure(e);
        }
        decodeFrame = 0;
    }

    /// <summary>
    /// Decodes the next frames into the buffer, up to the clip's end; past the end the decoder starts again from
    /// the top. What the file does not deliver (cut short, damaged) is silence, so the clip keeps its length and
    /// the clock its pace.
    /// </summary>
    private int DecodeBlock(float[] into, int frames)
    {
        if (decodeFrame >= Frames)
        {
            RestartDecoder();
        }
        var want = (int)Math.Min(frames, Frames - decodeFrame);
        var got = 0;
        while (got < want)
        {
            int n;
            try
            {
                n = reader.Position == decodeFrame + got ? reader.Read(into, got * Channels, want - got) : 0;
            }
            catch (Exception e)
            {
                ReportFailure(e);
                n = 0;
            }
            if (n <= 0)
            {
                Array.Clear(into, got * Channels, (want - got) * Channels);
                got = want;
                break;
            }
            got += n;
        }
        decodeFrame += got;
        return got;
    }

    private void ReportFailure(Exception e)
    {
        if (!reportedFailure)
        {
            reportedFailure = true;
            Log.Error("Audio stream " + name + ": the file could not be decoded past " + decodeFrame + " frames ("
                + e.GetType().Name + ": " + e.Message + "); the rest plays as silence");
        }
    }

    private void CopyIntoRing(long u, int frames)
    {
        var ch = Channels;
        var done = 0;
        while (done < frames)
        {
            var slot = (u + done) & mask;
            var n = (int)Math.Min(frames - done, Capacity - slot);
            Array.Copy(block, done * ch, ring, slot * ch, n * ch);
            done += n;
        }
    }

    /// <summary>Decodes frames on the caller's thread with a decoder of its own (for GetData; the ring is left alone).</summary>
    public bool CopyFrames(Span<float> into, long offsetFrames)
    {
        if (reopen == null)
        {
            return false;
        }
        try
        {
            using var own = CompressedReader.TryOpen(format, reopen(), out _);
            if (own == null || own.Channels != Channels)
            {
                return false;
            }
            var scratch = new float[BlockFrames * Channels];
            var at = 0L;
            var filled = 0;
            var limit = Math.Min(into.Length / Channels, Frames - offsetFrames);
            while (filled < limit)
            {
                var n = own.Read(scratch, 0, BlockFrames);
                if (n <= 0)
                {
                    break;
                }
                var skip = (int)Math.Clamp(offsetFrames - at, 0, n);
                var take = (int)Math.Min(n - skip, limit - filled);
                scratch.AsSpan(skip * Channels, take * Channels).CopyTo(into[(filled * Channels)..]);
                filled += take;
                at += n;
            }
            into[(filled * Channels)..((int)limit * Channels)].Clear();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning("Audio stream " + name + ": cannot read its file again: " + e.Message);
            return false;
        }
    }
}

/// <summary>How a clip is streamed: from what length, and how many seconds the ring keeps behind and ahead of the play head.</summary>
internal sealed record StreamShape(double MinSeconds, double HistorySeconds, double AheadSeconds)
{
    /// <summary>
    /// Clips under 30 s are decoded whole (a ring would save little, and a short loop would wrap inside it);
    /// 6 s behind the head hold the longest rewind (5 s) with room for the device's queue; 5 s ahead are over a
    /// second of sound even at three times the speed.
    /// </summary>
    public static readonly StreamShape Default = new(30, 6, 5);
}

/// <summary>What the device thread may read of a stream for one block: the ring, and where the clip's frame 0 is.</summary>
internal readonly struct StreamView(float[] ring, long mask, int channels, long firstFrame, long low, long high)
{
    public readonly float[] Ring = ring;
    public readonly long Mask = mask;
    public readonly int Channels = channels;

    /// <summary>The u of the clip's frame 0 in the pass being read.</summary>
    public readonly long FirstFrame = firstFrame;

    public readonly long Low = low;
    public readonly long High = high;

    /// <summary>One channel of a frame, 0 outside what is readable.</summary>
    public float At(long u, int channel) => u < Low || u >= High ? 0f : Ring[(u & Mask) * Channels + channel];
}
