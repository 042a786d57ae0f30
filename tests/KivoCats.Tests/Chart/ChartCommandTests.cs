/*
 * Runs the chart command in process on small MIDI files and checks its exit status, its JSON on
 * standard output and its messages on standard error. Each test writes its files under the scope's
 * folder and calls Run, which collects both streams in memory. Status 0 comes with a document, 1
 * means the file gave no usable notes, and 2 means there was no file to read.
 */
using System.Text.Json;
using KivoCats.Chart;

namespace KivoCats.Tests.Chart;

public sealed class ChartCommandTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so every test has its own scope, released by
    /// Dispose.
    /// </summary>
    private readonly ChartTestScope scope = new();

    public void Dispose() => scope.Dispose();

    [Fact]
    public void Prints_the_classified_notes_as_one_json_document()
    {
        var w = new MidiFileWriter(480);
        // At 480 ticks and 500,000 µs per quarter, one tick is 500/480 ms: tick 240 falls at 250
        // ms, 960 at 1000 and 1200 at 1250. Pitches 93 and 102 are markers and do not appear among
        // the notes: the first gives the mini window, the second the special effect time.
        w.AddTrack().Tempo(0, 500_000).Note(0, 93, 480).Note(960, 102, 10)
            .Note(0, 101, 240, 110).Note(240, 97, 120, 20).Note(960, 96, 60, 64).Note(1200, 55, 60);
        var (status, stdout, stderr) = Run(w.WriteTo(scope.Root, "c.mid"));

        Assert.Equal(0, status);
        using var json = JsonDocument.Parse(stdout);
        var root = json.RootElement;
        Assert.Equal(480, root.GetProperty("ppq").GetInt32());
        var notes = root.GetProperty("notes").EnumerateArray().ToList();
        // The first note lies in the mini window too, but its length makes it Long. The last has
        // no lane and is still listed and counted.
        Assert.Equal(
            [
                "0 F8 110 0 250 True False Long Heavy One",
                "1 C8# 20 250 125 False False Mini Soft Three_half",
                "2 C8 64 1000 62 False True Special Normal Four",
                "3 G4 100 1250 62 False False None Normal None",
            ],
            notes.Select(n => string.Join(' ',
                n.GetProperty("index").GetInt32(), n.GetProperty("label").GetString(), n.GetProperty("velocity").GetInt32(),
                n.GetProperty("timeSinceMidiPlayed").GetDouble(), n.GetProperty("durationMilliseconds").GetDouble(),
                n.GetProperty("isLong").GetBoolean(), n.GetProperty("haveSpecialEffect").GetBoolean(),
                n.GetProperty("type").GetString(), n.GetProperty("velocityClass").GetString(), n.GetProperty("lane").GetString())));
        var window = Assert.Single(root.GetProperty("miniWindows").EnumerateArray());
        Assert.Equal((0.0, 500.0), (window.GetProperty("startMilliseconds").GetDouble(), window.GetProperty("endMilliseconds").GetDouble()));
        Assert.Equal([1000.0], root.GetProperty("specialEffectTimes").EnumerateArray().Select(e => e.GetDouble()));
        Assert.Contains("MidiLoader:Load new song c successfully, notes = 4", stderr);
    }

    [Fact]
    public void A_chart_without_notes_exits_1_and_an_unreadable_file_2()
    {
        var w = new MidiFileWriter(480);
        w.AddTrack().Note(0, 93, 480);
        var markersOnly = Run(w.WriteTo(scope.Root, "markers.mid"));
        Assert.Equal(1, markersOnly.Status);
        Assert.Equal("", markersOnly.Stdout);
        Assert.Contains("Fail to read the notes", markersOnly.Stderr);

        var corrupt = Path.Combine(scope.Root, "corrupt.mid");
        // Twenty bytes hold the 14-byte MIDI header and end inside the first track's chunk header,
        // so the file opens but cannot be parsed.
        File.WriteAllBytes(corrupt, MidiReaderTests.SmallChart()[..20]);
        Assert.Equal(1, Run(corrupt).Status);

        var missing = Run(Path.Combine(scope.Root, "nope.mid"));
        Assert.Equal(2, missing.Status);
        Assert.Equal("", missing.Stdout);
        // A folder in place of a file, and then no argument at all, end like a missing file.
        Assert.Equal(2, Run(scope.Root).Status);
        Assert.Equal(2, ChartCommand.Run([], TextWriter.Null, TextWriter.Null));
    }

    private static (int Status, string Stdout, string Stderr) Run(string file)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var status = ChartCommand.Run([file], stdout, stderr);
        return (status, stdout.ToString(), stderr.ToString());
    }
}
