/*
 * Drives Kivo_MidiLoader.LoadSongMidi from end to end and checks its static results, its
 * announcements and its exact log lines. Songs reach the loader by three routes: a file path on
 * the device, a name in the midi resources, or a song id in the download cache. Charts are built
 * with MidiFileWriter or borrowed from MidiReaderTests. The loader keeps the last song in static
 * state, which several tests probe by loading songs in sequence.
 */
using KivoCats.Chart;
using KivoCats.Content;
using KivoCats.Engine.Logging;
using KivoCats.Engine.Storage;

namespace KivoCats.Tests.Chart;

public sealed class Kivo_MidiLoaderTests : IDisposable
{
    /// <summary>
    /// Key numbers count 12 to the octave: 101 is 8 * 12 + 5, so F8. A7 notes mark mini windows and
    /// F8Sharp notes mark special times; G4 belongs to no lane.
    /// </summary>
    private const int A7 = 93, F8 = 101, E8 = 100, F8Sharp = 102, C8 = 96, G4 = 55;

    private readonly ChartTestScope scope = new();

    public void Dispose() => scope.Dispose();

    /// <summary>
    /// At 480 ticks per quarter and 500,000 microseconds, a tick lasts about 1.042 ms, so 60 ticks
    /// are 62.5 ms and the duration is cut to 62. Notes on the same tick keep track order, F8
    /// before C8. G4 has no lane but is still loaded and counted.
    /// </summary>
    [Fact]
    public void A_device_chart_is_read_into_notes_in_file_order()
    {
        var w = new MidiFileWriter(480);
        w.AddTrack().Tempo(0, 500_000).Note(0, F8, 480, 120).Note(480, G4, 100, 10);
        w.AddTrack().Note(0, C8, 60, 50);
        var song = DeviceSong(w, "a");

        Kivo_MidiLoader.LoadSongMidi(song);

        Assert.Equal([3], scope.Announcements);
        var notes = Kivo_MidiLoader.GetNoteData();
        Assert.Equal(
            [(0, "F8", 0.0, 500.0, 120, true), (1, "C8", 0.0, 62.0, 50, false), (2, "G4", 500.0, 104.0, 10, false)],
            notes.Select(n => (n.index, n.noteLabel, n.timeSinceMidiPlayed, n.durationMilliseconds, n.velocity, n.isLong)));
        Assert.Equal("a", Kivo_MidiLoader.loadedSongId);
        Assert.True(scope.Logged(EngineLogLevel.Warning, "Kivo_MidiLoader load " + song.fileData + " "));
        Assert.True(scope.Logged(EngineLogLevel.Warning, "MidiLoader:Load new song Song a successfully, notes = 3"));
    }

    /// <summary>
    /// No tempo is set, so the default of 500,000 microseconds per quarter applies and tick 960
    /// falls at 1000 ms. The window includes both ends: tick 1440 is 1500 ms and Mini, tick 1441 is
    /// about 1501 ms and Short. A special time needs an exact match, so C8 at 1921 misses it, while
    /// the long F8 at 1920 becomes Special.
    /// </summary>
    [Fact]
    public void Markers_make_windows_and_special_times_and_are_not_notes()
    {
        var w = new MidiFileWriter(480);
        w.AddTrack()
            .Note(960, A7, 480) // window 1000 ms .. 1500 ms
            .Note(1920, F8Sharp, 10)
            .Note(0, E8, 10).Note(960, E8, 10).Note(1440, E8, 10).Note(1441, E8, 10)
            .Note(1920, C8, 10).Note(1921, C8, 10).Note(1920, F8, 480);
        Kivo_MidiLoader.LoadSongMidi(DeviceSong(w, "m"));

        Assert.Equal([new HelperNoteFormat.MiniNoteTimeLimit(1000, 1500)], scope.Format.miniNoteTimes);
        Assert.Equal([2000.0], Kivo_MidiLoader.specialEffectTimes);
        var notes = Kivo_MidiLoader.notes;
        Assert.Equal(Enumerable.Range(0, 7), notes.Select(n => n.index));
        Assert.Equal(
            [
                ("E8", HelperNoteFormat.NoteType.Short),
                ("E8", HelperNoteFormat.NoteType.Mini),
                ("E8", HelperNoteFormat.NoteType.Mini),
                ("E8", HelperNoteFormat.NoteType.Short),
                ("C8", HelperNoteFormat.NoteType.Special),
                ("F8", HelperNoteFormat.NoteType.Special),
                ("C8", HelperNoteFormat.NoteType.Short),
            ],
            notes.Select(n => (n.noteLabel, scope.Format.GetNoteFormat(n).noteType)));
        Assert.False(notes[6].haveSpecialEffect);
        Assert.True(notes[5].isLong);
    }

    /// <summary>
    /// The limit is half a quarter note in whole ticks: 97 / 2 gives 48, so 48 ticks are long. At 1
    /// tick per quarter the limit drops to 0, and even a zero-length note is long.
    /// </summary>
    [Theory]
    [InlineData(480, 239, false)]
    [InlineData(480, 240, true)]
    [InlineData(96, 47, false)]
    [InlineData(96, 48, true)]
    [InlineData(97, 48, true)]
    [InlineData(1, 0, true)]
    public void Eighth_notes_and_longer_are_long(int ppq, int lengthTicks, bool isLong)
    {
        var w = new MidiFileWriter(ppq);
        w.AddTrack().Note(0, F8, lengthTicks);
        Kivo_MidiLoader.LoadSongMidi(DeviceSong(w, "l"));
        Assert.Equal(isLong, Assert.Single(Kivo_MidiLoader.notes).isLong);
    }

    /// <summary>
    /// Markers are left out of the count, so a chart that parses can still fail with nothing left
    /// to play.
    /// </summary>
    [Fact]
    public void A_chart_of_markers_only_fails_and_announces_nothing()
    {
        var w = new MidiFileWriter(480);
        w.AddTrack().Note(0, A7, 480).Note(0, F8Sharp, 480);
        Kivo_MidiLoader.LoadSongMidi(DeviceSong(w, "x"));

        Assert.Empty(scope.Announcements);
        Assert.Empty(Kivo_MidiLoader.notes);
        Assert.Equal("", Kivo_MidiLoader.loadedSongId);
        Assert.True(scope.Logged(EngineLogLevel.Error, "Fail to read the notes"));
    }

    [Fact]
    public void The_same_song_twice_is_read_once_and_announced_twice()
    {
        var a = DeviceSong(Chart(3), "a");
        var b = DeviceSong(Chart(5), "b");
        const string readA = "MidiLoader:Load new song Song a successfully, notes = 3";

        Kivo_MidiLoader.LoadSongMidi(a);
        Kivo_MidiLoader.LoadSongMidi(a);
        Assert.Equal([3, 3], scope.Announcements);
        Assert.Equal(1, scope.Count(readA));
        Assert.True(scope.Logged(EngineLogLevel.Warning, "MidiLoader: song already loaded:a"));
        Assert.True(scope.Logged(EngineLogLevel.Error, "OnFinishReadingMidi fired."));

        // Only the last song is held, so loading b drops a and the fourth call reads a's file
        // again: two reads for three loads of a.
        Kivo_MidiLoader.LoadSongMidi(b);
        Kivo_MidiLoader.LoadSongMidi(a);
        Assert.Equal([3, 3, 5, 3], scope.Announcements);
        Assert.Equal(2, scope.Count(readA));
    }

    [Fact]
    public void After_a_failed_song_the_previous_one_is_read_again()
    {
        var a = DeviceSong(Chart(3), "a");
        var broken = new SongInfo { id = "b", name = "B", fileData = Path.Combine(scope.Root, "b.mid") };
        // The file stops six bytes in, inside the header, so the reader refuses it. The failure
        // also forgets song a, which is why the next load reads it again instead of taking the
        // already-loaded shortcut.
        File.WriteAllBytes(broken.fileData, [.. "MThd"u8, 0, 0]);

        Kivo_MidiLoader.LoadSongMidi(a);
        Kivo_MidiLoader.LoadSongMidi(broken);
        Assert.True(scope.Logged(EngineLogLevel.Error, "Can not load midi file:" + broken.fileData));
        Assert.True(scope.Logged(EngineLogLevel.Error, "Fail to read the notes"));
        Assert.Empty(Kivo_MidiLoader.notes);

        Kivo_MidiLoader.LoadSongMidi(a);
        Assert.Equal([3, 3], scope.Announcements);
        Assert.Equal(2, scope.Count("MidiLoader:Load new song Song a successfully, notes = 3"));
    }

    [Fact]
    public void Windows_and_special_times_of_one_chart_do_not_reach_the_next()
    {
        var first = new MidiFileWriter(480);
        // The window spans 0 to 5000 ms, so both notes of the second chart, at 0 and 250 ms, would
        // turn Mini if it survived. Neither falls on the old special time of 500 ms, so only the
        // check on specialEffectTimes would catch that leak.
        first.AddTrack().Note(0, A7, 4800).Note(480, F8Sharp, 10).Note(480, C8, 10);
        Kivo_MidiLoader.LoadSongMidi(DeviceSong(first, "one"));
        Assert.True(Kivo_MidiLoader.notes[0].haveSpecialEffect);

        Kivo_MidiLoader.LoadSongMidi(DeviceSong(Chart(2), "two"));
        Assert.Empty(scope.Format.miniNoteTimes);
        Assert.Empty(Kivo_MidiLoader.specialEffectTimes);
        Assert.All(Kivo_MidiLoader.notes, n => Assert.Equal(HelperNoteFormat.NoteType.Short, scope.Format.GetNoteFormat(n).noteType));
    }

    [Fact]
    public void A_built_in_chart_comes_from_the_midi_resources()
    {
        Chart(4).WriteTo(scope.MidiResourceFolder, "tutorial.mid");
        var song = new SongInfo { id = "t", name = "T", fileData = "tutorial", offlineData = true };

        Kivo_MidiLoader.LoadSongMidi(song);

        Assert.Equal([4], scope.Announcements);
        Assert.True(scope.Logged(EngineLogLevel.Error, "Get Midi file from resources, path = Midi/tutorial"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("../../outside")]
    public void A_missing_built_in_chart_fails_without_reading_notes(string fileData)
    {
        // A chart that exists outside the resource folder must not be reachable by name.
        Chart(2).WriteTo(scope.Root, "outside.mid");
        // Two levels up from assets/Midi is the scope root, where the planted file lies. An absent
        // resource stops the load before any parsing, so the line about the notes must not appear.
        Kivo_MidiLoader.LoadSongMidi(new SongInfo { id = "m", name = "M", fileData = fileData, offlineData = true });

        Assert.Empty(scope.Announcements);
        Assert.True(scope.Logged(EngineLogLevel.Error, "Fail to read the midi file. " + fileData));
        Assert.False(scope.Logged("Fail to read the notes"));
    }

    [Fact]
    public void A_downloaded_chart_comes_from_the_cache_and_a_missing_one_fails()
    {
        Chart(6).WriteTo(scope.CacheFolder, "song42.mid");
        Kivo_MidiLoader.LoadSongMidi(new SongInfo { id = "song42", name = "S", fileData = "https://example.invalid/song42.mid" });
        Assert.Equal([6], scope.Announcements);

        Kivo_MidiLoader.LoadSongMidi(new SongInfo { id = "song43", name = "S", fileData = "https://example.invalid/song43.mid" });
        Assert.True(scope.Logged(EngineLogLevel.Error, "Can not load midi file:" + Path.Combine(scope.CacheFolder, "song43.mid")));
        Assert.True(scope.Logged(EngineLogLevel.Error, "Fail to read the notes"));
        Assert.Equal([6], scope.Announcements);
    }

    /// <summary>
    /// Each id must give a null path, even sub/escaped, which stays inside the songs folder and has
    /// a chart waiting there. A null path ends in the ordinary failure line and not in an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("../escaped")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("sub/escaped")]
    public void A_song_id_cannot_lead_the_cache_path_out_of_the_songs_folder(string id)
    {
        Chart(2).WriteTo(DataPaths.PersistentDataPath, "escaped.mid");
        Chart(2).WriteTo(Path.Combine(scope.CacheFolder, "sub"), "escaped.mid");
        Assert.Null(SongCachePaths.GetDataPath(id));

        Kivo_MidiLoader.LoadSongMidi(new SongInfo { id = id, name = "E", fileData = "https://example.invalid/e.mid" });

        Assert.Empty(scope.Announcements);
        Assert.True(scope.Logged(EngineLogLevel.Error, "Fail to read the notes"));
    }

    [Theory]
    [MemberData(nameof(MidiReaderTests.HostileNames), MemberType = typeof(MidiReaderTests))]
    public void Hostile_downloads_end_in_the_failure_line(string name)
    {
        // The cache file is named after the song id, not after the name in the download address.
        var path = Path.Combine(scope.CacheFolder, "hostile.mid");
        Directory.CreateDirectory(scope.CacheFolder);
        File.WriteAllBytes(path, MidiReaderTests.HostileFiles[name]());

        Kivo_MidiLoader.LoadSongMidi(new SongInfo { id = "hostile", name = "H", fileData = "https://example.invalid/h.mid" });

        Assert.Empty(scope.Announcements);
        Assert.True(scope.Logged(EngineLogLevel.Error, "Can not load midi file:" + path));
        Assert.True(scope.Logged(EngineLogLevel.Error, "Fail to read the notes"));
    }

    [Fact]
    public void A_corrupt_built_in_chart_fails_the_same_way()
    {
        Directory.CreateDirectory(scope.MidiResourceFolder);
        // Twelve bytes end inside the 14-byte header. The resource exists, so unlike a missing one
        // it fails at parsing, and the log names its resource path.
        File.WriteAllBytes(Path.Combine(scope.MidiResourceFolder, "bad.mid"), MidiReaderTests.SmallChart()[..12]);

        Kivo_MidiLoader.LoadSongMidi(new SongInfo { id = "bad", name = "Bad", fileData = "bad", offlineData = true });

        Assert.Empty(scope.Announcements);
        Assert.True(scope.Logged(EngineLogLevel.Error, "Can not load midi file:Midi/bad"));
        Assert.True(scope.Logged(EngineLogLevel.Error, "Fail to read the notes"));
    }

    /// <summary>
    /// isLocal makes the loader open fileData as a path even though offlineData is set as for
    /// built-in songs. The name matters too, since tests match it in the log.
    /// </summary>
    private SongInfo DeviceSong(MidiFileWriter writer, string id) => new()
    {
        id = id,
        name = "Song " + id,
        fileData = writer.WriteTo(scope.Root, id + ".mid"),
        isLocal = true,
        offlineData = true,
        offlineAudio = true,
    };

    /// <summary>
    /// Notes start every 240 ticks, 250 ms at the default tempo, and last 120 ticks, under the 240
    /// that make a note long. Keys cycle through 96 to 101, so no marker is among them.
    /// </summary>
    private static MidiFileWriter Chart(int noteCount)
    {
        var w = new MidiFileWriter(480);
        var t = w.AddTrack();
        for (var i = 0; i < noteCount; i++)
        {
            t.Note(i * 240, 96 + i % 6, 120);
        }
        return w;
    }
}
