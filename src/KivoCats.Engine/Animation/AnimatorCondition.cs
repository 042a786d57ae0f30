namespace KivoCats.Engine.Animation;

/// <summary>One test of a transition: the parameter (by index in the controller) against a mode and threshold.</summary>
public readonly record struct AnimatorCondition(int Parameter, AnimatorConditionMode Mode, float Threshold);
