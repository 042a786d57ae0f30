/*
 * Offers a revive against a countdown. Show arms the clock and opens the window, and Update runs
 * it down and takes the Skip path at zero, just as the Skip button does. Revive stops the clock
 * and asks for a reward video, whose callback resets the game, hides the offer and moves the state
 * machine on.
 */
using KivoCats.Engine.Core;
using KivoCats.Engine.Ui;
using KivoCats.Flow;
using KivoCats.Screens;
using KivoCats.Services;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Scoring;

/// <summary>
/// The offer to carry on after the last life: 5 s to watch a rewarded advert for full lives, else the song is
/// failed. The countdown counts real time; the game itself is frozen meanwhile.
/// </summary>
public sealed class ReviveScreen : ButtonScreen
{
    public UiWindow? reviveWindow { get; set; }

    public Text? timerText { get; set; }

    public RadialFill? timerBar { get; set; }

    /// <summary>
    /// Read by Show for the starting time and by ShowTime for the bar's share, so a change during
    /// the countdown rescales the bar but not the time left.
    /// </summary>
    public float countDownDuration { get; set; } = 5f;

    public bool countDownStarted { get; private set; }

    public float remainingTime { get; private set; }

    /// <summary>
    /// Last number written to the label; -1 matches no time shown, so the first ShowTime after Show
    /// writes it.
    /// </summary>
    private int shownSeconds = -1;

    public bool IsOpen => reviveWindow?.isOpen ?? false;

    public void Show()
    {
        buttonManager?.ResetClicks();
        ServiceLinks.AnalyticsManager?.SetAdLocation(AdsLocation.revive);
        ServiceLinks.AnalyticsManager?.SongReviveImpression();
        remainingTime = countDownDuration;
        shownSeconds = -1;
        ShowTime();
        reviveWindow?.Open();
        countDownStarted = true;
    }

    public void Hide()
    {
        // Stops the clock too, so a closed offer cannot run out and fail the song.
        countDownStarted = false;
        reviveWindow?.Close();
    }

    protected override void Update()
    {
        if (!countDownStarted)
        {
            return;
        }
        remainingTime -= EngineTime.unscaledDeltaTime;
        if (remainingTime <= 0f)
        {
            // Clamped before drawing, so neither label nor bar goes below zero.
            remainingTime = 0f;
            ShowTime();
            Skip();
            return;
        }
        ShowTime();
    }

    private void ShowTime()
    {
        // The label changes once a second; a new string every frame would be garbage for nothing.
        var seconds = (int)MathF.Round(remainingTime, MidpointRounding.AwayFromZero);
        if (timerText != null && seconds != shownSeconds)
        {
            shownSeconds = seconds;
            timerText.text = seconds.ToString("0");
        }
        if (timerBar != null)
        {
            // With 2.5 s left of 5 the bar is half full; a duration of 0 gives an empty bar
            // instead of a division by zero.
            timerBar.fillAmount = countDownDuration > 0 ? remainingTime / countDownDuration : 0f;
        }
    }

    protected override void OnButtonClicked(ButtonID id)
    {
        switch (id)
        {
            case ButtonID.Revive:
                Revive();
                break;
            case ButtonID.Skip:
                Skip();
                break;
        }
    }

    private void Skip()
    {
        // If the change to failed is refused, the offer stays open with its clock at zero, and
        // Update tries again next frame.
        if (StatesManager.instance?.ChangeToFailed() ?? false)
        {
            Hide();
        }
    }

    private void Revive()
    {
        // Stopped before the video is requested, so the countdown cannot fail the song while it
        // plays.
        countDownStarted = false;
        AdsManager.instance?.ShowRewardVideo(RewardType.revive, () =>
        {
            GameSystem.Log(string.Format("Time = {0}", EngineTime.time), LogLevel.Debug);
            ServiceLinks.AnalyticsManager?.SongRevive();
            GameLinks.GameplaySceneManager?.ResetGame();
            Hide();
            StatesManager.instance?.ChangeToRevive();
        });
    }
}
