namespace KivoCats.Engine.Routines;

/// <summary>Resumes at the end of this frame, after LateUpdate and before destroys and drawing.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}
