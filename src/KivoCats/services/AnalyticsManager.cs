using System.Globalization;
using System.Runtime.InteropServices;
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
    // Room for every kind of event, so the first of a kind sent in play makes no garbage.
    private readonly Dictionary<string, int> sentByName = new(128);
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
        // The names and counter keys that events in play use, made now rather than in the frame of the first event.
        PrepareNames();
        TrackCounter.Prepare(EnumText<SongEvent>.All.Concat(EnumText<AdsEvent>.All));
    }

    /// <summary>
    /// Makes the events' name tables (each a type of its own, compiled on first use). Safe on any thread: each
    /// table is made once, by its type's initialiser, and only read after; the splash runs it on a worker, so
    /// the frame that starts analytics finds them made.
    /// </summary>
    public static void PrepareNames()
    {
        _ = EnumText<SongEvent>.Of(default);
        _ = EnumText<AdsEvent>.Of(default);
        _ = EnumText<FnEvent>.Of(default);
        _ = EnumText<PlayType>.Of(default);
        _ = EnumText<SongLocation>.Of(default);
        _ = EnumText<AdsLocation>.Of(default);
        _ = EnumText<RewardType>.Of(default);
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
        Dispatch(SongParams(SongEvent.song_start));
        if (GameLinks.IsPlayingTutorial)
        {
            SendFnEvent(FnEvent.fn_song_start_tutorial);
        }
    }

    public void SongEnd()
    {
        var e = SongParams(SongEvent.song_end);
        e.AddTenths("song_playtime", SongPlayedTime());
        Dispatch(e);
        if (GameLinks.IsPlayingTutorial)
        {
            SendFnEvent(FnEvent.fn_song_end_tutorial);
        }
    }

    public void SongResult()
    {
        Dispatch(AddResultParams(SongParams(SongEvent.song_result)));
        if (GameLinks.IsPlayingTutorial)
        {
            SendFnEvent(FnEvent.fn_song_result, e => AddResultParams(e));
        }
        if (SongPlayedTime() >= ME_RESULT_TRIGGER_TIME)
        {
            MeResult();
        }
    }

    public void SongFail()
    {
        Dispatch(AddResultParams(SongParams(SongEvent.song_fail)));
        if (GameLinks.IsPlayingTutorial)
        {
            SendFnEvent(FnEvent.fn_song_fail, e => AddResultParams(e));
        }
    }

    public void SongRevive()
    {
        Dispatch(SongParams(SongEvent.song_revive));
        if (GameLinks.IsPlayingTutorial)
        {
            SendFnEvent(FnEvent.fn_song_revive);
        }
    }

    public void SongReviveImpression()
    {
        Dispatch(SongParams(SongEvent.song_revive_impression));
        if (GameLinks.IsPlayingTutorial)
        {
            SendFnEvent(FnEvent.fn_song_revive_impression);
        }
    }

    public void SongClick() => Dispatch(SongParams(SongEvent.song_click));

    public void SongAp() => Dispatch(SongParams(SongEvent.song_ap));

    public void SongUnlock(SongInfo song) => Dispatch(SongParams(SongEvent.song_unlock, song));

    public void MeStart() => Dispatch(SongParams(SongEvent.me_start));

    public void MeResult()
    {
        var e = SongParams(SongEvent.me_result);
        var eaten = NoteEatenThisSong();
        e.AddTenths("song_playtime", SongPlayedTime());
        e.Add("song_last_note", eaten ? "0" : "");
        e.Add("song_playtime_midi", eaten ? "0" : "");
        e.Add("currency_earned", "0");
        e.Add("song_progress", "0");
        e.Add("song_score", "0");
        if (eaten && GameLinks.GameplaySceneManager is GameplaySceneManager manager && manager.LastEatenNoteData is { } note)
        {
            GameSystem.Log("Added Last note Me Result event Node data = " + note, LogLevel.Error);
        }
        Dispatch(e);
    }

    // ---- funnel ------------------------------------------------------------------------------------------

    public void SendFnEvent(FnEvent fnEvent) => SendFnEvent(fnEvent, static _ => { });

    /// <summary>Sends a funnel step the first time it happens on this installation, and never again.</summary>
    public void SendFnEvent(FnEvent fnEvent, List<KeyValuePair<string, string>>? parameters) =>
        SendFnEvent(fnEvent, e =>
        {
            if (parameters != null)
            {
                e.AddRange(parameters);
            }
        });

    private void SendFnEvent(FnEvent fnEvent, Action<AnalyticsEvent> addParameters)
    {
        var key = EnumText<FnEvent>.Of(fnEvent);
        if (PlayerPrefs.GetInt(key, 0) != 0)
        {
            return;
        }
        PlayerPrefs.SetInt(key, 1);
        PlayerPrefs.Save();
        var e = AnalyticsEvent.Rent(key);
        addParameters(e);
        Dispatch(e);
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
        GameSystem.Log("tutorial = {0}", tutorial, LogLevel.Warning);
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

    private AnalyticsEvent SongParams(SongEvent kind, SongInfo? song = null)
    {
        var name = EnumText<SongEvent>.Of(kind);
        var count = TrackCounter.OnCounter(name);
        var e = AnalyticsEvent.Rent(name);
        e.Add("connection", IsOnLocalNetwork() ? "online" : "offline");
        e.Add("accumulated_count", count);
        var s = song ?? CurrentSong;
        if (s == null)
        {
            GameSystem.Log("No current song, please initialize SongManager first!", LogLevel.Error);
            return e;
        }
        e.Add("song_zqv_id", s.id);
        e.Add("song_name", s.name);
        e.Add("song_mode", s.isLocal ? "local_song" : "normal");
        e.Add("song_order", s.index);
        e.Add("song_unlock_type", UnlockTypeName(s.unlockType));
        e.Add("song_play_type", EnumText<PlayType>.Of(playType));
        e.Add("location", EnumText<SongLocation>.Of(songLocation));
        return e;
    }

    private AnalyticsEvent AddResultParams(AnalyticsEvent e)
    {
        var eaten = NoteEatenThisSong();
        e.AddTenths("song_playtime", SongPlayedTime());
        e.Add("song_last_note", eaten ? "0" : "");
        e.Add("song_playtime_midi", eaten ? "0" : "");
        e.Add("obstacle_type", eaten ? "default" : "");
        e.Add("currency_earned", "0");
        e.Add("able_to_revive", "false");
        e.Add("song_progress", "0");
        e.Add("song_score", "0");
        return e;
    }

    private AnalyticsEvent AdParams(AdsEvent kind, bool addSongInfo, bool addRewardInfo)
    {
        var name = EnumText<AdsEvent>.Of(kind);
        var count = TrackCounter.OnCounter(name);
        var p = AnalyticsEvent.Rent(name);
        p.Add("connection", IsOnLocalNetwork() ? "online" : "offline");
        p.Add("location", EnumText<AdsLocation>.Of(adsLocation));
        p.Add("mediation", AdsManager.MEDIATION_NETWORK);
        p.Add("accumulated_count", count);
        if (addSongInfo && CurrentSong is { } song)
        {
            p.Add("song_zqv_id", song.id);
            p.Add("song_name", song.name);
            p.Add("song_unlock_type", UnlockTypeName(song.unlockType));
        }
        if (addRewardInfo)
        {
            var reward = AdsManager.CurrentReward;
            if (reward != RewardType.none)
            {
                p.Add("reward", EnumText<RewardType>.Of(reward));
            }
            if (reward is RewardType.character_unlock or RewardType.food_unlock && AdsManager.RewardItemId.Length > 0)
            {
                p.Add("item_id", AdsManager.RewardItemId);
                AdsManager.RewardItemId = "";
            }
        }
        return p;
    }

    public void LogAdEvent(AdsEvent adEvent, bool addSongInfo, bool addRewardInfo) =>
        Dispatch(AdParams(adEvent, addSongInfo, addRewardInfo));

    private static string UnlockTypeName(string unlockType) => unlockType switch
    {
        SongInfo.UNLOCK_ADS => "ads",
        SongInfo.UNLOCK_CURRENCY => "currency",
        _ => "default",
    };

    private static bool NoteEatenThisSong() => (ScoresManager.instance?.Score ?? 0) > 0;

    // ---- sending -----------------------------------------------------------------------------------------

    /// <summary>Writes the event to the log as text, then sends it with every parameter as text.</summary>
    private void LogEvent(string eventName, List<KeyValuePair<string, string>> parameters)
    {
        var e = AnalyticsEvent.Rent(eventName);
        e.AddRange(parameters);
        Dispatch(e);
    }

    /// <summary>
    /// The same for a pooled event: its line is only made when the log shows it, and the client reads the values
    /// on its own thread, so an event in play makes no garbage on the game thread.
    /// </summary>
    private void Dispatch(AnalyticsEvent e)
    {
        if (GameSystem.Shows(LogLevel.Error))
        {
            GameSystem.Log(e, LogLevel.Error);
        }
        if (!SharingEnabled || client == null)
        {
            e.Release();
            return;
        }
        CountSent(e.Name);
        client.LogEvent(e);
    }

    private void CountSent(string eventName)
    {
        ref var sent = ref CollectionsMarshal.GetValueRefOrAddDefault(sentByName, eventName, out _);
        sent++;
    }

    private void Send(string eventName, List<AnalyticsParameter> parameters)
    {
        if (!SharingEnabled || client == null)
        {
            return;
        }
        CountSent(eventName);
        client.LogEvent(eventName, parameters);
    }
}
