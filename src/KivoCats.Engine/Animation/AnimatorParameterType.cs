namespace KivoCats.Engine.Animation;

/// <summary>What an animator parameter holds. A trigger is a bool that a transition using it switches off again.</summary>
public enum AnimatorParameterType
{
    Trigger,
    Bool,
    Int,
    Float,
}
