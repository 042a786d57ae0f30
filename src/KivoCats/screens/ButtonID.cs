namespace KivoCats.Screens;

/// <summary>What a button means to the screen it sits on; screens switch on it, never on the button itself.</summary>
public enum ButtonID
{
    None = 0,
    Settings = 1,
    Pause = 2,
    Songs = 3,
    Resume = 4,
    Back = 5,
    Home = 6,
    Replay = 7,
    Revive = 8,
    Skip = 9,
    Next = 10,
    PlayNext = 11,
    Unlock = 12,
    SongItem = 13,
    Information = 14,
    DailyReward = 15,
    SelectSkins = 16,
    BoosterExtraHearts = 18,
}
