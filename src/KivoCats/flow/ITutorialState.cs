namespace KivoCats.Flow;

/// <summary>Whether the first-song tutorial is playing (going home reports it as the play type).</summary>
public interface ITutorialState
{
    bool IsPlayingTutorial();
}
