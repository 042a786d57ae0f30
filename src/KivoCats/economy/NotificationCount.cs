using System.Globalization;
using KivoCats.Content;
using KivoCats.Engine.Core;
using KivoCats.Engine.Storage;
using KivoCats.Engine.Ui;

namespace KivoCats.Economy;

/// <summary>
/// A red badge with a count on a menu button: how many things the player could take right now. A badge of an
/// item, once seen, is cleared for good under "notificationCleared." + type + "." + id.
/// Counts by type: characters and foods by the shop's rule, the shop both added; songs by the same rule over
/// the song catalogue; the daily reward 1 while a step is claimable and its popup has not been opened for it.
/// </summary>
public sealed class NotificationCount : Behaviour
{
    public const string KeyNotification = "notificationCleared.";

    private static readonly List<NotificationCount> instances = new();
    private static bool dailyClaimable;
    private static bool listeningToDaily;

    public NotificationType type { get; set; }

    public bool showNumber { get; set; } = true;

    public GameObject? badge { get; set; }

    public Text? number { get; set; }

    public static event Action? OnNotificationUpdate;

    public static int currentInstance { get; private set; }

    public static IReadOnlyList<NotificationCount> Instances => instances;

    /// <summary>What this badge shows now (0 while hidden).</summary>
    public int Shown { get; private set; }

    public bool IsShowing => badge?.activeSelf ?? false;

    protected override void Awake()
    {
        badge?.SetActive(false);
        number?.gameObject.SetActive(showNumber);
        instances.Add(this);
        currentInstance = instances.Count;
        if (!listeningToDaily)
        {
            listeningToDaily = true;
            DailyRewardManager.OnRewardAvailabilityUpdated += OnDailyAvailability;
        }
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDestroy()
    {
        instances.Remove(this);
        currentInstance = instances.Count;
    }

    public static void UpdateAll()
    {
        foreach (var n in instances)
        {
            if (n.isActiveAndEnabled)
            {
                n.Refresh();
            }
        }
        OnNotificationUpdate?.Invoke();
    }

    private void Refresh()
    {
        var count = Count(type);
        Shown = count;
        if (number != null)
        {
            var text = count.ToString(CultureInfo.InvariantCulture);
            if (number.text != text)
            {
                number.text = text;
            }
        }
        badge?.SetActive(count > 0);
    }

    public static int Count(NotificationType type) => type switch
    {
        NotificationType.Character => ShopManager.GetNotificationForCharacter(),
        NotificationType.Food => ShopManager.GetNotificationForFood(),
        NotificationType.Shop => ShopManager.GetNotificationForCharacter() + ShopManager.GetNotificationForFood(),
        NotificationType.Song => SongsWorthABadge().Count,
        NotificationType.DailyReward => DailyStepWorthABadge() is null ? 0 : 1,
        _ => 0,
    };

    public static bool IsNotificationCleared(NotificationType type, string id) => PlayerPrefs.GetInt(Key(type, id), 0) == 1;

    public static void ClearNotification(NotificationType type, string id)
    {
        if (IsNotificationCleared(type, id))
        {
            return;
        }
        PlayerPrefs.SetInt(Key(type, id), 1);
        PlayerPrefs.Save();
    }

    public static string Key(NotificationType type, string id) => KeyNotification + type + "." + id;

    /// <summary>The songs the player could unlock now and has not seen so: coins enough, or an advert away.</summary>
    public static List<SongInfo> SongsWorthABadge()
    {
        var list = new List<SongInfo>();
        var coins = CurrencyManager.GetCurrencyValue(CurrencyType.Coin);
        foreach (var song in SongManager.ListSongData)
        {
            if (song.IsPlayable() || IsNotificationCleared(NotificationType.Song, song.id))
            {
                continue;
            }
            if ((song.unlockType == SongInfo.UNLOCK_CURRENCY && coins >= song.price) || song.unlockType == SongInfo.UNLOCK_ADS)
            {
                list.Add(song);
            }
        }
        return list;
    }

    /// <summary>The song list was opened: every song it badged has been seen.</summary>
    public static void OnSongListSeen()
    {
        foreach (var song in SongsWorthABadge())
        {
            ClearNotification(NotificationType.Song, song.id);
        }
        UpdateAll();
    }

    // The daily step that is claimable and not yet seen, by its day number ("day1" … "day5").
    private static string? DailyStepWorthABadge()
    {
        var m = DailyRewardManager.instance;
        if (m == null || !m.AnythingClaimable)
        {
            return null;
        }
        var id = "day" + (m.DayProgress + 1).ToString(CultureInfo.InvariantCulture);
        return IsNotificationCleared(NotificationType.DailyReward, id) ? null : id;
    }

    /// <summary>The daily popup was opened: the step it offers has been seen.</summary>
    public static void OnDailyRewardSeen()
    {
        if (DailyStepWorthABadge() is { } id)
        {
            ClearNotification(NotificationType.DailyReward, id);
        }
        UpdateAll();
    }

    // The calendar ticks every second; the badges are counted again only when a step comes or goes.
    private static void OnDailyAvailability()
    {
        var claimable = DailyRewardManager.instance?.AnythingClaimable ?? false;
        if (claimable != dailyClaimable)
        {
            dailyClaimable = claimable;
            UpdateAll();
        }
    }

    internal static void ResetStatics()
    {
        instances.Clear();
        currentInstance = 0;
        dailyClaimable = false;
        listeningToDaily = false;
        OnNotificationUpdate = null;
    }
}
