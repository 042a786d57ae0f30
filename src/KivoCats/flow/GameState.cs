namespace KivoCats.Flow;

/// <summary>Where the game is. Every screen, the song player, the notes and the cats react to changes of it.</summary>
public enum GameState
{
    Home = 0,
    ActionPhase = 1,
    Playing = 2,
    Complete = 3,
    Paused = 4,
    Missed = 5,
    ShowRevive = 6,
    Failed = 7,
    NextSong = 8,
    Loading = 9,
    SelectSong = 10,
    Settings = 11,
    SelectSkin = 12,
    Continue = 13,
    Resume = 14,
    Revive = 15,
    Restart = 16,
    Shop = 17,
    Download = 18,
    All = 19,
    None = 20,
}
