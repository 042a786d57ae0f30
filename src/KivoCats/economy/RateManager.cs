/*
 * Counts completed songs and decides when a rating popup is due. While the component is enabled,
 * each change to GameState.Complete adds one to recordCount and saves it. CheckForShowRate only
 * reads the counters; RequestShowRate zeroes the song count and queues the popup, whose end comes
 * back through FinishShowRate to finish the queued action. Init has to load both counters before
 * anything saves, because Save writes the two together.
 */
using KivoCats.Engine.Core;
using KivoCats.Engine.Storage;
using KivoCats.Flow;
using KivoCats.Screens;
using KivoCats.Services;

namespace KivoCats.Economy;

/// <summary>
/// Asks for a star rating after completed songs: after 3, and after 9 more once the player postponed once;
/// never again after a second postponement or a five-star rating. Kept across scenes; its counters are static.
/// </summary>
public sealed class RateManager : Behaviour
{
    public const string KEY_RECORD = "rate_record_count";
    public const string KEY_SKIP = "rate_skip_count";
    public const int maxSkipCount = 2;
    public const int FirstPromptAfter = 3;
    public const int PromptAfterPostponing = 9;

    /// <summary>The store page of the game: the store's application-details link with the game's identifier.</summary>
    public const string ApplicationId = "com.kivocats.game";
    public const string StoreUrl = "https://play.google.com/store/apps/details?id=" + ApplicationId;

    /// <summary>
    /// Stays false on a duplicate that stood down in Awake, so OnEnable does not subscribe it and a
    /// song is not counted twice.
    /// </summary>
    private bool registered;

    public static RateManager? instance { get; private set; }

    public static int recordCount { get; private set; }

    public static int skipCount { get; private set; }

    /// <summary>The stars the player gave, sent with the feedback.</summary>
    public static int user_rating { get; set; } = 1;

    public static QueueAction? queueAction { get; private set; }

    public static RateManager Create()
    {
        var go = new GameObject(nameof(RateManager));
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<RateManager>();
    }

    protected override void Awake()
    {
        if (StandsDownFor(instance))
        {
            return;
        }
        instance = this;
        registered = true;
        Init();
    }

    protected override void OnEnable()
    {
        if (registered)
        {
            StatesManager.OnGameStateChanged += OnGameStateChanged;
        }
    }

    protected override void OnDisable() => StatesManager.OnGameStateChanged -= OnGameStateChanged;

    protected override void OnDestroy()
    {
        // A duplicate being destroyed must not clear the reference to the registered one.
        if (instance == this)
        {
            instance = null;
        }
    }

    public static void Init()
    {
        recordCount = PlayerPrefs.GetInt(KEY_RECORD, 0);
        skipCount = PlayerPrefs.GetInt(KEY_SKIP, 0);
    }

    private static void OnGameStateChanged(GameState state)
    {
        if (state == GameState.Complete)
        {
            AddRecord(1);
        }
    }

    public static void AddRecord(int count)
    {
        recordCount += count;
        Save();
    }

    /// <summary>
    /// With skipCount 0, 3 songs are enough; with 1, it takes 9 counted since the last request;
    /// from 2 on, the first test fails whatever the count.
    /// </summary>
    public static bool CheckForShowRate() =>
        skipCount <= 1 && recordCount >= (skipCount == 0 ? FirstPromptAfter : PromptAfterPostponing);

    public static void RequestShowRate()
    {
        // Zeroed when asking, not when answered, so a popup closed without a choice still waits
        // for a full new count.
        recordCount = 0;
        Save();
        queueAction = new QueueAction("ShowRatePopup", ShowRatePopup);
        QueueManager.AddActionToQueue(queueAction, true);
    }

    public static void ShowRatePopup() => PopupManager.ShowRate(FinishShowRate);

    public static void FinishShowRate()
    {
        // queueAction stays set after it ends, so isFinished keeps a repeated call from finishing
        // it twice.
        if (queueAction != null && !queueAction.isFinished)
        {
            queueAction.OnFinish();
        }
    }

    public static void DoNotShowAgain()
    {
        // Reaches at once the state that two RemindLater calls reach from 0, which
        // CheckForShowRate refuses.
        skipCount = maxSkipCount;
        Save();
    }

    public static void RemindLater()
    {
        skipCount++;
        Save();
    }

    public static void GoRating()
    {
        DoNotShowAgain();
        UrlOpener.Open(StoreUrl);
    }

    private static void Save()
    {
        PlayerPrefs.SetInt(KEY_RECORD, recordCount);
        PlayerPrefs.SetInt(KEY_SKIP, skipCount);
        PlayerPrefs.Save();
    }

    internal static void ResetStatics()
    {
        instance = null;
        recordCount = 0;
        skipCount = 0;
        user_rating = 1;
        queueAction = null;
    }
}
