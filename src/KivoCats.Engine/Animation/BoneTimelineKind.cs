namespace KivoCats.Engine.Animation;

public enum BoneTimelineKind
{
    /// <summary>Degrees added to the setup rotation.</summary>
    Rotate,

    /// <summary>Units added to the setup position.</summary>
    Translate,

    /// <summary>Factors on the setup scale (1 keeps it).</summary>
    Scale,
}
