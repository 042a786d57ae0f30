namespace KivoCats.Services;

/// <summary>The screen on which advertisements show now. The names go out as text.</summary>
public enum AdsLocation
{
    home = 0,
    discover = 1,
    result = 2,
    loading = 3,
    gameplay = 4,
    revive = 5,
    setting = 6,
    login = 7,
    leaderboard = 8,
    shop = 9,
}
