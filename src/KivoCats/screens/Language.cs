namespace KivoCats.Screens;

/// <summary>The languages of the interface (the Language setting).</summary>
public enum Language
{
    /// <summary>The texts as the game ships them: some English, some Chinese.</summary>
    AsShipped = 0,
    English = 1,
    Chinese = 2,
}
