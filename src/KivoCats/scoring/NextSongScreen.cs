using KivoCats.Content;
using KivoCats.Engine.Core;
using KivoCats.Engine.Ui;
using KivoCats.Flow;
using KivoCats.Screens;
using KivoCats.Services;

namespace KivoCats.Scoring;

/// <summary>
/// Offers the catalogue's next song after a result; a locked one is unlocked by rewarded adverts, each counting
/// toward an advert song's price. A locked song out of reach (no advert to be had) is named and passed over for the
/// next song that can be played, so the chain never offers the same locked song for ever.
/// </summary>
public sealed class NextSongScreen : ButtonScreen
{
    public UiWindow? window { get; set; }

    public Text? songName { get; set; }

    /// <summary>The next song's best grade, once it has been completed.</summary>
    public StarRow? stars { get; set; }

    public List<AnimatedUI> nextSongUI { get; } = new();

    /// <summary>The play button; it shows an advert mark while the song is locked.</summary>
    public GameObject? playButton { get; set; }

    public GameObject? lockedMark { get; set; }

    /// <summary>What the player should know: the adverts watched of the price, or a song passed over.</summary>
    public Text? notice { get; set; }

    /// <summary>The song passed over because it could not be unlocked now; null when none was.</summary>
    public SongInfo? passedOver { get; private set; }

    private bool passedOverForLoading;

    public SongInfo? nextSong { get; private set; }

    public bool IsOpen => window?.isOpen ?? false;

    protected override void Awake()
    {
        foreach (var ui in nextSongUI)
        {
            ui.SetDisappear();
        }
    }

    public void Show()
    {
        nextSong = SongManager.GetNextSong(IsReachable, out var skipped);
        passedOver = skipped != nextSong ? skipped : null;
        passedOverForLoading = passedOver != null && SongManager.FailedToLoad(passedOver);
        if (passedOver != null)
        {
            GameSystem.Log("Next song " + passedOver.id + " cannot be reached now; offering " + (nextSong?.id ?? "none"), LogLevel.Warning);
        }
        if (songName != null)
        {
            songName.text = nextSong?.name ?? "";
        }
        stars?.Show(nextSong == null ? -1 : SongAttemptStats.GetStars(nextSong.id));
        UpdateLock();
        window?.Open();
        buttonManager?.ResetClicks();
        SoundManager.PlayNewSongSfx();
        foreach (var ui in nextSongUI)
        {
            ui.Appear();
        }
    }

    public void Hide()
    {
        window?.Close();
        foreach (var ui in nextSongUI)
        {
            ui.SetDisappear();
        }
    }

    protected override void OnButtonClicked(ButtonID id)
    {
        switch (id)
        {
            case ButtonID.PlayNext:
                PlayNext();
                break;
            case ButtonID.Skip:
                Skip();
                break;
        }
    }

    private void PlayNext()
    {
        var song = nextSong;
        ServiceLinks.AnalyticsManager?.SetSongInfo(song);
        if (song == null)
        {
            Skip();
            return;
        }
        if (song.IsPlayable())
        {
            Load(song);
        }
        else if (song.unlockType == SongInfo.UNLOCK_ADS)
        {
            // Each advert counts toward the price; the song plays once the price is reached.
            AdsManager.instance?.ShowRewardVideo(RewardType.song_unlock, () =>
            {
                SongManager.SetUnlockProgress(song.id, SongManager.GetUnlockProgress(song.id) + 1);
                if (song.IsPlayable())
                {
                    ServiceLinks.AnalyticsManager?.SongUnlock(song);
                    Load(song);
                }
                else
                {
                    UpdateLock();
                    buttonManager?.ResetClicks();
                }
            });
        }
        else
        {
            AdsManager.instance?.ShowRewardVideo(RewardType.song_unlock, () =>
            {
                SongManager.UnlockSong(song);
                Load(song);
            });
        }
    }

    // A song can be reached when it is playable, or when an advert can unlock it now; not when it could not be
    // made ready the last time (its download failed).
    private static bool IsReachable(SongInfo song) =>
        !SongManager.FailedToLoad(song) && (song.IsPlayable() || (AdsManager.instance?.IsRewardedVideoAvailable() ?? false));

    private void UpdateLock()
    {
        var song = nextSong;
        var locked = song != null && !song.IsPlayable();
        lockedMark?.SetActive(locked);
        if (notice == null)
        {
            return;
        }
        if (locked && song!.unlockType == SongInfo.UNLOCK_ADS)
        {
            notice.text = GameTexts.Format("Watch video ads to unlock: {0}/{1}", SongManager.GetUnlockProgress(song.id), song.price);
        }
        else if (locked)
        {
            notice.text = GameTexts.Get("Watch a video ad to unlock");
        }
        else if (passedOver != null)
        {
            notice.text = GameTexts.Format(passedOverForLoading ? "{0} could not be downloaded" : "{0} needs a video ad, and none is ready now", passedOver.name);
        }
        else
        {
            notice.text = "";
        }
    }

    private void Load(SongInfo song)
    {
        ServiceLinks.AnalyticsManager?.SetSongParams(SongLocation.result, PlayType.recommended_result);
        GameLinks.GameplaySceneManager?.ResetGame();
        SongManager.LoadSongForPlaying(song, ok =>
        {
            if (ok)
            {
                SongManager.SetCurrentSong(song);
                if (StatesManager.instance?.ChangeToRestart() ?? false)
                {
                    Hide();
                }
                return;
            }
            PopupManager.ShowError(GameTexts.Get("Error"), GameTexts.Get("无法加载歌曲数据，请稍后再试！"), () =>
            {
                if (StatesManager.instance?.ChangeToHome(true) ?? false)
                {
                    Hide();
                }
            });
        });
    }

    private void Skip()
    {
        ServiceLinks.AnalyticsManager?.SetSongInfo(SongManager.GetCurrentSong());
        if (SongManager.GetCurrentSong() is { } current)
        {
            SongManager.LoadSongForPlaying(current);
        }
        if (StatesManager.instance?.ChangeToHome(true) ?? false)
        {
            Hide();
        }
    }
}
