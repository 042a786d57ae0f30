namespace KivoCats.Engine.Animation;

/// <summary>How a condition tests its parameter: set or not (triggers, bools), or against a threshold (ints, floats).</summary>
public enum AnimatorConditionMode
{
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}
