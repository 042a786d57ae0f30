using KivoCats.Content;
using KivoCats.Engine.Core;
using KivoCats.Flow;

namespace KivoCats.Screens;

/// <summary>
/// Imports the MIDI files a player drops on the window, shows the import's progress and outcome, and makes an
/// imported song the current one while the home menu shows, so a press on both halves plays it.
/// </summary>
public sealed class SongImporter : Behaviour
{
    public const string ImportedTitle = "Song imported";
    public const string FailedTitle = "Import failed";
    public const string ImportButtonText = "Import a MIDI file";
    public const string SoundFontButtonText = "Choose a SoundFont";

    /// <summary>The folder the player last imported from (kept across runs, as the browser keeps it).</summary>
    public const string CURRENT_DIRECTORY = "current_directory";

    public static SongImporter? instance { get; private set; }

    public static readonly string[] MidiExtensions = [".mid", ".midi", ".kar", ".smf"];

    private DownloadPopup? progress;
    private bool startupOutcome;
    private static bool startupPending;

    /// <summary>A file to import as soon as the catalogue is there (--import); its song goes to <see cref="OnStartupSongReady"/>.</summary>
    public static string? StartupImport { get; set; }

    /// <summary>The song of <see cref="StartupImport"/>, once imported, for whoever starts it.</summary>
    public static event Action<SongInfo>? OnStartupSongReady;

    internal static void ResetStatics()
    {
        StartupImport = null;
        startupPending = false;
        OnStartupSongReady = null;
    }

    protected override void OnEnable()
    {
        instance = this;
        SongManager.onSongImported += OnSongImported;
        SongImport.OnImportFinished += OnImportFinished;
    }

    protected override void OnDisable()
    {
        if (instance == this)
        {
            instance = null;
        }
        SongManager.onSongImported -= OnSongImported;
        SongImport.OnImportFinished -= OnImportFinished;
    }

    protected override void Update()
    {
        if (StartupImport is { } startup && SongManager.IsInitialized)
        {
            StartupImport = null;
            startupPending = true;
            startupOutcome = true;
            Import(startup);
        }
        if (GameLoop.Current?.Platform.Window.TakeDroppedFiles() is { Count: > 0 } dropped)
        {
            foreach (var path in dropped)
            {
                Import(path);
            }
        }
        if (progress != null && SongImport.IsImporting)
        {
            progress.SetOverallProgress(SongImport.SynthesisProgress);
        }
    }

    /// <summary>
    /// The desktop's file dialog, in the folder of the last import, while the native dialog is on and the desktop has
    /// one; otherwise the game's own file browser; without either, how to import instead.
    /// </summary>
    public void PickAndImport()
    {
        if (SettingManager.GetBool(SettingName.NativeFileBrowser) && Services.FilePicker.Find() != null && Services.FilePicker.Pick(StartFolder(), path =>
        {
            if (path != null)
            {
                Engine.Storage.PlayerPrefs.SetString(CURRENT_DIRECTORY, Path.GetDirectoryName(path) ?? "");
                Import(path);
            }
        }))
        {
            return;
        }
        if (!FileBrowser.Open())
        {
            PopupManager.ShowNotice(GameTexts.Get(ImportButtonText), GameTexts.Get("Drop a .mid file on the window to import it"));
        }
    }

    /// <summary>Chooses the SoundFont for music without a recording; without a dialog, says which one plays.</summary>
    public void PickSoundFont()
    {
        var shown = Services.FilePicker.Pick(StartFolder(), GameTexts.Get(SoundFontButtonText), "SoundFonts", ["*.sf2"], path =>
        {
            if (path != null)
            {
                SettingManager.SetString(SettingName.SoundFont, path);
                SettingManager.SaveAll();
                ShowSoundFont();
            }
        });
        if (!shown)
        {
            ShowSoundFont();
        }
    }

    private static void ShowSoundFont()
    {
        var font = SongSynthesizer.FindSoundFont();
        PopupManager.ShowNotice(GameTexts.Get("SoundFont"), font == null
            ? GameTexts.Get("No SoundFont found: install fluid-soundfont-gm")
            : GameTexts.Format("Music without a recording plays through {0}", font));
    }

    private static string StartFolder()
    {
        var last = Engine.Storage.PlayerPrefs.GetString(CURRENT_DIRECTORY, "");
        return last.Length > 0 && Directory.Exists(last) ? last : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }

    /// <summary>Starts an import of a dropped or named file; anything that is not a MIDI file is refused with a notice.</summary>
    public void Import(string path)
    {
        if (!MidiExtensions.Contains(Path.GetExtension(path).ToLowerInvariant()))
        {
            GameSystem.Log("Dropped file is not a MIDI file: " + path, LogLevel.Warning);
            PopupManager.ShowError(GameTexts.Get(FailedTitle), GameTexts.Format("{0} is not a MIDI file (.mid)", Path.GetFileName(path)));
            return;
        }
        progress = PopupManager.ShowDownload(new SongInfo { id = SongImport.SongId(path), name = Path.GetFileNameWithoutExtension(path) });
        SongManager.ImportSong(path);
    }

    private void OnImportFinished(SongImport.Outcome outcome)
    {
        if (progress != null)
        {
            PopupManager.HideDownload();
            progress = null;
        }
        var name = Path.GetFileName(outcome.SourcePath);
        var startup = startupOutcome;
        startupOutcome = false;
        if (outcome.Song == null)
        {
            PopupManager.ShowError(GameTexts.Get(FailedTitle), name + ": " + outcome.Error);
            return;
        }
        if (startup)
        {
            // The song named on the command line starts at once; a notice would cover it.
            return;
        }
        PopupManager.ShowNotice(GameTexts.Get(ImportedTitle), name + "\n" + outcome.Summary);
    }

    private static void OnSongImported(SongInfo song)
    {
        if (startupPending)
        {
            startupPending = false;
            OnStartupSongReady?.Invoke(song);
            return;
        }
        var state = StatesManager.instance?.GAMESTATE;
        if (state is not (GameState.Home or GameState.ActionPhase))
        {
            return;
        }
        SongManager.SetCurrentSong(song);
        SongManager.selectedSong = song;
        SongManager.LoadSongForPlaying(song);
    }
}
