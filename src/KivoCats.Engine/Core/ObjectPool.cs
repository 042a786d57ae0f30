namespace KivoCats.Engine.Core;

/// <summary>
/// A store of reusable objects. Take hands out the most recently returned one first (warm in the caches) or makes
/// a new one; Release refuses an object that is already in the pool, and drops (destroys) objects beyond the
/// maximum size instead of keeping them.
/// </summary>
public sealed class ObjectPool<T> where T : class
{
    private readonly Func<T> create;
    private readonly Action<T>? onTake;
    private readonly Action<T>? onRelease;
    private readonly Action<T>? onDrop;
    private readonly Stack<T> free = new();
    private readonly HashSet<T> inPool = new(ReferenceEqualityComparer.Instance);

    public ObjectPool(Func<T> create, Action<T>? onTake = null, Action<T>? onRelease = null, Action<T>? onDrop = null, int maxSize = 10000)
    {
        if (maxSize <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(maxSize), "A pool keeps at least one object");
        }
        this.create = create;
        this.onTake = onTake;
        this.onRelease = onRelease;
        this.onDrop = onDrop;
        MaxSize = maxSize;
    }

    public int MaxSize { get; }

    /// <summary>Objects waiting in the pool.</summary>
    public int CountInactive => free.Count;

    /// <summary>Objects made by the pool and not yet dropped.</summary>
    public int CountAll { get; private set; }

    public int CountActive => CountAll - free.Count;

    public T Take()
    {
        T item;
        if (free.Count > 0)
        {
            item = free.Pop();
            inPool.Remove(item);
        }
        else
        {
            item = create();
            CountAll++;
            // Room for every object to come back, made now while the pool grows anyway: grown at the end of a
            // song, when all of them return at once, the store would make garbage in the middle of play.
            free.EnsureCapacity(CountAll);
            inPool.EnsureCapacity(CountAll);
        }
        onTake?.Invoke(item);
        return item;
    }

    /// <summary>Returns an object; false (and a log line) when it is already in the pool.</summary>
    public bool Release(T item)
    {
        if (inPool.Contains(item))
        {
            Logging.Log.Error("Object pool: " + item + " was released twice; the second release is ignored");
            return false;
        }
        onRelease?.Invoke(item);
        if (free.Count >= MaxSize)
        {
            CountAll--;
            onDrop?.Invoke(item);
            return true;
        }
        free.Push(item);
        inPool.Add(item);
        return true;
    }

    /// <summary>Makes objects ahead of time so the first frames of play create nothing.</summary>
    public void Prewarm(int count)
    {
        var made = new List<T>(count);
        for (var i = 0; i < count; i++)
        {
            made.Add(Take());
        }
        foreach (var m in made)
        {
            Release(m);
        }
    }

    public void Clear()
    {
        while (free.Count > 0)
        {
            var item = free.Pop();
            CountAll--;
            onDrop?.Invoke(item);
        }
        inPool.Clear();
    }
}
