using KivoCats.Content;
using KivoCats.Engine.Core;
using KivoCats.Engine.Ui;
using KivoCats.Flow;
using KivoCats.Screens;
using KivoCats.Services;

namespace KivoCats.Scoring;

/// <summary>Offers the catalogue's next song after a result; a locked one is unlocked by a rewarded advert.</summary>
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
        nextSong = SongManager.GetNextSong();
        if (songName != null)
        {
            songName.text = nextSong?.name ?? "";
        }
        stars?.Show(nextSong == null ? -1 : SongAttemptStats.GetStars(nextSong.id));
        lockedMark?.SetActive(nextSong != null && !nextSong.IsPlayable());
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
        else
        {
            AdsManager.instance?.ShowRewardVideo(RewardType.song_unlock, () => Load(song));
        }
    }

    private void Load(SongInfo song)
    {
        ServiceLinks.AnalyticsManager?.SetSongParams(SongLocation.result, PlayType.recommended_result);
        GameLinks.GameplaySceneManager?.ResetGame();
        SongManager.UnlockSong(song);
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
