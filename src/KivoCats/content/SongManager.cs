using System.Collections;
using System.Text.Json;
using KivoCats.Chart;
using KivoCats.Engine.Core;
using KivoCats.Engine.Routines;
using KivoCats.Engine.Storage;
using KivoCats.Flow;
using KivoCats.Services;

namespace KivoCats.Content;

/// <summary>
/// The song catalogue: every song in the order it is offered, which are playable and how the rest unlock, the
/// current, selected and next song, and making a song ready for play from the game's data, the download cache
/// or a device file. Loaded once per run from the "SongData_Config" resource.
/// </summary>
public static class SongManager
{
    public const string jsonDataFile = "SongData_Config";
    public const string CURRENT_SONG = "current_song";
    public const string SONG_UNLOCK = "songUnlocked.";
    public const string SONG_HIGHSCORE = "song_highscore_";

    public static List<SongInfo> ListSongData = new();
    public static List<SongInfo> LocalSongs = new();
    public static List<SongInfo> TestSongs = new();
    public static List<SongInfo> TutorialSongs = new();

    public static SongInfo? selectedSong;

    /// <summary>
    /// Another cloud store for this run (operators and tests): song addresses that begin with the store the
    /// catalogue names are moved onto this one. Null keeps the catalogue's addresses.
    /// </summary>
    public static string? ContentBaseUrl { get; set; }

    private static bool isInitialized;
    private static bool loadingStarted;
    private static SongInfo? currentSong;
    private static int totalSongUnlocked;
    private static bool isTutorial;
    private static bool songControlApplied;
    private static bool loadFailed;
    private static readonly HashSet<string> unloadable = new();

    public static event Action<SongInfo>? OnSongSelected;
    public static event Action? OnLoadCompleted;
    public static event Action<SongInfo>? onSongImported;
    public static event Action? OnSongChanged;

    /// <summary>What the splash calls to load the catalogue.</summary>
    public static IStartupService Startup { get; } = new StartupLink();

    public static bool IsInitialized => isInitialized;

    /// <summary>True once the catalogue turned out unreadable: there is nothing to play this run.</summary>
    public static bool LoadFailed => loadFailed;

    public static bool IsTutorialSong => isTutorial;

    public static bool SongControlApplied => songControlApplied;

    public static int TotalSongUnlocked => totalSongUnlocked;

    /// <summary>Seconds of break between the rounds of endless play.</summary>
    public static float EndlessModeTimeBreak => Notes.EatableGenerator2.EndlessModeTimeBreak;

    public static bool IsEndlessMode
    {
        get => GameplaySceneTesterSetting.instance?.IsEndlessMode ?? SettingManager.GetBool(SettingName.IsEndless);
        set
        {
            if (GameplaySceneTesterSetting.instance is { } tuning)
            {
                tuning.IsEndlessMode = value;
            }
            else
            {
                SettingManager.SetBool(SettingName.IsEndless, value);
            }
        }
    }

    /// <summary>Starts reading the catalogue; it is ready some frames later (<see cref="OnLoadCompleted"/>).</summary>
    public static void Initialize()
    {
        if (isInitialized || loadingStarted)
        {
            GameSystem.Log("Song already initialized.", LogLevel.Error);
            return;
        }
        loadingStarted = true;
        Behaviour runner = GameSystem.Instance is { IsAlive: true } system ? system : DownloadManager.Instance;
        runner.StartCoroutine(Load());
    }

    private static IEnumerator Load()
    {
        string? text = null;
        var read = BackgroundWork.Run(() => text = Resources.LoadText("Json/" + jsonDataFile));
        // Always ready in a later frame, never inside Initialize, however fast the read.
        yield return null;
        yield return new WaitUntil(() => read.IsCompleted);
        JsonSongData? data = null;
        try
        {
            if (text == null)
            {
                throw new FileNotFoundException("the resource Json/" + jsonDataFile + " is missing");
            }
            data = JsonSerializer.Deserialize<JsonSongData>(text, SongJson.Options) ?? throw new JsonException("the catalogue is null");
        }
        catch (Exception e) when (e is JsonException or FileNotFoundException)
        {
            // The catalogue stays empty and uninitialised; the gameplay screen then skips loading a song.
            GameSystem.Log("The song catalogue cannot be read: " + e.Message, LogLevel.Error);
            loadFailed = true;
            yield break;
        }
        Complete(data);
    }

    private static void Complete(JsonSongData data)
    {
        ListSongData = SongJson.Clean(data.listSongs);
        TutorialSongs = SongJson.Clean(data.tutorialSongs);
        TestSongs = SongJson.Clean(data.testSongs);
        if (!string.IsNullOrEmpty(ContentBaseUrl))
        {
            foreach (var song in ListSongData.Concat(TutorialSongs).Concat(TestSongs))
            {
                song.fileData = Rebase(song.fileData);
                song.fileAudio = Rebase(song.fileAudio);
                song.filePreview = Rebase(song.filePreview);
            }
        }
        CountUnlockedSongs();
        ListSongData.Sort((a, b) => a.index.CompareTo(b.index));
        isInitialized = true;
        if (songControlApplied)
        {
            GameSystem.Log("Song control already applied", LogLevel.Error);
        }
        else if (RemoteConfig.IsReady)
        {
            ApplySongControl(RemoteConfig.GetStringConfig(RemoteConfig.SONG_CONTROL));
        }
        else
        {
            // Not an error: the remote configuration applies it when it becomes ready.
            GameSystem.Log("Song control waits for the remote configuration", LogLevel.Debug);
        }
        LoadCurrentSong();
    }

    private static string Rebase(string address)
    {
        var store = ContentBaseUrl!.EndsWith('/') ? ContentBaseUrl : ContentBaseUrl + "/";
        return address.StartsWith(Services.ContentServer.DefaultBaseUrl, StringComparison.Ordinal)
            ? store + address[Services.ContentServer.DefaultBaseUrl.Length..]
            : address;
    }

    /// <summary>New unlock rules and prices by id, then songs moved to the top and the bottom; indices follow the new order.</summary>
    public static void ApplySongControl(string controlData)
    {
        GameSystem.Log("ApplySongControl:" + controlData, LogLevel.Warning);
        if (string.IsNullOrEmpty(controlData))
        {
            return;
        }
        try
        {
            var control = JsonSerializer.Deserialize<SongControl>(controlData, SongJson.Options) ?? throw new JsonException("the song control is null");
            foreach (var element in control.songs ?? throw new JsonException("the song control has no \"songs\""))
            {
                var entry = ReadControlEntry(element);
                if (entry is null)
                {
                    continue;
                }
                foreach (var song in ListSongData)
                {
                    if (song.id == entry.id)
                    {
                        song.unlockType = entry.unlockType ?? "";
                        song.price = entry.price;
                        GameSystem.Log("ApplySongControl:" + song.id, LogLevel.Warning);
                    }
                }
            }
            if (control.topOrder != null)
            {
                ListSongData.InsertRange(0, TakeOut(control.topOrder));
            }
            if (control.bottomOrder != null)
            {
                ListSongData.AddRange(TakeOut(control.bottomOrder));
            }
            for (var i = 0; i < ListSongData.Count; i++)
            {
                ListSongData[i].index = i;
            }
        }
        catch (JsonException e)
        {
            GameSystem.Log("ApplySongControl error:" + e.Message, LogLevel.Debug);
        }
        songControlApplied = true;
    }

    // One entry of the song control, or null (and a log line) when it does not read or its price is negative.
    private static SongInfo? ReadControlEntry(JsonElement element)
    {
        try
        {
            var entry = element.Deserialize<SongInfo>(SongJson.Options);
            if (entry is { price: < 0 })
            {
                GameSystem.Log("ApplySongControl: the entry of " + entry.id + " is refused: negative price " + entry.price, LogLevel.Warning);
                return null;
            }
            return entry;
        }
        catch (JsonException e)
        {
            GameSystem.Log("ApplySongControl: an entry is refused: " + e.Message + " " + element.GetRawText(), LogLevel.Warning);
            return null;
        }
    }

    // Songs named by the ids, in that order; an unknown id or one already taken is skipped.
    private static List<SongInfo> TakeOut(List<string> ids)
    {
        var taken = new List<SongInfo>();
        foreach (var id in ids)
        {
            var i = ListSongData.FindIndex(s => s.id == id);
            if (i >= 0)
            {
                taken.Add(ListSongData[i]);
                ListSongData.RemoveAt(i);
            }
        }
        return taken;
    }

    /// <summary>Chooses the current song: the stored one, the tutorial song for a new player, else the first song.</summary>
    public static void LoadCurrentSong()
    {
        if (!isInitialized)
        {
            return;
        }
        currentSong = null;
        var stored = PlayerPrefs.GetString(CURRENT_SONG, "");
        if (ListSongData.Count > 0)
        {
            currentSong = stored.Length > 0 ? ListSongData.Find(s => s.id == stored) : null;
            ListSongData.Sort((a, b) => a.index.CompareTo(b.index));
        }
        if (!SettingManager.GetBool(SettingName.TutorialPassed) && TutorialSongs.Count > 0)
        {
            isTutorial = true;
            currentSong = TutorialSongs[0];
        }
        currentSong ??= GetFirstSong();
        OnLoadCompleted?.Invoke();
        GameSystem.Log("Current song = " + (currentSong?.id ?? "none"), LogLevel.Debug);
    }

    /// <summary>Called once the remote values are active: the song control may have changed what comes first.</summary>
    internal static void OnRemoteConfigReady() => LoadCurrentSong();

    public static List<SongInfo> GetListSongs() => ListSongData;

    public static List<SongInfo> GetLocalSongs() => LocalSongs;

    public static List<SongInfo> GetTestSongs() => TestSongs;

    public static SongInfo? GetSongById(string id) =>
        ListSongData.Find(s => s.id == id) ?? TutorialSongs.Find(s => s.id == id) ?? TestSongs.Find(s => s.id == id) ?? LocalSongs.Find(s => s.id == id);

    public static SongInfo? GetFirstSong() => ListSongData.Count > 0 ? ListSongData[0] : null;

    public static SongInfo? GetCurrentSong() => currentSong;

    public static void SetCurrentSong(SongInfo song)
    {
        GameSystem.Log("Song manager current song = " + song.id, LogLevel.Error);
        currentSong = song;
        PlayerPrefs.SetString(CURRENT_SONG, song.id);
        PlayerPrefs.Save();
        OnSongChanged?.Invoke();
    }

    public static void SelectSong(SongInfo song)
    {
        selectedSong = song;
        OnSongSelected?.Invoke(song);
        ContentLinks.PreviewManager?.PlayPreview(song, false);
    }

    public static bool IsSelectedSong(string songId) => selectedSong != null && selectedSong.id == songId;

    public static int GetUnlockProgress(string songId) => PlayerPrefs.GetInt(PrefKey.Of(SONG_UNLOCK, songId), 0);

    public static void SetUnlockProgress(string songId, int value)
    {
        PlayerPrefs.SetInt(SONG_UNLOCK + songId, value);
        PlayerPrefs.Save();
    }

    public static bool IsSongUnlocked(SongInfo songInfo) => songInfo.unlockType == SongInfo.UNLOCK_ADS
        ? GetUnlockProgress(songInfo.id) >= songInfo.price
        : GetUnlockProgress(songInfo.id) == 1;

    /// <summary>Marks a song unlocked (for an "Ads" song: one more advertisement watched counts as this call).</summary>
    public static void UnlockSong(SongInfo song)
    {
        ServiceLinks.AnalyticsManager?.SongUnlock(song);
        PlayerPrefs.SetInt(SONG_UNLOCK + song.id, 1);
        PlayerPrefs.Save();
        CountUnlockedSongs();
        if (totalSongUnlocked == 1)
        {
            ServiceLinks.AnalyticsManager?.SendFnSongEvent(FnEvent.fn_song_unlock_1, song);
        }
        else if (totalSongUnlocked == 2)
        {
            ServiceLinks.AnalyticsManager?.SendFnSongEvent(FnEvent.fn_song_unlock_2, song);
        }
    }

    private static void CountUnlockedSongs() => totalSongUnlocked = ListSongData.Count(IsSongUnlocked);

    /// <summary>Leaves the tutorial: it is passed for good and the first catalogue song becomes current.</summary>
    public static void FinishTutorial()
    {
        if (!isTutorial)
        {
            return;
        }
        isTutorial = false;
        SettingManager.SetBool(SettingName.TutorialPassed, true);
        SettingManager.SaveAll();
        if (GetFirstSong() is { } first)
        {
            SetCurrentSong(first);
        }
    }

    /// <summary>The first song not yet scored or not playable; else the one after the current song; else none.</summary>
    public static SongInfo? GetNextSong() => GetNextSong(static _ => true, out _);

    /// <summary>
    /// The next song as above, among the songs the player can reach now (<paramref name="reachable"/>); after the
    /// last song the list starts again at the top, so the chain goes on while another song can be reached. The first
    /// song passed over for being out of reach comes back in <paramref name="unreachable"/>.
    /// </summary>
    public static SongInfo? GetNextSong(Func<SongInfo, bool> reachable, out SongInfo? unreachable)
    {
        unreachable = null;
        var count = ListSongData.Count;
        for (var i = 0; i < count; i++)
        {
            var song = ListSongData[i];
            if (!reachable(song))
            {
                unreachable ??= song;
                continue;
            }
            if (Scoring.ScoresManager.GetHighScore(song.id) < 0 || !song.IsPlayable())
            {
                return song;
            }
            if (song != currentSong)
            {
                continue;
            }
            for (var k = 1; k < count; k++)
            {
                var after = ListSongData[(i + k) % count];
                if (after == currentSong)
                {
                    continue;
                }
                if (reachable(after))
                {
                    return after;
                }
                unreachable ??= after;
            }
        }
        return null;
    }

    /// <summary>Whether the song could not be made ready the last time it was tried in this run (a download that failed).</summary>
    public static bool FailedToLoad(SongInfo song) => unloadable.Contains(song.id);

    public static bool IsAudioAvailable(SongInfo songInfo) =>
        songInfo.offlineAudio || (songInfo.isLocal ? File.Exists(songInfo.fileAudio)
            : DownloadManager.CheckDownloadedAudio(songInfo.id, DownloadManager.AudioExtension) && SongCachePaths.IsCurrent(DownloadManager.GetAudioPath(songInfo.id), songInfo.sha256Audio));

    public static bool IsDataAvailable(SongInfo songInfo) =>
        songInfo.offlineData || (songInfo.isLocal ? File.Exists(songInfo.fileData)
            : DownloadManager.CheckDownloadedData(songInfo.id, DownloadManager.DataExtension) && SongCachePaths.IsCurrent(DownloadManager.GetDataPath(songInfo.id), songInfo.sha256Data));

    /// <summary>
    /// Makes a song ready: its chart read (downloaded first if needed), then its audio loaded (downloaded first if
    /// needed). <paramref name="onComplete"/> hears true when both are ready, false when a download failed.
    /// </summary>
    public static void LoadSongForPlaying(SongInfo song, Action<bool>? onComplete = null)
    {
        var done = onComplete;
        onComplete = ok =>
        {
            if (ok)
            {
                unloadable.Remove(song.id);
            }
            else
            {
                unloadable.Add(song.id);
            }
            done?.Invoke(ok);
        };
        if (IsDataAvailable(song))
        {
            if (LoadChart(song))
            {
                LoadAudio(song, dataDownloaded: false, onComplete);
            }
            else
            {
                onComplete?.Invoke(false);
            }
            return;
        }
        var path = DownloadManager.GetDataPath(song.id);
        if (path == null)
        {
            GameSystem.Log("The song id \"" + song.id + "\" cannot name a file in the cache; the song is not downloaded", LogLevel.Error);
            onComplete?.Invoke(false);
            return;
        }
        ContentLinks.DownloadPopup?.Show(song, true);
        DownloadManager.DownloadFile(song.fileData, path, p => ContentLinks.DownloadPopup?.SetProgress(p), ok =>
        {
            if (ok && LoadChart(song))
            {
                LoadAudio(song, dataDownloaded: true, onComplete);
                return;
            }
            // The popup closes with the audio's download, which will not come now.
            ContentLinks.DownloadPopup?.Hide();
            onComplete?.Invoke(false);
        });
    }

    /// <summary>
    /// Reads the chart; false when it holds no notes. A cached chart that cannot be read is deleted, so the next
    /// try downloads it again instead of failing on the same file for ever.
    /// </summary>
    private static bool LoadChart(SongInfo song)
    {
        Kivo_MidiLoader.LoadSongMidi(song);
        if (Kivo_MidiLoader.loadedSongId.Length > 0 && Kivo_MidiLoader.loadedSongId == song.id)
        {
            return true;
        }
        GameSystem.Log("The chart of " + song.id + " cannot be played", LogLevel.Error);
        if (!song.offlineData && !song.isLocal && DownloadManager.GetDataPath(song.id) is { } cached && File.Exists(cached))
        {
            try
            {
                File.Delete(cached);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                GameSystem.Log("Cannot delete " + cached + ": " + e.Message, LogLevel.Error);
            }
        }
        return false;
    }

    private static void LoadAudio(SongInfo song, bool dataDownloaded, Action<bool>? onComplete)
    {
        var player = ContentLinks.SongAudioPlayer ?? SongAudio.Default;
        if (IsAudioAvailable(song))
        {
            player.LoadSongForPlaying(song, onComplete);
            return;
        }
        if (!dataDownloaded)
        {
            ContentLinks.DownloadPopup?.Show(song, false);
        }
        player.DownloadSongAudio(song, ok => onComplete?.Invoke(ok));
    }

    /// <summary>Adds (once per file) a song from a MIDI file on the device, with its MP3 beside it.</summary>
    public static void ImportSong(string filePath)
    {
        if (onSongImported == null)
        {
            return;
        }
        SongImport.Import(filePath, outcome =>
        {
            LastImport = outcome;
            if (outcome.Song is not { } song)
            {
                return;
            }
            // The same file imported again is the same song, with the chart and audio of this import (a changed
            // file is charted and synthesized anew).
            var known = LocalSongs.Find(s => s.isLocal && s.id == song.id);
            if (known != null)
            {
                known.fileData = song.fileData;
                known.fileAudio = song.fileAudio;
                known.filePreview = song.filePreview;
                song = known;
            }
            else
            {
                LocalSongs.Add(song);
            }
            onSongImported?.Invoke(song);
        });
    }

    /// <summary>How the last import ended (the screens show its error or summary); null before any.</summary>
    public static SongImport.Outcome? LastImport { get; private set; }

    /// <summary>An empty, unloaded catalogue (tests).</summary>
    internal static void ResetStatics()
    {
        ListSongData = new();
        LocalSongs = new();
        TestSongs = new();
        TutorialSongs = new();
        selectedSong = null;
        isInitialized = false;
        loadingStarted = false;
        ContentBaseUrl = null;
        currentSong = null;
        totalSongUnlocked = 0;
        isTutorial = false;
        songControlApplied = false;
        loadFailed = false;
        unloadable.Clear();
        OnSongSelected = null;
        OnLoadCompleted = null;
        onSongImported = null;
        LastImport = null;
        OnSongChanged = null;
    }

    private sealed class StartupLink : IStartupService
    {
        public bool IsInitialized => isInitialized;

        public void Initialize() => SongManager.Initialize();
    }
}
