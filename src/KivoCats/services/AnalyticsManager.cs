using System.Globalization;
using System.Text;
using KivoCats.Cats;
using KivoCats.Chart;
using KivoCats.Content;
using KivoCats.Economy;
using KivoCats.Engine.Storage;
using KivoCats.Flow;
using KivoCats.Scoring;
using KivoCats.Services.Analytics;
using KivoCats.Services.HouseAds;

namespace KivoCats.Services;

/// <summary>
/// Turns what happens in the game into named analytics events with text parameters and hands them to the
/// analytics client. It keeps the context the events carry (the song, where the player is, how the song was
/// started, the screen of an advert), counts every kind in the preference store (<see cref="TrackCounter"/>) and
/// sends each funnel step once per installation. With "Share anonymous usage data" off, counters still count (the
/// home menu opens up with them) but no event is recorded or sent.
/// </summary>
public sealed partial class AnalyticsManager : IAnalyticsManager
{
    public const float ME_START_TRIGGER_TIME = 15.0f;
    public const float ME_RESULT_TRIGGER_TIME = 15.0f;

    /// <summary>The label of the opt-out row on the settings screen.</summary>
    public const string ShareUsageDataLabel = "Share anonymous usage data";

    private readonly IAnalyticsClient? client;
    private readonly Dictionary<string, int> sentByName = new();
    private bool subscribed;

    /// <param name="client">where the events go; null keeps them in the log only (the store could not be opened)</param>
    public AnalyticsManager(IAnalyticsClient? client) => this.client = client;

    public SongLocation songLocation { get; set; }

    public AdsLocation adsLocation { get; set; }

    public PlayType playType { get; set; }

    /// <summary>The song the events are about; the song being played when no screen has named one.</summary>
    public SongInfo? songInfo { get; set; }

    /// <summary>True on a local-area network; the events say "online" then. Tests replace it.</summary>
    public Func<bool> IsOnLocalNetwork { get; set; } = NetworkState.IsOnLocalNetwork;

    /// <summary>Seconds of the current song played; the song player's unless a test sets it.</summary>
    public Func<float> SongPlayedTime { get; set; } = static () => SongPlayer.instance?.GetPlayedTime() ?? 0f;

    /// <summary>Events handed to the client in this run, by name (the run report's "analyticsEvents").</summary>
    public IReadOnlyDictionary<string, int> SentByName => sentByName;

    public static bool SharingEnabled => SettingManager.GetBool(SettingName.ShareUsageData);

    public void Initialize()
    {
        if (subscribed)
        {
            return;
        }
        subscribed = true;
        Subscribe(true);
    }

    /// <summary>Leaves every notification it joined (the end of a run).</summary>
    public void Shutdown()
    {
        if (subscribed)
        {
            subscribed = false;
            Subscribe(false);
        }
    }

    // ---- context -----------------------------------------------------------------------------------------

    public void SetSongParams(SongLocation location, PlayType type)
    {
        songLocation = location;
        playType = type;
    }

    public void SetSongInfo(SongInfo? song) => songInfo = song;

    public void SetAdLocation(AdsLocation location)
    {
        adsLocation = location;
        GameSystem.Log("Ads location = " + location, LogLevel.Error);
    }

    private SongInfo? CurrentSong => songInfo ?? SongManager.GetCurrentSong();

    // ---- song events -------------------------------------------------------------------------------------

    public void SongStart()
    {
        LogEvent(nameof(SongEvent.song_start), SongParams(SongEvent.song_start));
        if (GameLinks.IsPlayingTutorial)
        {
            SendFnEvent(FnEvent.fn_song_start_tutorial);
        }
    }

    public void SongEnd()
    {
        var p = SongParams(SongEvent.song_end);
        p.Add(new("song_playtime", PlayTimeText()));
        LogEvent(nameof(SongEvent.song_end), p);
        if (GameLinks.IsPlayingTutorial)
        {
            SendFnEvent(FnEvent.fn_song_end_tutorial);
        }
    }

    public void SongResult()
    {
        var p = SongParams(SongEvent.song_result);
        p.AddRange(ResultParams());
        LogEvent(nameof(SongEvent.song_result), p);
        if (GameLinks.IsPlayingTutorial)
        {
            SendFnEvent(FnEvent.fn_song_result, ResultParams());
        }
        if (SongPlayedTime() >= ME_RESULT_TRIGGER_TIME)
        {
            MeResult();
        }
    }

    public void SongFail()
    {
        var p = SongParams(SongEvent.song_fail);
        p.AddRange(ResultParams());
        LogEvent(nameof(SongEvent.song_fail), p);
        if (GameLinks.IsPlayingTutorial)
        {
            SendFnEvent(FnEvent.fn_song_fail, ResultParams());
        }
    }

    public void SongRevive()
    {
        LogEvent(nameof(SongEvent.song_revive), SongParams(SongEvent.song_revive));
        if (GameLinks.IsPlayingTutorial)
        {
            SendFnEvent(FnEvent.fn_song_revive);
        }
    }

    public void SongReviveImpression()
    {
        LogEvent(nameof(SongEvent.song_revive_impression), SongParams(SongEvent.song_revive_impression));
        if (GameLinks.IsPlayingTutorial)
        {
            SendFnEvent(FnEvent.fn_song_revive_impression);
        }
    }

    public void SongClick() => LogEvent(nameof(SongEvent.song_click), SongParams(SongEvent.song_click));

    public void SongAp() => LogEvent(nameof(SongEvent.song_ap), SongParams(SongEvent.song_ap));

    public void SongUnlock(SongInfo song) => LogEvent(nameof(SongEvent.song_unlock), SongParams(SongEvent.song_unlock, song));

    public void MeStart() => LogEvent(nameof(SongEvent.me_start), SongParams(SongEvent.me_start));

    public void MeResult()
    {
        var p = SongParams(SongEvent.me_result);
        var eaten = NoteEatenThisSong();
        p.Add(new("song_playtime", PlayTimeText()));
        p.Add(new("song_last_note", eaten ? "0" : ""));
        p.Add(new("song_playtime_midi", eaten ? "0" : ""));
        p.Add(new("currency_earned", "0"));
        p.Add(new("song_progress", "0"));
        p.Add(new("song_score", "0"));
        if (eaten && GameLinks.GameplaySceneManager is GameplaySceneManager manager && manager.LastEatenNoteData is { } note)
        {
            GameSystem.Log("Added Last note Me Result event Node data = " + note, LogLevel.Error);
        }
        LogEvent(nameof(SongEvent.me_result), p);
    }

    // ---- funnel ------------------------------------------------------------------------------------------

    public void SendFnEvent(FnEvent fnEvent) => SendFnEvent(fnEvent, null);

    /// <summary>Sends a funnel step the first time it happens on this installation, and never again.</summary>
    public void SendFnEvent(FnEvent fnEvent, List<KeyValuePair<string, string>>? parameters)
    {
        var key = fnEvent.ToString();
        if (PlayerPrefs.GetInt(key, 0) != 0)
        {
            return;
        }
        PlayerPrefs.SetInt(key, 1);
        PlayerPrefs.Save();
        LogEvent(key, parameters ?? new());
    }

    public void SendFnSongEvent(FnEvent fnEvent, SongInfo? song)
    {
        var key = fnEvent.ToString();
        if (PlayerPrefs.GetInt(key, 0) != 0)
        {
            GameSystem.Log("FnEvent " + key + " already sent event", LogLevel.Debug);
            return;
        }
        var p = new List<KeyValuePair<string, string>>();
        if (song != null)
        {
            p.Add(new("song_name", song.name));
            p.Add(new("song_unlock_type", UnlockTypeName(song.unlockType)));
        }
        SendFnEvent(fnEvent, p);
    }

    // ---- cats, shop, progression, feedback ---------------------------------------------------------------

    public void CharacterSelect(string leftCharacter, string rightCharacter) =>
        LogEvent(nameof(GeneralEvent.character_select), [new("left_character", leftCharacter), new("right_character", rightCharacter)]);

    public void ShopItemClick(string itemId) => SendItemEvent(GeneralEvent.shop_item_click, itemId);

    public void SendFeedback(int rating, string message) => Send("user_feedback",
    [
        AnalyticsParameter.Of("message", string.IsNullOrEmpty(message) ? "No message" : message),
        AnalyticsParameter.Of("rating", rating),
    ]);

    private void SendItemEvent(GeneralEvent kind, string itemId)
    {
        var name = kind.ToString();
        TrackCounter.OnCounter(name);
        GameSystem.Log("Send event " + name + "with itemId = " + itemId, LogLevel.Error);
        LogEvent(name, [new("item_id", itemId)]);
    }

    private void OnCharacterEvent(GeneralEvent kind, CatSwipeControl.SwipeType side) =>
        LogEvent(kind.ToString(), [new("character", side.ToString()), new("location", songLocation.ToString())]);

    private void OnImpression(AdImpressionData data)
    {
        var revenue = double.IsFinite(data.Revenue) ? data.Revenue : 0;
        List<AnalyticsParameter> Parameters() =>
        [
            AnalyticsParameter.Of("ad_platform", AdsManager.MEDIATION_NETWORK),
            AnalyticsParameter.Of("ad_source", data.AdNetwork),
            AnalyticsParameter.Of("ad_unit_name", data.Placement),
            AnalyticsParameter.Of("ad_format", data.AdUnit),
            AnalyticsParameter.Of("currency", "USD"),
            AnalyticsParameter.Of("value", revenue),
            AnalyticsParameter.Of("value_string", revenue.ToString(CultureInfo.InvariantCulture)),
        ];
        Send("ad_impression", Parameters());
        Send("ad_impression_vel", Parameters());
    }

    internal void OnSongCheckPoint(int seconds)
    {
        var tutorial = GameLinks.IsPlayingTutorial;
        GameSystem.Log("tutorial = " + tutorial, LogLevel.Warning);
        if (tutorial)
        {
            switch (seconds)
            {
                case SongPlayer.CHECKPOINT_45S:
                    SendFnEvent(FnEvent.fn_song_45s);
                    break;
                case SongPlayer.CHECKPOINT_30S:
                    SendFnEvent(FnEvent.fn_song_30s);
                    break;
                case SongPlayer.CHECKPOINT_15S:
                    SendFnEvent(FnEvent.fn_song_15s);
                    MeStart();
                    break;
            }
        }
        else if (seconds == SongPlayer.CHECKPOINT_15S)
        {
            MeStart();
        }
    }

    // ---- parameters --------------------------------------------------------------------------------------

    private List<KeyValuePair<string, string>> SongParams(SongEvent kind, SongInfo? song = null)
    {
        var count = TrackCounter.OnCounter(kind.ToString());
        var p = new List<KeyValuePair<string, string>>
        {
            new("connection", IsOnLocalNetwork() ? "online" : "offline"),
            new("accumulated_count", count.ToString(CultureInfo.InvariantCulture)),
        };
        var s = song ?? CurrentSong;
        if (s == null)
        {
            GameSystem.Log("No current song, please initialize SongManager first!", LogLevel.Error);
            return p;
        }
        p.Add(new("song_zqv_id", s.id));
        p.Add(new("song_name", s.name));
        p.Add(new("song_mode", s.isLocal ? "local_song" : "normal"));
        p.Add(new("song_order", s.index.ToString(CultureInfo.InvariantCulture)));
        p.Add(new("song_unlock_type", UnlockTypeName(s.unlockType)));
        p.Add(new("song_play_type", playType.ToString()));
        p.Add(new("location", songLocation.ToString()));
        return p;
    }

    private List<KeyValuePair<string, string>> ResultParams()
    {
        var eaten = NoteEatenThisSong();
        return
        [
            new("song_playtime", PlayTimeText()),
            new("song_last_note", eaten ? "0" : ""),
            new("song_playtime_midi", eaten ? "0" : ""),
            new("obstacle_type", eaten ? "default" : ""),
            new("currency_earned", "0"),
            new("able_to_revive", "false"),
            new("song_progress", "0"),
            new("song_score", "0"),
        ];
    }

    private List<KeyValuePair<string, string>> AdParams(AdsEvent kind, bool addSongInfo, bool addRewardInfo)
    {
        var count = TrackCounter.OnCounter(kind.ToString());
        var p = new List<KeyValuePair<string, string>>
        {
            new("connection", IsOnLocalNetwork() ? "online" : "offline"),
            new("location", adsLocation.ToString()),
            new("mediation", AdsManager.MEDIATION_NETWORK),
            new("accumulated_count", count.ToString(CultureInfo.InvariantCulture)),
        };
        if (addSongInfo && CurrentSong is { } song)
        {
            p.Add(new("song_zqv_id", song.id));
            p.Add(new("song_name", song.name));
            p.Add(new("song_unlock_type", UnlockTypeName(song.unlockType)));
        }
        if (addRewardInfo)
        {
            var reward = AdsManager.CurrentReward;
            if (reward != RewardType.none)
            {
                p.Add(new("reward", reward.ToString()));
            }
            if (reward is RewardType.character_unlock or RewardType.food_unlock && AdsManager.RewardItemId.Length > 0)
            {
                p.Add(new("item_id", AdsManager.RewardItemId));
                AdsManager.RewardItemId = "";
            }
        }
        return p;
    }

    public void LogAdEvent(AdsEvent adEvent, bool addSongInfo, bool addRewardInfo) =>
        LogEvent(adEvent.ToString(), AdParams(adEvent, addSongInfo, addRewardInfo));

    private static string UnlockTypeName(string unlockType) => unlockType switch
    {
        SongInfo.UNLOCK_ADS => "ads",
        SongInfo.UNLOCK_CURRENCY => "currency",
        _ => "default",
    };

    private string PlayTimeText() => SongPlayedTime().ToString("0.0", CultureInfo.InvariantCulture);

    private static bool NoteEatenThisSong() => (ScoresManager.instance?.Score ?? 0) > 0;

    // ---- sending -----------------------------------------------------------------------------------------

    /// <summary>Writes the event to the log as text, then sends it with every parameter as text.</summary>
    private void LogEvent(string eventName, List<KeyValuePair<string, string>> parameters)
    {
        var text = new StringBuilder("LogEvent:").Append(eventName).Append(':');
        var typed = new List<AnalyticsParameter>(parameters.Count);
        foreach (var (name, value) in parameters)
        {
            text.Append('\n').Append(name).Append(" = ").Append(value);
            typed.Add(AnalyticsParameter.Of(name, value));
        }
        GameSystem.Log(text.ToString(), LogLevel.Error);
        Send(eventName, typed);
    }

    private void Send(string eventName, List<AnalyticsParameter> parameters)
    {
        if (!SharingEnabled || client == null)
        {
            return;
        }
        sentByName[eventName] = sentByName.GetValueOrDefault(eventName) + 1;
        client.LogEvent(eventName, parameters);
    }
}
