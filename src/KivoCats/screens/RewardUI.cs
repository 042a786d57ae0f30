/*
 * Dresses one calendar tile for its day, amount and state. SetData writes the texts, and SetState
 * switches the pictures, covers and spinning effect together so that they always agree. The two
 * are independent and can be called in either order. The tile only displays: it decides neither
 * the state nor the payout.
 */
using System.Globalization;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Ui;

namespace KivoCats.Screens;

/// <summary>One coin day of the daily calendar: its day, its amount, and whether it is locked, claimable or claimed.</summary>
public sealed class RewardUI : Behaviour
{
    public const float SpinDegreesPerSecond = 60f;

    public enum RewardUIState
    {
        Locked = 0,
        Available = 1,
        Claimed = 2,
    }

    /// <summary>The tile's background: state 0 the plain tile, state 1 the lit one.</summary>
    public Image? _backgroundColorState { get; set; }

    public Sprite? backgroundNormal { get; set; }

    public Sprite? backgroundActive { get; set; }

    public Text? _rewardAmountText { get; set; }

    public GameObject? _rewardImage { get; set; }

    public GameObject? _rewardedOverlay { get; set; }

    public Text? _dayCountText { get; set; }

    public AutoRotate? _effectAutoRotate { get; set; }

    public GameObject? _unavailableCover { get; set; }

    public RewardUIState _rewardUIState { get; private set; } = RewardUIState.Locked;

    public void SetData(int day, int amount)
    {
        if (_dayCountText != null)
        {
            _dayCountText.text = GameTexts.Format("第{0}天", day);
        }
        if (_rewardAmountText != null)
        {
            // Invariant globalisation groups thousands with commas, as "N0" of en-US does.
            _rewardAmountText.text = amount.ToString("N0", CultureInfo.InvariantCulture);
        }
    }

    public void SetState(RewardUIState state)
    {
        // Repeating Available or Claimed changes nothing. Locked is let through because it is also
        // the field's starting value: otherwise the first SetState(Locked) would return here and
        // leave the tile undressed.
        if (state != RewardUIState.Locked && state == _rewardUIState)
        {
            return;
        }
        _rewardUIState = state;
        var available = state == RewardUIState.Available;
        var claimed = state == RewardUIState.Claimed;
        if (_backgroundColorState != null)
        {
            _backgroundColorState.sprite = available ? backgroundActive : backgroundNormal;
        }
        _rewardImage?.SetActive(!claimed);
        _rewardedOverlay?.SetActive(claimed);
        // The cover lies over claimed tiles as well as locked ones; only a claimable tile is free
        // of it.
        _unavailableCover?.SetActive(!available);
        // The amount goes away together with the reward picture, once the overlay marks the day as
        // claimed.
        _rewardAmountText?.gameObject.SetActive(!claimed);
        if (_effectAutoRotate != null)
        {
            _effectAutoRotate.gameObject.SetActive(available);
            _effectAutoRotate.rotateVector = available ? SpinDegreesPerSecond : 0f;
            if (!available)
            {
                // Turns the effect back to its upright position, so the next spin does not start
                // from a leftover angle.
                _effectAutoRotate.transform.localRotation = 0f;
            }
        }
    }
}
