namespace KivoCats.Engine.Animation;

/// <summary>A named moment of an animation, raised by the animation state when playback passes it.</summary>
public readonly record struct AnimationEvent(float Time, string Name);
