using System.Collections;
using KivoCats.Chart;
using KivoCats.Content;
using KivoCats.Economy;
using KivoCats.Engine.Core;
using KivoCats.Engine.Input;
using KivoCats.Engine.Routines;
using KivoCats.Engine.Ui;
using KivoCats.Flow;
using KivoCats.Services;

namespace KivoCats.Screens;

/// <summary>
/// The song list: every song of the catalogue as a row, the highlighted one's preview playing, locked songs
/// unlocked by adverts or coins, and a song started from its row. It opens when the game enters
/// <see cref="GameState.SelectSong"/> and closes home. Rows can be narrowed to a category, sorted and searched by
/// typing; the mouse, the wheel and the keys (Up/Down, Page Up/Down, Home/End, Enter, Escape) all work it.
/// </summary>
public sealed class SongScreen : Behaviour, IListAdapter, IBackPressListener
{
    public const float FocusSeconds = 0.2f;
    public const string LoadErrorTitle = "Error";
    public const string LoadErrorMessage = "Can not load the song data";

    /// <summary>Layout switch: false rows come from the press-layout template and the footer is hidden.</summary>
    public static bool SongSelectionUx { get; set; }

    private readonly List<SongInfo> allSongs = new();
    private readonly List<string> categories = new();
    private bool registered;
    private bool shown;
    private int shownFrame = -1;
    private string search = "";
    private Action<SongInfo>? playSong;

    public static SongScreen? instance { get; private set; }

    public RecyclingListView? listSong { get; set; }

    /// <summary>Makes a row view (the row "template"), for the current layout.</summary>
    public Func<Transform, SongItemView>? rowTemplate { get; set; }

    public PlayButton? btnPlay { get; set; }

    /// <summary>Opens the local file browser, in admin mode only; none while the game has no file browser.</summary>
    public GameObject? btnFile { get; set; }

    public float itemSize { get; set; } = 190f;

    public List<AnimatedUI> animations { get; } = new();

    public ButtonManager? _buttonManager { get; set; }

    public AnimatedUI? footer { get; set; }

    public UiWindow? window { get; set; }

    public TabButtonManager? tabs { get; set; }

    /// <summary>Makes a category tab (the builder's look) under the tab row.</summary>
    public Func<string, TabButton>? tabTemplate { get; set; }

    public Text? sortLabel { get; set; }

    public Text? searchLabel { get; set; }

    /// <summary>Shown when no song passes the category and the search.</summary>
    public GameObject? emptyNotice { get; set; }

    /// <summary>The rows' songs, in row order: the catalogue after the category, the search and the sort.</summary>
    public List<SongInfo> listSongData { get; } = new();

    /// <summary>The row views handed out so far.</summary>
    public List<SongItemView> listSongItemViews { get; } = new();

    public Routine? scrollCoroutine { get; private set; }

    public bool IsOpen => shown;

    public string Search => search;

    public SongSort Sort => (SongSort)Math.Clamp(SettingManager.GetInt(SettingName.SongListSort), 0, SongListOrder.SortNames.Count - 1);

    public string Category => SettingManager.GetString(SettingName.SongListCategory);

    // ---- the list's data source ------------------------------------------------------------------------------

    public int Count => listSongData.Count;

    public float RowHeight => itemSize;

    public RectTransform CreateRow(Transform parent)
    {
        var view = rowTemplate!(parent);
        listSongItemViews.Add(view);
        return view.GetComponent<RectTransform>()!;
    }

    public void BindRow(RectTransform row, int index)
    {
        var view = row.gameObject.GetComponent<SongItemView>()!;
        var song = listSongData[index];
        if (song.itemType != ListItemType.Song)
        {
            row.gameObject.SetActive(false);
            return;
        }
        row.gameObject.name = song.id;
        // One delegate for every row: a method group turned into one at each bind is garbage while the list scrolls.
        view.OnPlay = playSong ??= PlaySong;
        view.btnManager = _buttonManager;
        view.SetData(song);
    }

    // ---- life ---------------------------------------------------------------------------------------------

    protected override void Awake()
    {
        if (StandsDownFor(instance))
        {
            return;
        }
        instance = this;
        registered = true;
        // The press layout: no footer, the list down to the bottom with a margin inside it. The select layout
        // raises the list's bottom by the footer's height.
        footer?.gameObject.SetActive(SongSelectionUx);
        if (listSong != null)
        {
            listSong.paddingBottom = SongSelectionUx ? 0f : 30f;
            if (SongSelectionUx && footer?.GetComponent<RectTransform>() is { } bar && listSong.GetComponent<RectTransform>() is { } rt)
            {
                var h = bar.sizeDelta.Y;
                rt.sizeDelta -= new System.Numerics.Vector2(0f, h);
                rt.anchoredPosition += new System.Numerics.Vector2(0f, h / 2f);
            }
            listSong.keysAccepted = () => shown && !FileBrowser.IsOpen && UiLayers.Accepts(UiLayer.Screen);
            listSong.OnSelectionMoved += OnKeyboardSelection;
            listSong.OnSubmit += OnKeyboardSubmit;
        }
        if (tabs != null)
        {
            tabs.OnSelectedChange += OnTabChanged;
        }
        window?.SetClosed();
    }

    protected override void Start()
    {
        if (!registered)
        {
            return;
        }
        if (listSong != null)
        {
            listSong.Adapter = this;
        }
        ReloadSongList();
    }

    protected override void OnEnable()
    {
        if (!registered)
        {
            return;
        }
        StatesManager.OnGameStateChanged += OnGameStateChanged;
        SongManager.onSongImported += OnSongImported;
        SongManager.OnSongSelected += OnSongSelected;
        DownloadManager.OnDownloadStart += OnPreviewDownloadStart;
        DownloadManager.OnDownloadProgress += OnPreviewDownloadProgress;
        DownloadManager.OnAudioDownloadComplete += OnPreviewDownloadComplete;
        DownloadManager.OnFileDownloadComplete += OnPreviewNotStarted;
    }

    protected override void OnDisable()
    {
        StatesManager.OnGameStateChanged -= OnGameStateChanged;
        SongManager.onSongImported -= OnSongImported;
        SongManager.OnSongSelected -= OnSongSelected;
        DownloadManager.OnDownloadStart -= OnPreviewDownloadStart;
        DownloadManager.OnDownloadProgress -= OnPreviewDownloadProgress;
        DownloadManager.OnAudioDownloadComplete -= OnPreviewDownloadComplete;
        DownloadManager.OnFileDownloadComplete -= OnPreviewNotStarted;
        BackPressHandler.RemoveListener(this);
        if (shown)
        {
            Input.virtualFingers.enabled = true;
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void Update()
    {
        if (shown && !FileBrowser.IsOpen && UiLayers.Accepts(UiLayer.Screen))
        {
            ReadSearchKeys();
        }
    }

    // ---- showing ------------------------------------------------------------------------------------------

    public void Show()
    {
        if (shown)
        {
            return;
        }
        shown = true;
        shownFrame = Engine.Time.Time.frameCount;
        window?.Open();
        // The keys move the list's selection here, not the cats' keyboard fingers.
        Input.virtualFingers.enabled = false;
        PreviewManager.SetEnable(true);
        foreach (var a in animations)
        {
            a.Appear();
        }
        btnFile?.SetActive(SettingManager.GetBool(SettingName.AdminMode));
        _buttonManager?.ResetClicks();
        BackPressHandler.AddListener(this);
        if (CatalogueChanged())
        {
            ReloadSongList();
        }
        ShowLabels();
        if (SongManager.GetCurrentSong() is { } current)
        {
            SongManager.SelectSong(current);
            scrollCoroutine = StartCoroutine(JumpToSong(current, listSongData.IndexOf(current)));
        }
        foreach (var view in listSongItemViews)
        {
            if (view.songData != null)
            {
                view.UpdateView(false);
            }
        }
        GameSystem.Log("Song list shown with " + listSongData.Count + " songs", LogLevel.Debug);
    }

    public void Hide()
    {
        if (!shown)
        {
            return;
        }
        shown = false;
        PreviewManager.SetEnable(false);
        if (scrollCoroutine != null)
        {
            StopCoroutine(scrollCoroutine);
            scrollCoroutine = null;
        }
        foreach (var a in animations)
        {
            a.Disappear();
        }
        window?.Close();
        BackPressHandler.RemoveListener(this);
        Input.virtualFingers.enabled = true;
        // The next visit starts with every song of the chosen category; the category and the sort are kept.
        if (search.Length > 0)
        {
            SetSearch("");
        }
    }

    /// <summary>The player's imported songs and admin mode's test songs first, then the catalogue in its order; shown through the category, search and sort.</summary>
    public void ReloadSongList()
    {
        allSongs.Clear();
        // The player's own imports are always there; the test songs only for a developer.
        allSongs.AddRange(SongManager.GetLocalSongs());
        if (SettingManager.GetBool(SettingName.AdminMode))
        {
            allSongs.AddRange(SongManager.GetTestSongs());
        }
        allSongs.AddRange(SongManager.GetListSongs());
        SongRowTexts.Warm(allSongs);
        BuildTabs();
        Refilter();
    }

    /// <summary>Scrolls the list so the song's row is at the top, in a fifth of a second.</summary>
    public void FocusSong(SongInfo song)
    {
        var list = listSong;
        var index = listSongData.IndexOf(song);
        if (list == null || index < 0)
        {
            return;
        }
        var movement = list.movementType;
        list.movementType = ListMovement.Clamped;
        list.ScrollToIndex(index, FocusSeconds, () => StartCoroutine(RestoreMovement(list, movement)));
    }

    // ---- playing ------------------------------------------------------------------------------------------

    /// <summary>Plays a song from its row or the footer: at once when playable, after its adverts or its coins otherwise.</summary>
    public void PlaySong(SongInfo song)
    {
        var analytics = ServiceLinks.AnalyticsManager;
        analytics?.SetSongParams(SongLocation.home, PlayType.home);
        analytics?.SetSongInfo(song);
        analytics?.SongClick();
        if (song.IsPlayable())
        {
            LoadSong(song);
            return;
        }
        switch (song.unlockType)
        {
            case SongInfo.UNLOCK_ADS:
                if (SongManager.GetUnlockProgress(song.id) >= song.price)
                {
                    LoadSong(song);
                    return;
                }
                AdsManager.instance?.ShowRewardVideo(RewardType.song_unlock, () => OnUnlockAdvertWatched(song));
                break;
            case SongInfo.UNLOCK_CURRENCY:
                PopupManager.ShowConfirm(GameTexts.Get("Unlock song"), GameTexts.Format("Unlock \"{0}\" for {1} coins?", song.name, SongRowTexts.Price(song)), () => BuySong(song));
                break;
        }
    }

    public void BuySong(SongInfo song)
    {
        if (!CurrencyManager.SpendCurrency(CurrencyType.Coin, song.price))
        {
            // The game's one shortage notice, as the shop shows it.
            PopupManager.ShowError("很抱歉", "你没有足够的金币");
            return;
        }
        SongManager.UnlockSong(song);
        RefreshRowsOf(song);
        LoadSong(song);
    }

    private void OnUnlockAdvertWatched(SongInfo song)
    {
        var count = SongManager.GetUnlockProgress(song.id) + 1;
        SongManager.SetUnlockProgress(song.id, count);
        foreach (var view in listSongItemViews)
        {
            if (view.songData == song && view.gameObject.activeSelf)
            {
                view.UpdateUnlockProgress(count);
            }
        }
        GameSystem.Log("Song " + song.id + " unlock progress " + count + "/" + song.price, LogLevel.Debug);
        if (count >= song.price)
        {
            ServiceLinks.AnalyticsManager?.SongUnlock(song);
            RefreshRowsOf(song);
            LoadSong(song);
        }
    }

    private void LoadSong(SongInfo song)
    {
        if (SongPlayer.instance is { } player)
        {
            player.PauseSong();
            player.StopDelayedCoroutines();
        }
        var previous = SongManager.GetCurrentSong();
        SongManager.SetCurrentSong(song);
        SongManager.LoadSongForPlaying(song, ok =>
        {
            if (!ok)
            {
                // The song that was ready stays the current one, so home does not name a song it cannot play.
                if (previous != null && previous != song)
                {
                    SongManager.SetCurrentSong(previous);
                    SongManager.LoadSongForPlaying(previous);
                }
                PopupManager.ShowError(LoadErrorTitle, LoadErrorMessage);
                return;
            }
            if (shown && (StatesManager.instance?.ChangeToHome() ?? false))
            {
                Hide();
            }
        });
    }

    // ---- buttons and keys -----------------------------------------------------------------------------------

    /// <summary>The footer's play button: plays the selected song.</summary>
    public void OnFooterPlay()
    {
        if (SongManager.selectedSong is { } song)
        {
            PlaySong(song);
        }
    }

    public void OnBack()
    {
        if (StatesManager.instance?.ChangeToHome() ?? false)
        {
            Hide();
        }
    }

    public bool OnBackPress()
    {
        // Escape first clears a search, then leaves.
        if (search.Length > 0)
        {
            SetSearch("");
            return false;
        }
        OnBack();
        return false;
    }

    /// <summary>Steps the sort on: catalogue order, difficulty, name.</summary>
    public void OnSortClick()
    {
        SettingManager.SetInt(SettingName.SongListSort, ((int)Sort + 1) % SongListOrder.SortNames.Count);
        SettingManager.SaveAll();
        Refilter();
    }

    public void SetSearch(string text)
    {
        search = text;
        Refilter();
    }

    private void ReadSearchKeys()
    {
        // The key that opened the list (L) brings its character in the same frame: it is no search.
        var typed = Engine.Time.Time.frameCount <= shownFrame + 1 ? "" : Input.inputString;
        if (typed.Length > 0)
        {
            var next = search;
            foreach (var c in typed)
            {
                if (char.IsLetterOrDigit(c) || c is ' ' or '!' or '-' or '\'')
                {
                    next += c;
                }
            }
            if (next != search)
            {
                SetSearch(next);
            }
        }
        if (search.Length > 0 && Input.GetKeyDown(Key.Backspace))
        {
            SetSearch(search[..^1]);
        }
    }

    private void OnKeyboardSelection(int index)
    {
        if (index >= 0 && index < listSongData.Count)
        {
            SongManager.SelectSong(listSongData[index]);
        }
    }

    private void OnKeyboardSubmit(int index)
    {
        UiLayers.MarkKeyUsed(Key.Enter);
        if (index >= 0 && index < listSongData.Count && (_buttonManager?.PublicButtonClicked(ButtonID.SongItem) ?? true))
        {
            PlaySong(listSongData[index]);
        }
    }

    private void OnTabChanged(int index)
    {
        var category = index <= 0 || index > categories.Count ? "" : categories[index - 1];
        if (category == Category)
        {
            return;
        }
        SettingManager.SetString(SettingName.SongListCategory, category);
        SettingManager.SaveAll();
        Refilter();
    }

    // ---- events -------------------------------------------------------------------------------------------

    private void OnGameStateChanged(GameState state)
    {
        if (state == GameState.SelectSong)
        {
            Show();
        }
        else
        {
            Hide();
        }
    }

    // The imported song is selected and scrolled to, so the player plays it from its row: a search or a category
    // that would hide it is cleared first.
    private void OnSongImported(SongInfo song)
    {
        ReloadSongList();
        if (!listSongData.Contains(song))
        {
            SettingManager.SetString(SettingName.SongListCategory, "");
            search = "";
            Refilter();
        }
        SongManager.SelectSong(song);
        if (shown)
        {
            FocusSong(song);
        }
    }

    /// <summary>The file button: the desktop's file dialog, or the game's own browser.</summary>
    public void OnFileClick() => SongImporter.instance?.PickAndImport();

    private void OnSongSelected(SongInfo song)
    {
        btnPlay?.SetData(song);
        listSong?.Select(listSongData.IndexOf(song), reveal: false);
        foreach (var view in listSongItemViews)
        {
            if (view.gameObject.activeSelf)
            {
                view.OnSongSelected(song);
            }
        }
    }

    private void OnPreviewDownloadStart(string requestId)
    {
        foreach (var view in listSongItemViews)
        {
            if (view.gameObject.activeSelf)
            {
                view.OnPreviewDownloadStart(requestId);
            }
        }
    }

    private void OnPreviewDownloadProgress(string requestId, float progress)
    {
        foreach (var view in listSongItemViews)
        {
            if (view.gameObject.activeSelf)
            {
                view.OnPreviewDownloadProgress(requestId, progress);
            }
        }
    }

    private void OnPreviewDownloadComplete(string requestId, Engine.Audio.AudioClip? clip)
    {
        foreach (var view in listSongItemViews)
        {
            if (view.gameObject.activeSelf)
            {
                view.OnPreviewDownloadComplete(requestId, clip);
            }
        }
    }

    private void OnPreviewNotStarted(string requestId, bool ok) => OnPreviewDownloadComplete(requestId, null);

    // ---- pieces -------------------------------------------------------------------------------------------

    private bool CatalogueChanged()
    {
        var list = SongManager.GetListSongs();
        var offset = allSongs.Count - list.Count;
        var before = SongManager.GetLocalSongs().Count + (SettingManager.GetBool(SettingName.AdminMode) ? SongManager.GetTestSongs().Count : 0);
        if (offset != before)
        {
            return true;
        }
        for (var i = 0; i < list.Count; i++)
        {
            if (allSongs[offset + i].id != list[i].id)
            {
                return true;
            }
        }
        return false;
    }

    private void Refilter()
    {
        var category = Category;
        if (category.Length > 0 && !categories.Contains(category))
        {
            category = "";
        }
        SongListOrder.Apply(allSongs, Sort, category, search, listSongData);
        listSong?.ReloadData();
        if (SongManager.selectedSong is { } selected)
        {
            listSong?.Select(listSongData.IndexOf(selected), reveal: true);
        }
        ShowLabels();
        emptyNotice?.SetActive(listSongData.Count == 0);
        tabs?.SelectButton(category.Length == 0 ? 0 : categories.IndexOf(category) + 1);
    }

    private void ShowLabels()
    {
        if (sortLabel != null)
        {
            sortLabel.text = GameTexts.Format("Sort: {0}", GameTexts.Get(SongListOrder.SortNames[(int)Sort]));
        }
        if (searchLabel != null)
        {
            searchLabel.text = search.Length > 0 ? GameTexts.Format("Search: {0}", search) : GameTexts.Get("Type to search");
        }
    }

    private void BuildTabs()
    {
        var found = SongListOrder.Categories(allSongs);
        if (tabs == null || tabTemplate == null || found.SequenceEqual(categories))
        {
            return;
        }
        categories.Clear();
        categories.AddRange(found);
        foreach (var old in tabs.listButtons)
        {
            GameObject.Destroy(old.gameObject);
        }
        tabs.listButtons.Clear();
        tabs.listButtons.Add(tabTemplate("All"));
        foreach (var c in categories)
        {
            tabs.listButtons.Add(tabTemplate(c));
        }
        tabs.Bind();
    }

    private void RefreshRowsOf(SongInfo song)
    {
        foreach (var view in listSongItemViews)
        {
            if (view.songData == song && view.gameObject.activeSelf)
            {
                view.UpdateView(false);
            }
        }
        if (SongManager.selectedSong == song)
        {
            btnPlay?.SetData(song);
        }
    }

    // After this frame's layout: only a song whose row is not on screen is scrolled to.
    private IEnumerator JumpToSong(SongInfo song, int index)
    {
        yield return WaitForEndOfFrame.Instance;
        var row = listSong?.GetVisibleRow(index);
        if (index >= 0 && (row == null || !row.gameObject.activeSelf))
        {
            FocusSong(song);
        }
        scrollCoroutine = null;
    }

    private static IEnumerator RestoreMovement(RecyclingListView list, ListMovement movement)
    {
        yield return WaitForEndOfFrame.Instance;
        list.movementType = movement;
    }

    internal static void ResetStatics()
    {
        instance = null;
        SongSelectionUx = false;
    }
}
