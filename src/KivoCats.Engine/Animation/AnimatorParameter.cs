namespace KivoCats.Engine.Animation;

/// <summary>A parameter of a controller, with the value a fresh or rebound animator starts from.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float Default);
