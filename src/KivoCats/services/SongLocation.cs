namespace KivoCats.Services;

/// <summary>Where the current song was started from. The names go out as text.</summary>
public enum SongLocation
{
    home = 0,
    result = 1,
    others = 2,
}
