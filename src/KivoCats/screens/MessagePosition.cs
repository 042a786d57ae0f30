namespace KivoCats.Screens;

/// <summary>Where an introduction's message stands beside its lit target.</summary>
public enum MessagePosition
{
    ScreenCenter = 0,
    TopLeft = 1,
    TopRight = 2,
    BottomLeft = 3,
    BottomRight = 4,
    Left = 5,
    Right = 6,
    Above = 7,
    Below = 8,
}
