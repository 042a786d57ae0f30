/*
 * Covers the song catalogue: loading it, reordering and repricing it by a remote control text,
 * unlocking, choosing the next song, importing local files and making a song ready to play.
 * SongManager is static, so each test opens a ContentScope first and works inside it. Loads and
 * imports finish while the scope is stepped, which is why the tests start an action, step until a
 * flag or callback shows the result and then assert. Some tests load the shipped catalogue, others
 * put a short list straight into ListSongData.
 */
using KivoCats.Chart;
using KivoCats.Content;
using KivoCats.Engine.Storage;
using KivoCats.Flow;

namespace KivoCats.Tests.Content;

public class SongManagerTests
{
    /// <summary>
    /// Initialize just starts the load; the list stays empty until the scope has been stepped far
    /// enough.
    /// </summary>
    private static void LoadCatalogue(ContentScope scope)
    {
        SongManager.Initialize();
        scope.StepUntil(() => SongManager.IsInitialized);
    }

    /// <summary>
    /// The id doubles as the name, so a test can tell whether a control text changed the name.
    /// </summary>
    private static SongInfo Song(string id, string unlock = SongInfo.UNLOCK_FREE, int price = 0) =>
        new() { id = id, name = id, unlockType = unlock, price = price };

    [Fact]
    public void The_shipped_catalogue_loads_sorted_and_a_new_player_starts_on_the_tutorial_song()
    {
        using var scope = new ContentScope();
        var completed = 0;
        SongManager.OnLoadCompleted += () => completed++;
        // The second call comes while the first load is still running. It must be logged and
        // dropped, so that OnLoadCompleted fires once and not twice.
        SongManager.Initialize();
        SongManager.Initialize();
        Assert.True(scope.Logged("Song already initialized."));
        Assert.False(SongManager.IsInitialized);
        Assert.Empty(SongManager.GetListSongs());

        scope.StepUntil(() => SongManager.IsInitialized);
        Assert.Equal(1, completed);
        Assert.Equal(8, SongManager.ListSongData.Count);
        Assert.Equal(SongManager.ListSongData.OrderBy(s => s.index).Select(s => s.id), SongManager.ListSongData.Select(s => s.id));
        Assert.True(SongManager.IsTutorialSong);
        Assert.Equal("twinkle_star_tutorial", SongManager.GetCurrentSong()!.id);
        // Without remote values nothing reorders the catalogue, and nothing claims it was.
        Assert.False(SongManager.SongControlApplied);
        Assert.False(scope.Logged("Song control already applied"));
        Assert.Equal("twinkle_star", SongManager.GetFirstSong()!.id);

        SongManager.FinishTutorial();
        Assert.True(SettingManager.GetBool(SettingName.TutorialPassed));
        Assert.Equal("twinkle_star", SongManager.GetCurrentSong()!.id);
        SongManager.SetCurrentSong(SongManager.GetSongById("can_can")!);

        // The restart shows what is kept between sessions: the finished tutorial and the chosen
        // song must come back from storage and not from statics.
        scope.Restart();
        LoadCatalogue(scope);
        Assert.False(SongManager.IsTutorialSong);
        Assert.Equal("can_can", SongManager.GetCurrentSong()!.id);

        // A stored id that the catalogue no longer holds falls back to the first song instead of
        // leaving none.
        PlayerPrefs.SetString(SongManager.CURRENT_SONG, "song_that_left");
        SongManager.LoadCurrentSong();
        Assert.Equal("twinkle_star", SongManager.GetCurrentSong()!.id);
    }

    /// <summary>
    /// Control text and the order expected from a b c d. Unknown ids are skipped and a repeated one
    /// counts once, so x, c, c just brings c to the front. An id in both lists ends at the bottom:
    /// top b gives b a c d, then bottom b, c gives a d b c. A text without "songs" counts as broken
    /// even if its topOrder is good.
    /// </summary>
    public static TheoryData<string, string> SongControls => new()
    {
        { """{"songs":[],"topOrder":["b","a"]}""", "b a c d" },
        { """{"songs":[],"topOrder":["x","c","c"]}""", "c a b d" },
        { """{"songs":[],"bottomOrder":["a"],"topOrder":["d"]}""", "d b c a" },
        { """{"songs":[],"topOrder":["b"],"bottomOrder":["b","c"]}""", "a d b c" },
        { """{"songs":[]}""", "a b c d" },
        // Broken: nothing moves, and the control still counts as applied.
        { """{"topOrder":["d"]}""", "a b c d" },
        { """{"songs":[""", "a b c d" },
    };

    [Theory]
    [MemberData(nameof(SongControls))]
    public void A_song_control_moves_songs_to_the_top_and_bottom_and_renumbers_them(string control, string order)
    {
        using var scope = new ContentScope();
        SongManager.ListSongData = [Song("a"), Song("b"), Song("c"), Song("d")];
        SongManager.ApplySongControl(control);
        Assert.Equal(order, string.Join(' ', SongManager.ListSongData.Select(s => s.id)));
        Assert.True(SongManager.SongControlApplied);
        // Where nothing moves the test makes no demand on the index values.
        if (order != "a b c d")
        {
            Assert.Equal([0, 1, 2, 3], SongManager.ListSongData.Select(s => s.index));
        }
    }

    /// <summary>
    /// An ignored control leaves SongControlApplied false, and a later one still takes effect.
    /// Songs are matched by id, and the unlock type and price are taken over while the name is not.
    /// </summary>
    [Fact]
    public void A_song_control_reprices_by_id_and_an_empty_one_is_ignored()
    {
        using var scope = new ContentScope();
        SongManager.ListSongData = [Song("a"), Song("b")];
        SongManager.ApplySongControl("");
        Assert.False(SongManager.SongControlApplied);
        SongManager.ApplySongControl("""{"songs":[{"id":"b","unlockType":"Ads","price":3,"name":"ignored"}]}""");
        Assert.Equal((SongInfo.UNLOCK_ADS, 3, "b"), (SongManager.ListSongData[1].unlockType, SongManager.ListSongData[1].price, SongManager.ListSongData[1].name));
        Assert.True(scope.Logged("ApplySongControl:b"));
    }

    [Fact]
    public void Ads_songs_unlock_by_watch_count_and_the_next_song_is_the_first_unscored_or_locked_one()
    {
        using var scope = new ContentScope();
        var ads = Song("ads", SongInfo.UNLOCK_ADS, 3);
        var coins = Song("coins", SongInfo.UNLOCK_CURRENCY, 100);
        var free = Song("free");
        SongManager.ListSongData = [free, ads, coins];
        // For an ads song the price is the number of views needed: 2 of 3 keeps it locked, 3 of 3
        // opens it.
        SongManager.SetUnlockProgress("ads", 2);
        Assert.False(ads.IsPlayable());
        SongManager.SetUnlockProgress("ads", 3);
        Assert.True(ads.IsPlayable());
        Assert.True(free.IsPlayable());
        // Playable and unlocked are different questions. A free song can be played with no unlock
        // on record, so the total below is 2, for ads and coins, and not 3.
        Assert.False(SongManager.IsSongUnlocked(free));
        Assert.False(coins.IsPlayable());
        SongManager.UnlockSong(coins);
        Assert.True(coins.IsPlayable());
        Assert.Equal(2, SongManager.TotalSongUnlocked);

        Assert.Same(free, SongManager.GetNextSong());
        // With a score on all three songs none stands out as unplayed, and the choice depends on
        // the position alone: after ads comes coins.
        PlayerPrefs.SetInt(SongManager.SONG_HIGHSCORE + "free", 10);
        PlayerPrefs.SetInt(SongManager.SONG_HIGHSCORE + "ads", 10);
        PlayerPrefs.SetInt(SongManager.SONG_HIGHSCORE + "coins", 10);
        SongManager.SetCurrentSong(ads);
        Assert.Same(coins, SongManager.GetNextSong());
        // After the last song the list starts again at the top.
        SongManager.SetCurrentSong(coins);
        Assert.Same(free, SongManager.GetNextSong());

        // The view count goes back to 0 so that it is the setting, and not the earlier views, that
        // makes the song playable.
        SongManager.SetUnlockProgress("ads", 0);
        SettingManager.SetBool(SettingName.UnlockAllSongs, true);
        Assert.True(ads.IsPlayable());
    }

    [Fact]
    public void Importing_a_file_twice_gives_the_same_song_with_a_safe_id()
    {
        using var scope = new ContentScope();
        var folder = Path.Combine(scope.DataFolder, "music");
        var w = new Chart.MidiFileWriter(480);
        w.AddTrack().Note(0, 96, 120).Note(480, 101, 120);
        var chart = w.WriteTo(folder, "My song (v2)!.mid");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "StreamingAssets", "ode_to_joy.mp3"), Path.Combine(folder, "My song (v2)!.mp3"));
        var imported = new List<SongInfo>();
        // No one listens to onSongImported yet, and the import leaves no local song behind. A
        // caller must subscribe before it imports.
        SongManager.ImportSong(chart);
        scope.Step(3);
        Assert.Empty(SongManager.LocalSongs);
        SongManager.onSongImported += imported.Add;
        SongManager.ImportSong(chart);
        scope.StepUntil(() => imported.Count == 1);
        SongManager.ImportSong(chart);
        scope.StepUntil(() => imported.Count == 2);
        Assert.Single(SongManager.LocalSongs);
        // The second import hands back the very object of the first, so references held elsewhere
        // stay valid and the list does not grow.
        Assert.Same(imported[0], imported[1]);
        var song = imported[0];
        // Spaces, brackets and the exclamation mark each become one underscore, giving
        // My_song__v2__, and "_imported" follows. The display name keeps the original characters.
        Assert.Equal("My_song__v2___imported", song.id);
        Assert.Equal("My song (v2)! #", song.name);
        Assert.Equal(chart, song.fileData);
        Assert.Equal(Path.Combine(folder, "My song (v2)!.mp3"), song.fileAudio);
        Assert.True(song.isLocal && song.offlineAudio && song.offlineData);
    }

    [Fact]
    public void A_built_in_song_is_made_ready_from_the_game_data_without_a_download()
    {
        using var scope = new ContentScope();
        LoadCatalogue(scope);
        var song = SongManager.GetSongById("twinkle_star")!;
        Assert.True(SongManager.IsDataAvailable(song) && SongManager.IsAudioAvailable(song));
        bool? ready = null;
        SongManager.LoadSongForPlaying(song, ok => ready = ok);
        scope.StepUntil(() => ready != null);
        Assert.True(ready);
        // Notes and sound sit in two separate shared loaders, and both must hold this song before
        // it counts as ready.
        Assert.Equal("twinkle_star", Kivo_MidiLoader.loadedSongId);
        Assert.NotEmpty(Kivo_MidiLoader.notes);
        Assert.Equal("twinkle_star", SongAudio.Default.LoadedSongId);
        // A download would have left a cache folder, so its absence shows that the shipped files
        // were used.
        Assert.False(Directory.Exists(scope.CacheFolder));
    }

    /// <summary>
    /// The older loader finds no songs in the shipped catalogue, so its lookups give null and log
    /// instead of throwing.
    /// </summary>
    [Fact]
    public void The_legacy_loader_reports_an_empty_list_for_the_shipped_catalogue()
    {
        using var scope = new ContentScope();
        var go = new KivoCats.Engine.Core.GameObject("Loader");
        var loader = go.AddComponent(new SongDataLoader());
        scope.Step(2);
        Assert.True(scope.Logged("Fail reading Json file. List length = 0"));
        Assert.Null(loader.GetSongData());
        Assert.Null(loader.FindSongData(0));
        Assert.True(scope.Logged("Cannot find song Data with id 0, return null"));
        var local = new List<SongData>();
        SongDataLoader.OnLoadLocalSongFinished += (s, _) => local.Add(s);
        loader.GenerateSongUIListener("/x/tune.mid");
        // Another folder but the same file name: duplicates are told by the base name, so the
        // listener is called once and keeps the /x/ path.
        loader.GenerateSongUIListener("/y/tune.mid");
        Assert.Single(local);
        Assert.Equal(("tune local", "/x/tune.mp3", 0), (local[0].name, local[0].file_mp3, local[0].id));
        Assert.True(scope.Logged("tune is duplicate."));
    }
}
