namespace KivoCats.Flow;

public sealed partial class GameplaySceneTesterSetting
{
    /// <summary>Which cat a note or a shop page belongs to.</summary>
    public enum CatIndex
    {
        Right = 0,
        Left = 1,
        None = 2,
    }

    /// <summary>Note colour of a cat's lanes; indexes every per-colour picture list of a food theme.</summary>
    public enum ThemeColor
    {
        Brown = 0,
        Pink = 1,
    }

    /// <summary>Values of the LeftCatSkin and RightCatSkin settings.</summary>
    public enum CatSkin
    {
        White = 0,
        Brown = 1,
        Black = 2,
        Yellow = 3,
        Santa = 4,
        Reindeer = 5,
    }
}
