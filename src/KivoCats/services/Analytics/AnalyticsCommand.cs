/*
 * Runs the "analytics" command: it parses the arguments, then does one of three jobs: a soak run,
 * a crash check or a report on the recorded events. For the report, Run opens the store read-only,
 * Summarise gathers all the figures into one JSON object, and that object is either printed as it
 * is or laid out as text by WriteText. Both forms therefore show the same numbers, and the keys of
 * the object bind the two methods together.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using KivoCats.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace KivoCats.Services.Analytics;

/// <summary>
/// "analytics": what the game's own events say, for an operator on one machine: the count of each event, the
/// new-player funnel with its conversions, and the songs most started and most failed. Reads the events store
/// of a data folder without changing it.
/// </summary>
public static class AnalyticsCommand
{
    public const string Usage = "Usage: KivoCats analytics [--data-dir DIR] [--since DATE] [--json]\n"
        + "       KivoCats analytics --crash-check N [--data-dir DIR]   kill a writer N times with SIGKILL and check the store";

    /// <summary>The funnel of a new player, step by step: its label and its event.</summary>
    public static readonly (string Step, FnEvent Event)[] Funnel =
    [
        ("loading start", FnEvent.fn_loading_start),
        ("tutorial start", FnEvent.fn_song_start_tutorial),
        ("tutorial end", FnEvent.fn_song_end_tutorial),
        ("first result", FnEvent.fn_song_result),
        ("first unlock", FnEvent.fn_song_unlock_1),
    ];

    /// <summary>
    /// Bound as the row limit of both song lists.
    /// </summary>
    private const int TopSongs = 10;

    /// <summary>
    /// Returns 0 on success, 1 when the data is missing or unreadable or the crash check fails, and
    /// 2 for bad arguments. An option given twice takes its last value.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        string? dataDir = null;
        DateTimeOffset? since = null;
        var json = false;
        var soak = false;
        var crashKills = 0;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                // The guard asks for a following value, so a trailing "--data-dir" falls through
                // to the default case and prints the usage. The ++i consumes the value, so it is
                // not read as an option.
                case "--data-dir" when i + 1 < args.Count:
                    dataDir = args[++i];
                    break;
                case "--since" when i + 1 < args.Count:
                    // A date without an offset is taken as UTC, so the cut does not depend on the
                    // time zone of the machine.
                    if (!DateTimeOffset.TryParse(args[++i], CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var date))
                    {
                        error.WriteLine("--since wants a date such as 2026-12-24 or 2026-12-24T18:00Z, not \"" + args[i] + "\"");
                        return 2;
                    }
                    since = date;
                    break;
                case "--json":
                    json = true;
                    break;
                case "--soak":
                    soak = true;
                    break;
                // Zero, a negative number or a word fails the guard and ends in the usage text.
                case "--crash-check" when i + 1 < args.Count && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kills) && kills > 0:
                    crashKills = kills;
                    i++;
                    break;
                default:
                    error.WriteLine(Usage);
                    return 2;
            }
        }
        // Must come before the path is built below, which reads the folder this call overrides.
        if (dataDir != null)
        {
            DataPaths.Override(dataDir);
        }
        var path = Path.Combine(DataPaths.PersistentDataPath, AnalyticsStore.FileName);
        // Checked first, so --soak wins when both it and --crash-check are given.
        if (soak)
        {
            return AnalyticsSoak.Run(path, output);
        }
        if (crashKills > 0)
        {
            var outcome = AnalyticsCrashCheck.Run(DataPaths.PersistentDataPath, crashKills, Environment.TickCount, output);
            output.WriteLine(outcome.Ok
                ? "ok: " + outcome.Kills + " kills, " + outcome.NewestStored + " events written, none committed lost, integrity ok every time"
                : "FAILED after " + outcome.Kills + " kills: " + outcome.Problem);
            return outcome.Ok ? 0 : 1;
        }
        // Checked before opening, so an operator who names the wrong folder sees which one was
        // searched.
        if (!File.Exists(path))
        {
            error.WriteLine("No analytics recorded in " + DataPaths.PersistentDataPath + " (" + AnalyticsStore.FileName + " is missing)");
            return 1;
        }
        try
        {
            using var store = AnalyticsStore.Open(path, readOnly: true);
            var summary = Summarise(store, path, since);
            if (json)
            {
                output.WriteLine(summary.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
            }
            else
            {
                WriteText(summary, output);
            }
            return 0;
        }
        catch (SqliteException e)
        {
            error.WriteLine("Cannot read " + path + ": " + e.Message);
            return 1;
        }
    }

    /// <summary>Everything the command prints, as one JSON object (the text form is written from it).</summary>
    public static JsonObject Summarise(AnalyticsStore store, string path, DateTimeOffset? since)
    {
        // With no --since, the smallest long lets every row pass, so the same SQL serves both
        // cases.
        var from = since?.ToUnixTimeMilliseconds() ?? long.MinValue;
        var counts = new JsonObject();
        long total = 0, uploaded = 0;
        // In SQLite a comparison yields 1 or 0, so its sum counts the uploaded rows: five rows
        // with three uploaded give 5 and 3. The JSON object keeps insertion order, so this sort is
        // also the order in which the events are printed.
        using (var cmd = Query(store, "SELECT name, COUNT(*), SUM(uploaded = 1) FROM events WHERE time_ms >= $from GROUP BY name ORDER BY COUNT(*) DESC, name", from))
        using (var reader = cmd.ExecuteReader())
        {
            while (reader.Read())
            {
                counts[reader.GetString(0)] = reader.GetInt64(1);
                total += reader.GetInt64(1);
                uploaded += reader.GetInt64(2);
            }
        }
        var funnel = new JsonArray();
        long first = 0, previous = 0;
        for (var i = 0; i < Funnel.Length; i++)
        {
            var (step, fn) = Funnel[i];
            // An event with no rows is absent from counts and stands as 0.
            var n = counts[fn.ToString()]?.GetValue<long>() ?? 0;
            if (i == 0)
            {
                // The first step is measured against itself: 100 %, or no percentage when nothing
                // was recorded. Counts of 200, 150 and 120 give the third step 60 % of the start
                // and 80 % of the step before. These are events, not distinct players, so a step
                // can pass 100 %.
                first = n;
                previous = n;
            }
            funnel.Add(new JsonObject
            {
                ["step"] = step,
                ["event"] = fn.ToString(),
                ["count"] = n,
                ["percentOfStart"] = Percent(n, first),
                ["percentOfPrevious"] = Percent(n, previous),
            });
            previous = n;
        }
        return new JsonObject
        {
            ["database"] = path,
            ["since"] = since?.ToString("O", CultureInfo.InvariantCulture),
            ["total"] = total,
            ["uploaded"] = uploaded,
            ["waiting"] = total - uploaded,
            ["events"] = counts,
            ["funnel"] = funnel,
            ["topSongsByStarts"] = TopSongsOf(store, nameof(SongEvent.song_start), from),
            ["topSongsByFails"] = TopSongsOf(store, nameof(SongEvent.song_fail), from),
        };
    }

    private static JsonArray TopSongsOf(AnalyticsStore store, string eventName, long from)
    {
        var top = new JsonArray();
        // Events without a song id are left out. Rows are grouped by id, and MAX picks a single
        // name if an id was recorded under several. Equal counts are ordered by id, so the list is
        // the same on each run.
        using var cmd = Query(store, """
            SELECT json_extract(params, '$.song_zqv_id') AS song, MAX(json_extract(params, '$.song_name')), COUNT(*) AS n
            FROM events WHERE name = $name AND time_ms >= $from AND song IS NOT NULL
            GROUP BY song ORDER BY n DESC, song LIMIT $top
            """, from);
        cmd.Parameters.AddWithValue("$name", eventName);
        cmd.Parameters.AddWithValue("$top", TopSongs);
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            top.Add(new JsonObject
            {
                ["id"] = reader.GetString(0),
                ["name"] = reader.IsDBNull(1) ? "" : reader.GetString(1),
                ["count"] = reader.GetInt64(2),
            });
        }
        return top;
    }

    /// <summary>
    /// Reads the keys that Summarise writes; renaming one there without changing it here breaks the
    /// text form.
    /// </summary>
    private static void WriteText(JsonObject s, TextWriter o)
    {
        var since = s["since"]?.GetValue<string>();
        o.WriteLine("Analytics in " + s["database"] + (since == null ? "" : " since " + since));
        o.WriteLine(s["total"] + " events: " + s["uploaded"] + " uploaded, " + s["waiting"] + " not uploaded");
        o.WriteLine();
        o.WriteLine("Events");
        foreach (var (name, count) in s["events"]!.AsObject())
        {
            // PadRight widens but does not cut, so a name over 28 characters pushes its count to
            // the right.
            o.WriteLine("  " + name.PadRight(28) + count!.ToString().PadLeft(8));
        }
        o.WriteLine();
        o.WriteLine("New-player funnel (count, % of loading start, % of the step before)");
        foreach (var step in s["funnel"]!.AsArray())
        {
            o.WriteLine("  " + step!["step"]!.GetValue<string>().PadRight(16) + step["count"]!.ToString().PadLeft(8)
                + Pct(step["percentOfStart"]) + Pct(step["percentOfPrevious"]));
        }
        foreach (var (title, key) in new[] { ("Top songs by starts", "topSongsByStarts"), ("Top songs by fails", "topSongsByFails") })
        {
            o.WriteLine();
            o.WriteLine(title);
            var songs = s[key]!.AsArray();
            if (songs.Count == 0)
            {
                o.WriteLine("  (none)");
            }
            foreach (var song in songs)
            {
                o.WriteLine("  " + song!["count"]!.ToString().PadLeft(6) + "  " + song["id"]!.GetValue<string>().PadRight(24) + song["name"]);
            }
        }
    }

    /// <summary>
    /// A missing percentage is drawn as a dash, as wide as a padded number with its sign, so the
    /// columns stay aligned.
    /// </summary>
    private static string Pct(JsonNode? value) =>
        value == null ? "         -" : value.GetValue<double>().ToString("0.0", CultureInfo.InvariantCulture).PadLeft(8) + " %";

    /// <summary>
    /// Null stands for a base of 0, where no share exists. The 100.0 makes the division floating
    /// point: 1 of 3 gives 33.3, not 33.
    /// </summary>
    private static double? Percent(long n, long of) => of == 0 ? null : Math.Round(100.0 * n / of, 1);

    /// <summary>
    /// The caller disposes the command and adds any further parameters; the SQL must use $from,
    /// which is bound here.
    /// </summary>
    private static SqliteCommand Query(AnalyticsStore store, string sql, long from)
    {
        var cmd = store.CreateCommand();
        cmd.CommandText = sql;
        cmd.Parameters.AddWithValue("$from", from);
        return cmd;
    }
}
