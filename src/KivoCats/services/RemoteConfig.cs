/*
 * Reads remote values by key and pushes them into the settings, the song catalogue, the shop and
 * analytics. Initialize may be called from any thread and only queues Begin; Begin registers the
 * defaults, then chains three steps of the RemoteConfigService, each started from the callback of
 * the one before. After activation ApplyRemoteConfig hands the values out, and only then does
 * IsReady turn true. The typed getters work at any moment: they ask the service first and fall
 * back to the defaults table when the text cannot be read as the requested type.
 */
using KivoCats.Content;
using KivoCats.Economy;
using KivoCats.Engine.Core;
using KivoCats.Engine.Storage;
using KivoCats.Flow;

namespace KivoCats.Services;

/// <summary>
/// Values the operators change without a new build: gameplay defaults, the song catalogue's order and prices,
/// the shop's prices, advertisement capping. Defaults go to the service, then a fetch and an activation; the
/// activated values replace setting defaults (a player's own stored value still wins) and reach the catalogue
/// and the shop. Every continuation runs on the main thread.
/// </summary>
public static class RemoteConfig
{
    /// <summary>
    /// These keys are matched exactly, case included, against the property names of the fetched
    /// document and of the values kept on disk. Renaming one orphans whatever is already stored or
    /// served under the old name.
    /// </summary>
    public const string CONTENT_DIRECTION = "content_direction";
    public const string GAME_SPEED = "gameplay_speed";
    public const string MAX_LIFE = "max_life";
    public const string TOUCH_SENSITIVITY = "touch_sensitivity";
    public const string LEFT_CHARACTER_SKIN = "left_character_skin";
    public const string RIGHT_CHARACTER_SKIN = "right_character_skin";
    public const string LEFT_OBJECT_COLOR = "left_object_color";
    public const string RIGHT_OBJECT_COLOR = "right_object_color";
    public const string SONG_CONTROL = "song_control";
    public const string SHOP_PRICING = "shop_pricing";
    public const string FS_CAPPING_LAST_FS = "fs_capping_from_last_fs";
    public const string FS_CAPPING_LAST_RW = "fs_capping_from_last_rw";
    public const string FS_CAPPING_SONG_START = "fs_capping_from_song_start";
    public const string LANE_OFF_SET = "lane_offset";
    public const string CHARACTER_POSITION = "character_position";
    public const string ADMIN_CODE = "admin_code";
    public const string TUTORIAL_FS_AD = "tutorial_fs_ad";
    public const string ANALYTICS_URL = "analytics_url";

    /// <summary>Preference where the remote content direction is kept.</summary>
    public const string REMOTE_CONTENT_DIRECTION = "remote_content_direction";

    /// <summary>The built-in song control: the text resource "jsonFile" of the folder "Json".</summary>
    public const string DefaultSongControlResource = "Json/jsonFile";

    /// <summary>
    /// Holds the same entries as config_defaults, in the order of registration, so that the log of
    /// applied values has a stable order. A key added twice would be logged twice.
    /// </summary>
    private static readonly List<KeyValuePair<string, object>> defaultsInOrder = new();
    /// <summary>
    /// Keeps each default as its original typed object, because the getters' fallbacks switch on
    /// that type. The service receives the same table but turns each value into text.
    /// </summary>
    private static readonly Dictionary<string, object> config_defaults = new();
    /// <summary>
    /// Turns true as soon as Initialize is accepted, long before any value arrives; IsReady marks
    /// the end of the sequence.
    /// </summary>
    private static bool started;

    public static bool IsReady { get; private set; }

    /// <summary>What the start-up calls once the service client is usable.</summary>
    public static IRemoteConfig Link { get; } = new RemoteConfigLink();

    /// <summary>
    /// Looked up on each use, so a service replaced by ResetStatics is picked up. The first use
    /// creates it, which loads the values kept from an earlier run.
    /// </summary>
    private static RemoteConfigService Service => RemoteConfigService.DefaultInstance;

    /// <summary>
    /// Starts the sequence. The start-up calls this from the service client's worker thread, so everything,
    /// the defaults table included (it reads the settings store), is handed to the main thread first.
    /// </summary>
    public static void Initialize()
    {
        if (started)
        {
            return;
        }
        // Set before the work is queued, so a repeated call in the meantime does not queue Begin
        // again.
        started = true;
        GameSystem.Log("RemoteConfig:Initialize", LogLevel.Error);
        MainThreadQueue.Post(Begin);
    }

    public static int GetIntConfig(string key)
    {
        try
        {
            // The service gives a long, so it is clamped instead of wrapping: 3000000000 becomes
            // 2147483647. Text such as 3.0 reads as 3, while 3.5 throws and takes the fallback
            // below.
            return (int)Math.Clamp(Service.GetValue(key).LongValue, int.MinValue, int.MaxValue);
        }
        catch (Exception e)
        {
            GameSystem.Log("RemoteConfig GetInt Exception:" + key + " error=" + e.Message, LogLevel.Error);
            // Reached when the text is no whole number, for instance a broken remote value. The
            // default registered by Begin is converted, a float losing its fraction (2.7 gives 2);
            // a key without a default gives 0.
            return GetDefault(key) switch
            {
                int i => i,
                float f => (int)f,
                bool b => b ? 1 : 0,
                _ => 0,
            };
        }
    }

    public static float GetFloatConfig(string key)
    {
        try
        {
            return (float)Service.GetValue(key).DoubleValue;
        }
        catch (Exception e)
        {
            GameSystem.Log("RemoteConfig GetFloat Exception:" + key + " error=" + e.Message, LogLevel.Error);
            // Only int and float defaults count here; a bool default, a text default or a missing
            // one gives 0.
            return GetDefault(key) switch
            {
                int i => i,
                float f => f,
                _ => 0f,
            };
        }
    }

    public static string GetStringConfig(string key)
    {
        try
        {
            return Service.GetValue(key).StringValue;
        }
        catch (Exception e)
        {
            GameSystem.Log("RemoteConfig GetString Exception:" + key + " error=" + e.Message, LogLevel.Error);
            return GetDefault(key) as string ?? "";
        }
    }

    public static bool GetBoolConfig(string key)
    {
        try
        {
            // Accepts true, 1, yes and on, and their opposites, in any letter case; other text,
            // such as 2, throws and falls back to the default.
            return Service.GetValue(key).BooleanValue;
        }
        catch (Exception e)
        {
            GameSystem.Log("RemoteConfig GetBool Exception:" + key + " error=" + e.Message, LogLevel.Error);
            return GetDefault(key) is true;
        }
    }

    private static object? GetDefault(string key) => config_defaults.TryGetValue(key, out var v) ? v : null;

    private static void Begin()
    {
        AddDefault(TUTORIAL_FS_AD, true);
        // The game's own setting defaults are registered here, so a key absent from the remote
        // values is later written back to its setting unchanged.
        AddDefault(CONTENT_DIRECTION, SettingManager.GetIntDefault(SettingName.ContentDirection));
        AddDefault(GAME_SPEED, SettingManager.GetFloatDefault(SettingName.MoveSpeed));
        AddDefault(MAX_LIFE, SettingManager.GetIntDefault(SettingName.LifeCount));
        AddDefault(TOUCH_SENSITIVITY, SettingManager.GetFloatDefault(SettingName.TouchSensitivity));
        AddDefault(LANE_OFF_SET, SettingManager.GetFloatDefault(SettingName.LaneOffset));
        AddDefault(CHARACTER_POSITION, SettingManager.GetFloatDefault(SettingName.CatHeightPercentage));
        AddDefault(SONG_CONTROL, LoadDefaultSongControl());
        AddDefault(FS_CAPPING_LAST_FS, AdsManager.DefaultCapFromLastFs);
        AddDefault(FS_CAPPING_LAST_RW, AdsManager.DefaultCapFromLastRw);
        AddDefault(FS_CAPPING_SONG_START, AdsManager.DefaultCapFromSongStart);
        AddDefault(ADMIN_CODE, "");
        AddDefault(ANALYTICS_URL, "");

        // One instance is captured for the whole chain, so the defaults, the fetch and the
        // activation all act on the same service.
        var service = Service;
        BackgroundWork.Then(service.SetDefaultsAsync(config_defaults), _ =>
        {
            GameSystem.Log("RemoteConfig: SetDefaultsAsync completed", LogLevel.Error);
            BackgroundWork.Then(service.FetchAsync(), _ =>
            {
                GameSystem.Log("RemoteConfig: FetchAsync completed", LogLevel.Error);
                BackgroundWork.Then(service.ActivateAsync(), _ =>
                {
                    GameSystem.Log("RemoteConfig: ActivateAsync completed", LogLevel.Error);
                    // Must precede IsReady and the song manager's notice: code that reacts to
                    // either then finds the settings already updated.
                    ApplyRemoteConfig();
                    IsReady = true;
                    SongManager.OnRemoteConfigReady();
                });
            });
        });
    }

    private static void AddDefault(string key, object value)
    {
        // The type of the value matters: pass a bool for a key read with GetBoolConfig and a
        // number for a numeric one, or the getter's fallback cannot use it.
        config_defaults[key] = value;
        defaultsInOrder.Add(new(key, value));
    }

    /// <summary>
    /// A missing resource becomes text rather than null, since the service converts each default by
    /// calling ToString on it.
    /// </summary>
    private static string LoadDefaultSongControl() => Resources.LoadText(DefaultSongControlResource) ?? "";

    private static void ApplyRemoteConfig()
    {
        GameSystem.Log("ApplyRemoteConfig", LogLevel.Debug);
        foreach (var (key, _) in defaultsInOrder)
        {
            // The admin code unlocks developer commands: it never goes to the log.
            if (key != ADMIN_CODE)
            {
                GameSystem.Log(key + "=" + GetStringConfig(key), LogLevel.Debug);
            }
        }
        SettingManager.SetDefault(SettingName.MoveSpeed, GetFloatConfig(GAME_SPEED));
        SettingManager.SetDefault(SettingName.LifeCount, GetIntConfig(MAX_LIFE));
        SettingManager.SetDefault(SettingName.TouchSensitivity, GetFloatConfig(TOUCH_SENSITIVITY));
        SettingManager.SetDefault(SettingName.LaneOffset, GetFloatConfig(LANE_OFF_SET));
        SettingManager.SetDefault(SettingName.CatHeightPercentage, GetFloatConfig(CHARACTER_POSITION));
        ApplySongDirection();
        ApplySongControl();
        Analytics.AnalyticsStartup.ApplyRemoteUrl(GetStringConfig(ANALYTICS_URL));
        ApplyShopPriceControl();
    }

    private static void ApplySongDirection()
    {
        // Stored and saved before the range check, so this preference can hold a number that the
        // setting below does not accept.
        PlayerPrefs.SetInt(REMOTE_CONTENT_DIRECTION, GetIntConfig(CONTENT_DIRECTION));
        PlayerPrefs.Save();
        ApplyValueWithinList(CONTENT_DIRECTION, SettingManager.contentDirections.Count - 1, SettingName.ContentDirection);
    }

    private static void ApplyValueWithinList(string key, int listCount, SettingName setting)
    {
        var value = GetIntConfig(key);
        // The bound is exclusive: with a listCount of 3, the values 0 to 2 pass. Anything else
        // leaves the setting's present default in place.
        if (value >= 0 && value < listCount)
        {
            SettingManager.SetDefault(setting, value);
        }
    }

    private static void ApplySongControl()
    {
        // Nothing is queued when the catalogue is not up yet; the text stays readable through
        // GetStringConfig.
        if (SongManager.IsInitialized)
        {
            SongManager.ApplySongControl(GetStringConfig(SONG_CONTROL));
        }
    }

    private static void ApplyShopPriceControl()
    {
        if (ShopManager.IsInitialized)
        {
            // Begin registers no default for this key, so pricing comes only from activated
            // values.
            ShopManager.ApplyShopPriceControl(GetStringConfig(SHOP_PRICING));
        }
    }

    /// <summary>Not started, no defaults, not ready, and a fresh service (tests).</summary>
    internal static void ResetStatics()
    {
        defaultsInOrder.Clear();
        config_defaults.Clear();
        started = false;
        IsReady = false;
        // Also clears the service's address and restores its fetch limit; the next read builds a
        // new instance from the data folder.
        RemoteConfigService.ResetDefaultInstance();
    }

    /// <summary>
    /// A static class cannot implement an interface, so this object forwards to it. IsInitialized
    /// means the sequence was started, not that values have arrived.
    /// </summary>
    private sealed class RemoteConfigLink : IRemoteConfig
    {
        public bool IsInitialized => started;

        public void Initialize() => RemoteConfig.Initialize();
    }
}
