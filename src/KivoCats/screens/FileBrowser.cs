using KivoCats.Content;
using KivoCats.Engine.Core;
using KivoCats.Engine.Input;
using KivoCats.Engine.Storage;
using KivoCats.Engine.Ui;
using KivoCats.Flow;
using KivoCats.Services;

namespace KivoCats.Screens;

/// <summary>
/// The game's own file browser, for a desktop without a file dialog (or with the native dialog turned off): it walks
/// the storage roots and their folders and lists every MIDI file; choosing one imports it as a local song. Its
/// folder is kept across openings and runs. The back key, its close button and the song list's state all hide it.
/// </summary>
public sealed class FileBrowser : Behaviour, IListAdapter, IBackPressListener
{
    public const string CURRENT_DIRECTORY = SongImporter.CURRENT_DIRECTORY;
    public const int importMode = 1;

    private Action<ItemFileData>? onItemSelected;

    public static FileBrowser? instance { get; private set; }

    /// <summary>True while the browser is on screen (the song list under it leaves the keys alone).</summary>
    public static bool IsOpen => instance != null && instance.gameObject.activeInHierarchy;

    public RecyclingListView? listItems { get; set; }

    /// <summary>Makes a row view (the row "template").</summary>
    public Func<Transform, ItemFileView>? rowTemplate { get; set; }

    /// <summary>The folder shown, over the list.</summary>
    public Text? pathLabel { get; set; }

    /// <summary>Shown when a folder holds no sub-folder and no MIDI file.</summary>
    public GameObject? emptyNotice { get; set; }

    public List<string> dataExtensions { get; } = [.. SongImporter.MidiExtensions];

    public List<string> songExtensions { get; } = [".mp3", ".ogg", ".wav"];

    public List<ItemBaseData> listItemData { get; } = new();

    public List<ItemFileView> rowViews { get; } = new();

    public float itemSize { get; set; } = 172f;

    public bool showRequest { get; private set; }

    public int requestCount { get; private set; }

    public string[] drives { get; private set; } = [];

    public bool showDrives { get; private set; }

    public string currentDirectory { get; private set; } = "";

    public bool inited { get; private set; }

    /// <summary>Base names of the files listed that have their recording beside them.</summary>
    public List<string> customSongNames { get; } = new();

    // ---- the list's data source ------------------------------------------------------------------------------

    public int Count => listItemData.Count;

    public float RowHeight => itemSize;

    public RectTransform CreateRow(Transform parent)
    {
        var view = rowTemplate!(parent);
        rowViews.Add(view);
        return view.GetComponent<RectTransform>()!;
    }

    public void BindRow(RectTransform row, int index)
    {
        var view = row.gameObject.GetComponent<ItemFileView>()!;
        view.onItemSelected = onItemSelected ??= OnItemSelected;
        // The roots show their whole path on the roots' list; the Music folder met inside home is just "Music".
        view.roots = currentDirectory.Length == 0 ? drives : [];
        view.SetData(listItemData[index]);
        view.SetSelected(index == listItems?.selectedIndex);
    }

    // ---- life ---------------------------------------------------------------------------------------------

    protected override void Awake()
    {
        if (StandsDownFor(instance))
        {
            return;
        }
        instance = this;
        if (listItems != null)
        {
            listItems.keysAccepted = () => IsOpen && UiLayers.Accepts(UiLayer.Screen);
            listItems.OnSelectionMoved += _ => listItems.RefreshVisible();
            listItems.OnSubmit += OnSubmit;
        }
    }

    protected override void Start()
    {
        if (instance != this)
        {
            return;
        }
        GameSystem.Log("FileBrowser:Start", LogLevel.Debug);
        requestCount = 0;
        if (listItems != null)
        {
            listItems.Adapter = this;
        }
        // The desktop reads the player's own folders without asking: the permission is always there.
        InitData();
    }

    protected override void OnEnable()
    {
        if (instance != this)
        {
            return;
        }
        BackPressHandler.AddListener(this);
        Input.virtualFingers.enabled = false;
    }

    protected override void OnDisable()
    {
        BackPressHandler.RemoveListener(this);
        // The song list under the browser keeps the keys for itself; anywhere else the cats get them back.
        Input.virtualFingers.enabled = SongScreen.instance is not { IsOpen: true };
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
        if (IsOpen && UiLayers.Accepts(UiLayer.Screen) && Input.GetKeyDown(Key.Backspace))
        {
            GoUp();
        }
    }

    // ---- showing ------------------------------------------------------------------------------------------

    /// <summary>The browser of scene Main, shown; false when the scene has none.</summary>
    public static bool Open()
    {
        var holder = MainSceneManager.instance?.fileBrowser;
        if (holder?.GetComponent<FileBrowser>() is not { } browser)
        {
            return false;
        }
        browser.Show();
        return true;
    }

    public void Show()
    {
        if (inited)
        {
            // Listed afresh: files may have come or gone, or the folder itself (a drive unplugged) while hidden.
            showDrives = currentDirectory.Length == 0 || !Directory.Exists(currentDirectory);
            ReloadFiles();
        }
        gameObject.SetActive(true);
    }

    public void Hide() => gameObject.SetActive(false);

    public void OnHomeClick()
    {
        ShowRoots();
    }

    public bool OnBackPress()
    {
        Hide();
        return true;
    }

    private void InitData()
    {
        GameSystem.Log("File Browser:InitData", LogLevel.Error);
        drives = StorageRoots.Get();
        currentDirectory = PlayerPrefs.GetString(CURRENT_DIRECTORY, "");
        showDrives = currentDirectory.Length == 0 || !Directory.Exists(currentDirectory);
        ReloadFiles();
        inited = true;
    }

    private void ShowRoots()
    {
        showDrives = true;
        ReloadFiles();
    }

    // ---- listing ------------------------------------------------------------------------------------------

    public void ReloadFiles()
    {
        listItemData.Clear();
        customSongNames.Clear();
        if (showDrives)
        {
            showDrives = false;
            currentDirectory = "";
            foreach (var drive in drives)
            {
                listItemData.Add(new ItemFileData(drive, ItemFileType.Directory));
            }
        }
        else
        {
            GameSystem.Log("FileBrowser:open folder:" + currentDirectory, LogLevel.Debug);
            listItemData.Add(new ItemFileData("", ItemFileType.Up));
            ListFolder(currentDirectory);
        }
        if (pathLabel != null)
        {
            pathLabel.text = currentDirectory.Length == 0 ? GameTexts.Get("Your folders") : ItemFileView.TruncateFileName(currentDirectory, true);
        }
        emptyNotice?.SetActive(listItemData.Count <= 1);
        if (listItems != null)
        {
            listItems.ReloadData();
            listItems.Select(listItemData.Count > 0 ? 0 : -1, reveal: true);
        }
    }

    // A folder that cannot be read lists as empty: the player can still go up or home.
    private void ListFolder(string folder)
    {
        string[] folders;
        string[] files;
        try
        {
            var dir = new DirectoryInfo(folder);
            folders = dir.EnumerateDirectories()
                .Where(static d => !d.Name.StartsWith('.') && (d.Attributes & FileAttributes.Hidden) == 0)
                .Select(static d => d.FullName).Order(StringComparer.Ordinal).ToArray();
            files = dir.EnumerateFiles().Select(static f => f.FullName).Order(StringComparer.Ordinal).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            GameSystem.Log("FileBrowser:cannot read " + folder + ": " + e.Message, LogLevel.Warning);
            return;
        }
        foreach (var sub in folders)
        {
            listItemData.Add(new ItemFileData(sub, ItemFileType.Directory));
        }
        var recorded = files.Where(f => songExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
            .Select(Path.GetFileNameWithoutExtension).ToHashSet(StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (!dataExtensions.Contains(Path.GetExtension(file).ToLowerInvariant()))
            {
                continue;
            }
            var baseName = Path.GetFileNameWithoutExtension(file);
            // Every MIDI file is listed (music without a recording is synthesized); one with its recording beside it
            // is the kind the game always took, and its row says so.
            var recording = recorded.Contains(baseName);
            listItemData.Add(new ItemFileData(file, ItemFileType.File) { hasRecording = recording });
            if (recording)
            {
                customSongNames.Add(baseName);
                GameSystem.Log("add mp3:" + file, LogLevel.Debug);
            }
        }
    }

    public void GoUp()
    {
        if (currentDirectory.Length == 0 || drives.Contains(currentDirectory))
        {
            ShowRoots();
            return;
        }
        var parent = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(currentDirectory));
        if (parent == null)
        {
            ShowRoots();
            return;
        }
        currentDirectory = parent;
        ReloadFiles();
    }

    internal static void ResetStatics() => instance = null;

    // ---- choosing -----------------------------------------------------------------------------------------

    private void OnSubmit(int index)
    {
        UiLayers.MarkKeyUsed(Key.Enter);
        if (index >= 0 && index < listItemData.Count && listItemData[index] is ItemFileData file)
        {
            OnItemSelected(file);
        }
    }

    public void OnItemSelected(ItemFileData fileData)
    {
        GameSystem.Log("FileBrowser:onItemSelected:" + fileData.fileType, LogLevel.Debug);
        switch (fileData.fileType)
        {
            case ItemFileType.Up:
                GoUp();
                break;
            case ItemFileType.File:
                GameSystem.Log("FileBrowser:onItemSelected:" + fileData.path, LogLevel.Debug);
                Hide();
                if (SongImporter.instance is { } importer)
                {
                    importer.Import(fileData.path);
                }
                else
                {
                    SongManager.ImportSong(fileData.path);
                }
                break;
            default:
                currentDirectory = fileData.path;
                ReloadFiles();
                PlayerPrefs.SetString(CURRENT_DIRECTORY, currentDirectory);
                PlayerPrefs.Save();
                break;
        }
    }
}
