namespace KivoCats.Content;

/// <summary>A row of the file browser: a folder, a MIDI file, or the way up.</summary>
public sealed class ItemFileData : ItemBaseData
{
    /// <summary>The full path; empty for the way up.</summary>
    public string path;

    public ItemFileType fileType;

    /// <summary>For a file: the recording of the same name beside it, when there is one (the row says so).</summary>
    public bool hasRecording;

    public ItemFileData(string path, ItemFileType itemFileType)
    {
        itemType = ListItemType.File;
        this.path = path;
        fileType = itemFileType;
    }
}
