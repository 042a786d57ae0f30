namespace KivoCats.Engine.Animation;

/// <summary>
/// A way from one state (or from any state) to another: taken on the first update where every condition holds
/// and, with an exit time, once the state has played that many passes of its animation (0.9 = 90% of one).
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(int to, AnimatorCondition[] conditions, float? exitTime, float duration, bool toSelf)
    {
        To = to;
        Conditions = conditions;
        ExitTime = exitTime;
        Duration = duration;
        ToSelf = toSelf;
    }

    /// <summary>Index of the state it leads to.</summary>
    public int To { get; }

    public AnimatorCondition[] Conditions { get; }

    /// <summary>Passes of the current state's animation before it may be taken; null for none.</summary>
    public float? ExitTime { get; }

    /// <summary>Seconds of cross-fade into the new state.</summary>
    public float Duration { get; }

    /// <summary>For a transition from any state: whether it may restart the state it leads to.</summary>
    public bool ToSelf { get; }
}
