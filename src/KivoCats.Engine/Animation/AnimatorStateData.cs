namespace KivoCats.Engine.Animation;

/// <summary>
/// A state of a controller: the skeleton animation it plays (none leaves its track empty, so the tracks below show),
/// looping or once, at a speed, and the transitions out of it. With variants, an int parameter picks which of
/// several animations plays each time the state is entered.
/// </summary>
public sealed class AnimatorStateData
{
    public AnimatorStateData(string name, string[] animations, int variantParameter, bool loop, float speed, AnimatorTransition[] transitions)
    {
        Name = name;
        Animations = animations;
        VariantParameter = variantParameter;
        Loop = loop;
        Speed = speed;
        Transitions = transitions;
    }

    public string Name { get; }

    /// <summary>Empty for a state that plays nothing; more than one when a parameter picks the variant.</summary>
    public string[] Animations { get; }

    /// <summary>Index of the int parameter that picks among the animations; -1 for a single animation.</summary>
    public int VariantParameter { get; }

    public bool Loop { get; }

    public float Speed { get; }

    public AnimatorTransition[] Transitions { get; }
}
