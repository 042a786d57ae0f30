namespace KivoCats.Flow;

/// <summary>
/// Where the parts of the game that come later plug into the flow. Each is null until its part registers
/// itself (the song player and the gameplay scene manager when scene "Main" builds them, the wallet, the shop
/// and the catalogue at start-up); the flow skips a call whose part is not there.
/// </summary>
public static class GameLinks
{
    public static ISongPlayer? SongPlayer { get; set; }

    public static IGameplaySceneManager? GameplaySceneManager { get; set; }

    public static IEatableCollection? EatableCollection { get; set; }

    public static ITutorialState? Tutorial { get; set; }

    /// <summary>Whether the tutorial is being played: the tutorial's own answer, else the catalogue's selected song.</summary>
    public static bool IsPlayingTutorial => Tutorial?.IsPlayingTutorial() ?? Content.SongManager.IsTutorialSong;

    public static ISecondarySongList? SecondarySongList { get; set; }

    public static IStartupService? CurrencyManager { get; set; }

    public static IStartupService? ShopManager { get; set; }

    public static IStartupService? SongManager { get; set; }

    /// <summary>The end of the song. The song player raises it (through <see cref="RaiseSongEnd"/>) 3 s after the last note left play.</summary>
    public static event Action? OnSongEnd;

    public static void RaiseSongEnd() => OnSongEnd?.Invoke();

    internal static void Reset()
    {
        SongPlayer = null;
        GameplaySceneManager = null;
        EatableCollection = null;
        Tutorial = null;
        SecondarySongList = null;
        CurrencyManager = null;
        ShopManager = null;
        SongManager = null;
        OnSongEnd = null;
    }
}
