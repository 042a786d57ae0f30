namespace KivoCats.Screens;

/// <summary>The first-time introductions of the home menu; the name keys the "passed" flag.</summary>
public enum TutorialID
{
    None = 0,
    Skins = 1,
    Songs = 2,
}
