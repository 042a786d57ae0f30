using KivoCats.Content;
using KivoCats.Engine.Audio;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Ui;

namespace KivoCats.Screens;

/// <summary>
/// One row of the song list: the song's name, difficulty, length and best score, and what it takes to play it —
/// a play button, or a watch button with the adverts watched of its price, or a coin price. A preview that
/// downloads shows its progress in place of the best score. Rows are reused as the list scrolls, so they listen to
/// nothing themselves: the song list hands the selection and the preview downloads on to the rows it shows.
/// </summary>
public sealed class SongItemView : ItemBaseView, IPointerClickHandler
{
    public const string PlayText = "开始";
    public const int MaxStars = 4;

    /// <summary>Shown in their active look for an "Ads" song whose price is above 1.</summary>
    public List<(Image Image, Sprite? Inactive, Sprite? Active)> highlightObjects { get; } = new();

    /// <summary>The cat-song decoration.</summary>
    public GameObject? pattern { get; set; }

    public SongInfo? songData { get; private set; }

    public Text? title { get; set; }

    /// <summary>Category and length under the title.</summary>
    public Text? details { get; set; }

    /// <summary>Difficulty stars, the first ones full.</summary>
    public List<Image> stars { get; } = new();

    public Sprite? starFull { get; set; }

    public Sprite? starEmpty { get; set; }

    public GameObject? selectIcon { get; set; }

    public GameObject? highScore { get; set; }

    /// <summary>Recoloured by selection: the row's card in its selected or plain look.</summary>
    public List<(Image Image, Sprite? Normal, Sprite? Selected)> colorStateObjects { get; } = new();

    /// <summary>The lock mark on the song's icon while it is locked.</summary>
    public GameObject? locked { get; set; }

    public Text? highscoreTMP { get; set; }

    /// <summary>The "Best" caption, which the best grade's stars replace once the song was completed.</summary>
    public GameObject? bestCaption { get; set; }

    public StarRow? grade { get; set; }

    public ButtonExtended? btnPlay { get; set; }

    public ButtonExtended? btnWatch { get; set; }

    public GameObject? iconAd { get; set; }

    /// <summary>The coin on the watch button of a "Currency" song, whose label then shows the price.</summary>
    public GameObject? iconCoin { get; set; }

    public Image? downloadProgress { get; set; }

    public Image? adsProgress { get; set; }

    /// <summary>The advert progress bar under the watch button.</summary>
    public GameObject? adsProgressBar { get; set; }

    public GameObject? progressGroup { get; set; }

    public Text? watchLabel { get; set; }

    public int unlockProgress { get; private set; }

    public ButtonManager? btnManager { get; set; }

    public Action<SongInfo>? OnPlay { get; set; }

    public bool isSelected { get; private set; }

    protected override void Awake()
    {
        if (btnPlay != null)
        {
            btnPlay.OnClick += OnActionButton;
        }
        if (btnWatch != null)
        {
            btnWatch.OnClick += OnActionButton;
        }
    }

    protected override void OnDestroy()
    {
        if (btnPlay != null)
        {
            btnPlay.OnClick -= OnActionButton;
        }
        if (btnWatch != null)
        {
            btnWatch.OnClick -= OnActionButton;
        }
    }

    public override void SetData(ItemBaseData itemData)
    {
        base.SetData(itemData);
        songData = itemData as SongInfo;
        UpdateView(false);
    }

    public void UpdateView(bool showEffect)
    {
        _ = showEffect;
        var song = songData;
        if (song == null)
        {
            return;
        }
        if (title != null)
        {
            title.text = song.name;
        }
        if (details != null)
        {
            details.text = SongRowTexts.Details(song);
        }
        for (var i = 0; i < stars.Count; i++)
        {
            stars[i].sprite = i < song.difficulty ? starFull : starEmpty;
            stars[i].gameObject.SetActive(song.difficulty > 0);
        }
        isSelected = SongManager.IsSelectedSong(song.id);
        progressGroup?.SetActive(false);
        UpdateSelectState();
        UpdateUnlockState();
        UpdateSongType();
    }

    /// <summary>Shows the adverts watched of the price ("{0}/{1}").</summary>
    public void UpdateUnlockProgress(int progress)
    {
        unlockProgress = progress;
        if (songData == null)
        {
            return;
        }
        if (watchLabel != null)
        {
            watchLabel.text = SongRowTexts.AdsProgress(songData, progress);
        }
        if (adsProgress != null && songData.price > 0)
        {
            adsProgress.fillAmount = Math.Clamp((float)progress / songData.price, 0f, 1f);
        }
    }

    public void OnPointerClick(PointerEventData e) => OnClick();

    /// <summary>The row's body: selects its song (which plays its preview).</summary>
    public void OnClick()
    {
        if (songData != null && !isSelected && (btnManager?.PublicButtonClicked(ButtonID.SongItem) ?? true))
        {
            SongManager.SelectSong(songData);
        }
    }

    /// <summary>The play or watch button: plays the song, unlocking it first when it is locked.</summary>
    public void OnActionClick()
    {
        if (songData != null && (btnManager?.PublicButtonClicked(ButtonID.SongItem) ?? true))
        {
            OnPlay?.Invoke(songData);
        }
    }

    /// <summary>The lock mark: says how an "Ads" song unlocks.</summary>
    public void OnInformationClick()
    {
        if (songData is { unlockType: SongInfo.UNLOCK_ADS } song && !song.IsPlayable())
        {
            PopupManager.ShowNotice("Information", GameTexts.Format("This song will be unlocked after watching {0} video ads", song.price));
        }
    }

    private void OnActionButton(ButtonID id) => OnActionClick();

    private void UpdateSelectState()
    {
        selectIcon?.SetActive(false);
        foreach (var (image, normal, selected) in colorStateObjects)
        {
            image.sprite = isSelected ? selected : normal;
        }
    }

    private void UpdateUnlockState()
    {
        var song = songData!;
        var playable = song.IsPlayable();
        if (watchLabel != null)
        {
            watchLabel.text = GameTexts.Get(PlayText);
        }
        btnPlay?.gameObject.SetActive(playable);
        locked?.SetActive(!playable);
        var ads = song.unlockType == SongInfo.UNLOCK_ADS;
        var coins = song.unlockType == SongInfo.UNLOCK_CURRENCY;
        btnWatch?.gameObject.SetActive(!playable && (ads || coins));
        iconAd?.SetActive(!playable && ads);
        iconCoin?.SetActive(!playable && coins);
        adsProgressBar?.SetActive(!playable && ads);
        if (!playable && ads)
        {
            if (song.price > 1)
            {
                UpdateUnlockProgress(SongManager.GetUnlockProgress(song.id));
            }
            else if (adsProgress != null)
            {
                adsProgress.fillAmount = 1f;
            }
        }
        else if (!playable && coins && watchLabel != null)
        {
            watchLabel.text = SongRowTexts.Price(song);
        }
        UpdateHighScore(playable);
    }

    private void UpdateSongType()
    {
        var song = songData!;
        var active = song.unlockType == SongInfo.UNLOCK_ADS && song.price > 1;
        foreach (var (image, inactive, activeSprite) in highlightObjects)
        {
            image.sprite = active ? activeSprite : inactive;
        }
        pattern?.SetActive(song.catSong);
    }

    private void UpdateHighScore(bool playable)
    {
        highScore?.SetActive(playable);
        if (playable && highscoreTMP != null)
        {
            highscoreTMP.text = SongRowTexts.HighScore(songData!);
        }
        if (playable && grade != null)
        {
            var stars = Scoring.SongAttemptStats.GetStars(songData!.id);
            grade.Show(stars);
            bestCaption?.SetActive(stars < 0);
        }
    }

    /// <summary>A song was selected: this row shows whether it is its own.</summary>
    public void OnSongSelected(SongInfo song)
    {
        if (songData == null)
        {
            return;
        }
        isSelected = song.id == songData.id;
        UpdateSelectState();
    }

    // "songPreview." + the row's song id, compared without building the string.
    private bool IsOwnPreview(string requestId)
    {
        var id = songData?.id;
        return id != null && requestId.Length == PreviewManager.PREVIEW_ID.Length + id.Length
            && requestId.StartsWith(PreviewManager.PREVIEW_ID, StringComparison.Ordinal)
            && requestId.EndsWith(id, StringComparison.Ordinal);
    }

    // The preview download's events, handed on by the list to its rows (only "songPreview." + the row's song id counts).

    public void OnPreviewDownloadStart(string requestId)
    {
        if (!IsOwnPreview(requestId))
        {
            return;
        }
        if (downloadProgress != null)
        {
            downloadProgress.gameObject.SetActive(false);
            downloadProgress.fillAmount = 0f;
        }
        progressGroup?.SetActive(true);
        highScore?.SetActive(false);
    }

    public void OnPreviewDownloadProgress(string requestId, float progress)
    {
        if (!IsOwnPreview(requestId))
        {
            return;
        }
        progressGroup?.SetActive(true);
        highScore?.SetActive(false);
        if (downloadProgress != null)
        {
            if (progress > 0f)
            {
                downloadProgress.gameObject.SetActive(true);
            }
            downloadProgress.fillAmount = progress;
        }
    }

    public void OnPreviewDownloadComplete(string requestId, AudioClip? clip)
    {
        if (IsOwnPreview(requestId))
        {
            progressGroup?.SetActive(false);
            UpdateUnlockState();
        }
    }
}
