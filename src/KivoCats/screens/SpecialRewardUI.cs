/*
 * Presents one special reward as either coins or a character, in a locked, available or claimed
 * look. ShowReward chooses the kind, fills in the title and pictures, and then has SetState lay
 * out the current state again. SetState switches the background, pictures, effects, tick and
 * description, reading the kind that ShowReward stored in showsCoins. A change of kind therefore
 * has to go through ShowReward, while a change of state alone needs only SetState. Widget
 * references may be null, and the parts that are missing are skipped.
 */
using System.Globalization;
using KivoCats.Economy;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Ui;

namespace KivoCats.Screens;

/// <summary>The fifth day of the calendar: the special cat on offer, or 5,000 coins once every candidate is owned.</summary>
public sealed class SpecialRewardUI : Behaviour
{
    public const string AvailableText = "Your reward is available";
    public const string ClaimedText = "Reward has been claimed";
    public const string LockedText = "玩5天即可获得";

    public Text? title { get; set; }

    public Text? description { get; set; }

    public Image? _specialRewardBackgroundImage { get; set; }

    public GameObject? _catUI { get; set; }

    public Image? _catImage { get; set; }

    public Image? _catLocked { get; set; }

    public GameObject? _coinUI { get; set; }

    public Image? _coinImage { get; set; }

    public GameObject? _effectCat { get; set; }

    public GameObject? _effectCoin { get; set; }

    public GameObject? _tick { get; set; }

    public Sprite? _inactiveBackgroundSprite { get; set; }

    public Sprite? _activeBackgroundSprite { get; set; }

    /// <summary>Where the characters' preview pictures are looked up.</summary>
    public SpriteAtlas? sprites { get; set; }

    public RewardUI.RewardUIState _state { get; private set; } = RewardUI.RewardUIState.Locked;

    /// <summary>
    /// Written only by ShowReward; until its first call the value is false, so SetState treats the
    /// reward as a character.
    /// </summary>
    private bool showsCoins;

    private GameObject? _activeSpecialRewardImage => showsCoins ? _coinImage?.gameObject : _catImage?.gameObject;

    private GameObject? ActiveEffect => showsCoins ? _effectCoin : _effectCat;

    /// <summary>Shows the coin part or the character part, as the calendar's special reward is now.</summary>
    public void ShowReward(CharacterData? character, bool coins)
    {
        // A missing character falls back to coins, so ShowReward(null, false) still sets
        // showsCoins to true. This is also what makes character non-null in the else branch below.
        showsCoins = coins || character == null;
        _coinUI?.SetActive(showsCoins);
        _catUI?.SetActive(!showsCoins);
        if (showsCoins)
        {
            if (title != null)
            {
                title.text = GameTexts.Format("{0} coins", DailyRewardManager.COIN_SPECIAL_REWARD_AMOUNT);
            }
        }
        else
        {
            if (_catImage != null)
            {
                _catImage.sprite = sprites?.Get(character!.previewImage);
            }
            if (_catLocked != null)
            {
                _catLocked.sprite = sprites?.Get(character!.previewLocked);
            }
            if (title != null)
            {
                title.text = GameTexts.Get(character!.title);
            }
        }
        var state = _state;
        // SetState returns early when an available or claimed state repeats. Overwriting the
        // remembered state first makes it run in full, so the pictures and effect follow the new
        // kind.
        _state = (RewardUI.RewardUIState)(-1);
        SetState(state);
    }

    public void SetState(RewardUI.RewardUIState state)
    {
        // Locked is exempt from the repeat check because _state starts as Locked: a first
        // SetState(Locked) must still lay everything out.
        if (state != RewardUI.RewardUIState.Locked && state == _state)
        {
            return;
        }
        _state = state;
        // Both effects go off first, since the kind may have changed since the last layout; only
        // the available state turns the matching one back on.
        _effectCat?.SetActive(false);
        _effectCoin?.SetActive(false);
        switch (state)
        {
            case RewardUI.RewardUIState.Available:
                SetBackground(_activeBackgroundSprite);
                _activeSpecialRewardImage?.SetActive(true);
                _catLocked?.gameObject.SetActive(false);
                ActiveEffect?.SetActive(true);
                _tick?.SetActive(false);
                SetDescription(AvailableText);
                break;
            case RewardUI.RewardUIState.Claimed:
                _catLocked?.gameObject.SetActive(false);
                _activeSpecialRewardImage?.SetActive(true);
                _tick?.SetActive(true);
                SetDescription(ClaimedText);
                break;
            // Locked lands here, as does any value without a case of its own.
            default:
                SetBackground(_inactiveBackgroundSprite);
                // A cat still to be won shows as its locked silhouette; the coins show as they are.
                _catLocked?.gameObject.SetActive(!showsCoins);
                _catImage?.gameObject.SetActive(false);
                _coinImage?.gameObject.SetActive(showsCoins);
                _tick?.SetActive(false);
                SetDescription(LockedText);
                break;
        }
    }

    private void SetBackground(Sprite? sprite)
    {
        if (_specialRewardBackgroundImage != null)
        {
            _specialRewardBackgroundImage.sprite = sprite;
        }
    }

    private void SetDescription(string text)
    {
        if (description != null)
        {
            description.text = GameTexts.Get(text);
        }
    }
}
