namespace KivoCats.Engine.Tweening;

/// <summary>Tweens any value between its start (read when the tween starts) and an end value.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> lerp;
    private readonly T end;
    private readonly bool fromMode;
    private T start = default!;

    internal ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp, bool from = false)
        : base(duration)
    {
        this.getter = getter;
        this.setter = setter;
        this.end = end;
        this.lerp = lerp;
        fromMode = from;
        if (from)
        {
            // A "from" tween shows its start value at once and moves to the current value.
            start = getter();
            setter(end);
        }
    }

    protected override void OnStart()
    {
        if (!fromMode)
        {
            start = getter();
        }
    }

    protected override void Apply(float t) => setter(fromMode ? lerp(end, start, t) : lerp(start, end, t));
}
