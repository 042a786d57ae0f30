using KivoCats.Engine.Core;

namespace KivoCats.Engine.Tweening;

/// <summary>
/// A value that moves over time. Settings are chained at creation (<c>SetEase</c>, <c>SetDelay</c>, <c>SetId</c>,
/// <c>SetUpdate</c>, <c>SetLink</c>, <c>OnComplete</c>); the clock (scaled or real time) is fixed once the tween
/// has started playing. A tween linked to an object dies with it; an unlinked one dies with the active scene.
/// </summary>
public abstract class Tween
{
    private bool clockFixed;

    protected Tween(float duration)
    {
        Duration = Math.Max(0f, duration);
        World.Current?.Tweens.Add(this);
    }

    public float Duration { get; }

    public float Delay { get; private set; }

    public Ease EaseType { get; private set; } = Ease.OutQuad;

    public object? Id { get; private set; }

    /// <summary>True: real time, runs while timeScale is 0.</summary>
    public bool IsRealTime { get; private set; }

    public GameObject? Link { get; private set; }

    /// <summary>Survives scene loads when it has no link (services that outlive scenes).</summary>
    public bool IsPersistent { get; private set; }

    public int Loops { get; private set; } = 1;

    public LoopType LoopKind { get; private set; }

    public bool IsActive { get; internal set; } = true;

    public bool IsPlaying { get; private set; } = true;

    public bool IsComplete { get; private set; }

    /// <summary>Seconds played, delay excluded, over all loops.</summary>
    public float Elapsed { get; private set; }

    private float delayLeft;
    private bool started;
    private Action? onComplete;
    private Action? onKill;
    private Action? onUpdate;

    public Tween SetEase(Ease ease)
    {
        EaseType = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        delayLeft = Delay;
        return this;
    }

    public Tween SetId(object? id)
    {
        Id = id;
        return this;
    }

    /// <summary>True makes the tween count real time, so it runs while the game is frozen (timeScale 0).</summary>
    public Tween SetUpdate(bool realTime)
    {
        if (!clockFixed)
        {
            IsRealTime = realTime;
        }
        return this;
    }

    public Tween SetLink(GameObject? target)
    {
        Link = target;
        return this;
    }

    public Tween SetPersistent(bool persistent = true)
    {
        IsPersistent = persistent;
        return this;
    }

    /// <summary>-1 loops for ever.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops == 0 ? 1 : loops;
        LoopKind = type;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        onComplete += action;
        return this;
    }

    public Tween OnKill(Action action)
    {
        onKill += action;
        return this;
    }

    public Tween OnUpdate(Action action)
    {
        onUpdate += action;
        return this;
    }

    public void Pause() => IsPlaying = false;

    public void Play() => IsPlaying = true;

    /// <summary>Stops the tween where it is (or, with complete, jumps to its end and calls its completion).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }
        if (complete)
        {
            Complete();
            return;
        }
        IsActive = false;
        onKill?.Invoke();
    }

    /// <summary>Jumps to the end value, calls the completion callback and ends the tween.</summary>
    public void Complete()
    {
        if (!IsActive)
        {
            return;
        }
        EnsureStarted();
        var endT = Loops > 0 && LoopKind == LoopType.Yoyo && Loops % 2 == 0 ? 0f : 1f;
        Apply(endT);
        Finish();
    }

    internal void Tick(float scaledDelta, float realDelta)
    {
        if (!IsActive || !IsPlaying)
        {
            return;
        }
        if (Link != null && (Link.DestroyRequested || Link.IsDestroyed))
        {
            Kill();
            return;
        }
        clockFixed = true;
        var dt = IsRealTime ? realDelta : scaledDelta;
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f)
            {
                return;
            }
            dt = -delayLeft;
            delayLeft = 0f;
        }
        EnsureStarted();
        Elapsed += dt;
        if (Duration <= 0f)
        {
            Apply(1f);
            onUpdate?.Invoke();
            Finish();
            return;
        }
        var loopIndex = (int)(Elapsed / Duration);
        if (Loops > 0 && loopIndex >= Loops)
        {
            Complete();
            return;
        }
        var t = (Elapsed - loopIndex * Duration) / Duration;
        if (LoopKind == LoopType.Yoyo && (loopIndex & 1) == 1)
        {
            t = 1f - t;
        }
        Apply(EaseFunctions.Evaluate(EaseType, t));
        onUpdate?.Invoke();
    }

    private void EnsureStarted()
    {
        if (started)
        {
            return;
        }
        started = true;
        OnStart();
    }

    private void Finish()
    {
        IsComplete = true;
        IsActive = false;
        onComplete?.Invoke();
        onKill?.Invoke();
    }

    /// <summary>Captures the start value the first time the tween plays (after its delay).</summary>
    protected virtual void OnStart()
    {
    }

    /// <summary>Sets the target to the value at eased progress t.</summary>
    protected abstract void Apply(float t);
}
