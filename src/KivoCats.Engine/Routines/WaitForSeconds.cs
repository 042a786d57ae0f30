namespace KivoCats.Engine.Routines;

/// <summary>Waits scaled seconds: it stands still while timeScale is 0.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float seconds { get; } = seconds;
}
