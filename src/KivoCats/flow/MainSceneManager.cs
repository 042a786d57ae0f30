/*
 * Keeps the chosen song's id, name, file names and local flag in fields and in PlayerPrefs. Awake
 * fills the fields from the store; SelectSong replaces them and writes them back through
 * StoreRecord, which then raises OnPlayerPrefsSongDataUpdated. LoadNextSong takes the same path
 * with the song that GameLinks.SecondarySongList gives after the current one, then moves
 * StatesManager to its next-song state.
 */
using KivoCats.Engine.Core;
using KivoCats.Engine.Storage;

namespace KivoCats.Flow;

/// <summary>
/// The one manager of scene "Main": it remembers the song picked on the secondary song list (or from a device
/// file) in the preference store, and hides the file browser when the game goes home.
/// </summary>
public sealed class MainSceneManager : Behaviour
{
    /// <summary>
    /// These strings are keys in the players' stored preferences; changing one makes Awake miss the
    /// saved value and use the default.
    /// </summary>
    public const string SONG_ID_KEY = "SongID";
    public const string SONG_NAME = "SongName";
    public const string fileMP3Key = "mp3Key";
    public const string fileMidiKey = "midiKey";
    public const string isLocalKey = "isLocal";
    public const int FIRST_SONG_ID = 1;
    public const string default_mp3 = "twinkle_star.mp3";
    public const string default_midi = "twinkle_star";
    public const string default_song_name = "Twinkle Little Star";

    private string file_mp3 = default_mp3;
    private string file_midi = default_midi;
    private string song_name = default_song_name;
    private bool isLocal;
    private int song_id = FIRST_SONG_ID;

    public static MainSceneManager? instance { get; private set; }

    /// <summary>Raised when the secondary list has its panels, so it selects the stored song.</summary>
    public static event Action<int>? OnStartSceneSelectSong;

    public static event Action? OnPlayerPrefsSongDataUpdated;

    public GameObject? fileBrowser { get; set; }

    public bool startLocalSongImmediately { get; set; } = true;

    public bool IsLocal => isLocal;

    public int SongID => song_id;

    public string FileMP3 => file_mp3;

    public string FileMidi => file_midi;

    public string SongName => song_name;

    protected override void Awake()
    {
        if (StandsDownFor(instance))
        {
            return;
        }
        instance = this;
        file_mp3 = PlayerPrefs.GetString(fileMP3Key, default_mp3);
        file_midi = PlayerPrefs.GetString(fileMidiKey, default_midi);
        song_name = PlayerPrefs.GetString(SONG_NAME, default_song_name);
        isLocal = PlayerPrefs.GetInt(isLocalKey, 0) == 1;
        song_id = PlayerPrefs.GetInt(SONG_ID_KEY, FIRST_SONG_ID);
        GameSystem.Log(string.Format("Song id in manager = {0}", song_id), LogLevel.Debug);
        GameSystem.Log(name + " finishes reading from PlayerPrefs", LogLevel.Debug);
    }

    /// <summary>
    /// The event belongs to the type, not to a scene object, so it would keep calling a disabled
    /// manager unless OnDisable removes the same handler.
    /// </summary>
    protected override void OnEnable() => StatesManager.OnGameStateChanged += OnGameStateChanged;

    protected override void OnDisable() => StatesManager.OnGameStateChanged -= OnGameStateChanged;

    protected override void OnDestroy()
    {
        // A manager that stood down in Awake never became the instance, so its destruction must
        // not clear the active one.
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>A panel of the secondary list was picked: remember its song.</summary>
    public void SelectSong(SongRecord songData, int panelUniqueID, bool isLocal)
    {
        file_mp3 = songData.FileMp3;
        file_midi = songData.FileMidi;
        song_id = songData.Id;
        song_name = songData.Name;
        this.isLocal = isLocal;
        GameSystem.Log("Select song: " + songData, LogLevel.Debug);
        StoreRecord();
    }

    /// <summary>
    /// Writes the current record again and raises the update event; no scene is loaded here. With
    /// an empty file name nothing is written or raised.
    /// </summary>
    public void LoadSongIntoGameplayScene()
    {
        if (StoreRecord())
        {
            GameSystem.Log("Loading gameplay scene right after setup PlayerPrefs", LogLevel.Debug);
        }
    }

    /// <summary>Tells the secondary list which song to select once it has made its panels.</summary>
    public void OnSecondaryListGenerated() => OnStartSceneSelectSong?.Invoke(song_id);

    public bool LoadNextSong()
    {
        var result = SelectNextSong();
        GameSystem.Log(string.Format("Load next song result: {0}", result), LogLevel.Debug);
        return result;
    }

    private bool SelectNextSong()
    {
        // A missing list and a list without a following song both give null; the current song and
        // state then stay as they are.
        var next = GameLinks.SecondarySongList?.SongAfter(song_id);
        if (next == null)
        {
            GameSystem.Log("Panel ID of next song is -1, cannot find it in the list? Reload Scene for now", LogLevel.Error);
            return false;
        }
        // The record is stored before the state changes, so whatever reacts to the new state can
        // already read the next song.
        SelectSong(next, next.Id, isLocal: false);
        GameSystem.Log("Finish load next song Logic", LogLevel.Debug);
        StatesManager.instance?.ChangeToNextSongState();
        return true;
    }

    private bool StoreRecord()
    {
        // Checked before the first write, so a record lacking a file name leaves the previously
        // stored one whole.
        if (string.IsNullOrEmpty(file_midi) || string.IsNullOrEmpty(file_mp3))
        {
            GameSystem.Log("Invalid song info", LogLevel.Error);
            return false;
        }
        GameSystem.Log("Loading: " + file_mp3, LogLevel.Debug);
        PlayerPrefs.SetInt(SONG_ID_KEY, song_id);
        PlayerPrefs.SetString(SONG_NAME, song_name);
        PlayerPrefs.SetString(fileMP3Key, file_mp3);
        PlayerPrefs.SetString(fileMidiKey, file_midi);
        PlayerPrefs.SetInt(isLocalKey, isLocal ? 1 : 0);
        PlayerPrefs.Save();
        // Raised after all five values are set, so a listener reading PlayerPrefs does not see a
        // mix of two songs.
        OnPlayerPrefsSongDataUpdated?.Invoke();
        return true;
    }

    private void OnGameStateChanged(GameState state)
    {
        if (state == GameState.Home && fileBrowser != null)
        {
            fileBrowser.SetActive(false);
        }
    }

    /// <summary>
    /// Static events keep their subscribers alive, so clearing the instance alone would leave old
    /// handlers attached.
    /// </summary>
    internal static void ResetStatics()
    {
        instance = null;
        OnStartSceneSelectSong = null;
        OnPlayerPrefsSongDataUpdated = null;
    }
}
