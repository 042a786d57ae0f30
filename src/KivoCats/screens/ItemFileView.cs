using KivoCats.Content;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Ui;

namespace KivoCats.Screens;

/// <summary>
/// One row of the file browser: an icon and a name, coloured as a folder or a MIDI file, with a mark when the
/// file has its recording beside it. A click hands the row's item to the browser.
/// </summary>
public sealed class ItemFileView : ItemBaseView, IPointerClickHandler
{
    public const int MAX_LENGTH_SONG_TITLE = 40;
    public const string UpText = "Go Up";
    public const string RecordingText = "with recording";

    public Text? title { get; set; }

    public Image? icon { get; set; }

    /// <summary>The row's card, in its selected look while the keys rest on it.</summary>
    public Image? card { get; set; }

    public Sprite? cardNormal { get; set; }

    public Sprite? cardSelected { get; set; }

    /// <summary>"with recording" under the name of a file whose audio lies beside it.</summary>
    public Text? recording { get; set; }

    public Sprite? spriteFile { get; set; }

    public Sprite? spriteFolder { get; set; }

    public Sprite? spriteUp { get; set; }

    public Color colorFile { get; set; } = ScreenKit.Orange;

    public Color colorFolder { get; set; } = ScreenKit.Brown;

    public Action<ItemFileData>? onItemSelected { get; set; }

    /// <summary>The storage roots being listed, whose rows show the whole path.</summary>
    public IReadOnlyCollection<string> roots { get; set; } = [];

    public override void SetData(ItemBaseData itemData)
    {
        base.SetData(itemData);
        if (itemData is not ItemFileData file)
        {
            return;
        }
        string name;
        Sprite? sprite;
        var color = colorFolder;
        switch (file.fileType)
        {
            case ItemFileType.Up:
                name = GameTexts.Get(UpText);
                sprite = spriteUp;
                break;
            case ItemFileType.File:
                name = TruncateFileName(Path.GetFileNameWithoutExtension(file.path), true);
                sprite = spriteFile;
                color = colorFile;
                break;
            default:
                name = roots.Contains(file.path) ? file.path : TruncateFileName(Path.GetFileName(file.path), true);
                sprite = spriteFolder;
                break;
        }
        if (title != null)
        {
            title.text = name;
            title.color = color;
        }
        if (icon != null)
        {
            // The icons are drawn in their own colours; only the name takes the row's colour.
            icon.sprite = sprite;
            icon.color = Color.white;
        }
        recording?.gameObject.SetActive(file.fileType == ItemFileType.File && file.hasRecording);
    }

    public void SetSelected(bool selected)
    {
        if (card != null)
        {
            card.sprite = selected ? cardSelected : cardNormal;
        }
    }

    public void OnPointerClick(PointerEventData e) => OnClick();

    public void OnClick()
    {
        if (data is ItemFileData file && onItemSelected != null)
        {
            onItemSelected(file);
        }
    }

    /// <summary>Names of 40 characters or more keep their first 40 and gain "..."; shorter names stay whole.</summary>
    public static string TruncateFileName(string fileName, bool inBrowser) =>
        fileName.Length < MAX_LENGTH_SONG_TITLE ? fileName : fileName[..MAX_LENGTH_SONG_TITLE] + "...";
}
