/*
 * Checks what AnalyticsManager hands to its client: event names, parameter order and text, running
 * counts, and funnel steps that go out once. Most tests open a FlowScope, build a manager over a
 * RecordingClient with the Manager helper, call an event method and read the recorded events back.
 * Counts and the marks of sent funnel steps outlive a manager through the preference store, so a
 * second manager in the same scope carries on from the first. The last test puts a real
 * AnalyticsOutbox in the recorder's place and compares the stored rows with a recorded event.
 */
using KivoCats.Content;
using KivoCats.Engine.Logging;
using KivoCats.Engine.Storage;
using KivoCats.Flow;
using KivoCats.Services;
using KivoCats.Services.Analytics;
using KivoCats.Services.HouseAds;
using KivoCats.Tests.Flow;

namespace KivoCats.Tests.Analytics;

/// <summary>The events' names, parameters, counters and once-only funnel steps, on a manager with a recording client.</summary>
public sealed class AnalyticsManagerTests
{
    /// <summary>
    /// The defaults are the values the expected texts spell out: index 3 appears as song_order=3
    /// and the free unlock type as song_unlock_type=default.
    /// </summary>
    private static SongInfo Song(string unlockType = SongInfo.UNLOCK_FREE, bool local = false) =>
        new() { id = "oh_susanna", name = "Oh Susanna", index = 3, unlockType = unlockType, isLocal = local };

    /// <summary>
    /// Network state and play time come from lambdas, so connection and song_playtime are fixed for
    /// each test. The default of 20 s is past the 15 s threshold, so SongResult on a default
    /// manager goes on to me_result too.
    /// </summary>
    private static AnalyticsManager Manager(RecordingClient client, float played = 20f, bool lan = true) =>
        new(client) { IsOnLocalNetwork = () => lan, SongPlayedTime = () => played, songInfo = Song() };

    [Fact]
    public void A_song_result_carries_the_song_and_result_parameters_in_order_and_counts_up_from_one()
    {
        using var scope = new FlowScope();
        var client = new RecordingClient();
        var analytics = Manager(client, played: 12.345f);
        analytics.SetSongParams(SongLocation.result, PlayType.replay);

        analytics.SongResult();
        analytics.SongResult();

        var results = client.Events.Where(e => e.Name == "song_result").ToList();
        Assert.Equal(2, results.Count);
        // The whole list is compared as one text, so order matters as well as content. The play
        // time of 12.345 is written with one decimal as 12.3, and parameters without a value, such
        // as song_last_note, stay in the list with empty text.
        Assert.Equal(
            "connection=online accumulated_count=1 song_zqv_id=oh_susanna song_name=Oh Susanna song_mode=normal song_order=3 song_unlock_type=default " +
            "song_play_type=replay location=result song_playtime=12.3 song_last_note= song_playtime_midi= obstacle_type= currency_earned=0 " +
            "able_to_revive=false song_progress=0 song_score=0",
            string.Join(' ', results[0].Parameters.Select(p => p.Name + "=" + p.ValueText)));
        Assert.Equal("2", client.Last("song_result")["accumulated_count"]);
        // The count is kept in the preferences under "eventCount." plus the event name, which is
        // what lets it go on in a later run.
        Assert.Equal(2, PlayerPrefs.GetInt("eventCount.song_result"));
        // Under 15 s of play there is no me_result.
        Assert.DoesNotContain("me_result", client.Names);
        Assert.True(scope.LoggedStartingWith("LogEvent:song_result:\nconnection = online\naccumulated_count = 1\nsong_zqv_id = oh_susanna"));
    }

    /// <summary>
    /// The "Mystery" row shows that an unlock type the manager does not know is sent as "default".
    /// The local flag alone decides song_mode, and the network lambda alone decides connection.
    /// </summary>
    [Theory]
    [InlineData(SongInfo.UNLOCK_FREE, false, false, "default", "normal", "offline")]
    [InlineData(SongInfo.UNLOCK_ADS, false, true, "ads", "normal", "online")]
    [InlineData(SongInfo.UNLOCK_CURRENCY, true, true, "currency", "local_song", "online")]
    [InlineData("Mystery", false, false, "default", "normal", "offline")]
    public void Unlock_type_song_mode_and_connection_are_named_as_the_collector_expects(string unlockType, bool local, bool lan, string unlock, string mode, string connection)
    {
        using var scope = new FlowScope();
        var client = new RecordingClient();
        var analytics = Manager(client, lan: lan);
        analytics.songInfo = Song(unlockType, local);
        analytics.SongClick();
        var p = client.Last("song_click");
        Assert.Equal(unlock, p["song_unlock_type"]);
        Assert.Equal(mode, p["song_mode"]);
        Assert.Equal(connection, p["connection"]);
    }

    /// <summary>
    /// The threshold is inclusive: 14.9 s sends song_result alone, while 15.0 s sends me_result
    /// after it.
    /// </summary>
    [Theory]
    [InlineData(14.9f, false)]
    [InlineData(15.0f, true)]
    public void Me_result_follows_the_song_result_from_15_seconds_of_play(float played, bool sent)
    {
        using var scope = new FlowScope();
        var client = new RecordingClient();
        Manager(client, played).SongResult();
        Assert.Equal(sent, client.Names.Contains("me_result"));
        if (sent)
        {
            Assert.Equal(["song_result", "me_result"], client.Names);
            Assert.Equal("15.0", client.Last("me_result")["song_playtime"]);
        }
    }

    /// <summary>
    /// Only the 15 s checkpoint sends me_start, with or without the tutorial, and the funnel step
    /// goes before it. Outside the tutorial 30 s sends nothing, so the joined names are the empty
    /// text.
    /// </summary>
    [Theory]
    [InlineData(true, 15, "fn_song_15s me_start")]
    [InlineData(true, 30, "fn_song_30s")]
    [InlineData(true, 45, "fn_song_45s")]
    [InlineData(false, 15, "me_start")]
    [InlineData(false, 30, "")]
    public void Checkpoints_send_the_tutorial_funnel_steps_and_me_start_at_15_seconds(bool tutorial, int seconds, string expected)
    {
        using var scope = new FlowScope();
        GameLinks.Tutorial = new FixedTutorial(tutorial);
        var client = new RecordingClient();
        Manager(client).OnSongCheckPoint(seconds);
        Assert.Equal(expected, string.Join(' ', client.Names));
        Assert.True(scope.Logged("tutorial = " + tutorial));
    }

    [Fact]
    public void Funnel_steps_go_once_per_installation_across_runs_and_tutorial_songs_add_theirs()
    {
        using var scope = new FlowScope();
        GameLinks.Tutorial = new FixedTutorial(true);
        var first = new RecordingClient();
        var analytics = Manager(first);
        analytics.SendFnEvent(FnEvent.fn_loading_start);
        analytics.SendFnEvent(FnEvent.fn_loading_start);
        analytics.SongStart();
        analytics.SongFail();
        // The second fn_loading_start is held back. SongStart and SongFail each send their own
        // event first and then the tutorial's funnel step.
        Assert.Equal(["fn_loading_start", "song_start", "fn_song_start_tutorial", "song_fail", "fn_song_fail"], first.Names);
        // The tutorial's fail step carries the result parameters alone.
        Assert.Equal("song_playtime", first.Events[^1].Parameters[0].Name);
        // Eight is the length of the run from song_playtime to song_score in the song_result text
        // above, so connection, count and song details are absent here.
        Assert.Equal(8, first.Events[^1].Parameters.Count);

        // A new run on the same data folder: the store read again, a new manager.
        PlayerPrefs.Save();
        // The save comes before the store is read again, so the marks and counts reach the new
        // manager from the data folder and not from memory.
        scope.OpenPreferences();
        var second = new RecordingClient();
        var again = Manager(second);
        again.SendFnEvent(FnEvent.fn_loading_start);
        again.SongStart();
        again.SendFnSongEvent(FnEvent.fn_song_start_tutorial, Song());
        // The three funnel steps are all held back, including the one SongStart would add and the
        // one asked for directly. The plain song_start is not limited to once and goes out with
        // count 2.
        Assert.Equal(["song_start"], second.Names);
        Assert.Equal("2", second.Last("song_start")["accumulated_count"]);
    }

    [Fact]
    public void The_first_song_unlock_funnel_step_names_the_song_and_its_unlock_type()
    {
        using var scope = new FlowScope();
        var client = new RecordingClient();
        Manager(client).SendFnSongEvent(FnEvent.fn_song_unlock_1, Song(SongInfo.UNLOCK_ADS));
        // The complete dictionary is compared, so an extra parameter such as connection or
        // accumulated_count would fail the test.
        Assert.Equal(new Dictionary<string, string> { ["song_name"] = "Oh Susanna", ["song_unlock_type"] = "ads" }, client.Last("fn_song_unlock_1"));
    }

    [Fact]
    public void Without_a_song_an_event_still_goes_with_connection_and_count_and_the_log_says_why()
    {
        using var scope = new FlowScope();
        var client = new RecordingClient();
        var analytics = Manager(client);
        // With no current song the song parameters are left out and an error is logged, but the
        // event is still sent, so its count does not fall behind.
        analytics.songInfo = null;
        analytics.SongAp();
        Assert.Equal(["connection", "accumulated_count"], client.Events.Single().Parameters.Select(p => p.Name));
        Assert.True(scope.Logged(EngineLogLevel.Error, "No current song, please initialize SongManager first!"));
    }

    [Fact]
    public void An_advert_event_carries_its_screen_the_mediation_its_count_and_the_song()
    {
        using var scope = new FlowScope();
        var client = new RecordingClient();
        var analytics = Manager(client);
        analytics.SetAdLocation(AdsLocation.shop);
        AdsManager.RewardItemId = "cat_ginger";
        // The two flags differ between the calls: with both true the event also carries the song,
        // with both false it ends after the four parameters checked below.
        analytics.LogAdEvent(AdsEvent.videoads_show_ready, true, true);
        analytics.LogAdEvent(AdsEvent.fullads_request, false, false);
        var p = client.Last("videoads_show_ready");
        Assert.Equal("shop", p["location"]);
        Assert.Equal(HouseAdsMediation.NetworkName, p["mediation"]);
        Assert.Equal("1", p["accumulated_count"]);
        Assert.Equal("oh_susanna", p["song_zqv_id"]);
        // No advert running: no reward, and the shop's item waits for the advert that pays it.
        Assert.False(p.ContainsKey("reward"));
        Assert.Equal("cat_ginger", AdsManager.RewardItemId);
        Assert.Equal(["connection", "location", "mediation", "accumulated_count"], client.Events[^1].Parameters.Select(x => x.Name));
        Assert.True(scope.Logged(EngineLogLevel.Error, "Ads location = shop"));
    }

    [Fact]
    public void With_sharing_off_nothing_is_recorded_but_the_counters_the_menu_reads_still_count()
    {
        using var scope = new FlowScope();
        SettingManager.SetBool(SettingName.ShareUsageData, false);
        var client = new RecordingClient();
        var analytics = Manager(client);
        analytics.SongResult();
        analytics.SendFeedback(4, "");
        Assert.Empty(client.Events);
        Assert.Empty(analytics.SentByName);
        // The count moves although the client received nothing, so counting must stay outside the
        // sharing check: code that reads TrackCounter would otherwise change with the player's
        // choice.
        Assert.Equal(1, TrackCounter.GetCounter("song_result"));

        SettingManager.SetBool(SettingName.ShareUsageData, true);
        analytics.SendFeedback(4, "");
        // Single shows two things: the same manager obeys the setting as soon as it changes, and
        // the feedback given while sharing was off is not sent later.
        var feedback = client.Events.Single();
        Assert.Equal("No message", feedback.Parameters[0].Text);
        Assert.Equal(4, feedback.Parameters[1].Integer);
    }

    [Fact]
    public void Through_the_real_outbox_an_event_in_play_makes_no_garbage_and_is_stored_with_the_texts_it_had()
    {
        using var scope = new FlowScope();
        var folder = Path.Combine(Path.GetTempPath(), "kivocats-pooled-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var db = Path.Combine(folder, AnalyticsStore.FileName);
        try
        {
            // This run supplies the expected text and also moves the stored count of me_start to
            // 1, which is why the outbox's events start at 2.
            var recorded = new RecordingClient();
            Manager(recorded, played: 16.25f).MeStart();
            var expected = string.Join(' ', recorded.Events.Single().Parameters.Select(p => p.Name + "=" + p.ValueText));
            long garbage;
            using (var outbox = new AnalyticsOutbox(AnalyticsStore.Open(db), "session"))
            {
                var analytics = new AnalyticsManager(outbox) { IsOnLocalNetwork = () => true, SongPlayedTime = () => 16.25f, songInfo = Song() };
                analytics.Initialize();
                // At the release build's level the event's line is not made; the game thread only fills a pooled event.
                GameSystem.ConfiguredLevel = LogLevel.Warning;
                // One event goes through and is flushed before measuring, so the cost of first use
                // falls outside the measured calls.
                analytics.MeStart();
                Assert.True(outbox.Flush(TimeSpan.FromSeconds(5)));
                // The figure covers the calling thread alone, so work the outbox does on another
                // thread is not in it. It is read again before the next Flush, which keeps the
                // cost of flushing out too.
                var before = GC.GetAllocatedBytesForCurrentThread();
                analytics.MeStart();
                analytics.MeStart();
                garbage = GC.GetAllocatedBytesForCurrentThread() - before;
                Assert.True(outbox.Flush(TimeSpan.FromSeconds(5)));
                analytics.Shutdown();
            }
            Assert.Equal(0, garbage);
            using var store = AnalyticsStore.Open(db);
            var rows = store.ReadAll();
            Assert.Equal(["me_start", "me_start", "me_start"], rows.Select(static r => r.Name));
            // The counter goes on from the recording manager's event: 2, 3, 4; everything else is as recorded.
            for (var i = 0; i < 3; i++)
            {
                using var json = System.Text.Json.JsonDocument.Parse(rows[i].ParamsJson);
                var stored = string.Join(' ', json.RootElement.EnumerateObject().Select(static p => p.Name + "=" + p.Value.GetString()));
                // Row 0 is expected with count 2, row 2 with count 4. GetString throws on a JSON
                // number, so the match also shows that these values are stored as text.
                Assert.Equal(expected.Replace("accumulated_count=1", "accumulated_count=" + (i + 2)), stored);
            }
        }
        finally
        {
            // Pooled connections can keep the database file open, so they are cleared before the
            // folder is deleted. The store above is already disposed by then, because its scope
            // ends with the try block.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
