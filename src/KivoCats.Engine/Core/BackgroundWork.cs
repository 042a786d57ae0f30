namespace KivoCats.Engine.Core;

/// <summary>
/// Work that would hold up a frame (reading a file, decoding a song, asking a service) goes to a worker, and its
/// answer comes back on the main thread in a later frame. A headless loop steps game time as fast as it can: a
/// worker's answer would land at a different game moment on every run, so there the work is done, or waited for,
/// in the calling thread, and the answer still comes in the next frame, the same one on every run.
/// </summary>
public static class BackgroundWork
{
    /// <summary>Work runs in the calling thread: set by the loop for a headless platform.</summary>
    public static bool Inline { get; internal set; }

    /// <summary>Runs the work on a worker (in this thread when <see cref="Inline"/>); the task holds its failure.</summary>
    public static Task Run(Action work)
    {
        if (!Inline)
        {
            return Task.Run(work);
        }
        try
        {
            work();
            return Task.CompletedTask;
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }

    /// <summary>Calls <paramref name="next"/> on the main thread, in a later frame, once the task has ended, whether it succeeded or not.</summary>
    public static void Then(Task task, Action<Task> next)
    {
        if (Inline)
        {
            ((IAsyncResult)task).AsyncWaitHandle.WaitOne();
            MainThreadQueue.Post(() => next(task));
            return;
        }
        task.ContinueWith(t => MainThreadQueue.Post(() => next(t)), TaskScheduler.Default);
    }

    public static void Then<T>(Task<T> task, Action<Task<T>> next) => Then((Task)task, t => next((Task<T>)t));
}
