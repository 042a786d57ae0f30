namespace KivoCats.Engine.Animation;

/// <summary>A bone's current local transform: position, rotation (degrees) and scale relative to its parent.</summary>
public struct BonePose
{
    public float X;
    public float Y;
    public float Rotation;
    public float ScaleX;
    public float ScaleY;
}
