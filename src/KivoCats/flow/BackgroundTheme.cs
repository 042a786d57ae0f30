namespace KivoCats.Flow;

/// <summary>The background themes; their names are the options of the Theme setting.</summary>
public enum BackgroundTheme
{
    Default = 0,
    Wedding = 1,
    Autumn = 2,
    Spring = 3,
    Winter = 4,
}
