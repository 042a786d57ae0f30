/*
 * Keeps one list as the shared instance and wires its two buttons. Awake claims the instance,
 * Start subscribes the buttons for that holder only, and OnDestroy undoes both.
 */
using KivoCats.Engine.Core;
using KivoCats.Engine.Ui;
using KivoCats.Flow;

namespace KivoCats.Screens;

/// <summary>The canvas of the older secondary song list: its back button hides it, its file button opens the file browser.</summary>
public sealed class CanvasSongList : Behaviour
{
    public static CanvasSongList? instance { get; private set; }

    public Button? backButton { get; set; }

    public Transform? scrollViewContent { get; set; }

    public Button? fileBtn { get; set; }

    protected override void Awake()
    {
        if (StandsDownFor(instance))
        {
            return;
        }
        instance = this;
    }

    protected override void Start()
    {
        // A list that stood down in Awake gets no handlers, so a click cannot run through two
        // lists.
        if (instance != this)
        {
            return;
        }
        if (fileBtn != null)
        {
            fileBtn.onClick += OpenFileBrowser;
        }
        if (backButton != null)
        {
            backButton.onClick += Hide;
        }
    }

    protected override void OnDestroy()
    {
        // Clears the reference only when it is this list's own, so a duplicate's destruction
        // leaves the holder in place.
        if (instance == this)
        {
            instance = null;
        }
        if (fileBtn != null)
        {
            fileBtn.onClick -= OpenFileBrowser;
        }
        if (backButton != null)
        {
            backButton.onClick -= Hide;
        }
    }

    /// <summary>
    /// Logs an error naming the object when the reference is missing and still returns null, so
    /// callers must check the result.
    /// </summary>
    public Transform? GetScrollViewContentTransform()
    {
        if (scrollViewContent == null)
        {
            GameSystem.Log("Missing Scroll View Content reference in " + name, LogLevel.Error);
        }
        return scrollViewContent;
    }

    private void OpenFileBrowser() => SongImporter.instance?.PickAndImport();

    private void Hide() => gameObject.SetActive(false);

    internal static void ResetStatics() => instance = null;
}
