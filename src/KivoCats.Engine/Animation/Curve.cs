using KivoCats.Engine.Tweening;

namespace KivoCats.Engine.Animation;

/// <summary>How a keyframe's value travels to the next one: eased, or held until the next key (stepped).</summary>
public readonly record struct Curve(Ease Ease, bool Stepped = false)
{
    public static readonly Curve Linear = new(Ease.Linear);

    public static readonly Curve Step = new(Ease.Linear, true);

    public float Evaluate(float t) => Stepped ? 0f : EaseFunctions.Evaluate(Ease, t);

    /// <summary>"Stepped", or an easing name such as "InOutSine"; anything else reads as linear.</summary>
    public static Curve Parse(string? name)
    {
        if (name == null)
        {
            return Linear;
        }
        if (name == "Stepped")
        {
            return Step;
        }
        return Enum.TryParse<Ease>(name, out var e) ? new Curve(e) : Linear;
    }
}
