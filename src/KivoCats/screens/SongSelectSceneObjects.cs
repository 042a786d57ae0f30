using KivoCats.Content;
using KivoCats.Engine.Core;

namespace KivoCats.Screens;

/// <summary>The pieces of the older secondary song list, so it can be hidden and shown as one.</summary>
public sealed class SongSelectSceneObjects : Behaviour
{
    public SongDataLoader? songDataLoader { get; set; }

    public SongUIGenerator? songUIGenerator { get; set; }

    public CanvasSongList? canvasSongList { get; set; }

    public GameObject? fileBrowser { get; set; }

    public GameObject? debugConsole { get; set; }

    public void DeactivateUIs() => canvasSongList?.gameObject.SetActive(false);

    public void TurnOnSongSelection() => canvasSongList?.gameObject.SetActive(true);
}
