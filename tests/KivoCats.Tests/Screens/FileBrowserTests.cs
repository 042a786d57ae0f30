/*
 * Drives the file browser through whole headless runs of the game over a throwaway folder tree on
 * the real disk. FakeHome builds the tree, and its Use points the static storage and dialog
 * settings at it, so each test makes the GameRun first and calls Use after, before anything opens
 * the browser. OpenBrowser then goes through the song importer, and the tests walk with key
 * presses or pick an item directly. Results are read from the static Browser instance, its rows on
 * screen, the selected song and the report of a finished run.
 */
using System.Text.Json.Nodes;
using KivoCats.Content;
using KivoCats.Engine.Input;
using KivoCats.Flow;
using KivoCats.Screens;
using KivoCats.Services;
using KivoCats.Tests.Chart;

namespace KivoCats.Tests.Screens;

/// <summary>The game's own file browser on a made-up home folder: listing, walking, remembering and importing.</summary>
public sealed class FileBrowserTests
{
    /// <summary>
    /// The browser is expected to cut this to its first 40 characters plus "...", so the name must
    /// stay longer than 40; at 45 it shows as "A very long name of a song file of 45 le...".
    /// </summary>
    private const string LongName = "A very long name of a song file of 45 letters";

    /// <summary>
    /// A home folder of its own with XDG user dirs that move Music elsewhere and a mounted drive; no file dialog, so
    /// the import opens the browser. Set after the run is made (a new run resets the statics).
    /// </summary>
    private sealed class FakeHome : IDisposable
    {
        /// <summary>
        /// The folders come before the files because ".hidden/h.mid" needs its folder to exist.
        /// Capitals and small letters are mixed to tell ordinal order from alphabetical order.
        /// </summary>
        public FakeHome()
        {
            Directory.CreateDirectory(Home);
            Directory.CreateDirectory(Path.Combine(Root, "config"));
            Directory.CreateDirectory(Path.Combine(Root, "no dialogs"));
            // The text "$HOME" is written as it stands, so the reader of this file has to put the
            // home folder in its place. Downloads gets no entry, which leaves it to its usual spot
            // under home.
            File.WriteAllText(Path.Combine(Root, "config", "user-dirs.dirs"), "# made by a test\nXDG_MUSIC_DIR=\"$HOME/Tunes\"\n");
            foreach (var folder in new[] { "b", "B2", "a", ".hidden", "Tunes", "Downloads" })
            {
                Directory.CreateDirectory(Path.Combine(Home, folder));
            }
            Directory.CreateDirectory(Path.Combine(Root, "media", "cat", "USB STICK"));
            // One zero byte is enough, as these files are listed and not played. a.mp3 shares its
            // base name with a.mid and so marks it as having a recording, ".MID" tests the
            // extension in capitals, and notes.txt and the hidden file must not be listed.
            foreach (var file in new[] { "z.mid", "a.mid", "a.mp3", "notes.txt", LongName + ".MID", ".hidden/h.mid" })
            {
                File.WriteAllBytes(Path.Combine(Home, file), [0]);
            }
        }

        /// <summary>
        /// Set before the constructor body runs, which builds its folders under it; the new GUID
        /// keeps each instance in a folder of its own.
        /// </summary>
        public string Root { get; } = Path.Combine(Path.GetTempPath(), "kivocats-home-" + Guid.NewGuid().ToString("N"));

        public string Home => Path.Combine(Root, "home");

        /// <summary>
        /// Variables missing from the dictionary read as null, so the machine's own environment
        /// does not show through. "{user}" stands for USER, which makes the first base media/cat,
        /// where the drive lies; the mnt base is left without a folder. The search path is an empty
        /// folder, so no dialog program is found there.
        /// </summary>
        public void Use()
        {
            var env = new Dictionary<string, string> { ["HOME"] = Home, ["XDG_CONFIG_HOME"] = Path.Combine(Root, "config"), ["USER"] = "cat" };
            StorageRoots.GetEnv = name => env.GetValueOrDefault(name);
            StorageRoots.MountBases = [Path.Combine(Root, "media", "{user}"), Path.Combine(Root, "mnt")];
            FilePicker.SearchPath = Path.Combine(Root, "no dialogs");
        }

        public void Dispose() => Directory.Delete(Root, recursive: true);
    }

    private static FileBrowser Browser => FileBrowser.instance ?? throw new InvalidOperationException("no browser");

    // The names the browser's rows show on screen, top to bottom.
    private static List<string> Titles() => Browser.rowViews.Where(v => v.gameObject.activeInHierarchy)
        .OrderByDescending(v => v.GetComponent<KivoCats.Engine.Ui.RectTransform>()!.CanvasRect.y).Select(v => v.title!.text).ToList();

    /// <summary>
    /// Being open is not enough: the wait also covers inited, and one more frame runs before a test
    /// reads rows or presses keys.
    /// </summary>
    private static void OpenBrowser(GameRun run)
    {
        SongImporter.instance!.PickAndImport();
        run.StepUntil(() => FileBrowser.IsOpen && Browser.inited, 2);
        run.Step();
    }

    /// <summary>
    /// Builds a new object on each call, since a JSON node can have only one parent and a run puts
    /// it into its own document.
    /// </summary>
    private static JsonObject Player() => new() { ["TutorialPassed"] = 1, ["tutorial.Songs"] = 1, ["tutorial.Skins"] = 1, ["eventCount.song_result"] = 1 };

    [Fact]
    public void The_roots_and_a_folder_list_up_then_folders_then_every_midi_file_in_ordinal_order_and_the_keys_walk_and_leave()
    {
        using var home = new FakeHome();
        using var run = new GameRun([], storedInts: Player());
        home.Use();
        run.StepUntilState(GameState.ActionPhase);
        Assert.True(StatesManager.instance!.ChangeToSelectSongState());
        run.StepUntil(() => SongScreen.instance!.IsOpen, 2);
        OpenBrowser(run);

        // The roots: home, Music where user-dirs.dirs puts it, Downloads where it usually is, the mounted drive.
        var drive = Path.Combine(home.Root, "media", "cat", "USB STICK");
        Assert.Equal([home.Home, Path.Combine(home.Home, "Tunes"), Path.Combine(home.Home, "Downloads"), drive], Titles());

        // The first root, home, is already selected when the browser opens, so Enter alone goes
        // in.
        run.Press(Key.Enter);
        Assert.Equal(home.Home, Browser.currentDirectory);
        // Ordinal order compares character codes, so "B2" (B is 66) comes before "a" (97), and the
        // long name with its capital A before "a.mid". The empty name in front belongs to the "Go
        // Up" row.
        Assert.Equal(["", "B2", "Downloads", "Tunes", "a", "b", LongName + ".MID", "a.mid", "z.mid"],
            Browser.listItemData.Cast<ItemFileData>().Select(static d => Path.GetFileName(d.path)));
        Assert.Equal(["Go Up", "B2", "Downloads", "Tunes", "a", "b", LongName[..40] + "..."], Titles().Take(7));
        Assert.Equal(["a"], Browser.customSongNames);
        // The icons show in their own colours whatever colour the row's name takes.
        Assert.All(Browser.rowViews.Where(static v => v.gameObject.activeInHierarchy), static v => Assert.Equal(KivoCats.Engine.Rendering.Color.white, v.icon!.color));
        // The list has nine entries and a.mid is the eighth, so End brings the bottom into view
        // before the marks are read. The folder "a" and the file a.mid share a title, and just one
        // row may carry the mark.
        run.Press(Key.End);
        var withRecording = Browser.rowViews.Where(v => v.gameObject.activeInHierarchy && v.recording!.gameObject.activeSelf).Select(v => v.title!.text);
        Assert.Equal(["a"], withRecording);
        // Selects "Go Up" again, from where five steps down pass B2, Downloads, Tunes and a to
        // reach b.
        run.Press(Key.Home);
        Assert.Equal(home.Home, KivoCats.Engine.Storage.PlayerPrefs.GetString(FileBrowser.CURRENT_DIRECTORY, ""));
        Assert.Equal(GameState.SelectSong, run.State);

        // Down to "b" and in; it is empty. Backspace goes up to home, and from a root to the roots.
        for (var i = 0; i < 5; i++)
        {
            run.Press(Key.Down);
        }
        run.Press(Key.Enter);
        Assert.Equal(["Go Up"], Titles());
        Assert.True(Browser.emptyNotice!.activeSelf);
        run.Press(Key.Backspace);
        Assert.Equal(home.Home, Browser.currentDirectory);
        run.Press(Key.Backspace);
        Assert.Equal(4, Titles().Count);

        // Escape hides the browser and leaves the song list open under it; a second Escape closes the list.
        run.Press(Key.Escape);
        Assert.False(FileBrowser.IsOpen);
        Assert.True(SongScreen.instance!.IsOpen);
        Assert.Equal(GameState.SelectSong, run.State);
        run.StepSeconds(0.5);
        run.Press(Key.Escape);
        run.StepUntilState(GameState.Home, 2);
    }

    /// <summary>
    /// The first run enters a folder and its data files are carried into a second run. If the
    /// folder still exists it is listed with its single "Go Up" row; if it was deleted in between,
    /// the current directory is empty and the four roots show.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_folder_entered_is_listed_again_after_a_restart_and_the_roots_when_it_has_gone(bool vanished)
    {
        using var home = new FakeHome();
        var saved = Path.Combine(home.Root, "saved data");
        var folder = Path.Combine(home.Home, "b");
        // The block ends the first run before the second is made, because both use the same
        // statics.
        using (var first = new GameRun([]))
        {
            home.Use();
            first.StepUntilState(GameState.ActionPhase);
            OpenBrowser(first);
            first.Press(Key.Enter);
            for (var i = 0; i < 5; i++)
            {
                first.Press(Key.Down);
            }
            first.Press(Key.Enter);
            Assert.Equal(folder, Browser.currentDirectory);
            Assert.Equal(["Go Up"], Titles());
            // Copied while the first run is still alive, as disposing it deletes its data folder.
            // The copy sits under the fake home's root and goes away with it.
            Directory.CreateDirectory(saved);
            foreach (var file in Directory.GetFiles(first.Flow.DataFolder))
            {
                File.Copy(file, Path.Combine(saved, Path.GetFileName(file)));
            }
        }
        if (vanished)
        {
            Directory.Delete(folder);
        }
        using var second = new GameRun([], copyDataFrom: saved);
        // Needed again: ending the first run and making the second have both reset the statics.
        home.Use();
        second.StepUntilState(GameState.ActionPhase);
        OpenBrowser(second);
        Assert.Equal(vanished ? "" : folder, Browser.currentDirectory);
        Assert.Equal(vanished ? 4 : 1, Titles().Count);
    }

    // 24 lane notes, half a second apart, and a recording beside them.
    private static string LaneSong(string folder)
    {
        var w = new MidiFileWriter(480);
        var t = w.AddTrack();
        // Ticks 960 to 960 + 23 * 480 = 12000, which at half a second per 480 ticks is 1 s to 12.5
        // s. The pitches cycle through 96, 97 and 98.
        for (var i = 0; i < 24; i++)
        {
            t.Note(960 + i * 480, 96 + i % 3, 120);
        }
        // The same base name as the MIDI file pairs the two. The folder must exist and hold no
        // such recording yet, or the copy throws.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "StreamingAssets", "ode_to_joy.mp3"), Path.Combine(folder, "lane song.mp3"));
        return w.WriteTo(folder, "lane song.mid");
    }

    [Fact]
    public void A_file_chosen_from_the_song_list_is_selected_on_the_list_behind_a_category_and_plays_from_it()
    {
        using var home = new FakeHome();
        var chart = LaneSong(Path.Combine(home.Home, "Tunes"));
        using var run = new GameRun([], storedInts: Player(), storedStrings: new JsonObject { ["SongListCategory"] = "Classical" });
        home.Use();
        run.StepUntilState(GameState.ActionPhase);
        run.StepSeconds(0.6);
        Assert.True(StatesManager.instance!.ChangeToSelectSongState());
        run.StepUntil(() => SongScreen.instance!.IsOpen, 2);
        OpenBrowser(run);
        // Hands the item straight to the browser, without walking the rows. The browser hides at
        // once, while the import may take further frames, so the selection is waited for; "lane
        // song.mid" gets the id "lane_song_imported".
        Browser.OnItemSelected(new ItemFileData(chart, ItemFileType.File));
        Assert.False(FileBrowser.IsOpen);
        run.StepUntil(() => SongManager.selectedSong?.id == "lane_song_imported", 10);

        var list = SongScreen.instance!;
        var song = SongManager.selectedSong!;
        // The stored category is "Classical", yet the imported song must be among the songs
        // listed.
        Assert.Contains(song, list.listSongData);
        Assert.True(song.IsPlayable());
        Assert.Equal(GameState.SelectSong, run.State);
        list.PlaySong(song);
        run.StepUntil(() => run.State == GameState.ActionPhase && SongManager.GetCurrentSong() == song, 10);
    }

    [Fact]
    public void A_file_chosen_in_the_browser_is_imported_hides_the_browser_and_plays_to_complete_under_autoplay()
    {
        using var home = new FakeHome();
        var folder = Path.Combine(home.Home, "Tunes");
        LaneSong(folder);

        using var run = new GameRun(["--autoplay", "--songs", "1"]);
        home.Use();
        run.StepUntilState(GameState.ActionPhase);
        OpenBrowser(run);
        // One step down from home is Tunes, the second root; inside it, one step down passes "Go
        // Up" to the song.
        run.Press(Key.Down);
        run.Press(Key.Enter);
        Assert.Equal(folder, Browser.currentDirectory);
        Assert.Equal(["Go Up", "lane song"], Titles());
        run.Press(Key.Down);
        run.Press(Key.Enter);
        Assert.False(FileBrowser.IsOpen);

        // "--songs 1" makes the game quit by itself after one song, and Finish then writes the
        // report that is read here.
        run.RunToQuit(120);
        var report = run.Finish();
        Assert.Equal("lane_song_imported", SongManager.GetCurrentSong()!.id);
        Assert.Equal("Complete", report.GetProperty("finalState").GetString());
        Assert.Equal(0, report.GetProperty("misses").GetInt32());
        // One for each note LaneSong writes, so a change to its loop changes this number.
        Assert.Equal(24, report.GetProperty("notesEaten").GetInt32());
    }

    public static TheoryData<string> Kinds => new(Content.RealWorldMidiFiles.Kinds);

    /// <summary>
    /// Runs once for each name in Kinds, with that kind's bytes as a lone tune.mid without a
    /// recording. The note counts differ by kind, so only a minimum of 15 is asked, and the kind is
    /// the failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_of_players_file_chosen_in_the_browser_plays_to_the_end_without_a_miss(string kind)
    {
        using var home = new FakeHome();
        var folder = Path.Combine(home.Home, "Tunes");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "tune.mid"), Content.RealWorldMidiFiles.Make(kind));

        using var run = new GameRun(["--autoplay", "--songs", "1"]);
        home.Use();
        run.StepUntilState(GameState.ActionPhase);
        OpenBrowser(run);
        run.Press(Key.Down);
        run.Press(Key.Enter);
        Assert.Equal(folder, Browser.currentDirectory);
        run.Press(Key.Down);
        run.Press(Key.Enter);
        Assert.False(FileBrowser.IsOpen);

        run.RunToQuit(200);
        var report = run.Finish();
        Assert.Equal("tune_imported", SongManager.GetCurrentSong()!.id);
        Assert.Equal("Complete", report.GetProperty("finalState").GetString());
        Assert.Equal(0, report.GetProperty("misses").GetInt32());
        Assert.True(report.GetProperty("notesEaten").GetInt32() >= 15, kind);
    }
}
