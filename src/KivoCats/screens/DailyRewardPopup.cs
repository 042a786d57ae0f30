/*
 * Shows the state held by DailyRewardManager and sends button clicks back to it; the popup keeps
 * no reward progress itself. Show lets the manager update, then Refresh redraws tiles, buttons and
 * status, and OnTick keeps the remaining time current while the popup is registered with
 * CountdownManager. Manager events and claim callbacks lead back into the same drawing methods.
 * Whether the close button is active doubles as the rule for whether the popup may be closed, so
 * its visibility matters beyond looks.
 */
using System.Globalization;
using KivoCats.Economy;
using KivoCats.Engine.Core;
using KivoCats.Engine.Time;
using KivoCats.Engine.Ui;
using KivoCats.Flow;

namespace KivoCats.Screens;

/// <summary>
/// The daily calendar: four coin days and the special fifth day, the claim and bonus-advert buttons, and the
/// time left to the next step. While a step is claimable the popup cannot be closed; claiming is the way on.
/// </summary>
public sealed class DailyRewardPopup : Popup, CountdownListener
{
    /// <summary>
    /// The status constants pass through GameTexts.Get before display, so each is also the lookup
    /// key, including the leading space here. Changing one changes the key that is looked up.
    /// </summary>
    public const string ALL_CLAIMED_STATUS = " All rewards are claimed!";
    public const string AvailableStatus = "Congratulation! Today reward available!";
    public const string NextRewardStatus = "Next reward will be available in";

    // The popup's buttons, by what they mean to it.
    public const ButtonID ClaimCoinId = ButtonID.Unlock;
    public const ButtonID AdsId = ButtonID.Revive;
    public const ButtonID ClaimCatId = ButtonID.SelectSkins;
    public const ButtonID CloseId = ButtonID.Back;

    /// <summary>
    /// True while the event handlers are attached. It stops a second OnEnable from subscribing
    /// twice, which would run each handler twice per event.
    /// </summary>
    private bool listening;
    /// <summary>
    /// True while this popup is registered with CountdownManager, so StopTicking can be called from
    /// several places and still removes it once.
    /// </summary>
    private bool ticking;

    public List<RewardUI> _rewardUIs { get; } = new();

    public ButtonExtended? _claimCoinBtn { get; set; }

    public ButtonExtended? _adsBtn { get; set; }

    public ButtonExtended? _claimCatBtn { get; set; }

    public Text? _timeLeftText { get; set; }

    public Text? _adsText { get; set; }

    public Text? _statusText { get; set; }

    public Text? countDownTime { get; set; }

    public SpecialRewardUI? _specialReward { get; set; }

    /// <summary>The group of the claim buttons.</summary>
    public GameObject? _buttons { get; set; }

    public ButtonExtended? closeButton { get; set; }

    public ButtonManager? buttonManager { get; set; }

    public LogLevel _debugLevel { get; set; } = LogLevel.Debug;

    public LogLevel _warningLevel { get; set; } = LogLevel.Warning;

    /// <summary>
    /// Gives the text as displayed, after the GameTexts lookup, so it can differ from the status
    /// constants; without a label it is an empty string.
    /// </summary>
    public string StatusText => _statusText?.text ?? "";

    protected override void OnEnable()
    {
        if (listening)
        {
            return;
        }
        listening = true;
        DailyRewardManager.OnRewardAvailabilityUpdated += OnAvailabilityUpdated;
        DailyRewardManager.OnAdsRewardCoinChanged += OnAdsCoinChanged;
        DailyRewardManager.OnSpecialRewardUpdated += OnSpecialChanged;
        DailyRewardManager.OnSpecialRewardUIUpdated += OnSpecialUIUpdated;
        // The manager may still be null at the first enable; Bind runs this method again once the
        // buttons exist.
        if (buttonManager != null)
        {
            buttonManager.OnButtonClicked += OnButton;
        }
    }

    /// <summary>
    /// Mirrors OnEnable. The manager's events are static, so a handler left attached would keep
    /// this popup referenced and called. Removing a handler that was not attached does nothing,
    /// which lets Bind call this at any time.
    /// </summary>
    protected override void OnDisable()
    {
        listening = false;
        DailyRewardManager.OnRewardAvailabilityUpdated -= OnAvailabilityUpdated;
        DailyRewardManager.OnAdsRewardCoinChanged -= OnAdsCoinChanged;
        DailyRewardManager.OnSpecialRewardUpdated -= OnSpecialChanged;
        DailyRewardManager.OnSpecialRewardUIUpdated -= OnSpecialUIUpdated;
        if (buttonManager != null)
        {
            buttonManager.OnButtonClicked -= OnButton;
        }
        StopTicking();
    }

    /// <summary>The popup's buttons are built after it; it starts listening to them once they are handed over.</summary>
    public void Bind(ButtonManager buttons)
    {
        // Must run before buttonManager is replaced: it detaches from the old manager and clears
        // listening, without which the OnEnable below would return early and leave the new buttons
        // unheard.
        OnDisable();
        buttonManager = buttons;
        if (isActiveAndEnabled)
        {
            OnEnable();
        }
    }

    public override void Show(Action? onShown, Action? onClosed)
    {
        var m = DailyRewardManager.instance;
        // Comes before Refresh, which only reads the calendar, so the first drawing shows the
        // state after this call.
        m?.OnShowDailyReward();
        Refresh();
        buttonManager?.ResetClicks();
        base.Show(onShown, onClosed);
        if (m != null && !m.AllRewardsClaimed)
        {
            ticking = true;
            CountdownManager.AddListener(this);
            // Fills in the time at once instead of leaving the previous text until the first tick.
            OnTick();
        }
        NotificationCount.OnDailyRewardSeen();
    }

    public override bool OnBackPress()
    {
        // A claimable step must be taken first; the claim button is the way on.
        if (!CanClose)
        {
            return false;
        }
        return base.OnBackPress();
    }

    /// <summary>
    /// Refresh hides the close button while something is claimable, and that alone blocks back
    /// presses and closing. A popup without a close button can be closed at any time.
    /// </summary>
    private bool CanClose => closeButton == null || closeButton.gameObject.activeSelf;

    public override void OnDisappeared() => StopTicking();

    private void StopTicking()
    {
        if (ticking)
        {
            ticking = false;
            CountdownManager.RemoveListener(this);
        }
    }

    public void OnTick()
    {
        var m = DailyRewardManager.instance;
        if (m == null)
        {
            return;
        }
        var left = m.NextUnlockDateTime - WallClock.Now;
        // A custom TimeSpan format drops the minus sign, so five seconds past the unlock would
        // read 00:00:05 and count upwards; clamping holds it at 00:00:00.
        if (left < TimeSpan.Zero || m.AllRewardsClaimed)
        {
            left = TimeSpan.Zero;
        }
        var text = left.ToString(@"hh\:mm\:ss", CultureInfo.InvariantCulture);
        SetText(_timeLeftText, text);
        SetText(countDownTime, text);
        // While something is claimable neither branch runs, so the status set by Refresh stays.
        if (m.AllRewardsClaimed)
        {
            SetText(_statusText, ALL_CLAIMED_STATUS);
        }
        else if (!m.AnythingClaimable)
        {
            SetText(_statusText, NextRewardStatus);
        }
    }

    private void OnAvailabilityUpdated()
    {
        // A hidden popup skips the work, since Show refreshes before it appears.
        if (IsShowing)
        {
            Refresh();
        }
    }

    private void OnAdsCoinChanged(int amount) => SetText(_adsText, string.Format(CultureInfo.InvariantCulture, "+{0}", amount));

    private void OnSpecialChanged() => OnSpecialUIUpdated(DailyRewardManager.instance?.GetSpecialRewardSkin(), false);

    private void OnSpecialUIUpdated(CharacterData? character, bool claimable)
    {
        var m = DailyRewardManager.instance;
        // Once the calendar is finished the special tile shows what was won, drawn by
        // RefreshSpecial; a late event must not replace it with the reward on offer.
        if (m == null || m.AllRewardsClaimed)
        {
            return;
        }
        _specialReward?.ShowReward(character, m.UseDefaultCoinForSpecialReward);
    }

    /// <summary>Tiles, buttons and status from the calendar as it is now (it does not tick the calendar).</summary>
    public void Refresh()
    {
        var m = DailyRewardManager.instance;
        if (m == null)
        {
            return;
        }
        var progress = m.DayProgress;
        // Stops at the shorter of the two lists, so a missing tile or reward cannot cause an index
        // error.
        for (var i = 0; i < _rewardUIs.Count && i < DailyRewardManager.COIN_REWARDS.Count; i++)
        {
            var tile = _rewardUIs[i];
            tile.SetData(i + 1, DailyRewardManager.COIN_REWARDS[i]);
            // With progress 2 and a coin claim open, tiles 0 and 1 are Claimed, 2 is Available and
            // 3 is Locked; with no claim open, tile 2 is Locked too.
            tile.SetState(i < progress ? RewardUI.RewardUIState.Claimed
                : i == progress && m.ClaimCoinAvailable ? RewardUI.RewardUIState.Available
                : RewardUI.RewardUIState.Locked);
        }
        var finished = m.AllRewardsClaimed;
        RefreshSpecial(m, finished);

        // The advert button is switched on its own because it is not a child of the _buttons
        // group, so hiding that group does not hide it.
        _adsBtn?.gameObject.SetActive(!finished && m.AdsAvailable && m.AdsCoinReward > 0);
        OnAdsCoinChanged(m.AdsCoinReward);
        _claimCatBtn?.gameObject.SetActive(m.ClaimSpecialAvailable);
        _claimCatBtn?.SetEnabled(m.ClaimSpecialAvailable);
        // The exact opposite of the cat button's condition until the calendar is finished, so the
        // two claim buttons, which share one place, are not active together.
        _claimCoinBtn?.gameObject.SetActive(!finished && !m.ClaimSpecialAvailable);
        _claimCoinBtn?.SetEnabled(m.ClaimCoinAvailable);

        if (finished)
        {
            SetText(_statusText, ALL_CLAIMED_STATUS);
            GameSystem.Log("Status text all claimed.", _debugLevel);
            ShowCountdown(false);
            _buttons?.SetActive(false);
            closeButton?.gameObject.SetActive(true);
            m.RemoveListener();
            // Nothing is left to count down to, so ticking ends here even though the popup stays
            // open.
            StopTicking();
        }
        else if (!m.AnythingClaimable)
        {
            SetText(_statusText, NextRewardStatus);
            ShowCountdown(true);
            _buttons?.SetActive(false);
            closeButton?.gameObject.SetActive(true);
        }
        else
        {
            SetText(_statusText, AvailableStatus);
            ShowCountdown(false);
            _buttons?.SetActive(true);
            // Hiding the button makes CanClose false, which is what holds the player here until a
            // claim.
            closeButton?.gameObject.SetActive(false);
        }
    }

    private void RefreshSpecial(DailyRewardManager m, bool finished)
    {
        if (_specialReward == null)
        {
            return;
        }
        var won = m.GetRewardedCatSkin();
        if (finished)
        {
            // The stored win is either the coins marker or a character id. Both the marker and an
            // id the shop returns null for end as a null character, which selects the coin
            // picture.
            var character = won == DailyRewardManager.CLAIM_SPECIAL_REWARD_COINS ? null : ShopManager.GetItemDataById(won);
            _specialReward.ShowReward(character, character == null);
            _specialReward.SetState(RewardUI.RewardUIState.Claimed);
            return;
        }
        _specialReward.ShowReward(m.GetSpecialRewardSkin(), m.UseDefaultCoinForSpecialReward);
        _specialReward.SetState(m.ClaimSpecialAvailable ? RewardUI.RewardUIState.Available : RewardUI.RewardUIState.Locked);
    }

    private void ShowCountdown(bool show)
    {
        _timeLeftText?.gameObject.SetActive(show);
        countDownTime?.gameObject.SetActive(show);
    }

    private void OnButton(ButtonID id)
    {
        var m = DailyRewardManager.instance;
        if (m == null)
        {
            return;
        }
        switch (id)
        {
            case ClaimCoinId:
                m.OnClaimCoinClicked(_ => AfterCoinClaim(m));
                break;
            case AdsId:
                m.OnAdsBtnClicked(_ =>
                {
                    // Runs first because its Refresh may show the advert button again; the next
                    // line then hides it.
                    AfterCoinClaim(m);
                    _adsBtn?.gameObject.SetActive(false);
                    OnTick();
                    _statusText?.gameObject.SetActive(true);
                });
                break;
            case ClaimCatId:
                m.OnClaimSpecialRewardBtnClicked((_, coins) =>
                {
                    _claimCatBtn?.SetEnabled(false);
                    OnTick();
                    _statusText?.gameObject.SetActive(true);
                    if (coins)
                    {
                        m.OnCoinClaim();
                    }
                    else
                    {
                        DressLeftCat(ShopManager.GetCurrentCharacter(isLeft: true));
                    }
                });
                break;
            case CloseId:
                // Checked here as well as in OnBackPress, since this path calls Hide directly.
                if (CanClose)
                {
                    Hide();
                }
                break;
        }
    }

    // The cat just won is the left cat's from now on: the player sees it put on at once.
    private static void DressLeftCat(CharacterData? character)
    {
        // Does nothing when the gameplay scene, its left cat or the cat's skeleton is absent.
        var cat = GameplaySceneManager.instance?.GetLeftCat()?.GetComponent<Cats.CatMovement>();
        if (character != null && cat?.skeletonAnimation is { } rig)
        {
            rig.SetSkin(character.skinName);
        }
    }

    /// <summary>
    /// The order matters: Refresh may enable the claim button, show its group and hide the close
    /// button, and the later lines override that. The popup can therefore be closed after a claim
    /// whatever Refresh found.
    /// </summary>
    private void AfterCoinClaim(DailyRewardManager m)
    {
        Refresh();
        OnTick();
        _claimCoinBtn?.SetEnabled(false);
        m.OnCoinClaim();
        _buttons?.SetActive(false);
        closeButton?.gameObject.SetActive(true);
    }

    private static void SetText(Text? t, string value)
    {
        // The lookup comes before the comparison, because the label holds looked-up text.
        // Assigning only on a difference spares the label a write on ticks that change nothing.
        value = GameTexts.Get(value);
        if (t != null && t.text != value)
        {
            t.text = value;
        }
    }
}
