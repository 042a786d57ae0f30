namespace KivoCats.Engine.Tweening;

/// <summary>The world's running tweens, ticked once per frame after the frame's routines.</summary>
internal sealed class TweenManager
{
    private readonly List<Tween> tweens = new();
    private readonly List<Tween> added = new();
    private bool ticking;

    public int Count => tweens.Count + added.Count;

    public void Add(Tween t)
    {
        if (ticking)
        {
            added.Add(t);
        }
        else
        {
            tweens.Add(t);
        }
    }

    public void Update(float scaledDelta, float realDelta)
    {
        ticking = true;
        var n = tweens.Count;
        for (var i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (!t.IsActive)
            {
                continue;
            }
            try
            {
                t.Tick(scaledDelta, realDelta);
            }
            catch (Exception e)
            {
                Logging.Log.Error("A tween failed and was killed: " + e);
                t.IsActive = false;
            }
        }
        ticking = false;
        tweens.RemoveAll(static t => !t.IsActive);
        if (added.Count > 0)
        {
            tweens.AddRange(added);
            added.Clear();
        }
    }

    /// <summary>Runs an action on every live tween with this id; returns how many there were.</summary>
    public int ForId(object id, Action<Tween> action)
    {
        var count = 0;
        // Callbacks may start new tweens (into added); go by index over what exists now.
        for (var pass = 0; pass < 2; pass++)
        {
            var list = pass == 0 ? tweens : added;
            var n = list.Count;
            for (var i = 0; i < n && i < list.Count; i++)
            {
                var t = list[i];
                if (t.IsActive && Equals(t.Id, id))
                {
                    action(t);
                    count++;
                }
            }
        }
        return count;
    }

    public void KillLinked(Core.GameObject go)
    {
        foreach (var t in tweens)
        {
            if (t.IsActive && t.Link == go)
            {
                t.Kill();
            }
        }
        foreach (var t in added)
        {
            if (t.IsActive && t.Link == go)
            {
                t.Kill();
            }
        }
    }

    /// <summary>A scene load ends every tween that belongs to the old scene: unlinked and not persistent ones.</summary>
    public void KillSceneTweens()
    {
        foreach (var t in tweens)
        {
            if (t.IsActive && t.Link == null && !t.IsPersistent)
            {
                t.Kill();
            }
        }
        foreach (var t in added)
        {
            if (t.IsActive && t.Link == null && !t.IsPersistent)
            {
                t.Kill();
            }
        }
    }

    public void KillAll()
    {
        foreach (var t in tweens)
        {
            t.Kill();
        }
        foreach (var t in added)
        {
            t.Kill();
        }
        tweens.Clear();
        added.Clear();
    }
}
