using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Text;
using KivoCats.Engine.Ui;

namespace KivoCats.Screens;

/// <summary>
/// The file browser over the song list: a close and a storage-roots button with the title on top, the folder shown, and
/// the rows in a cream panel. Built hidden and handed to the scene manager, which hides it on the way home.
/// </summary>
public static class FileBrowserBuilder
{
    public const float RowHeight = 172f;

    public static FileBrowser Build(ScreenKit kit, Transform root)
    {
        var holder = ScreenKit.Full(nameof(FileBrowser), root);
        // Nearly opaque: the song list's own header under it would read through a light dim.
        kit.Blocker(holder.transform, new Engine.Rendering.Color(0.17f, 0.1f, 0.12f, 0.93f));

        var panel = ScreenKit.Box("panel", holder.transform, new Vector2(0.5f, 0f), new Vector2(1010, 1500), new Vector2(0, 800));
        kit.Image(panel, "Ui/shop_frame", ImageType.Sliced).raycastTarget = true;
        panel.AddComponent<ScreenKit.PressSink>();
        var listGo = ScreenKit.Full("list", panel.transform);
        listGo.GetComponent<RectTransform>()!.Stretch(30, 26, 30, 30);
        var list = listGo.AddComponent<RecyclingListView>();
        list.spacing = 12f;
        list.paddingTop = 12f;
        list.paddingBottom = 30f;
        var empty = kit.Label("empty", panel.transform, "No folder and no MIDI file here", 42, ScreenKit.SoftBrown, new Vector2(0.5f, 0.6f), new Vector2(900, 80));

        var close = kit.RoundButton("close", holder.transform, ButtonID.Back, "Ui/button_round_pink", "Ui/icon_close", new Vector2(0f, 1f), 130, new Vector2(100, -95));
        // The storage roots ("Your folders"): a folder, not the house, which everywhere else in the game leads home.
        var roots = kit.RoundButton("roots", holder.transform, ButtonID.None, "Ui/button_round_blue", "Browser/folder", new Vector2(1f, 1f), 130, new Vector2(-100, -95));
        kit.Label("title", holder.transform, "Import a MIDI file", 64, ScreenKit.White, new Vector2(0.5f, 1f), new Vector2(700, 110), new Vector2(0, -98), title: true);
        var path = kit.Label("folder", holder.transform, "", 36, ScreenKit.White, new Vector2(0.5f, 1f), new Vector2(1000, 60), new Vector2(0, -200));

        var browser = holder.AddComponent(new FileBrowser
        {
            listItems = list,
            itemSize = RowHeight,
            pathLabel = path,
            emptyNotice = empty.gameObject,
            rowTemplate = parent => Row(kit, parent),
        });
        close.OnClick += _ => browser.Hide();
        roots.OnClick += _ => browser.OnHomeClick();
        holder.SetActive(false);
        // The scene manager is built before the screens and wakes with them, so it is found, not asked for.
        if (GameObject.FindObjectOfType<Flow.MainSceneManager>(includeInactive: true) is { } scene)
        {
            scene.fileBrowser = holder;
        }
        return browser;
    }

    /// <summary>One row: the card, the icon, the name and, for a file with its recording beside it, a mark.</summary>
    public static ItemFileView Row(ScreenKit kit, Transform parent)
    {
        var go = new GameObject("file row");
        go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform>();
        var view = new ItemFileView
        {
            spriteFile = kit.Sprite("Browser/file"),
            spriteFolder = kit.Sprite("Browser/folder"),
            spriteUp = kit.Sprite("Browser/up"),
            cardNormal = kit.Sprite("Ui/list_row"),
            cardSelected = kit.Sprite("Ui/list_row_selected"),
        };
        view.card = kit.Image(go, "Ui/list_row", ImageType.Sliced);
        view.card.raycastTarget = true;
        view.icon = kit.Picture("icon", go.transform, "Browser/folder", new Vector2(0f, 0.5f), new Vector2(112, 112), new Vector2(90, 0));
        // Wide enough for the longest name shown (40 characters and "...").
        view.title = kit.Label(ScreenKit.Box("title", go.transform, new Vector2(0f, 0.5f), new Vector2(780, 70), new Vector2(570, 0)),
            "", 32, ScreenKit.Brown, title: true, align: TextAlignment.Left);
        view.recording = kit.Label(ScreenKit.Box("recording", go.transform, new Vector2(0f, 0.5f), new Vector2(760, 40), new Vector2(560, -48)),
            ItemFileView.RecordingText, 28, ScreenKit.SoftBrown, align: TextAlignment.Left);
        go.AddComponent(view);
        return view;
    }
}
