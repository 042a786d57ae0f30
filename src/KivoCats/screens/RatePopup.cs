/*
 * Lets the player pick a rating and sends it one of two ways once the popup has closed. The
 * builder fills listStar and then calls Bind, which connects stars and buttons; each Show starts
 * again from the full rating. starIndex counts from 0, so the rating is starIndex + 1. Every way
 * out through the buttons also tells RateManager.
 */
using System.Globalization;
using KivoCats.Economy;
using KivoCats.Engine.Ui;

namespace KivoCats.Screens;

/// <summary>Five stars and a rate button: five stars lead to the store page, fewer to the feedback box.</summary>
public sealed class RatePopup : Popup
{
    public const ButtonID RateId = ButtonID.Next;
    public const ButtonID SkipId = ButtonID.Skip;

    public List<Star> listStar { get; } = new();

    public Text? starCount { get; set; }

    public int starIndex { get; private set; } = 4;

    public ButtonManager? buttonManager { get; set; }

    /// <summary>
    /// Call this once, after listStar is full: stars added later get no index or handler, and a
    /// second call would handle each press twice.
    /// </summary>
    public void Bind(ButtonManager buttons)
    {
        buttonManager = buttons;
        buttons.OnButtonClicked += OnButton;
        for (var i = 0; i < listStar.Count; i++)
        {
            listStar[i].SetIndex(i);
            listStar[i].onPress += OnStarPressed;
        }
    }

    public override void Show(Action? onShown, Action? onClosed)
    {
        OnStarPressed(listStar.Count - 1);
        buttonManager?.ResetClicks();
        base.Show(onShown, onClosed);
    }

    public void OnStarPressed(int index)
    {
        // Out-of-range indexes are pulled in, and the inner Max keeps the upper bound at 0 for an
        // empty list. Index 2 lights stars 0 to 2 and shows "3".
        starIndex = Math.Clamp(index, 0, Math.Max(0, listStar.Count - 1));
        for (var i = 0; i < listStar.Count; i++)
        {
            listStar[i].SetState(i <= starIndex);
        }
        if (starCount != null)
        {
            starCount.text = (starIndex + 1).ToString(CultureInfo.InvariantCulture);
        }
    }

    private void OnButton(ButtonID id)
    {
        // Clicks count only while the window is open, so a press during closing cannot rate twice.
        if (!IsShowing)
        {
            return;
        }
        if (id == RateId)
        {
            Rate();
        }
        else if (id == SkipId)
        {
            RateManager.RemindLater();
            Hide();
        }
    }

    private void Rate()
    {
        var rating = starIndex + 1;
        // Taken now because a new Show could replace hideCallback before the delayed code runs.
        var closed = hideCallback;
        Hide(() =>
        {
            if (rating == listStar.Count)
            {
                RateManager.GoRating();
                closed?.Invoke();
                RateManager.FinishShowRate();
                return;
            }
            RateManager.user_rating = rating;
            // The caller's close callback waits until the feedback box has closed as well.
            PopupManager.ShowFeedback(() =>
            {
                closed?.Invoke();
                RateManager.FinishShowRate();
            });
        });
    }
}
