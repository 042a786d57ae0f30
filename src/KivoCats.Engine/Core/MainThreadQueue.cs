using System.Collections.Concurrent;

namespace KivoCats.Engine.Core;

/// <summary>
/// Hands work from worker threads (downloads, service clients) back to the game loop, which runs it at the
/// start of the next frame. Everything that touches scene objects must go through here.
/// </summary>
public static class MainThreadQueue
{
    private static readonly ConcurrentQueue<Action> Pending = new();

    public static void Post(Action action) => Pending.Enqueue(action);

    /// <summary>Runs what was posted before this call; work posted while running waits for the next frame.</summary>
    public static void RunPending()
    {
        var count = Pending.Count;
        for (var i = 0; i < count && Pending.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Logging.Log.Error("A main-thread callback failed: " + e);
            }
        }
    }

    /// <summary>Drops everything pending (a fresh engine in tests).</summary>
    public static void Clear() => Pending.Clear();
}
