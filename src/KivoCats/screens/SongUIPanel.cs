using KivoCats.Content;
using KivoCats.Engine.Core;
using KivoCats.Engine.Ui;
using KivoCats.Flow;

namespace KivoCats.Screens;

/// <summary>A song of the older secondary song list: its name, and a selection mark while it is picked.</summary>
public sealed class SongUIPanel : Behaviour
{
    public Text? songNameText { get; set; }

    public GameObject? selectImage { get; set; }

    public Button? btn { get; set; }

    public SongData? songData { get; private set; }

    public bool isLocal { get; private set; }

    /// <summary>The panel's own number, as the selected-song record keeps it.</summary>
    public int selectedID { get; private set; }

    /// <summary>A panel was picked: its song, its number and whether the song is a device file.</summary>
    public static event Action<SongData, int, bool>? OnSongUISelected;

    public void SetData(SongData song, bool local, int panelId)
    {
        songData = song;
        isLocal = local;
        selectedID = panelId;
        if (songNameText != null)
        {
            songNameText.text = song.name;
        }
        selectImage?.SetActive(false);
    }

    protected override void Awake()
    {
        if (btn != null)
        {
            btn.onClick += Select;
        }
    }

    protected override void OnEnable() => MainSceneManager.OnStartSceneSelectSong += OnStartSceneSelectSong;

    protected override void OnDisable() => MainSceneManager.OnStartSceneSelectSong -= OnStartSceneSelectSong;

    protected override void OnDestroy()
    {
        if (btn != null)
        {
            btn.onClick -= Select;
        }
    }

    public void Select()
    {
        if (songData == null)
        {
            return;
        }
        selectImage?.SetActive(true);
        OnSongUISelected?.Invoke(songData, selectedID, isLocal);
    }

    public void Deselect() => selectImage?.SetActive(false);

    private void OnStartSceneSelectSong(int songId)
    {
        if (songData != null && songData.id == songId)
        {
            GameSystem.Log("Match. Song name = " + songData.name, LogLevel.Warning);
            Select();
        }
    }

    internal static void ResetStatics() => OnSongUISelected = null;
}
