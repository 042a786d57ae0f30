namespace KivoCats.Engine.Tweening;

/// <summary>A tween with no value: it calls its action when its time is up.</summary>
public sealed class DelayedCall : Tween
{
    internal DelayedCall(float delay, Action action)
        : base(delay)
    {
        OnComplete(action);
        SetEase(Ease.Linear);
    }

    protected override void Apply(float t)
    {
    }
}
