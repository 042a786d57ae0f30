using KivoCats.Content;
using KivoCats.Engine.Core;
using KivoCats.Engine.Storage;
using KivoCats.Flow;
using KivoCats.Notes;
using EngineLog = KivoCats.Engine.Logging.Log;

namespace KivoCats.Scoring;

/// <summary>
/// The score of the song being played and the best score of every song. The best scores also tell which songs
/// were played: a song with no stored best has never been finished or failed. Lives for the whole process.
/// </summary>
public sealed class ScoresManager : Behaviour
{
    public const string SONG_HIGHSCORE = "song_highscore_";
    public const int DEF_HIGHSCORE = -1;

    private int score;
    private bool registered;
    private Action<int>? addScore;

    public static ScoresManager? instance { get; private set; }

    /// <summary>Raised with the new score after every change, 0 included.</summary>
    public static event Action<int>? OnPlayerScoreThisSongChanged;

    /// <summary>The song being played; the catalogue's current song unless set (tests set it).</summary>
    public static Func<SongInfo?>? CurrentSong { get; set; }

    /// <summary>Every song of the catalogue, for the tutorial's record of the song it was made from; the catalogue's list unless set.</summary>
    public static Func<IReadOnlyList<SongInfo>>? CatalogueSongs { get; set; }

    public int Score => score;

    /// <summary>Makes the manager on its own object, kept across scene loads.</summary>
    public static ScoresManager Create()
    {
        var go = new GameObject(nameof(ScoresManager));
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<ScoresManager>();
    }

    public static int GetHighScore(string songId) => PlayerPrefs.GetInt(PrefKey.Of(SONG_HIGHSCORE, songId), DEF_HIGHSCORE);

    protected override void Awake()
    {
        if (StandsDownFor(instance))
        {
            return;
        }
        instance = this;
        registered = true;
    }

    protected override void OnEnable()
    {
        if (!registered)
        {
            return;
        }
        StatesManager.OnGameStateChanged += OnGameStateChanged;
        SceneManager.sceneLoaded += OnSceneLoaded;
        Chart.Kivo_MidiLoader.OnFinishReadingMidi += OnChartRead;
        // Eaten notes add their points through the notes' link.
        addScore ??= add => AddScoreCurrentSong(add);
        NoteLinks.AddScore = addScore;
    }

    protected override void OnDisable()
    {
        StatesManager.OnGameStateChanged -= OnGameStateChanged;
        SceneManager.sceneLoaded -= OnSceneLoaded;
        Chart.Kivo_MidiLoader.OnFinishReadingMidi -= OnChartRead;
        if (NoteLinks.AddScore == addScore)
        {
            NoteLinks.AddScore = null;
        }
    }

    protected override void Start()
    {
        if (registered)
        {
            ResetScore();
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Adds a positive amount; anything else is refused and changes nothing.</summary>
    public bool AddScoreCurrentSong(int add)
    {
        if (add <= 0)
        {
            return false;
        }
        score += add;
        OnPlayerScoreThisSongChanged?.Invoke(score);
        return true;
    }

    private void ResetScore()
    {
        score = 0;
        SongAttemptStats.Reset();
        OnPlayerScoreThisSongChanged?.Invoke(0);
    }

    private void OnSceneLoaded(Scene scene) => ResetScore();

    private static void OnChartRead(List<Chart.NoteData> notes) => SongAttemptStats.MakeRoom(notes.Count);

    private void OnGameStateChanged(GameState state)
    {
        switch (state)
        {
            case GameState.Home:
            case GameState.Restart:
                ResetScore();
                break;
            case GameState.Complete:
            case GameState.Failed:
                RecordHighScore(state == GameState.Complete);
                break;
        }
    }

    private void RecordHighScore(bool completed)
    {
        var song = CurrentSong != null ? CurrentSong() : SongManager.GetCurrentSong();
        if (song == null)
        {
            return;
        }
        SongAttemptStats.Finish(song.id, score, Notes.EatableGenerator2.instance?.AllValidNotes.Count ?? 0, completed);
        RecordFor(song.id);
        if (!song.tutorial)
        {
            return;
        }
        // The tutorial is made from a regular song ("twinkle_star_tutorial" holds "twinkle_star"): finishing it
        // counts as having played that song too.
        var all = CatalogueSongs != null ? CatalogueSongs() : SongManager.GetListSongs();
        if (all == null)
        {
            return;
        }
        foreach (var other in all)
        {
            if (other != song && other.id.Length > 0 && other.id != song.id && song.id.Contains(other.id, StringComparison.Ordinal))
            {
                RecordFor(other.id);
            }
        }
    }

    private void RecordFor(string id)
    {
        if (score < 0 || GetHighScore(id) >= score)
        {
            return;
        }
        EngineLog.Error("RecordHighScore:" + id + "=" + score);
        PlayerPrefs.SetInt(SONG_HIGHSCORE + id, score);
        PlayerPrefs.Save();
    }

    internal static void ResetStatics()
    {
        instance = null;
        OnPlayerScoreThisSongChanged = null;
        CurrentSong = null;
        CatalogueSongs = null;
    }
}
