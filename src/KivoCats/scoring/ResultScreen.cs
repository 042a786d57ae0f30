/*
 * Runs the end of an attempt, from opening the window to leaving it. ShowCompleted and ShowFailed
 * reset the widgets and go through ShowResult, which may put an interstitial first and then starts
 * ProcessResult. That credits the coins and counts the score up; a failed attempt then gets the
 * replay controls, while a completed one goes on to item progress, the next song or the replay
 * controls. The count-up and the pause after it share tweenId, so destroying the screen stops
 * either. SongAttemptStats must already be closed for the attempt, because the figures and stars
 * are read from it.
 */
using KivoCats.Content;
using KivoCats.Economy;
using KivoCats.Engine.Audio;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Tweening;
using KivoCats.Engine.Ui;
using KivoCats.Flow;
using KivoCats.Screens;
using KivoCats.Services;
using EngineLog = KivoCats.Engine.Logging.Log;

namespace KivoCats.Scoring;

/// <summary>
/// The end of an attempt: an interstitial may show first, then the score counts up while it is credited as
/// coins, the next cat's progress moves on, and the player goes on to the next song, replays or goes home.
/// The coins are credited before the count-up starts, so closing the game mid-count keeps them.
/// </summary>
public sealed class ResultScreen : ButtonScreen
{
    /// <summary>
    /// Id of the iOS wait for an interstitial. It is separate from tweenId, so the advert's start
    /// can cancel the wait alone.
    /// </summary>
    public const string fullAdTimeout = "fullAdTimeout";
    public const string messageProgression = "Play more songs to unlock";
    public const string messageNewSkin = "Hey! New meow available";
    public const string messageUnlocked = "Yeah! We have new friend";
    public const string TextNewMeow = "新喵喵可用";
    public const string TextPlayMore = "挑战更多歌曲即可解锁";
    public const string TextNewFriend = "我们有了新朋友";

    /// <summary>
    /// Lets the advert's end and the iOS timeout both call the continuation while only the first
    /// call counts; a second run would credit the coins twice.
    /// </summary>
    private bool continuationRan;
    private bool countingUp;
    /// <summary>
    /// The last whole number written during the count-up; labels are written again only when the
    /// count passes it.
    /// </summary>
    private int lastShown;
    /// <summary>
    /// Coin balance before this attempt's coins were added. With 200 coins and a score of 50, the
    /// coin display runs from 200 towards 250.
    /// </summary>
    private int creditedFrom;

    /// <summary>
    /// Shown when progress moves on without completing an item, and again after an unlock; hidden
    /// while an unlock is on offer.
    /// </summary>
    public List<AnimatedUI> resultUI { get; } = new();
    /// <summary>
    /// Used after a failed attempt, and also after a completed one when there is neither an item to
    /// progress nor a next song.
    /// </summary>
    public List<AnimatedUI> failedUI { get; } = new();
    public List<AnimatedUI> unlockUI { get; } = new();
    public UiWindow? window { get; set; }
    public GameObject? buttonReplay { get; set; }
    public GameObject? buttonNext { get; set; }
    public Text? scoreText { get; set; }
    public Text? message { get; set; }
    public GameObject? bubbleCompleted { get; set; }
    public GameObject? bubbleFailed { get; set; }
    public Image? dialogNewSkin { get; set; }
    public Sprite? newSkinNormal { get; set; }
    public Sprite? newSkinActive { get; set; }
    public ProgressionItem? progressionItem { get; set; }
    public AnimatedUI? subDialog { get; set; }
    public Text? subMessage { get; set; }
    public AudioClip? scoreCountingSfx { get; set; }
    public CurrencyManager? coinManager { get; set; }
    public AnimatedUI? songTitle { get; set; }

    /// <summary>The attempt's grade: three stars, lit as far as it goes.</summary>
    public StarRow? stars { get; set; }

    /// <summary>Foods eaten of the song's total, the longest streak, the misses, the song's best.</summary>
    public Text? eatenText { get; set; }
    public Text? streakText { get; set; }
    public Text? missesText { get; set; }
    public Text? bestText { get; set; }

    /// <summary>Shown beside the score when this attempt beat the song's best.</summary>
    public GameObject? newBestMark { get; set; }

    /// <summary>The name shown in <see cref="songTitle"/>: the song that was just played.</summary>
    public Text? songName { get; set; }

    public string messageWin { get; set; } = "耶，我们拿到了这个分数！";
    public string messageLose { get; set; } = "让我们再试一次喵喵！";
    /// <summary>
    /// Tweens are found again by this id, so changing it while one is running would put that tween
    /// out of reach of OnCoverClick and OnDestroy.
    /// </summary>
    public string tweenId { get; set; } = "ProcessResult";

    /// <summary>
    /// Looked up after a completed count-up and kept for Unlock, which does nothing while it is
    /// null.
    /// </summary>
    public ShopItemData? nextItem { get; private set; }
    public bool fsStarted { get; private set; }
    /// <summary>
    /// Stays true after the count-up ends, because the pause that follows is shorter after a tap;
    /// the next ProcessResult clears it.
    /// </summary>
    public bool coverClicked { get; private set; }

    public bool IsOpen => window?.isOpen ?? false;

    /// <summary>True from the start of the count-up to its end.</summary>
    /// <summary>Count-ups that have run to their end since the screen was made (the coins are credited by then).</summary>
    public int CountUpsDone { get; private set; }

    /// <summary>
    /// Goes false before the follow-up step runs, so that step already sees the count as over.
    /// </summary>
    public bool IsCountingUp => countingUp;

    /// <summary>
    /// Raised with the item's id when the progress widget reports the item available, before it has
    /// been unlocked.
    /// </summary>
    public static event Action<string>? OnProgressItemComplete;

    /// <summary>
    /// Raised with the item's id as soon as Unlock is pressed with an item on offer, ahead of the
    /// reward video; the unlocking itself happens in that video's callback.
    /// </summary>
    public static event Action<string>? OnProgressItemUnlocked;

    protected override void Awake()
    {
        SetAllDisappeared();
    }

    protected override void OnDestroy()
    {
        Tweens.Kill(tweenId);
        Tweens.Kill(fullAdTimeout);
    }

    public void ShowCompleted()
    {
        Prepare(completed: true);
        ShowResult(CompletedContinuation);
    }

    public void ShowFailed()
    {
        Prepare(completed: false);
        ShowResult(FailedContinuation);
    }

    /// <summary>A tap on the screen during the count-up finishes it at once.</summary>
    public void OnCoverClick()
    {
        // Only the first tap of a running count gets through. Completing the tween runs its
        // OnComplete, so the stars, final score and follow-up step still come.
        if (!countingUp || coverClicked)
        {
            return;
        }
        EngineLog.Error("OnCoverClick");
        coverClicked = true;
        Tweens.Complete(tweenId);
    }

    public void Hide()
    {
        SetAllDisappeared();
        window?.Close();
    }

    /// <summary>
    /// Undoes what an earlier showing may have left: ShowProgression hides the title, bubbles and
    /// message and shows the item dialog, so each is set again here.
    /// </summary>
    private void Prepare(bool completed)
    {
        dialogNewSkin?.gameObject.SetActive(false);
        subDialog?.SetDisappear();
        bubbleCompleted?.SetActive(completed);
        bubbleFailed?.SetActive(!completed);
        if (message != null)
        {
            message.gameObject.SetActive(true);
            message.text = GameTexts.Get(completed ? messageWin : messageLose);
        }
        if (songName != null)
        {
            songName.text = SongManager.GetCurrentSong()?.name ?? "";
        }
        songTitle?.Appear();
        progressionItem?.gameObject.SetActive(false);
    }

    /// <summary>
    /// Opens the window with a score of 0 and decides whether an advert comes before the
    /// continuation.
    /// </summary>
    private void ShowResult(Action continuation)
    {
        buttonManager?.ResetClicks();
        SetAllDisappeared();
        ServiceLinks.AnalyticsManager?.SetAdLocation(AdsLocation.result);
        ServiceLinks.AnalyticsManager?.SongResult();
        if (scoreText != null)
        {
            scoreText.text = "0";
        }
        window?.Open();
        // Both flags are cleared before the advert is asked for, since its callbacks set them and
        // the iOS check below reads them.
        continuationRan = false;
        fsStarted = false;
        void RunOnce()
        {
            if (continuationRan)
            {
                return;
            }
            continuationRan = true;
            continuation();
        }
        var tutorial = GameLinks.IsPlayingTutorial;
        var ads = AdsManager.instance;
        // The tutorial skips the interstitial unless the remote setting allows it, and without an
        // ads manager there is nothing to wait for, so the result starts at once.
        if ((tutorial && !RemoteConfig.GetBoolConfig(RemoteConfig.TUTORIAL_FS_AD)) || ads == null)
        {
            RunOnce();
            return;
        }
        ads.ShowInterstitial(() =>
        {
            fsStarted = true;
            Tweens.Kill(fullAdTimeout);
        }, RunOnce);
        // On iOS the result does not wait for ever on an advert that fails to start: after 2 s the
        // continuation runs anyway. No wait is made if a callback already ran during the call
        // above, and an advert that starts within the 2 s cancels it.
        if (OperatingSystem.IsIOS() && !continuationRan && !fsStarted)
        {
            Tweens.DelayedCall(2f, RunOnce).SetId(fullAdTimeout).SetLink(gameObject);
        }
    }

    private void CompletedContinuation() => ProcessResult(() =>
    {
        // Leaves the final score readable before moving on: 1 s after a tap, 1.5 s when the count
        // ran by itself.
        Tweens.DelayedCall(coverClicked ? 1.0f : 1.5f, AfterCompletedCount).SetId(tweenId).SetLink(gameObject);
    });

    private void FailedContinuation() => ProcessResult(ShowReplayControls);

    private void AfterCompletedCount()
    {
        // An item to progress comes before the next song, so the player is led on automatically
        // only when no item is left to show.
        nextItem = ShopManager.GetProgressionItem();
        if (nextItem != null)
        {
            ShowProgression(nextItem);
        }
        else if (SongManager.GetNextSong() != null)
        {
            LeadToNextSong();
        }
        else
        {
            ShowReplayControls();
        }
    }

    private void ShowReplayControls()
    {
        foreach (var ui in failedUI)
        {
            ui.Appear();
        }
    }

    /// <summary>The attempt beside the score: what was eaten of all, the streak, the misses and the best.</summary>
    private void ShowAttempt()
    {
        SetText(eatenText, GameTexts.Format("Eaten {0} / {1}", SongAttemptStats.Eaten, SongAttemptStats.Total));
        SetText(streakText, GameTexts.Format("Longest streak {0}", SongAttemptStats.LongestStreak));
        SetText(missesText, GameTexts.Format("Misses {0}", SongAttemptStats.Misses));
        SetText(bestText, GameTexts.Format("Best {0}", Math.Max(0, SongAttemptStats.Best)));
        newBestMark?.SetActive(false);
        stars?.Show(0);
    }

    private static void SetText(Text? label, string text)
    {
        if (label != null)
        {
            label.text = text;
        }
    }

    private void ProcessResult(Action then)
    {
        coverClicked = false;
        ShowAttempt();
        var total = Math.Max(0, ScoresManager.instance?.Score ?? 0);
        // The balance must be read before the credit; read afterwards, the display would start
        // with the new coins already in it and count them a second time.
        creditedFrom = CurrencyManager.GetCurrencyValue(CurrencyType.Coin);
        CurrencyManager.AddCurrency(CurrencyType.Coin, total, update: false);
        coinManager?.SetValue(creditedFrom);
        if (scoreText != null)
        {
            scoreText.text = "0";
        }
        lastShown = 0;
        countingUp = true;
        SoundManager.PlaySound(scoreCountingSfx);
        var value = 0f;
        // One second per 100 points, held between 0.5 and 2.5 s: 20 points take 0.5 s, 120 take
        // 1.2 s and 400 take 2.5 s. A score of 0 still runs 0.5 s, so the completion step comes in
        // the same way.
        var duration = Math.Clamp(total / 100f, 0.5f, 2.5f);
        Tweens.To(() => value, v =>
            {
                value = v;
                var shown = (int)MathF.Floor(v);
                // The tween moves in fractions, so 12.3 and 12.9 both show 12 and the labels are
                // written once for that number.
                if (shown > lastShown)
                {
                    lastShown = shown;
                    if (scoreText != null)
                    {
                        scoreText.text = shown.ToString();
                    }
                    coinManager?.SetValue(creditedFrom + shown);
                }
            }, total, duration)
            .SetEase(Ease.Linear).SetId(tweenId).SetUpdate(true).SetLink(gameObject)
            .OnComplete(() =>
            {
                countingUp = false;
                CountUpsDone++;
                stars?.Show(SongAttemptStats.Stars);
                newBestMark?.SetActive(SongAttemptStats.IsNewBest);
                then();
                if (scoreText != null)
                {
                    // Writes the exact total, whatever whole number the last tween step reached.
                    scoreText.text = total.ToString();
                }
                CurrencyManager.UpdateAll();
                // Runs after the follow-up step, so a sound begun directly in that step would come
                // before this stop. The new-item sound is played later, after the pause.
                SoundManager.StopAllSounds();
            });
    }

    /// <summary>
    /// Swaps the result's texts for the item dialog and adds one step of progress. Without a
    /// progress widget no step is added and the result buttons appear at once.
    /// </summary>
    private void ShowProgression(ShopItemData item)
    {
        if (dialogNewSkin != null)
        {
            dialogNewSkin.sprite = newSkinNormal;
            dialogNewSkin.gameObject.SetActive(true);
        }
        songTitle?.SetDisappear();
        bubbleCompleted?.SetActive(false);
        bubbleFailed?.SetActive(false);
        message?.gameObject.SetActive(false);
        var widget = progressionItem;
        if (widget == null)
        {
            ShowResultButtons();
            return;
        }
        widget.gameObject.SetActive(true);
        widget.SetData(item);
        // The callback's flag tells whether this step made the item available. If so, the unlock
        // controls replace the result buttons until the reward is earned; if not, the buttons come
        // up with the hint to play more.
        widget.IncreaseProgression(1, available =>
        {
            subDialog?.Appear();
            if (available)
            {
                OnProgressItemComplete?.Invoke(item.id);
                SoundManager.PlayNewItemSfx();
                foreach (var ui in resultUI)
                {
                    ui.SetDisappear();
                }
                foreach (var ui in unlockUI)
                {
                    ui.Appear();
                }
                widget.Activate();
                if (dialogNewSkin != null)
                {
                    dialogNewSkin.sprite = newSkinActive;
                }
                SetSubMessage(TextNewMeow);
            }
            else
            {
                SetSubMessage(TextPlayMore);
                ShowResultButtons();
            }
        }, tweenId);
    }

    private void ShowResultButtons()
    {
        foreach (var ui in resultUI)
        {
            ui.Appear();
        }
    }

    private void SetSubMessage(string text)
    {
        if (subMessage != null)
        {
            subMessage.text = GameTexts.Get(text);
        }
    }

    protected override void OnButtonClicked(ButtonID id)
    {
        switch (id)
        {
            case ButtonID.Home:
                GoHome();
                break;
            case ButtonID.Next:
            case ButtonID.Skip:
                LeadToNextSong();
                break;
            case ButtonID.Replay:
                Replay();
                break;
            case ButtonID.Unlock:
                Unlock();
                break;
        }
    }

    /// <summary>
    /// The tutorial is over once its result is left, and it ends before Home is announced: the home menu decides
    /// from it whether to show its buttons.
    /// </summary>
    private void GoHome()
    {
        var machine = StatesManager.instance;
        if (machine == null)
        {
            return;
        }
        SongManager.FinishTutorial();
        // The window closes only when the state change is accepted; a refusal leaves the result
        // open.
        if (machine.ChangeToHome(true))
        {
            Hide();
        }
    }

    private void LeadToNextSong()
    {
        // Checked before anything is hidden, so with no next song the screen stays open and offers
        // the replay controls.
        if (SongManager.GetNextSong() == null)
        {
            ShowReplayControls();
            return;
        }
        Hide();
        SongManager.FinishTutorial();
        StatesManager.instance?.ChangeToNextSongState();
    }

    /// <summary>
    /// Restarts a failed song in place: the game is reset and the song loaded again, and only a
    /// successful load changes the state to restart.
    /// </summary>
    private void Replay()
    {
        var machine = StatesManager.instance;
        if (machine == null)
        {
            return;
        }
        ServiceLinks.AnalyticsManager?.SetSongParams(SongLocation.result, PlayType.replay);
        if (machine.GAMESTATE == GameState.Complete)
        {
            // A finished song cannot restart straight away; home leads back to the same song ready to play.
            GoHome();
            return;
        }
        GameLinks.GameplaySceneManager?.ResetGame();
        Hide();
        SongManager.FinishTutorial();
        var song = SongManager.GetCurrentSong();
        if (song == null)
        {
            LoadFailed();
            return;
        }
        SongManager.LoadSongForPlaying(song, ok =>
        {
            if (ok)
            {
                StatesManager.instance?.ChangeToRestart();
            }
            else
            {
                LoadFailed();
            }
        });
    }

    /// <summary>
    /// Replay has already hidden the result by now, so closing the error message leads home rather
    /// than back to it.
    /// </summary>
    private void LoadFailed() => PopupManager.ShowError(GameTexts.Get("Error"), GameTexts.Get("Can not load the song data"), () =>
    {
        if (StatesManager.instance?.ChangeToHome(true) ?? false)
        {
            Hide();
        }
    });

    private void Unlock()
    {
        // The callback keeps this local, so the reward goes to the item that was on offer when the
        // button was pressed, even if nextItem changes meanwhile.
        var item = nextItem;
        if (item == null)
        {
            return;
        }
        OnProgressItemUnlocked?.Invoke(item.id);
        AdsManager.instance?.ShowRewardVideo(RewardType.character_unlock, () =>
        {
            ShopManager.UnlockItem(item);
            progressionItem?.SetUnlocked();
            SetSubMessage(TextNewFriend);
            ShowResultButtons();
            if (item is CharacterData character && !string.IsNullOrEmpty(character.sound))
            {
                SoundManager.PlaySound(SoundManager.Load(GameAssets.SoundsFolder, character.sound));
                ShopManager.SetCurrentCharacter(character, true);
            }
            foreach (var ui in unlockUI)
            {
                ui.SetDisappear();
            }
        });
    }

    private void SetAllDisappeared()
    {
        foreach (var ui in resultUI)
        {
            ui.SetDisappear();
        }
        foreach (var ui in failedUI)
        {
            ui.SetDisappear();
        }
        foreach (var ui in unlockUI)
        {
            ui.SetDisappear();
        }
    }

    /// <summary>
    /// Static events outlive any one screen, so their subscribers have to be dropped explicitly.
    /// </summary>
    internal static void ResetStatics()
    {
        OnProgressItemComplete = null;
        OnProgressItemUnlocked = null;
    }
}
