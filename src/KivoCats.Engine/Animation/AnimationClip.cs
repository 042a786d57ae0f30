namespace KivoCats.Engine.Animation;

/// <summary>A named animation of a skeleton: its timelines, its length and its events. Immutable once loaded.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float duration, IReadOnlyList<Timeline> timelines, IReadOnlyList<AnimationEvent> events)
    {
        Name = name;
        Duration = duration;
        Timelines = timelines;
        Events = events;
    }

    public string Name { get; }

    public float Duration { get; }

    public IReadOnlyList<Timeline> Timelines { get; }

    /// <summary>Sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> Events { get; }

    public void Apply(Skeleton skeleton, float time, float alpha)
    {
        for (var i = 0; i < Timelines.Count; i++)
        {
            Timelines[i].Apply(skeleton, time, alpha);
        }
    }
}
