using System.Globalization;
using KivoCats.Engine.Core;
using KivoCats.Engine.Storage;
using KivoCats.Engine.Time;
using KivoCats.Flow;
using KivoCats.Services;

namespace KivoCats.Economy;

/// <summary>
/// The five-step login calendar: 500, 1,000, 1,500 and 2,000 coins, then a special cat (or 5,000 coins once
/// every candidate is owned). A step unlocks at the local midnight after the previous claim, or after
/// <see cref="SettingName.DailyRewardTime"/> seconds when that is set; missed days cost nothing. After a coin
/// step one rewarded advert pays the day's coins once more. Time comes from <see cref="WallClock"/> only.
/// </summary>
public sealed class DailyRewardManager : Behaviour, CountdownListener
{
    public const string DAILY_REWARD_PROGRESS = "Daily Reward Progress";
    public const string ADS_AVAILABILITY = "Daily Reward Ads Availability";
    public const string NEXT_UNLOCK_DATETIME = "Daily Reward Next Unlock Time";
    public const string CLAIMED_SPECIAL_REWARD = "Claimed Special Reward";
    public const string CLAIM_SPECIAL_REWARD_COINS = "5000 coins";
    public const int DEFAULT_PROGRESS = 0;
    public const int SPECIAL_PROGRESS = 4;
    public const int COIN_SPECIAL_REWARD_AMOUNT = 5000;

    public static readonly IReadOnlyList<int> COIN_REWARDS = [500, 1000, 1500, 2000];

    public static readonly IReadOnlyList<string> _dailyRewardSpecialCatSkins =
        ["Reindeer_Cat", "Santa_Cat", "Japanese_Bobtail_Cat", "Siamese_Cat", "Stray_Cat"];

    private int _dayProgress;
    private bool _progressUpdated;
    private int _claimCoinReward;
    private int _adsCoinReward;
    private bool _claimCoinAvailable = true;
    private bool _adsAvailable = true;
    private bool _claimSpecialAvailable;
    private bool _initiated;
    private DateTime _nextUnlockDateTime = DateTime.MaxValue;
    private bool _allRewardsClaimed;
    private CharacterData? _specialRewardCatSkin;
    private bool _specialChosen;
    private bool _useDefaultCoinForSpecialReward;
    private bool registered;

    public static DailyRewardManager? instance { get; private set; }

    public static event Action? OnRewardAvailabilityUpdated;

    public static event Action<int>? OnAdsRewardCoinChanged;

    public static event Action<CharacterData?, bool>? OnSpecialRewardUIUpdated;

    public static event Action? OnSpecialRewardUpdated;

    public static event Action? OnCoinRewardClaimEvent;

    public LogLevel _debugLevel { get; set; } = LogLevel.Debug;

    public LogLevel _warningLevel { get; set; } = LogLevel.Warning;

    public int DayProgress => _dayProgress;

    public int ClaimCoinReward => _claimCoinReward;

    public int AdsCoinReward
    {
        get => _adsCoinReward;
        private set
        {
            if (_adsCoinReward != value)
            {
                _adsCoinReward = value;
                OnAdsRewardCoinChanged?.Invoke(value);
            }
        }
    }

    /// <summary>A coin step is claimable. Keeps the advert's bonus in step with it.</summary>
    public bool ClaimCoinAvailable
    {
        get => _claimCoinAvailable;
        private set
        {
            _claimCoinAvailable = value;
            if (value)
            {
                SetAdsAvailable(true);
                AdsCoinReward = COIN_REWARDS[_dayProgress];
            }
            else if (_adsAvailable && _dayProgress > 0 && _dayProgress <= SPECIAL_PROGRESS)
            {
                AdsCoinReward = COIN_REWARDS[_dayProgress - 1];
            }
        }
    }

    public bool AdsAvailable => _adsAvailable;

    public bool ClaimSpecialAvailable => _claimSpecialAvailable;

    public DateTime NextUnlockDateTime => _nextUnlockDateTime;

    public bool AllRewardsClaimed => _allRewardsClaimed;

    public bool UseDefaultCoinForSpecialReward
    {
        get => _useDefaultCoinForSpecialReward;
        private set
        {
            _useDefaultCoinForSpecialReward = value;
            OnSpecialRewardUpdated?.Invoke();
        }
    }

    /// <summary>Something can be claimed right now (the daily button's badge).</summary>
    public bool AnythingClaimable => _claimCoinAvailable || _claimSpecialAvailable;

    protected override void Awake()
    {
        if (StandsDownFor(instance))
        {
            return;
        }
        instance = this;
        registered = true;
        Load();
    }

    protected override void OnEnable()
    {
        if (!registered)
        {
            return;
        }
        CountdownManager.AddListener(this);
        CountdownManager.StartCounting();
    }

    protected override void OnDisable() => CountdownManager.RemoveListener(this);

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    private void Load()
    {
        if (_initiated)
        {
            return;
        }
        _initiated = true;
        // A hand-edited progress outside 0..5 is read as the nearest end, never as a step to hand out again.
        _dayProgress = Math.Clamp(PlayerPrefs.GetInt(DAILY_REWARD_PROGRESS, DEFAULT_PROGRESS), 0, SPECIAL_PROGRESS + 1);
        _allRewardsClaimed = _dayProgress > SPECIAL_PROGRESS;
        ChooseSpecialReward();
        _nextUnlockDateTime = ReadUnlockTime();
        GameSystem.Log(string.Format(CultureInfo.InvariantCulture, "_progress from PlayerPrefs = {0}", _dayProgress), _warningLevel);
        GameSystem.Log("_NextUnlockDateTime from PlayerPrefs = " + _nextUnlockDateTime.ToString(CultureInfo.CurrentCulture), _warningLevel);
        OnTick();
    }

    // The unlock time is kept as local wall-clock text, so that "midnight" stays the player's own midnight
    // when the device moves to another time zone. Text that no longer parses (say, after a change of the
    // regional format) waits for the next midnight: no step is lost and none is handed out early.
    private DateTime ReadUnlockTime()
    {
        var text = PlayerPrefs.GetString(NEXT_UNLOCK_DATETIME, "");
        if (text.Length == 0)
        {
            return DateTime.MinValue;
        }
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out var stored))
        {
            return stored;
        }
        var next = NextUnlockFrom(WallClock.Now);
        GameSystem.Log("Stored next unlock time '" + text + "' cannot be read; next unlock at " + next.ToString(CultureInfo.CurrentCulture), LogLevel.Error);
        StoreUnlockTime(next);
        return next;
    }

    public CharacterData? GetSpecialRewardSkin() => _specialRewardCatSkin;

    public string GetRewardedCatSkin() => PlayerPrefs.GetString(CLAIMED_SPECIAL_REWARD, CLAIM_SPECIAL_REWARD_COINS);

    public void OnShowDailyReward() => OnTick();

    public void OnTick()
    {
        var now = WallClock.Now;
        _allRewardsClaimed = _dayProgress > SPECIAL_PROGRESS;
        ChooseSpecialReward();
        if (_allRewardsClaimed)
        {
            _claimSpecialAvailable = false;
            SetAdsAvailable(false);
            ClaimCoinAvailable = false;
            _claimCoinReward = 0;
            AdsCoinReward = 0;
        }
        else
        {
            KeepUnlockWithinOneInterval(now);
            if (now < _nextUnlockDateTime)
            {
                ClaimCoinAvailable = false;
                _claimSpecialAvailable = false;
                _claimCoinReward = 0;
                _adsAvailable = PlayerPrefs.GetInt(ADS_AVAILABILITY, 1) == 1;
                AdsCoinReward = _adsAvailable && _dayProgress > 0 && _dayProgress <= SPECIAL_PROGRESS ? COIN_REWARDS[_dayProgress - 1] : 0;
            }
            else if (_dayProgress < SPECIAL_PROGRESS)
            {
                if (!_claimCoinAvailable)
                {
                    _progressUpdated = false;
                }
                ClaimCoinAvailable = true;
                _claimSpecialAvailable = false;
                _claimCoinReward = COIN_REWARDS[_dayProgress];
                AdsCoinReward = COIN_REWARDS[_dayProgress];
            }
            else
            {
                if (!_claimSpecialAvailable)
                {
                    _progressUpdated = false;
                }
                _claimSpecialAvailable = true;
                SetAdsAvailable(false);
                ClaimCoinAvailable = false;
                _claimCoinReward = 0;
                AdsCoinReward = 0;
                ChooseSpecialReward();
            }
        }
        OnRewardAvailabilityUpdated?.Invoke();
    }

    // A clock set back after a claim would otherwise keep the next step locked for as long as it went back.
    // The wait is never longer than one interval from now: the next midnight, or DailyRewardTime seconds.
    // This grants nothing: the calendar still moves one step per claim, and only once the new time is reached.
    private void KeepUnlockWithinOneInterval(DateTime now)
    {
        if (_nextUnlockDateTime == DateTime.MinValue)
        {
            return;
        }
        var latest = NextUnlockFrom(now);
        if (_nextUnlockDateTime > latest)
        {
            GameSystem.Log("Next unlock time " + _nextUnlockDateTime.ToString(CultureInfo.CurrentCulture) + " is more than one interval away; the clock went back. Next unlock at "
                + latest.ToString(CultureInfo.CurrentCulture), _warningLevel);
            _nextUnlockDateTime = latest;
            StoreUnlockTime(latest);
        }
    }

    private void ChooseSpecialReward()
    {
        _allRewardsClaimed = _dayProgress > SPECIAL_PROGRESS;
        if (_allRewardsClaimed)
        {
            return;
        }
        if (!_specialChosen || (_specialRewardCatSkin != null && ShopManager.IsItemUnlocked(_specialRewardCatSkin)))
        {
            _specialChosen = true;
            _specialRewardCatSkin = null;
            var owned = ShopManager.GetUnlockedCharacters();
            foreach (var id in _dailyRewardSpecialCatSkins)
            {
                if (!owned.Exists(c => c.id == id))
                {
                    GameSystem.Log("First skin not unlocked = " + id, _debugLevel);
                    _specialRewardCatSkin = ShopManager.GetItemDataById(id);
                    break;
                }
            }
            UseDefaultCoinForSpecialReward = _specialRewardCatSkin == null;
            return;
        }
        OnSpecialRewardUIUpdated?.Invoke(_specialRewardCatSkin, _dayProgress == SPECIAL_PROGRESS && _claimSpecialAvailable);
    }

    /// <summary>Claims the coin step that is claimable now; false (and nothing changes) when there is none.</summary>
    public bool OnClaimCoinClicked(Action<int>? callback)
    {
        // Refused once the step is taken, even within the same second: the amount is only cleared on the next tick.
        if (_claimCoinReward == 0 || !_claimCoinAvailable)
        {
            GameSystem.Log("There is nothing to claim", LogLevel.Error);
            return false;
        }
        CurrencyManager.AddCurrency(CurrencyType.Coin, _claimCoinReward, update: false);
        AdvanceProgress();
        callback?.Invoke(_dayProgress);
        return true;
    }

    /// <summary>Shows the bonus advert; when it was watched to the end it pays (and claims the day if not yet claimed).</summary>
    public bool OnAdsBtnClicked(Action<int>? callback)
    {
        if (!_adsAvailable || _adsCoinReward == 0)
        {
            GameSystem.Log("There is nothing to claim", LogLevel.Error);
            return false;
        }
        var ads = AdsManager.instance;
        return ads != null && ads.ShowRewardVideo(RewardType.double_coin, () => OnAdsWatched(callback));
    }

    private void OnAdsWatched(Action<int>? callback)
    {
        // The advert may end after the bonus was already taken (a second advert started meanwhile).
        if (!_adsAvailable)
        {
            return;
        }
        GameSystem.Log(string.Format(CultureInfo.InvariantCulture, "_claim coin = {0}, _ads coin = {1}", _claimCoinReward, _adsCoinReward), _debugLevel);
        CurrencyManager.AddCurrency(CurrencyType.Coin, _adsCoinReward, update: false);
        if (_claimCoinAvailable && _claimCoinReward > 0)
        {
            CurrencyManager.AddCurrency(CurrencyType.Coin, _claimCoinReward, update: true);
            AdvanceProgress();
        }
        SetAdsAvailable(false);
        callback?.Invoke(_dayProgress);
    }

    /// <summary>Claims the fifth step: the chosen cat (made the left cat's), or 5,000 coins.</summary>
    public bool OnClaimSpecialRewardBtnClicked(Action<int, bool>? callback)
    {
        if (!_claimSpecialAvailable)
        {
            GameSystem.Log("There is nothing to claim", LogLevel.Error);
            return false;
        }
        var paidInCoins = _useDefaultCoinForSpecialReward || _specialRewardCatSkin == null;
        if (paidInCoins)
        {
            CurrencyManager.AddCurrency(CurrencyType.Coin, COIN_SPECIAL_REWARD_AMOUNT, update: false);
            PlayerPrefs.SetString(CLAIMED_SPECIAL_REWARD, CLAIM_SPECIAL_REWARD_COINS);
        }
        else
        {
            ShopManager.UnlockItem(_specialRewardCatSkin!);
            ShopManager.SetCurrentCharacter(_specialRewardCatSkin!, isLeft: true);
            PlayerPrefs.SetString(CLAIMED_SPECIAL_REWARD, _specialRewardCatSkin!.id);
        }
        AdvanceProgress();
        _claimSpecialAvailable = false;
        callback?.Invoke(_dayProgress, paidInCoins);
        OnTick();
        return true;
    }

    /// <summary>Asks for the coin-collect effect.</summary>
    public void OnCoinClaim() => OnCoinRewardClaimEvent?.Invoke();

    public void RemoveListener() => CountdownManager.RemoveListener(this);

    /// <summary>Developer reset: the calendar starts again from day 1.</summary>
    public void ResetDailyRewardData()
    {
        GameSystem.Log("Daily reward data reset.", _warningLevel);
        PlayerPrefs.DeleteKey(DAILY_REWARD_PROGRESS);
        PlayerPrefs.DeleteKey(ADS_AVAILABILITY);
        PlayerPrefs.DeleteKey(NEXT_UNLOCK_DATETIME);
        PlayerPrefs.DeleteKey(CLAIMED_SPECIAL_REWARD);
        SettingManager.SetInt(SettingName.DailyRewardTime, SettingManager.GetIntDefault(SettingName.DailyRewardTime));
        PlayerPrefs.Save();
        _initiated = false;
        _specialChosen = false;
        _progressUpdated = false;
        _claimCoinAvailable = true;
        Load();
        CountdownManager.AddListener(this);
    }

    // Once per unlocked step, whichever claim comes first.
    private void AdvanceProgress()
    {
        if (_progressUpdated)
        {
            return;
        }
        _progressUpdated = true;
        _dayProgress++;
        _allRewardsClaimed = _dayProgress > SPECIAL_PROGRESS;
        if (_allRewardsClaimed)
        {
            _nextUnlockDateTime = DateTime.MaxValue;
            GameSystem.Log("All daily rewards unlocked", _debugLevel);
        }
        else
        {
            _nextUnlockDateTime = ComputeNextUnlock();
            StoreUnlockTime(_nextUnlockDateTime);
            GameSystem.Log("Next Unlock Time = " + _nextUnlockDateTime.ToString(CultureInfo.CurrentCulture), _debugLevel);
        }
        PlayerPrefs.SetInt(DAILY_REWARD_PROGRESS, _dayProgress);
        _claimCoinReward = 0;
        ClaimCoinAvailable = false;
        // The coins were flushed with the claim; the step that paid them is flushed too, so a crash now cannot
        // hand the same step out again at the next start.
        PlayerPrefs.Save();
    }

    private DateTime ComputeNextUnlock()
    {
        var seconds = SettingManager.GetInt(SettingName.DailyRewardTime);
        GameSystem.Log(string.Format(CultureInfo.InvariantCulture, "reward timespan = {0}s", seconds), _debugLevel);
        return NextUnlockFrom(WallClock.Now);
    }

    // The next local midnight (tomorrow's date at 00:00 on the wall clock), or now plus the test interval.
    private static DateTime NextUnlockFrom(DateTime now)
    {
        var seconds = SettingManager.GetInt(SettingName.DailyRewardTime);
        return seconds <= 0 ? now.Date.AddDays(1) : now.AddSeconds(seconds);
    }

    private void SetAdsAvailable(bool available)
    {
        _adsAvailable = available;
        // Every tick comes here; the store is written only when the flag changes.
        var value = available ? 1 : 0;
        if (PlayerPrefs.GetInt(ADS_AVAILABILITY, 1) != value || !PlayerPrefs.HasKey(ADS_AVAILABILITY))
        {
            PlayerPrefs.SetInt(ADS_AVAILABILITY, value);
        }
    }

    private static void StoreUnlockTime(DateTime at) => PlayerPrefs.SetString(NEXT_UNLOCK_DATETIME, at.ToString(CultureInfo.CurrentCulture));

    internal static void ResetStatics()
    {
        instance = null;
        OnRewardAvailabilityUpdated = null;
        OnAdsRewardCoinChanged = null;
        OnSpecialRewardUIUpdated = null;
        OnSpecialRewardUpdated = null;
        OnCoinRewardClaimEvent = null;
    }
}
