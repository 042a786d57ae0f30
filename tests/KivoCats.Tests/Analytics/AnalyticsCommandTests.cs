/*
 * Writes a small analytics store to a temporary folder and checks what AnalyticsCommand reports
 * from it as JSON and as text, along with its exit codes and error messages. xUnit creates a new
 * instance of the class for each test case, so the constructor builds a fresh store and Dispose
 * removes it again. Run passes that folder to the command and captures both writers. The expected
 * figures follow from the rows added in the constructor, so changing a row there changes the
 * numbers in the tests.
 */
using System.Text.Json;
using KivoCats.Engine.Storage;
using KivoCats.Services.Analytics;
using Microsoft.Data.Sqlite;

namespace KivoCats.Tests.Analytics;

/// <summary>The operator's "analytics" command on a store written for the test.</summary>
public sealed class AnalyticsCommandTests : IDisposable
{
    /// <summary>
    /// The two days lie on either side of the cutoff that the --since test uses.
    /// </summary>
    private static readonly DateTimeOffset Day1 = new(2026, 12, 20, 10, 0, 0, TimeSpan.Zero);
    private static readonly DateTimeOffset Day2 = new(2026, 12, 22, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The random part keeps test cases apart, since each one creates and deletes its own folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kivocats-command-" + Guid.NewGuid().ToString("N"));

    public AnalyticsCommandTests()
    {
        Directory.CreateDirectory(folder);
        // Four installs' worth of funnel steps in one store: 4 loaded, 3 started the tutorial, 2 ended it, 2 saw a
        // result, 1 unlocked a song. Songs: b started 3 times and failed twice, a started once; one failure on day 2.
        var rows = new List<AnalyticsRecord>();
        void Add(DateTimeOffset at, string name, params (string, string)[] p) =>
            rows.Add(new AnalyticsRecord(at.ToUnixTimeMilliseconds(), name, p.Select(static x => AnalyticsParameter.Of(x.Item1, x.Item2)).ToList()));
        for (var i = 0; i < 4; i++)
        {
            Add(Day1, "fn_loading_start");
        }
        for (var i = 0; i < 3; i++)
        {
            Add(Day1, "fn_song_start_tutorial");
        }
        Add(Day1, "fn_song_end_tutorial");
        Add(Day1, "fn_song_end_tutorial");
        Add(Day1, "fn_song_result");
        Add(Day1, "fn_song_result");
        Add(Day1, "fn_song_unlock_1", ("song_name", "Brother John"), ("song_unlock_type", "ads"));
        Add(Day1, "song_start", ("song_zqv_id", "a"), ("song_name", "Alpha"));
        Add(Day1, "song_start", ("song_zqv_id", "b"), ("song_name", "Beta"));
        Add(Day1, "song_start", ("song_zqv_id", "b"), ("song_name", "Beta"));
        Add(Day2, "song_start", ("song_zqv_id", "b"), ("song_name", "Beta"));
        Add(Day1, "song_fail", ("song_zqv_id", "b"), ("song_name", "Beta"));
        Add(Day2, "song_fail", ("song_zqv_id", "b"), ("song_name", "Beta"));
        // A name that tries to break out of the query stays a name.
        Add(Day2, "song_fail", ("song_zqv_id", "x'); DROP TABLE events; --"), ("song_name", "Evil"));
        // Disposed at the end of the constructor, so the store is closed before the command opens
        // it.
        using var store = AnalyticsStore.Open(Path.Combine(folder, AnalyticsStore.FileName));
        store.Append("s", rows);
        // Five of the 19 rows become uploaded, which leaves 14 waiting. They come from the first
        // day, as the --since test finds none uploaded on the later one.
        store.MarkBatch(store.TakeBatch(5)!.Id, AnalyticsStore.Uploaded);
    }

    public void Dispose()
    {
        DataPaths.Override(null);
        // Pooled SQLite connections keep the database file open, and on Windows an open file would
        // make the delete below fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = AnalyticsCommand.Run(["--data-dir", folder, .. args], output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Json_gives_the_counts_the_funnel_with_its_conversions_and_the_top_songs()
    {
        var (code, output, _) = Run("--json");
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(output);
        var root = doc.RootElement;
        // 4 + 3 + 2 + 2 + 1 funnel rows, 4 song starts and 3 fails.
        Assert.Equal(19, root.GetProperty("total").GetInt64());
        Assert.Equal(5, root.GetProperty("uploaded").GetInt64());
        Assert.Equal(14, root.GetProperty("waiting").GetInt64());
        Assert.Equal(4, root.GetProperty("events").GetProperty("song_start").GetInt64());
        var funnel = root.GetProperty("funnel").EnumerateArray()
            .Select(static s => (s.GetProperty("step").GetString(), s.GetProperty("count").GetInt64(), s.GetProperty("percentOfStart").GetDouble(), s.GetProperty("percentOfPrevious").GetDouble()))
            .ToList();
        // Each step has its share of the first step and of the one before it: tutorial end is 2 of
        // 4 = 50 and 2 of 3 = 66.7, rounded to one decimal.
        Assert.Equal(
            [("loading start", 4L, 100.0, 100.0), ("tutorial start", 3L, 75.0, 75.0), ("tutorial end", 2L, 50.0, 66.7), ("first result", 2L, 50.0, 100.0), ("first unlock", 1L, 25.0, 50.0)],
            funnel);
        var starts = root.GetProperty("topSongsByStarts").EnumerateArray().Select(static s => s.GetProperty("id").GetString() + ":" + s.GetProperty("count").GetInt64()).ToList();
        Assert.Equal(["b:3", "a:1"], starts);
        var fails = root.GetProperty("topSongsByFails").EnumerateArray().Select(static s => s.GetProperty("id").GetString() + ":" + s.GetProperty("count").GetInt64()).ToList();
        // The odd id comes back whole as plain text, and follows b with one fail against two.
        Assert.Equal(["b:2", "x'); DROP TABLE events; --:1"], fails);
    }

    [Fact]
    public void Since_counts_only_the_events_from_that_date_on_and_the_text_form_says_so()
    {
        var (code, output, _) = Run("--since", "2026-12-21");
        Assert.Equal(0, code);
        Assert.Contains("since 2026-12-21T00:00:00.0000000+00:00", output);
        // The three rows of the second day: one song start and two fails.
        Assert.Contains("3 events: 0 uploaded, 3 not uploaded", output);
        Assert.Matches(@"Top songs by starts\n\s+1  b\s+Beta\n", output.Replace("\r", ""));
        // A step without events in the period is still listed, with 0.
        Assert.Contains("  loading start          0", output);
    }

    [Theory]
    [InlineData(new[] { "--since", "yesterday" }, 2, "--since wants a date")]
    [InlineData(new[] { "--frobnicate" }, 2, "Usage: KivoCats analytics")]
    public void Wrong_arguments_are_refused_with_a_reason(string[] args, int expected, string message)
    {
        var (code, _, error) = Run(args);
        // Exit code 2 is for bad arguments, while a missing store gives 1; both put the reason on
        // the error writer.
        Assert.Equal(expected, code);
        Assert.Contains(message, error);
    }

    [Fact]
    public void A_data_folder_without_a_store_says_so()
    {
        var empty = Path.Combine(folder, "empty");
        Directory.CreateDirectory(empty);
        var error = new StringWriter();
        // Called directly, because Run would point the command at the folder that does have a
        // store.
        Assert.Equal(1, AnalyticsCommand.Run(["--data-dir", empty], new StringWriter(), error));
        Assert.Contains("No analytics recorded in", error.ToString());
    }
}
