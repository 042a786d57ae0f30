namespace KivoCats.Engine.Routines;

/// <summary>Waits real seconds: it keeps running while timeScale is 0 (hand-overs, screens, adverts).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float seconds { get; } = seconds;
}
