namespace KivoCats.Engine.Animation;

/// <summary>Keyframes of one property, sorted by time; applied over what the skeleton already holds.</summary>
public abstract class Timeline
{
    protected Timeline(float[] times) => Times = times;

    /// <summary>Key times in seconds, ascending.</summary>
    public float[] Times { get; }

    /// <summary>Blends this timeline's value at <paramref name="time"/> into the pose with weight alpha (1 = replace).</summary>
    public abstract void Apply(Skeleton skeleton, float time, float alpha);

    /// <summary>The last key at or before the time (0 before the first key).</summary>
    protected int FrameAt(float time)
    {
        var lo = 0;
        var hi = Times.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (Times[mid] <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return lo;
    }

    /// <summary>Progress from key i towards key i + 1 at the time, through key i's curve.</summary>
    protected float Progress(int i, float time, Curve[] curves)
    {
        if (i + 1 >= Times.Length || time <= Times[i])
        {
            return 0f;
        }
        var span = Times[i + 1] - Times[i];
        var t = span <= 0f ? 1f : Math.Clamp((time - Times[i]) / span, 0f, 1f);
        return curves[i].Evaluate(t);
    }
}
