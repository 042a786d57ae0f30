namespace KivoCats.Engine.Audio;

/// <summary>
/// One background thread that keeps every live <see cref="ClipStream"/> decoded ahead, a block per stream in
/// turn. It holds the streams weakly: a clip that nothing plays or keeps any more is collected with its ring, and
/// its file closes with it. It sleeps while every ring is full and looks again every few milliseconds, or at once
/// when a reader wakes it (a jump, a ring running short).
/// </summary>
internal static class StreamDecodeWorker
{
    private const int IdleMilliseconds = 10;

    private static readonly object ListGate = new();
    private static readonly List<WeakReference<ClipStream>> Streams = new();
    private static readonly AutoResetEvent WakeUp = new(false);
    private static ClipStream?[] round = new ClipStream?[4];
    private static Thread? thread;

    public static void Add(ClipStream stream)
    {
        lock (ListGate)
        {
            Streams.Add(new WeakReference<ClipStream>(stream));
            if (thread == null)
            {
                thread = new Thread(Run) { IsBackground = true, Name = "Audio stream decode", Priority = ThreadPriority.AboveNormal };
                thread.Start();
            }
        }
        WakeUp.Set();
    }

    /// <summary>Any thread, allocation-free.</summary>
    public static void Wake() => WakeUp.Set();

    private static void Run()
    {
        while (true)
        {
            var count = TakeRound();
            var busy = false;
            for (var i = 0; i < count; i++)
            {
                busy |= round[i]!.Pump();
                round[i] = null;
            }
            if (!busy)
            {
                WakeUp.WaitOne(IdleMilliseconds);
            }
        }
    }

    // The live streams, into a reused array; dead ones leave the list.
    private static int TakeRound()
    {
        lock (ListGate)
        {
            var count = 0;
            for (var i = Streams.Count - 1; i >= 0; i--)
            {
                if (!Streams[i].TryGetTarget(out var s))
                {
                    Streams.RemoveAt(i);
                    continue;
                }
                if (count == round.Length)
                {
                    Array.Resize(ref round, round.Length * 2);
                }
                round[count++] = s;
            }
            return count;
        }
    }
}
