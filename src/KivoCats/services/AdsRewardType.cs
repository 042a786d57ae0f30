namespace KivoCats.Services;

/// <summary>What a rewarded advertisement pays out. The names go out as text.</summary>
public enum RewardType
{
    none = 0,
    revive = 1,
    song_unlock = 2,
    character_unlock = 3,
    extra_heart = 4,
    double_coin = 5,
    food_unlock = 6,
}
