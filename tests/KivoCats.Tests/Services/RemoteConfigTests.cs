/*
 * Tests how a remote JSON document changes lives, speed, song order and shop prices, and what
 * survives to the next start. Most tests write a document, call Start with a file path or URL, and
 * then read the result through SettingManager, SongManager, ShopManager and the captured log.
 * ContentScope supplies the data folder and log, and its Restart lets a test start the game again
 * on what the last run kept on disk. The rest cover the refusals: broken JSON, values of the wrong
 * kind or out of range, bad prices, a stalled server and an oversized document.
 */
using KivoCats.Content;
using KivoCats.Economy;
using KivoCats.Engine.Storage;
using KivoCats.Flow;
using KivoCats.Services;
using KivoCats.Tests.Content;

namespace KivoCats.Tests.Services;

public sealed class RemoteConfigTests : IDisposable
{
    /// <summary>
    /// The good document shared by several tests. The speed is written as a string, so it also
    /// shows that a quoted number is read as 7.25.
    /// </summary>
    private const string Document = """
        {
          "max_life": 3,
          "gameplay_speed": "7.25",
          "admin_code": "kitten-1234",
          "song_control": {"songs":[{"id":"can_can","unlockType":"Ads","price":2}],"topOrder":["kivo_dash","mountain_king"]},
          "shop_pricing": {"items":[{"id":"Black_Cat","unlockType":"Currency","price":750,"enabled":true}]}
        }
        """;

    private readonly ContentScope scope = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kivocats-remote-" + Guid.NewGuid().ToString("N"));

    public RemoteConfigTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        scope.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Overwrites the same file on each call and returns its path, which serves as the address, so
    /// a second call stands for a newer document at the same place.
    /// </summary>
    private string WriteDocument(string text)
    {
        var path = Path.Combine(folder, "remote_config.json");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>One start of the game: wallet, shop and catalogue, then the remote configuration from the address.</summary>
    private void Start(string? address)
    {
        // The address has to be set before RemoteConfig.Initialize starts the fetch. The catalogue
        // is fully loaded by then, so activation finds the songs it must change; the opposite
        // order has its own test below.
        RemoteConfigService.Address = address;
        ShopManager.Initialize();
        SongManager.Initialize();
        scope.StepUntil(() => SongManager.IsInitialized);
        RemoteConfig.Initialize();
        scope.StepUntil(() => RemoteConfig.IsReady);
    }

    /// <summary>
    /// The ids of the first songs in list order, joined by spaces. Three are enough to see the
    /// effect of a topOrder of two and the song that follows it.
    /// </summary>
    private static string Order(int count) => string.Join(' ', SongManager.ListSongData.Take(count).Select(s => s.id));

    [Fact]
    public void A_served_document_reorders_reprices_and_changes_lives_and_the_next_start_keeps_it_without_a_server()
    {
        var root = Path.Combine(folder, "store");
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "remote_config.json"), Document);
        // The server is gone before the first check, so all that is read afterwards was already
        // applied or stored during the start.
        using (var server = new ContentServer(root, port: 0))
        {
            Assert.True(server.Start());
            Start(server.BaseUrl + "remote_config.json");
        }
        Assert.Equal(3, SettingManager.GetInt(SettingName.LifeCount));
        Assert.Equal(7.25f, SettingManager.GetFloat(SettingName.MoveSpeed));
        // The two ids in topOrder move to the front in the order given, and the untouched songs
        // follow, led by twinkle_star, which comes first by default.
        Assert.Equal("kivo_dash mountain_king twinkle_star", Order(3));
        Assert.Equal((SongInfo.UNLOCK_ADS, 2), (SongManager.GetSongById("can_can")!.unlockType, SongManager.GetSongById("can_can")!.price));
        Assert.Equal(750, ShopManager.GetItemDataById("Black_Cat")!.price);
        Assert.True(scope.Logged("max_life=3"));
        // The admin code can be read in memory during this run but must reach neither the log nor
        // the kept file, so the next start without a server no longer has it.
        Assert.DoesNotContain(scope.Lines, l => l.Message.Contains("kitten-1234"));
        Assert.Equal("kitten-1234", RemoteConfig.GetStringConfig(RemoteConfig.ADMIN_CODE));
        // One log line per applied entry, so a count of 1 shows that the song control did not run
        // twice in the same start.
        Assert.Equal(1, scope.Count("ApplySongControl:can_can"));
        var kept = File.ReadAllText(Path.Combine(scope.DataFolder, RemoteConfigService.ActivatedFileName));
        Assert.Contains("max_life", kept);
        Assert.DoesNotContain("kitten-1234", kept);

        // Next start: no server at all; the values activated last time still apply. A player's own lives win.
        scope.Restart();
        SettingManager.SetInt(SettingName.LifeCount, 2);
        Start(FaultyServer.RefusedUrl());
        // The step is logged as completed even though the connection was refused: a failed fetch
        // does not stop the start from going on to the kept values.
        Assert.True(scope.Logged("RemoteConfig: FetchAsync completed"));
        // A remote value replaces the setting's default and not the player's own choice, so the
        // default reads 3 while the effective value stays at 2.
        Assert.Equal(3, SettingManager.GetIntDefault(SettingName.LifeCount));
        Assert.Equal(2, SettingManager.GetInt(SettingName.LifeCount));
        Assert.Equal("kivo_dash mountain_king twinkle_star", Order(3));
        Assert.Equal("", RemoteConfig.GetStringConfig(RemoteConfig.ADMIN_CODE));
    }

    [Fact]
    public void A_broken_document_is_logged_and_changes_nothing()
    {
        // A good start comes first, so the broken document has kept values it could damage.
        Start(WriteDocument(Document));
        scope.Restart();
        // The text breaks off after max_life, so a reader that applied values as it went would set
        // 9 lives. The 3 from the last good start must stay.
        Start(WriteDocument("""{"max_life": 9, "song_control": """));
        Assert.True(scope.LoggedStartingWith("RemoteConfig: the document at "));
        Assert.Equal(3, SettingManager.GetInt(SettingName.LifeCount));
        Assert.Equal("kivo_dash mountain_king twinkle_star", Order(3));

        scope.Restart();
        // Valid JSON, but with an array at the top where an object of keys is needed.
        Start(WriteDocument("[1, 2, 3]"));
        Assert.Equal(3, SettingManager.GetInt(SettingName.LifeCount));
    }

    [Fact]
    public void Without_a_server_the_game_starts_on_its_defaults_and_chooses_the_current_song_again()
    {
        var chosen = 0;
        // Subscribed before Start, so the count includes the catalogue's own load as well as the
        // second event raised later in the same start.
        SongManager.OnLoadCompleted += () => chosen++;
        Start(FaultyServer.RefusedUrl());
        Assert.Equal(2, chosen);
        Assert.Equal(1, SettingManager.GetInt(SettingName.LifeCount));
        Assert.Equal(6.5f, SettingManager.GetFloat(SettingName.MoveSpeed));
        // The built-in song control applies when no remote one was ever activated.
        Assert.Equal("twinkle_star brother_john ode_to_joy", Order(3));
        // By default kivo_dash is last, so finding it first in the other tests proves that
        // topOrder was applied.
        Assert.Equal("kivo_dash", SongManager.ListSongData[^1].id);
        Assert.Equal(15f, RemoteConfig.GetFloatConfig(RemoteConfig.FS_CAPPING_LAST_FS));
        Assert.True(RemoteConfig.GetBoolConfig(RemoteConfig.TUTORIAL_FS_AD));
        string[] steps = ["RemoteConfig:Initialize", "RemoteConfig: SetDefaultsAsync completed", "RemoteConfig: FetchAsync completed", "RemoteConfig: ActivateAsync completed"];
        // Keeps only the four step messages, so the comparison checks their order and also that
        // each was logged exactly once.
        Assert.Equal(steps, scope.Lines.Select(l => l.Message).Where(steps.Contains));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    [InlineData(-1, 2)]
    public void A_remote_content_direction_is_taken_only_within_the_first_three_entries(int remote, int expected)
    {
        Start(WriteDocument("{\"content_direction\": " + remote + "}"));
        // Indexes 0 to 2 are taken as they come, while 3 and -1 both leave the setting at 2.
        Assert.Equal(expected, SettingManager.GetInt(SettingName.ContentDirection));
        // The preference holds the number as received, even when the setting did not take it: a
        // remote 3 is stored as 3 beside a setting of 2.
        Assert.Equal(remote, PlayerPrefs.GetInt(RemoteConfig.REMOTE_CONTENT_DIRECTION));
    }

    [Fact]
    public void A_value_of_the_wrong_kind_falls_back_to_the_default_of_its_key()
    {
        // All three are well-formed JSON strings that cannot be read as the number or boolean
        // their key needs, so each read has to fall back by itself.
        Start(WriteDocument("""{"fs_capping_from_last_fs": "soon", "max_life": "many", "tutorial_fs_ad": "perhaps"}"""));
        Assert.Equal(15f, RemoteConfig.GetFloatConfig(RemoteConfig.FS_CAPPING_LAST_FS));
        Assert.True(scope.LoggedStartingWith("RemoteConfig GetFloat Exception:fs_capping_from_last_fs error="));
        Assert.Equal(1, RemoteConfig.GetIntConfig(RemoteConfig.MAX_LIFE));
        Assert.True(RemoteConfig.GetBoolConfig(RemoteConfig.TUTORIAL_FS_AD));
        Assert.Equal(1, SettingManager.GetInt(SettingName.LifeCount));
    }

    [Fact]
    public void A_catalogue_that_loads_after_activation_applies_the_remote_control_itself_once()
    {
        // The reverse of Start: the configuration is active before shop and catalogue exist, so
        // each must pick up the remote values while it initializes.
        RemoteConfigService.Address = WriteDocument(Document);
        RemoteConfig.Initialize();
        scope.StepUntil(() => RemoteConfig.IsReady);
        ShopManager.Initialize();
        Assert.Equal(750, ShopManager.GetItemDataById("Black_Cat")!.price);
        SongManager.Initialize();
        scope.StepUntil(() => SongManager.IsInitialized);
        Assert.Equal("kivo_dash mountain_king twinkle_star", Order(3));
        // The control must be applied exactly once in this order too, not missed and not repeated.
        Assert.Equal(1, scope.Count("ApplySongControl:can_can"));
    }

    // Each of these broke a song or the whole game when it was taken as it came.
    [Theory]
    [InlineData("max_life", "1000000")]
    [InlineData("max_life", "100000")]
    [InlineData("max_life", "0")]
    [InlineData("gameplay_speed", "0")]
    [InlineData("gameplay_speed", "-6.5")]
    [InlineData("gameplay_speed", "1e308")]
    [InlineData("gameplay_speed", "\"NaN\"")]
    [InlineData("touch_sensitivity", "1e39")]
    [InlineData("character_position", "-3")]
    [InlineData("fs_capping_from_last_fs", "-1")]
    public void A_number_outside_its_range_is_refused_logged_and_never_kept(string key, string value)
    {
        // The value goes in as raw JSON, so a row can hold a number or a quoted string. 1e308 fits
        // a double and 1e39 is small beside it, but both exceed the largest float, about 3.4e38.
        Start(WriteDocument("{\"" + key + "\": " + value + ", \"lane_offset\": 2}"));
        Assert.True(scope.LoggedStartingWith("RemoteConfig: " + key + "="));
        Assert.Contains(scope.Lines, l => l.Message.Contains("refused (outside "));
        // Each row damages one key, yet all five values are checked, so a refusal that disturbed a
        // neighbouring setting would show as well.
        Assert.Equal(1, SettingManager.GetInt(SettingName.LifeCount));
        Assert.Equal(6.5f, SettingManager.GetFloat(SettingName.MoveSpeed));
        Assert.Equal(3.5f, SettingManager.GetFloat(SettingName.TouchSensitivity));
        Assert.Equal(0.4f, SettingManager.GetFloat(SettingName.CatHeightPercentage));
        Assert.Equal(15f, RemoteConfig.GetFloatConfig(RemoteConfig.FS_CAPPING_LAST_FS));
        // The good value beside it is taken and kept; the refused one is not kept.
        Assert.Equal(2f, SettingManager.GetFloat(SettingName.LaneOffset));
        var kept = File.ReadAllText(Path.Combine(scope.DataFolder, RemoteConfigService.ActivatedFileName));
        Assert.Contains("lane_offset", kept);
        Assert.DoesNotContain(key, kept);
    }

    [Fact]
    public void A_kept_value_out_of_range_from_an_older_build_is_refused_at_the_next_start()
    {
        // Written straight into the file of activated values, which bypasses the check made on
        // fetched documents. With the server refusing connections this file is the only source, so
        // the range check has to run on loading too.
        File.WriteAllText(Path.Combine(scope.DataFolder, RemoteConfigService.ActivatedFileName), """{"max_life":"1000000","lane_offset":"2"}""");
        Start(FaultyServer.RefusedUrl());
        Assert.Equal(1, SettingManager.GetInt(SettingName.LifeCount));
        Assert.Equal(2f, SettingManager.GetFloat(SettingName.LaneOffset));
        Assert.True(scope.LoggedStartingWith("RemoteConfig: max_life=1000000 refused"));
    }

    [Fact]
    public void A_song_or_shop_entry_with_a_negative_or_oversized_price_is_refused_alone()
    {
        // Good and bad entries are mixed in both lists. Among the songs -5 is negative, 1e20 is
        // far beyond an int and 3 is fine; in the shop both Black_Cat entries are bad and the
        // Orange_Cat one is good.
        Start(WriteDocument("""
            {
              "song_control": {"songs":[{"id":"can_can","price":-5},{"id":"ode_to_joy","price":1e20},{"id":"brother_john","unlockType":"Ads","price":3}],"topOrder":["kivo_dash"]},
              "shop_pricing": {"items":[{"id":"Black_Cat","price":-750,"enabled":true},{"id":"Black_Cat","price":"lots"},{"id":"Orange_Cat","unlockType":"Currency","price":40,"enabled":true}]}
            }
            """));
        Assert.True(SongManager.GetSongById("can_can")!.price >= 0);
        Assert.Equal(3, SongManager.GetSongById("brother_john")!.price);
        // The order still applies although two of the three song entries beside it were refused.
        Assert.Equal("kivo_dash", SongManager.ListSongData[0].id);
        Assert.True(scope.LoggedStartingWith("ApplySongControl: the entry of can_can is refused: negative price"));
        Assert.True(scope.LoggedStartingWith("ApplySongControl: an entry is refused:"));
        Assert.NotEqual(-750, ShopManager.GetItemDataById("Black_Cat")!.price);
        Assert.Equal(40, ShopManager.GetItemDataById("Orange_Cat")!.price);
        // Exactly the two Black_Cat entries, one with a negative price and one with text, so the
        // good Orange_Cat entry caused no refusal.
        Assert.Equal(2, scope.Lines.Count(l => l.Message.StartsWith("ApplyShopPriceControl: ", StringComparison.Ordinal) && l.Message.Contains("refused")));
    }

    [Fact]
    public void A_stalled_body_ends_the_fetch_at_the_limit_and_an_oversized_document_says_so()
    {
        using var server = new FaultyServer();
        RemoteConfigService.FetchTimeout = TimeSpan.FromSeconds(1);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Start(server.Url("/stall"));
        // The lower bound shows that the start really waited for the limit of 1 second, and the
        // upper one that the stalled body did not hold it much longer.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 5);
        Assert.True(scope.LoggedStartingWith("RemoteConfig: cannot fetch " + server.Url("/stall") + ": no complete answer within 1 s"));

        scope.Restart();
        var big = Path.Combine(folder, "big.json");
        // The padding alone is as long as the limit, and the 11 characters of JSON around it push
        // the file over.
        File.WriteAllText(big, "{\"pad\": \"" + new string('x', RemoteConfigService.MaxDocumentBytes) + "\"}");
        Start(big);
        Assert.Contains(scope.Lines, l => l.Message.StartsWith("RemoteConfig: cannot fetch ", StringComparison.Ordinal) && l.Message.Contains("is over"));
    }
}
