/*
 * Builds and orders the secondary list's panels, with one registered instance at a time. Awake
 * claims the static instance and the GameLinks slot; OnEnable then listens to the loader and to
 * the panels. The loader's events lead to GenerateUI for the whole list or OnLocalSong for one
 * device file, and both make panels through AddPanel. A picked panel comes back through
 * OnPanelSelected, which clears the other marks and passes the song to MainSceneManager.
 */
using KivoCats.Content;
using KivoCats.Engine.Core;
using KivoCats.Flow;

namespace KivoCats.Screens;

/// <summary>
/// Makes the panels of the older secondary song list from its loader's songs (device files at the top), and
/// answers the selected-song record's question of which song comes after another. The shipped catalogue has no
/// such list, so it makes none there.
/// </summary>
public sealed class SongUIGenerator : Behaviour, ISecondarySongList
{
    /// <summary>
    /// Set when this object has taken the instance slot in Awake. OnEnable checks it, so a
    /// generator that stood down subscribes to nothing and no song gets two panels from one event.
    /// </summary>
    private bool registered;
    /// <summary>
    /// Goes up with every panel and is not reset, so numbers start at 1, stay unique across
    /// repeated runs of GenerateUI and do not meet the -1 that GetSongPanelInstandID returns for no
    /// panel.
    /// </summary>
    private int panelsMade;

    public static SongUIGenerator? instance { get; private set; }

    public static event Action? OnGenerateUIComplete;

    /// <summary>Makes a panel under the list's content (the panel "template").</summary>
    public Func<Transform, SongUIPanel>? songUI { get; set; }

    public Transform? scrollViewContentTransform { get; set; }

    public List<SongUIPanel> songPanels { get; } = new();

    protected override void Awake()
    {
        if (StandsDownFor(instance))
        {
            return;
        }
        instance = this;
        registered = true;
        GameLinks.SecondarySongList = this;
    }

    protected override void OnEnable()
    {
        if (!registered)
        {
            return;
        }
        SongDataLoader.OnLoadSongDataComplete += GenerateUI;
        SongDataLoader.OnLoadLocalSongFinished += OnLocalSong;
        SongUIPanel.OnSongUISelected += OnPanelSelected;
    }

    protected override void OnDisable()
    {
        SongDataLoader.OnLoadSongDataComplete -= GenerateUI;
        SongDataLoader.OnLoadLocalSongFinished -= OnLocalSong;
        SongUIPanel.OnSongUISelected -= OnPanelSelected;
    }

    protected override void OnDestroy()
    {
        if (instance != this)
        {
            return;
        }
        instance = null;
        if (GameLinks.SecondarySongList == this)
        {
            GameLinks.SecondarySongList = null;
        }
    }

    public void GenerateUI()
    {
        GameSystem.Log(name + " Start generating UI", LogLevel.Debug);
        scrollViewContentTransform ??= CanvasSongList.instance?.GetScrollViewContentTransform();
        if (scrollViewContentTransform == null || songUI == null)
        {
            GameSystem.Log("Cannot find scroll view to generate song UI", LogLevel.Warning);
            return;
        }
        var loader = SongDataLoader.instance;
        foreach (var song in loader?.GetSongData() ?? [])
        {
            AddPanel(song, local: false, top: false);
        }
        // Each device file goes in at index 0, so they end up in reverse order ahead of the rest:
        // songs 1, 2 and files A, B give B, A, 1, 2 in songPanels, with the panel numbers 4, 3, 1,
        // 2.
        foreach (var song in loader?.myLocalSongList ?? [])
        {
            AddPanel(song, local: true, top: true);
        }
        OnGenerateUIComplete?.Invoke();
        StartCoroutine(AfterPanelsEnabled());
    }

    // New panels start listening when the frame commits them: the stored song is announced a frame later.
    private System.Collections.IEnumerator AfterPanelsEnabled()
    {
        yield return null;
        MainSceneManager.instance?.OnSecondaryListGenerated();
    }

    /// <summary>The number of the panel of a song, or −1 when the list has none.</summary>
    public int GetSongPanelInstandID(int songid) => songPanels.Find(p => p.songData?.id == songid)?.selectedID ?? -1;

    public SongRecord? SongAfter(int songId)
    {
        // Follows the order of songPanels and does not wrap round. Null is the answer for an
        // unknown song, for the last panel and for a next panel without data; with an id held
        // twice, the first panel counts.
        var i = songPanels.FindIndex(p => p.songData?.id == songId);
        if (i < 0 || i + 1 >= songPanels.Count || songPanels[i + 1].songData is not { } next)
        {
            return null;
        }
        return new SongRecord(next.id, next.name, next.file_mp3, next.file_midi);
    }

    private SongUIPanel? AddPanel(SongData song, bool local, bool top)
    {
        if (scrollViewContentTransform == null || songUI == null)
        {
            return null;
        }
        var panel = songUI(scrollViewContentTransform);
        panel.SetData(song, local, ++panelsMade);
        if (top)
        {
            songPanels.Insert(0, panel);
        }
        else
        {
            songPanels.Add(panel);
        }
        return panel;
    }

    private void OnLocalSong(SongData song, bool startNow)
    {
        var panel = AddPanel(song, local: true, top: true);
        var manager = MainSceneManager.instance;
        if (panel != null && startNow && manager != null && manager.startLocalSongImmediately)
        {
            // Select must come first: its event runs OnPanelSelected before it returns, so the
            // manager has been given this song when the gameplay scene is asked for.
            panel.Select();
            manager.LoadSongIntoGameplayScene();
        }
    }

    private void OnPanelSelected(SongData song, int panelId, bool local)
    {
        foreach (var p in songPanels)
        {
            // Compared by panel number, not song id, so two panels with the same song are told
            // apart. The picked panel set its own mark in Select.
            if (p.selectedID != panelId)
            {
                p.Deselect();
            }
        }
        MainSceneManager.instance?.SelectSong(new SongRecord(song.id, song.name, song.file_mp3, song.file_midi), panelId, local);
    }

    internal static void ResetStatics()
    {
        instance = null;
        OnGenerateUIComplete = null;
    }
}
