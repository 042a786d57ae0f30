namespace KivoCats.Economy;

/// <summary>The kind of a notification badge; with an item id it names the badge's "cleared" key.</summary>
public enum NotificationType
{
    Character = 0,
    Achievement = 1,
    Shop = 2,
    Song = 3,
    Accessories = 4,
    Food = 5,
    DailyReward = 6,
}
