namespace KivoCats.Services;

/// <summary>How the current song was started. The names go out as text.</summary>
public enum PlayType
{
    home = 0,
    replay = 1,
    tutorial = 2,
    recommended_result = 3,
}
