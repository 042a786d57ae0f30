using KivoCats.Flow;

namespace KivoCats.Screens;

/// <summary>Whether the first song is the tutorial: true until the catalogue marks the tutorial passed.</summary>
public static class TutorialManager
{
    public static bool IsPlayingTutorial() => GameLinks.IsPlayingTutorial;
}
