/*
 * Parses the song list once, synchronously in Awake, and then answers lookups from memory. Update
 * raises the static completion event on a later frame, once per loaded scene, because each scene
 * load clears isInvoked. Songs picked on the device go into a separate list that shares the id
 * numbering, and are announced through their own event.
 */
using System.Globalization;
using System.Text.Json;
using KivoCats.Engine.Core;
using KivoCats.Engine.Storage;
using KivoCats.Flow;

namespace KivoCats.Content;

/// <summary>
/// The older loader behind the secondary song list: reads a plain "songList" from the catalogue resource. The
/// shipped catalogue holds only the newer shape, so it reports an empty list there.
/// </summary>
public sealed class SongDataLoader : Behaviour
{
    public const string songListJson = SongManager.jsonDataFile;
    public const bool LOAD_SONG_IMMEDIATELY = true;

    public SongList mySongList = new();
    /// <summary>
    /// Checked for duplicates and counted for new ids, but GetSongData, FindNextSongID and
    /// FindSongData search only mySongList.
    /// </summary>
    public List<SongData> myLocalSongList = new();
    public string jsonTxt = "";
    public bool isReadingDataCompleted;
    public bool isInvoked;

    public static event Action? OnLoadSongDataComplete;
    public static event Action<SongData, bool>? OnLoadLocalSongFinished;

    public static SongDataLoader? instance { get; private set; }

    /// <summary>
    /// The JSON root; its field name must match the document's "songList" exactly, case included,
    /// or the list stays empty.
    /// </summary>
    public class SongList
    {
        public List<SongData> songList = new();
    }

    protected override void Awake()
    {
        if (StandsDownFor(instance))
        {
            return;
        }
        instance = this;
        if (transform.parent == null)
        {
            GameObject.DontDestroyOnLoad(gameObject);
        }
        jsonTxt = Resources.LoadText("Json/" + songListJson) ?? "";
        try
        {
            // A JSON null becomes an empty SongList here and malformed text lands in the catch, so
            // mySongList is not null either way.
            mySongList = JsonSerializer.Deserialize<SongList>(jsonTxt, SongJson.Options) ?? new SongList();
        }
        catch (JsonException e)
        {
            GameSystem.Log("SongDataLoader cannot read " + songListJson + ": " + e.Message, LogLevel.Error);
            mySongList = new SongList();
        }
        // An explicit null in the JSON overwrites the field's initial list, and a null entry would
        // make the later id and file-name lookups throw.
        mySongList.songList ??= new();
        mySongList.songList.RemoveAll(s => s is null);
        if (mySongList.songList.Count == 0)
        {
            GameSystem.Log("Fail reading Json file. List length = 0", LogLevel.Error);
        }
        else
        {
            // Set only for a non-empty list; otherwise GetSongData returns null and Update does
            // not raise the completion event.
            isReadingDataCompleted = true;
            GameSystem.Log(name + " Load data complete", LogLevel.Debug);
        }
    }

    protected override void OnEnable() => SceneManager.sceneLoaded += OnSceneLoaded;

    protected override void OnDisable() => SceneManager.sceneLoaded -= OnSceneLoaded;

    protected override void OnDestroy()
    {
        // A duplicate that stood down in Awake must not clear the reference to the live loader.
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void Update()
    {
        if (isReadingDataCompleted && !isInvoked)
        {
            // Set before the event is raised, so a throwing handler does not make it fire again
            // every frame.
            isInvoked = true;
            OnLoadSongDataComplete?.Invoke();
        }
    }

    /// <summary>
    /// Hands out the live list, so a caller's changes show up in later lookups.
    /// </summary>
    public List<SongData>? GetSongData()
    {
        if (!isReadingDataCompleted)
        {
            GameSystem.Log("Should not try to read song data when reading from json is not finished.", LogLevel.Error);
            return null;
        }
        return mySongList.songList;
    }

    /// <summary>
    /// Matches by id, not position, and falls back to the given id: with ids 0, 1 and 2, 1 gives 2
    /// and 2 gives 2.
    /// </summary>
    public int FindNextSongID(int current)
    {
        GameSystem.Log("Current song id = " + current, LogLevel.Warning);
        if (mySongList.songList.Exists(s => s.id == current + 1))
        {
            GameSystem.Log(string.Format(CultureInfo.InvariantCulture, "{0} return next song id = {1}", name, current + 1), LogLevel.Warning);
            return current + 1;
        }
        GameSystem.Log(string.Format(CultureInfo.InvariantCulture, "Cannot find next song with id {0}", current), LogLevel.Error);
        return current;
    }

    public SongData? FindSongData(int songId)
    {
        var song = songId >= 0 && songId < mySongList.songList.Count ? mySongList.songList.Find(s => s.id == songId) : null;
        if (song == null)
        {
            GameSystem.Log(string.Format(CultureInfo.InvariantCulture, "Cannot find song Data with id {0}, return null", songId), LogLevel.Error);
        }
        return song;
    }

    /// <summary>Adds a chart picked on the device, unless a listed or local song already has its file name.</summary>
    public void GenerateSongUIListener(string path)
    {
        GameSystem.Log("Midi Path is: " + path, LogLevel.Debug);
        var fileName = Path.GetFileNameWithoutExtension(path);
        // Folder and extension are ignored but case counts: "a/Tune.mid" and "b/Tune.midi" are the
        // same song.
        bool Same(SongData s) => Path.GetFileNameWithoutExtension(s.file_midi) == fileName;
        if (mySongList.songList.Exists(Same) || myLocalSongList.Exists(Same))
        {
            GameSystem.Log(fileName + " is duplicate.", LogLevel.Warning);
            return;
        }
        // The id continues after both lists: three listed songs and one local song give 4.
        var song = new SongData
        {
            id = myLocalSongList.Count + mySongList.songList.Count,
            name = fileName + " local",
            cover = fileName,
            file_mp3 = Path.ChangeExtension(path, ".mp3"),
            file_midi = path,
        };
        myLocalSongList.Add(song);
        OnLoadLocalSongFinished?.Invoke(song, true);
    }

    private void OnSceneLoaded(Scene scene)
    {
        GameSystem.Log("new scene is loaded", LogLevel.Debug);
        // Lets Update announce already loaded data again, for listeners that arrive with the new
        // scene.
        isInvoked = false;
    }

    internal static void ResetStatics()
    {
        instance = null;
        OnLoadSongDataComplete = null;
        OnLoadLocalSongFinished = null;
    }
}
