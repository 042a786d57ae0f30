/*
 * Drives whole headless game runs to check how a MIDI file from outside becomes a playable song. A
 * file comes in by the --import argument, by a drop on the window or by a direct call to
 * SongImport, and the import finishes while the run is stepped. The tests then read the run's
 * report, its log lines and the static SongManager and SongImport. Music gets a generated chart
 * and sound, a ready chart is used as it stands, and unusable files are refused.
 */
using KivoCats.Content;
using KivoCats.Engine.Core;
using KivoCats.Flow;
using KivoCats.Screens;
using KivoCats.Tests.Chart;

namespace KivoCats.Tests.Content;

/// <summary>A player's own MIDI files made songs: dropped on the window or named with --import.</summary>
public class SongImportTests
{
    private static string Arrangement(string id) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Arrangements", id + ".mid");

    /// <summary>
    /// Copies the arrangement alone, with no recording beside it, so the game has to make both the
    /// chart and the sound. Autoplay must then finish the song without a miss, which shows that the
    /// generated chart can be played.
    /// </summary>
    [Fact]
    public void Music_without_a_recording_is_charted_and_synthesized_and_plays_to_the_end_and_the_next_import_reuses_both()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kivocats-import-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "Twinkle band.mid");
        File.Copy(Arrangement("twinkle_star"), file);
        string[] made;
        using (var run = new GameRun(["--import", file, "--autoplay", "--songs", "1"]))
        {
            run.RunToQuit(maxSeconds: 200);
            var report = run.Finish();
            Assert.Equal("Complete", report.GetProperty("finalState").GetString());
            Assert.Equal(0, report.GetProperty("misses").GetInt32());
            Assert.True(report.GetProperty("notesEaten").GetInt32() >= 30);
            Assert.Contains(run.Lines, l => l.StartsWith("Imported " + file + ": ", StringComparison.Ordinal) && l.Contains("charted by the game (Normal)") && l.Contains("music played from the MIDI file"));
            made = Directory.GetFiles(SongImport.Folder).Select(Path.GetFileName).Order().ToArray()!;
            Assert.Equal(2, made.Length);
            // The space in "Twinkle band" becomes an underscore in the id. The chart's file name
            // also carries the difficulty and a version.
            Assert.Contains(made, f => f.StartsWith("Twinkle_band_imported.", StringComparison.Ordinal) && f.EndsWith(".normal.v1.mid", StringComparison.Ordinal));
            Assert.Contains(made, f => f.EndsWith(".wav", StringComparison.Ordinal));

            // Unchanged write times prove reuse: a second import that charted or synthesized again
            // would rewrite the files and move their times, even with the same content.
            var times = made.Select(f => File.GetLastWriteTimeUtc(Path.Combine(SongImport.Folder, f))).ToArray();
            SongImport.Outcome? again = null;
            SongImport.Import(file, o => again = o);
            // The outcome arrives through the callback while the game is stepped, so waiting
            // without stepping would not bring it.
            run.StepUntil(() => again != null);
            Assert.NotNull(again!.Song);
            Assert.Equal(times, made.Select(f => File.GetLastWriteTimeUtc(Path.Combine(SongImport.Folder, f))));
        }
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Passes names and not bytes, so the test list shows which kind failed. Make turns any name it
    /// does not know into the notation file, so a new name here needs its own arm there.
    /// </summary>
    public static TheoryData<string> Kinds => new(RealWorldMidiFiles.Kinds);

    /// <summary>
    /// Takes the command-line way in: the file exists before the run starts, and its name, with
    /// spaces turned into underscores, differs for each kind.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_of_players_file_imports_by_name_and_plays_to_the_end_without_a_miss(string kind)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kivocats-import-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, kind.Replace(' ', '_') + ".mid");
        File.WriteAllBytes(file, RealWorldMidiFiles.Make(kind));
        try
        {
            using var run = new GameRun(["--import", file, "--autoplay", "--songs", "1"]);
            run.RunToQuit(maxSeconds: 200);
            var report = run.Finish();
            Assert.Equal("Complete", report.GetProperty("finalState").GetString());
            Assert.Equal(0, report.GetProperty("misses").GetInt32());
            // The tune has 32 notes, so a floor of 15 lets the charting thin it out but catches a
            // chart that is nearly empty, which would also have no misses.
            Assert.True(report.GetProperty("notesEaten").GetInt32() >= 15, kind + ": " + report.GetProperty("notesEaten"));
            Assert.DoesNotContain(run.Lines, l => l.StartsWith("Chart check:", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Takes the other way in: the run starts without an import and reaches ActionPhase before the
    /// file is dropped. The id is checked after the run, because a drop that was ignored could
    /// still end in a complete, faultless play of another song.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_of_players_file_dropped_on_the_window_plays_to_the_end_without_a_miss(string kind)
    {
        using var run = new GameRun(["--autoplay", "--songs", "1"]);
        run.StepUntilState(GameState.ActionPhase);
        var file = Path.Combine(run.Flow.DataFolder, "music", "dropped.mid");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, RealWorldMidiFiles.Make(kind));
        run.Flow.Platform.HeadlessWindow.Drop(file);
        run.RunToQuit(maxSeconds: 200);
        var report = run.Finish();
        Assert.Equal("dropped_imported", SongManager.GetCurrentSong()!.id);
        Assert.Equal("Complete", report.GetProperty("finalState").GetString());
        Assert.Equal(0, report.GetProperty("misses").GetInt32());
        Assert.True(report.GetProperty("notesEaten").GetInt32() >= 15, kind);
    }

    /// <summary>
    /// The counterpart of the first test: a chart with a recording of the same base name beside it
    /// must be used directly, so the song points at the two files in the player's own folder.
    /// </summary>
    [Fact]
    public void A_chart_dropped_on_the_home_menu_becomes_the_current_song_with_its_recording_and_a_notice()
    {
        using var run = new GameRun([]);
        run.StepUntilState(GameState.ActionPhase);
        var folder = Path.Combine(run.Flow.DataFolder, "music");
        var w = new MidiFileWriter(480);
        var t = w.AddTrack();
        for (var i = 0; i < 40; i++)
        {
            // 40 notes, one every 480 ticks from 960 to 19680, cycling through pitches 96, 97 and
            // 98. The log line below must report the same 40.
            t.Note(960 + i * 480, 96 + i % 3, 120);
        }
        var chart = w.WriteTo(folder, "my chart.mid");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "StreamingAssets", "ode_to_joy.mp3"), Path.Combine(folder, "my chart.mp3"));

        run.Flow.Platform.HeadlessWindow.Drop(chart);
        run.StepUntil(() => SongManager.GetCurrentSong()?.id == "my_chart_imported");
        var song = SongManager.GetCurrentSong()!;
        Assert.Equal(chart, song.fileData);
        Assert.Equal(Path.Combine(folder, "my chart.mp3"), song.fileAudio);
        Assert.Contains(run.Lines, l => l.StartsWith("Imported " + chart + ": 40 notes, audio my chart.mp3", StringComparison.Ordinal));
        // Nothing may be generated for a ready chart. The folder may be missing or empty, and both
        // pass.
        Assert.False(Directory.Exists(SongImport.Folder) && Directory.GetFiles(SongImport.Folder).Length > 0);
    }

    public static TheoryData<string> Refusals => new(["a picture", "a damaged MIDI file", "music and no SoundFont"]);

    /// <summary>
    /// Each case sets up a file and a part of the reason that the log must name. Whatever the
    /// reason, a popup shows, the current song stays and the game remains in ActionPhase.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_file_that_cannot_be_a_song_is_refused_with_its_reason_and_the_menu_stays(string what)
    {
        using var run = new GameRun([]);
        run.StepUntilState(GameState.ActionPhase);
        var before = SongManager.GetCurrentSong()!.id;
        var folder = Path.Combine(run.Flow.DataFolder, "music");
        Directory.CreateDirectory(folder);
        string path;
        string reason;
        switch (what)
        {
            case "a picture":
                path = Path.Combine(folder, "cat.png");
                File.WriteAllBytes(path, [0x89, 0x50, 0x4E, 0x47]);
                reason = "is not a MIDI file";
                break;
            case "a damaged MIDI file":
                path = Path.Combine(folder, "broken.mid");
                // Seven bytes: the right opening mark, but the file ends inside the header chunk.
                // This gets past a look at the name and fails in the reading.
                File.WriteAllBytes(path, [.. "MThd"u8, 0, 0, 0]);
                reason = "not a MIDI file the game can read";
                break;
            default:
                // A sound MIDI file that needs synthesizing, as no recording lies beside it. The
                // search list is replaced by one path that does not exist, so a SoundFont
                // installed on the machine cannot make the import succeed.
                path = Path.Combine(folder, "band.mid");
                File.Copy(Arrangement("ode_to_joy"), path);
                SongSynthesizer.SystemSoundFonts = [Path.Combine(folder, "none.sf2")];
                reason = "no SoundFont was found";
                break;
        }
        var errors = 0;
        SongImport.OnImportFinished += o => errors += o.Song == null ? 1 : 0;
        run.Flow.Platform.HeadlessWindow.Drop(path);
        run.StepSeconds(1);
        Assert.True(PopupManager.AnyShowing);
        Assert.Contains(run.Lines, l => l.Contains(reason, StringComparison.Ordinal));
        Assert.Equal(before, SongManager.GetCurrentSong()!.id);
        Assert.Equal(GameState.ActionPhase, run.State);
        // The picture is turned away without a failed outcome from OnImportFinished, while the
        // other two report one outcome with no song.
        Assert.Equal(what == "a picture" ? 0 : 1, errors);
    }
}
