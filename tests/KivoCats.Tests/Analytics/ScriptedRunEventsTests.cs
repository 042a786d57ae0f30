using System.Text.Json;
using KivoCats.Engine.Storage;
using KivoCats.Flow;
using KivoCats.Screens;
using KivoCats.Services.Analytics;

namespace KivoCats.Tests.Analytics;

/// <summary>
/// A new player's first sitting on the headless game: the tutorial, three songs, a miss that empties the one life,
/// a revive paid by an advert, advert songs unlocked on the song list. The events kept in the store are checked
/// one by one against the game's rules, and a second sitting on the same data folder sends no funnel step again.
/// </summary>
public sealed class ScriptedRunEventsTests
{
    private static readonly string[] SongParams =
        ["connection", "accumulated_count", "song_zqv_id", "song_name", "song_mode", "song_order", "song_unlock_type", "song_play_type", "location"];

    private static readonly string[] ResultParams =
        ["song_playtime", "song_last_note", "song_playtime_midi", "obstacle_type", "currency_earned", "able_to_revive", "song_progress", "song_score"];

    private static readonly string[] AdParams = ["connection", "location", "mediation", "accumulated_count"];

    private static readonly string[] AdSong = [.. AdParams, "song_zqv_id", "song_name", "song_unlock_type"];

    private static readonly string[] Impression = ["ad_platform", "ad_source", "ad_unit_name", "ad_format", "currency", "value", "value_string"];

    /// <summary>The parameters each event the sitting raises must carry, in order.</summary>
    private static readonly Dictionary<string, string[]> Rules = new()
    {
        ["song_start"] = SongParams,
        ["song_ap"] = SongParams,
        ["song_unlock"] = SongParams,
        ["song_click"] = SongParams,
        ["song_revive"] = SongParams,
        ["song_revive_impression"] = SongParams,
        ["me_start"] = SongParams,
        ["song_end"] = [.. SongParams, "song_playtime"],
        ["song_result"] = [.. SongParams, .. ResultParams],
        ["me_result"] = [.. SongParams, "song_playtime", "song_last_note", "song_playtime_midi", "currency_earned", "song_progress", "song_score"],
        ["fn_song_result"] = ResultParams,
        ["fullads_request"] = AdParams,
        ["fullads_request_success"] = AdParams,
        ["fullads_show_ready"] = AdSong,
        ["fullads_show"] = AdSong,
        ["fullads_finish"] = AdSong,
        ["videoads_show_ready"] = [.. AdSong, "reward"],
        ["videoads_show"] = [.. AdSong, "reward"],
        ["videoads_finish"] = [.. AdSong, "reward"],
        ["ad_impression"] = Impression,
        ["ad_impression_vel"] = Impression,
        ["progression_item_show"] = ["item_id"],
        ["shop_item_click"] = ["item_id"],
        ["shop_item_unlock"] = ["item_id"],
    };

    private static List<StoredEvent> PlaySitting(string? copyFrom, string keepIn, int songs, double? botOff)
    {
        var script = Path.Combine(Path.GetTempPath(), "kivocats-script-" + Guid.NewGuid().ToString("N") + ".txt");
        var at = (double t) => t.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The bot lets go in the middle of the first catalogue song (it starts after 80 s: the bot unlocks it on the
        // song list and claims the day's reward at home first): a note falls, the one life is gone.
        File.WriteAllText(script, botOff is { } off ? at(off) + " bot off\n" + at(off + 6) + " bot on\n" : "");
        try
        {
            using var run = new GameRun(["--autoplay", "--songs", songs.ToString(System.Globalization.CultureInfo.InvariantCulture), "--input-script", script],
                cloud: true, copyDataFrom: copyFrom);
            var revived = false;
            run.RunUntil(() =>
            {
                // The revive is taken at once, before the autoplay's reading time would skip it.
                var revive = CanvasMenuGameplay.instance?.reviveScreen;
                if (!revived && revive is { IsOpen: true, countDownStarted: true })
                {
                    revived = true;
                    revive.buttonManager!.PublicButtonClicked(ButtonID.Revive);
                }
                return false;
            }, 600);
            Assert.Equal(botOff != null, revived);
            var report = run.Finish();
            Directory.CreateDirectory(keepIn);
            foreach (var file in Directory.GetFiles(run.Flow.DataFolder))
            {
                File.Copy(file, Path.Combine(keepIn, Path.GetFileName(file)), overwrite: true);
            }
            using var store = AnalyticsStore.Open(Path.Combine(keepIn, AnalyticsStore.FileName));
            var events = store.ReadAll();
            var session = events.Where(e => e.Session == events[^1].Session).ToList();
            // The run report counts what this sitting handed to the store, by name.
            var counted = report.GetProperty("analyticsEvents").EnumerateObject().ToDictionary(static p => p.Name, static p => p.Value.GetInt32());
            Assert.Equal(counted, session.GroupBy(static e => e.Name).ToDictionary(static g => g.Key, static g => g.Count()));
            return session;
        }
        finally
        {
            File.Delete(script);
        }
    }

    private static List<KeyValuePair<string, string>> Params(StoredEvent e)
    {
        using var doc = JsonDocument.Parse(e.ParamsJson);
        return doc.RootElement.EnumerateObject().Select(static p => new KeyValuePair<string, string>(p.Name, p.Value.ToString())).ToList();
    }

    private static string Value(StoredEvent e, string name) => Params(e).Single(p => p.Key == name).Value;

    [Fact]
    public void A_first_sitting_records_the_expected_events_and_a_second_sends_no_funnel_step_again()
    {
        var kept = Path.Combine(Path.GetTempPath(), "kivocats-analytics-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = PlaySitting(null, kept, songs: 4, botOff: 110);

            // The game's story, without the advert steps: start-up, the tutorial with its funnel steps, then the locked
            // advert song the next-song screen offers, unlocked on the song list by two adverts (it loses its life and is
            // revived), the free song after it from the next-song screen, and the one-advert song on the list again,
            // played after a cat bought in the shop.
            var Song = (string[] extra) => (string[])["song_start", "me_start", .. extra, "song_end", "song_result", "me_result"];
            var OnTheList = (int adverts) => (string[])["song_ap", .. Enumerable.Repeat("song_click", adverts), "song_unlock", "song_ap"];
            string[] story =
            [
                "fn_loading_start", "fn_loading_end",
                "song_ap", "song_start", "fn_song_start_tutorial", "fn_song_15s", "me_start", "fn_song_30s",
                "song_end", "fn_song_end_tutorial", "song_result", "fn_song_result", "me_result",
                .. OnTheList(2), .. Song(["song_revive_impression", "song_revive"]),
                .. Song([]),
                "progression_item_show",
                .. OnTheList(1),
                // Home with the price of a cat in the wallet: the bot buys it (a look, the unlock, the choice) and
                // comes home again before the song.
                "shop_item_click", "shop_item_unlock", "shop_item_click", "song_ap",
                .. Song([]),
            ];
            Assert.Equal(story, first.Select(static e => e.Name).Where(static n => !n.StartsWith("fullads", StringComparison.Ordinal)
                && !n.StartsWith("videoads", StringComparison.Ordinal) && !n.StartsWith("ad_impression", StringComparison.Ordinal)));

            // Every event carries exactly the parameters its kind has, in order; the other funnel steps none.
            foreach (var e in first)
            {
                var expected = Rules.TryGetValue(e.Name, out var names) ? names : e.Name.StartsWith("fn_", StringComparison.Ordinal) ? [] : null;
                Assert.True(expected != null, "no rule for " + e.Name);
                Assert.Equal(expected, Params(e).Select(static p => p.Key));
            }

            // Each counted kind counts 1, 2, 3 … in the order it happened.
            foreach (var kind in first.Where(static e => Params(e).Any(static p => p.Key == "accumulated_count")).GroupBy(static e => e.Name))
            {
                Assert.Equal(Enumerable.Range(1, kind.Count()).Select(static i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), kind.Select(static e => Value(e, "accumulated_count")));
            }

            // The context: the tutorial and the songs of the list are started from home, the free one from the result;
            // adverts say where they showed and what they paid.
            var starts = first.Where(static e => e.Name == "song_start").ToList();
            Assert.Equal(["twinkle_star_tutorial/home/home", "brother_john/home/home", "ode_to_joy/recommended_result/result", "greensleeves/home/home"],
                starts.Select(e => Value(e, "song_zqv_id") + "/" + Value(e, "song_play_type") + "/" + Value(e, "location")));
            Assert.Equal("ads", Value(starts[1], "song_unlock_type"));
            var reviveAd = first.Single(e => e.Name == "videoads_finish" && Value(e, "reward") == "revive");
            Assert.Equal("revive", Value(reviveAd, "location"));
            Assert.True(first.IndexOf(reviveAd) < first.FindIndex(static e => e.Name == "song_revive"));
            Assert.All(first.Where(static e => e.Name == "fullads_show"), e => Assert.Equal("result", Value(e, "location")));
            Assert.All(first.Where(static e => e.Name == "song_end"), e => Assert.True(double.Parse(Value(e, "song_playtime"), System.Globalization.CultureInfo.InvariantCulture) > 40));

            // The same machine again: no funnel step twice, and the counters go on from where they were.
            var second = PlaySitting(kept, kept, songs: 1, botOff: null);
            Assert.DoesNotContain(second, static e => e.Name.StartsWith("fn_", StringComparison.Ordinal));
            Assert.Equal("5", Value(second.First(static e => e.Name == "song_start"), "accumulated_count"));
        }
        finally
        {
            if (Directory.Exists(kept))
            {
                Directory.Delete(kept, recursive: true);
            }
        }
    }
}
