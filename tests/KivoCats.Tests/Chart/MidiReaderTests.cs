/*
 * Checks MidiReader on three groups of files: ordinary shapes, whose notes must match NAudio's
 * reading of the same bytes; hostile files, which must be refused with a reason; and quirky files,
 * which must still be read. Each group is a dictionary from a case name to a function that builds
 * the bytes, and the theories receive only the names. The remaining tests check exact timing,
 * truncation, channel events and the size limit. HostileFiles and SmallChart also serve the loader
 * tests.
 */
using KivoCats.Chart.Midi;
using NAudio.Midi;

namespace KivoCats.Tests.Chart;

public sealed class MidiReaderTests
{
    /// <summary>
    /// This is a property, not a field, so it reads the dictionary on access. A static field here
    /// would be initialized before RealWorldShapes below it, while that is still null.
    /// </summary>
    public static TheoryData<string> Shapes => new(RealWorldShapes.Keys);

    /// <summary>Files shaped like the ones sequencers write, each with a trait that readers get wrong.</summary>
    private static readonly Dictionary<string, Func<byte[]>> RealWorldShapes = new()
    {
        ["format 0, running status, SysEx, velocity-0 offs"] = () =>
        {
            var w = new MidiFileWriter(96, format: 0);
            var t = w.AddTrack();
            t.RunningStatus = true;
            // This must be set before the notes are added, because NoteOff picks its form at that
            // moment.
            t.NoteOnZeroAsOff = true;
            t.TrackName(0, "lead").SysEx(0, 0x7E, 0x7F, 0x09, 0x01).Tempo(0, 600_000).Program(0, 5);
            for (var i = 0; i < 40; i++)
            {
                t.Note(i * 48, 96 + i % 6, 30 + i % 3 * 20, 20 + i * 2, channel: i % 2);
                t.Controller(i * 48 + 5, 7, i);
            }
            t.SysEx(100, 0x41, 0x10);
            return w.ToBytes();
        },
        ["format 1, tempo map in its own track, notes across tracks and channels"] = () =>
        {
            var w = new MidiFileWriter(480);
            // The notes sit in other tracks than these changes, so a reader that applies tempo
            // only within its own track gets the times after tick 1920 wrong.
            w.AddTrack().Tempo(0, 500_000).Tempo(1920, 400_000).Tempo(3000, 750_000).Tempo(7777, 333_333);
            var left = w.AddTrack();
            var right = w.AddTrack();
            for (var i = 0; i < 30; i++)
            {
                left.Note(i * 320, 101 - i % 3, 120 + i * 7, 100);
                right.Note(i * 320, 96 + i % 3, 480, 50, channel: 9);
            }
            return w.ToBytes();
        },
        ["a tempo change every few ticks, mid-note"] = () =>
        {
            var w = new MidiFileWriter(960);
            var t = w.AddTrack();
            for (var i = 0; i < 300; i++)
            {
                // Changes come every 37 ticks up to 11,063, and the notes last at least 250 ticks
                // and end before that, so each spans six or more changes.
                t.Tempo(i * 37, 300_000 + i * 1_117);
            }
            for (var i = 0; i < 100; i++)
            {
                t.Note(i * 101, 98, 250 + i);
            }
            return w.ToBytes();
        },
        ["overlapping notes of one pitch"] = () =>
        {
            var w = new MidiFileWriter(480);
            var t = w.AddTrack();
            // Three notes are open at once before the first note-off. The next line adds the other
            // edge, a note ending on the very tick where the next of its pitch begins.
            t.NoteOn(0, 100).NoteOn(100, 100).NoteOn(150, 100).NoteOff(200, 100).NoteOff(300, 100).NoteOff(900, 100);
            t.NoteOn(1000, 100).NoteOff(1480, 100).NoteOn(1480, 100).NoteOff(1960, 100);
            return w.ToBytes();
        },
        ["two tracks with same-tick notes and a track without end-of-track"] = () =>
        {
            var w = new MidiFileWriter(240);
            var a = w.AddTrack();
            var b = w.AddTrack();
            b.EndOfTrack = false;
            for (var i = 0; i < 10; i++)
            {
                a.Note(i * 120, 96, 60).Note(i * 120, 97, 60);
                b.Note(i * 120, 101, 200);
            }
            return w.ToBytes();
        },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Notes_agree_with_the_reference_reader(string shape)
    {
        var bytes = RealWorldShapes[shape]();
        Assert.True(MidiReader.TryRead(bytes, out var chart, out var error), error);
        var expected = Reference(bytes);

        Assert.Equal(expected.Count, chart.Notes.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            var (e, n) = (expected[i], chart.Notes[i]);
            Assert.Equal((e.Track, e.Channel, e.Key, e.Velocity, e.StartTick, e.LengthTicks), (n.Track, n.Channel, n.NoteNumber, n.Velocity, n.StartTick, n.LengthTicks));
            Assert.InRange(n.StartMilliseconds - e.StartMilliseconds, -0.01, 0.01);
            Assert.InRange(n.DurationMilliseconds - e.DurationMilliseconds, -0.01, 0.01);
            // The sum in doubles can land just below a whole number, for example 499.9999999, so a
            // small amount is added before rounding down to whole milliseconds.
            Assert.Equal((int)Math.Floor(e.DurationMilliseconds + 1e-6), n.DurationWholeMilliseconds);
        }
    }

    /// <summary>
    /// Note-ons at 0, 100 and 150 meet note-offs at 200, 300 and 900, and the oldest open note
    /// closes first. Closing the newest first would give 150..200 instead.
    /// </summary>
    [Fact]
    public void Overlapping_notes_of_one_pitch_end_first_in_first_out()
    {
        var bytes = RealWorldShapes["overlapping notes of one pitch"]();
        Assert.True(MidiReader.TryRead(bytes, out var chart, out _));
        Assert.Equal(
            [(0L, 200L), (100L, 300L), (150L, 900L), (1000L, 1480L), (1480L, 1960L)],
            chart.Notes.Select(n => (n.StartTick, n.StartTick + n.LengthTicks)));
    }

    [Fact]
    public void Tempo_map_gives_exact_times_and_the_last_change_on_a_tick_wins()
    {
        var w = new MidiFileWriter(480);
        // 120 bpm for one beat, then 60 bpm (the 90 bpm change on the same tick is overridden).
        w.AddTrack().Tempo(480, 666_667).Tempo(480, 1_000_000);
        // The first beat uses the default tempo, so tick 480 is at 500 ms; the next 480 ticks take
        // 1000 ms and put tick 960 at 1500. At that tempo 240 ticks last 500 ms.
        w.AddTrack().Note(0, 96, 480).Note(480, 97, 480).Note(960, 98, 240);
        Assert.True(MidiReader.TryRead(w.ToBytes(), out var chart, out _));
        Assert.Equal([0.0, 500.0, 1500.0], chart.Notes.Select(n => n.StartMilliseconds));
        Assert.Equal([500, 1000, 500], chart.Notes.Select(n => n.DurationWholeMilliseconds));
        Assert.Equal(480, chart.TicksPerQuarterNote);
    }

    [Fact]
    public void Unknown_chunks_are_skipped()
    {
        var w = new MidiFileWriter(480);
        w.AddTrack().Note(0, 96, 240);
        var bytes = w.ToBytes().ToList();
        // Offset 14 is right after the header chunk: 4 bytes of id, 4 of length and 6 of data. The
        // header still declares one track, so the extra chunk must not count as it.
        bytes.InsertRange(14, [.. "XFIH"u8, 0, 0, 0, 3, 1, 2, 3]);
        Assert.True(MidiReader.TryRead(bytes.ToArray(), out var chart, out var error), error);
        Assert.Single(chart.Notes);
    }

    public static TheoryData<string> HostileNames => new(HostileFiles.Keys);

    internal static readonly Dictionary<string, Func<byte[]>> HostileFiles = new()
    {
        ["empty"] = () => [],
        ["not a MIDI file"] = () => "RIFF....WAVEfmt "u8.ToArray(),
        ["absurd header length"] = () =>
        {
            var bytes = SmallChart();
            // Byte 4 is the highest byte of the header length, so 6 turns into 0x7F000006, over
            // two billion.
            bytes[4] = 0x7F;
            return bytes;
        },
        ["65535 tracks declared, one present"] = () => new MidiFileWriter { DeclaredTrackCount = 65535 }.WithNote().ToBytes(),
        ["a million track chunks"] = () =>
        {
            var output = new MemoryStream();
            // The track count is a 16-bit field, so the header declares its maximum of 65,535 and
            // the file carries many more chunks, each holding just an end-of-track event.
            output.Write([.. "MThd"u8, 0, 0, 0, 6, 0, 1, 0xFF, 0xFF, 0x01, 0xE0]);
            for (var i = 0; i < 1_000_000; i++)
            {
                output.Write([.. "MTrk"u8, 0, 0, 0, 4, 0x00, 0xFF, 0x2F, 0x00]);
            }
            return output.ToArray();
        },
        ["SMPTE division"] = () => new MidiFileWriter { Division = 0xE728 }.WithNote().ToBytes(),
        ["zero ticks per quarter note"] = () => new MidiFileWriter { Division = 0 }.WithNote().ToBytes(),
        ["data bytes with no status to run on"] = () => TrackOf([0x00, 0x60, 0x40, 0x00, 0x60, 0x00]),
        ["endless running status notes"] = () =>
        {
            // Millions of note-ons in one status: far more notes than any chart, so the cap ends it.
            var body = new byte[8 * 1024 * 1024 - 64];
            body[0] = 0x00;
            body[1] = 0x90;
            // Each value written here is below 0x80, so it all runs on the single 0x90 status at
            // three bytes an event, about 2.8 million events.
            for (var p = 2; p + 2 < body.Length; p += 3)
            {
                body[p] = 0x00;
                body[p + 1] = 0x60;
                body[p + 2] = 0x40;
            }
            return TrackOf(body);
        },
        ["variable-length delta of five bytes"] = () => TrackOf([0x81, 0x81, 0x81, 0x81, 0x01, 0x90, 0x60, 0x40]),
        ["meta event longer than its track"] = () => TrackOf([0x00, 0xFF, 0x01, 0x8F, 0xFF, 0xFF, 0x7F, 0x41]),
        ["SysEx longer than its track"] = () => TrackOf([0x00, 0xF0, 0x8F, 0xFF, 0xFF, 0x7F, 0x41]),
        ["real-time byte inside a track"] = () => TrackOf([0x00, 0xF8, 0x00, 0x90, 0x60, 0x40]),
        ["status byte in the data"] = () => TrackOf([0x00, 0x90, 0x60, 0x90, 0x00, 0x80, 0x60, 0x00]),
        ["track ends inside an event"] = () => TrackOf([0x00, 0x90, 0x60]),
    };

    [Theory]
    [MemberData(nameof(HostileNames))]
    public void Hostile_files_are_refused_with_a_reason(string name)
    {
        Assert.False(MidiReader.TryRead(HostileFiles[name](), out var chart, out var error));
        Assert.Null(chart);
        Assert.NotEmpty(error);
    }

    public static TheoryData<string> QuirkNames => new(Quirks.Keys);

    /// <summary>
    /// Quirks of files from the wild that common players read past: each file, the notes (start tick, key, length)
    /// that play, and a word of the warning that says what was read past.
    /// </summary>
    private static readonly Dictionary<string, (Func<byte[]> File, (long, int, long)[] Notes, string Warning)> Quirks = new()
    {
        ["a note-on whose note-off never comes ends with its track"] = (() =>
        {
            var w = new MidiFileWriter();
            // The last event is the note-off at tick 960, so the open notes end there: 960 - 200
            // is 760 and 960 - 300 is 660.
            w.AddTrack().Note(0, 96, 100).NoteOn(200, 97).NoteOn(300, 98).Note(300, 99, 660);
            return w.ToBytes();
        }, [(0, 96, 100), (200, 97, 760), (300, 98, 660), (300, 99, 660)], "2 note-on events without a note-off (2 end with the track, 0 dropped)"),
        ["a dangling note on the track's last tick is dropped"] = (() =>
        {
            var w = new MidiFileWriter();
            // The open note starts on the last tick, 200, so ending it with the track would leave
            // it zero ticks long.
            w.AddTrack().Note(0, 96, 100).NoteOn(200, 97);
            return w.ToBytes();
        }, [(0, 96, 100)], "1 note-on events without a note-off (0 end with the track, 1 dropped)"),
        ["an unknown format number reads as format 1"] = (
            () => new MidiFileWriter(480, format: 3).WithNote().ToBytes(), [(0, 96, 240)], "unknown format 3, read as format 1"),
        ["a last track chunk claiming more bytes than the file holds"] = (() =>
        {
            var bytes = SmallChart();
            // Bytes 18 to 21 hold the track length, after the 14-byte header and the MTrk id.
            bytes[18] = bytes[19] = bytes[20] = bytes[21] = 0xFF;
            return bytes;
        }, [(0, 96, 240), (480, 101, 120)], "read to the end of the file"),
        ["more tempo changes than any song needs"] = (() =>
        {
            var w = new MidiFileWriter(960);
            var t = w.AddTrack();
            for (var i = 0; i < 80_000; i++)
            {
                t.Tempo(i, 500_000 + i % 7);
            }
            t.Note(80_000, 96, 480);
            return w.ToBytes();
        }, [(80_000, 96, 480)], ""),
    };

    [Theory]
    [MemberData(nameof(QuirkNames))]
    public void Real_world_quirks_are_read_past_with_a_warning(string name)
    {
        var (file, notes, warning) = Quirks[name];
        Assert.True(MidiReader.TryRead(file(), out var chart, out var error), error);
        Assert.Equal(notes, chart.Notes.Select(n => (n.StartTick, n.NoteNumber, n.LengthTicks)));
        // A case that lists no warning text must give no warnings at all; the others need one
        // warning that contains the text.
        if (warning.Length == 0)
        {
            Assert.Empty(chart.Warnings);
        }
        else
        {
            Assert.Contains(chart.Warnings, w => w.Contains(warning, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_games_own_charts_read_without_a_warning()
    {
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        var charts = Directory.GetFiles(Path.Combine(assets, "Midi"), "*.mid").Concat(Directory.GetFiles(Path.Combine(assets, "Cloud", "songs"), "*.mid")).ToList();
        // Without a minimum, an empty folder would let the loop pass with nothing checked.
        Assert.True(charts.Count >= 10);
        foreach (var path in charts)
        {
            Assert.True(MidiReader.TryReadFile(path, out var chart, out var error), path + ": " + error);
            Assert.Empty(chart.Warnings);
        }
    }

    [Fact]
    public void A_chart_cut_short_plays_up_to_its_last_whole_event_once_a_track_has_begun()
    {
        var bytes = SmallChart();
        // The header chunk takes 14 bytes and the track chunk's id and length 8, so a file of 22
        // bytes reads as a track with no events yet. Any longer cut also succeeds, but must warn,
        // even when only the end-of-track event is lost.
        const int firstTrackBody = 14 + 8;
        for (var length = 0; length < bytes.Length; length++)
        {
            var read = MidiReader.TryRead(bytes.AsSpan(0, length), out var chart, out _);
            Assert.True(read == (length >= firstTrackBody), "cut at " + length);
            if (read)
            {
                Assert.True(chart!.Notes.Count <= 2 && chart.Warnings.Count > 0, "cut at " + length);
            }
        }
        Assert.True(MidiReader.TryRead(bytes, out var whole, out _));
        Assert.Equal(2, whole.Notes.Count);
        Assert.Empty(whole.Warnings);
    }

    [Fact]
    public void Controllers_programs_and_bends_are_kept_in_time_for_the_synthesizer()
    {
        var w = new MidiFileWriter(480);
        w.AddTrack().Tempo(0, 1_000_000);
        // At 1,000,000 microseconds per quarter, 480 ticks are 1000 ms. The status keeps its
        // channel in the low four bits, so a controller on channel 2 is 0xB2. The note must not
        // show up among the channel events.
        w.AddTrack().Program(0, 40, channel: 2).Controller(480, 7, 90, channel: 2).Add(960, [0xE2, 0x00, 0x50]).Note(0, 60, 480, channel: 2);
        Assert.True(MidiReader.TryRead(w.ToBytes(), out var chart, out _));
        Assert.Equal([(0.0, 0xC2, 40), (1000.0, 0xB2, 7), (2000.0, 0xE2, 0)], chart.ChannelEvents.Select(e => (e.Milliseconds, e.Status, e.Data1)));
    }

    [Fact]
    public void Files_over_the_size_cap_are_refused_before_reading()
    {
        var path = Path.Combine(Path.GetTempPath(), "kivocats-big-" + Guid.NewGuid().ToString("N") + ".mid");
        try
        {
            using (var file = File.Create(path))
            {
                file.SetLength(MidiReader.MaxFileBytes + 1L);
            }
            Assert.False(MidiReader.TryReadFile(path, out _, out var error));
            Assert.Contains("larger", error);
            Assert.False(MidiReader.TryReadFile(path + ".missing", out _, out _));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Other tests patch and cut these bytes by offset and expect these two notes, so a change here
    /// reaches them too.
    /// </summary>
    internal static byte[] SmallChart()
    {
        var w = new MidiFileWriter(480);
        w.AddTrack().Tempo(0, 500_000).Note(0, 96, 240).Note(480, 101, 120);
        return w.ToBytes();
    }

    /// <summary>
    /// The length field matches the body, and nothing is appended, not even an end-of-track event,
    /// so the body alone decides the outcome.
    /// </summary>
    private static byte[] TrackOf(byte[] body)
    {
        var output = new MemoryStream();
        output.Write([.. "MThd"u8, 0, 0, 0, 6, 0, 0, 0, 1, 0x01, 0xE0, .. "MTrk"u8]);
        MidiFileWriter.WriteUInt32(output, (uint)body.Length);
        output.Write(body);
        return output.ToArray();
    }

    private sealed record ReferenceNote(int Track, int Channel, int Key, int Velocity, long StartTick, long LengthTicks, double StartMilliseconds, double DurationMilliseconds);

    /// <summary>The same file through NAudio, with times from its tempo events summed beat by beat in doubles.</summary>
    private static List<ReferenceNote> Reference(byte[] bytes)
    {
        var file = new MidiFile(new MemoryStream(bytes), false);
        var ppq = file.DeltaTicksPerQuarterNote;
        // Tempo events from all tracks form one map. The sort is stable, so changes on the same
        // tick keep their order and the last one wins.
        var tempos = Enumerable.Range(0, file.Tracks)
            .SelectMany(t => file.Events[t].OfType<TempoEvent>())
            .OrderBy(e => e.AbsoluteTime)
            .ToList();
        double Milliseconds(long tick)
        {
            double ms = 0;
            long at = 0;
            var tempo = 500_000;
            foreach (var change in tempos.TakeWhile(c => c.AbsoluteTime <= tick))
            {
                // Each change closes the stretch since the one before, at the old tempo. With 480
                // ticks per quarter and a change to 1,000,000 at tick 480, tick 960 gives 500 +
                // 1000 = 1500 ms.
                ms += (change.AbsoluteTime - at) * (double)tempo / ppq / 1000.0;
                at = change.AbsoluteTime;
                tempo = change.MicrosecondsPerQuarterNote;
            }
            return ms + (tick - at) * (double)tempo / ppq / 1000.0;
        }
        // Notes are gathered track by track and then sorted stably by time, so ties stay in track
        // and event order, as the index-by-index comparison needs. A note-on with velocity 0 is an
        // ending and is filtered out.
        return Enumerable.Range(0, file.Tracks)
            .SelectMany(t => file.Events[t].OfType<NoteOnEvent>()
                .Where(e => e.CommandCode == MidiCommandCode.NoteOn && e.Velocity > 0)
                .Select(e => (Track: t, Note: e)))
            .OrderBy(x => x.Note.AbsoluteTime)
            .Select(x =>
            {
                var e = x.Note;
                var start = Milliseconds(e.AbsoluteTime);
                // NAudio counts channels from 1, hence the minus 1. The duration is the difference
                // of two absolute times, because the tempo can change while the note sounds.
                return new ReferenceNote(x.Track, e.Channel - 1, e.NoteNumber, e.Velocity, e.AbsoluteTime, e.NoteLength, start, Milliseconds(e.OffEvent!.AbsoluteTime) - start);
            })
            .ToList();
    }
}

/// <summary>
/// Adds a one-note track and returns the writer, so a test can set header overrides in an object
/// initializer and go straight on to ToBytes.
/// </summary>
internal static class MidiFileWriterExtensions
{
    public static MidiFileWriter WithNote(this MidiFileWriter writer)
    {
        writer.AddTrack().Note(0, 96, 240);
        return writer;
    }
}
